/*
 * Checks when an enemy robot sleeps and wakes, how a distant hit keeps it hunting, and how much
 * debris it sheds when hit or destroyed. EnemyFloor builds the shared setting: a floor, a tagged
 * player, debris and explosion templates and a director that counts reports. Spawn clones a
 * configured robot into that world, and the tests step the host and count clones by name.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.enemies;

public class enemyRunbaTests
{
    sealed class Director : Behaviour
    {
        /// <summary>
        /// A count instead of a flag, so that a robot reporting its death twice would be noticed.
        /// </summary>
        public int reports;
        void enemyDestroy() => reports++;
    }

    sealed class EnemyFloor
    {
        public readonly HeadlessHost Host = new(seed: 11);
        public readonly GameObject Player;
        public readonly GameObject Dust = new("dust");
        public readonly GameObject Exp = new("exp");
        public readonly Director Manager;

        public EnemyFloor(Vector3 playerAt)
        {
            var floor = Host.World.Create("floor", new Vector3(0, -0.5f, 0));
            floor.Tag = Tags.Floor;
            // One unit thick and centred at -0.5, the floor has its top at y = 0. A robot spawned
            // at 0.06 with a height of 0.1 therefore starts 0.01 above it.
            floor.AddComponent(new BoxCollider { Size = new Vector3(100, 1, 100) });
            Player = Host.World.Create("runba", playerAt);
            Player.Tag = Tags.Player;
            Dust.Tag = Tags.Dest;
            Dust.AddComponent<Rigidbody>();
            Dust.AddComponent(new BoxCollider());
            Manager = Host.World.Create("director").AddComponent<Director>();
        }

        /// <summary>
        /// The debris and explosion templates are set before cloning so that the clone carries
        /// them. The messages go to the clone, and its component is the one returned.
        /// </summary>
        public enemyRunba Spawn(Vector3 at)
        {
            var g = new GameObject("enemyRunba") { Tag = Tags.Enemy };
            g.AddComponent(new Rigidbody { Mass = 1f });
            g.AddComponent(new CylinderCollider { Radius = 0.17f, Height = 0.1f });
            var e = g.AddComponent<enemyRunba>();
            e.dust = Dust;
            e.exp = Exp;
            var spawned = Host.World.Instantiate(g, at, Quaternion.Identity);
            spawned.Send(Msg.ChangeMove, true);
            spawned.Send(Msg.SetGameManager, Manager.GameObject);
            return spawned.GetComponent<enemyRunba>()!;
        }

        /// <summary>
        /// Cloning a clone adds the suffix a second time, so both names have to be counted.
        /// </summary>
        public int Pieces => Host.World.Objects.Count(o => o.Name == "dust(Clone)" || o.Name == "dust(Clone)(Clone)");
        public int Explosions => Host.World.Objects.Count(o => o.Name == "exp(Clone)");
    }

    [Fact]
    public void ASpawnedRobotFarFromThePlayerFallsDormantAtOnceAndWakesWithinEighteen()
    {
        var f = new EnemyFloor(new Vector3(0, 0, 0));
        var e = f.Spawn(new Vector3(0, 0.06f, 19f));
        f.Host.Step();
        Assert.False(e.movable);
        Assert.True(e.enemyFlag); // keeps its attack mode while dormant
        // This cuts the distance from about 19 to about 17, inside the waking range of 18.
        f.Player.Transform.Position = new Vector3(0, 0, 2f);
        f.Host.Step();
        Assert.True(e.movable);
    }

    [Fact]
    public void AHitFromAfarKeepsItAwakeTenSecondsButNotWhenAlreadyAttacking()
    {
        var f = new EnemyFloor(new Vector3(0, 0, 0));
        var e = f.Spawn(new Vector3(0, 0.06f, 30f));
        e.changeMove(false);
        f.Host.Step();
        e.rigid!.Constraints = RigidbodyConstraints.FreezePosition; // hold it out of range while it hunts
        e.damage(0.01f);
        float cool = e.coolTime;
        Assert.InRange(cool - f.Host.Clock.Now, 9.9f, 10.01f);
        f.Host.Seconds(5f);
        Assert.True(e.movable);
        // Five seconds in, the robot is already awake, so this hit must not push the deadline
        // back. It sleeps again after 10.2 seconds, counted from the first hit.
        e.damage(0.01f);
        Assert.Equal(cool, e.coolTime);
        f.Host.Seconds(5.2f);
        Assert.False(e.movable);
    }

    [Theory]
    [InlineData(25, 24)]
    [InlineData(0, 4)]
    public void DestructionSpillsTheHeldDebrisPlusThree(int held, int pieces)
    {
        var f = new EnemyFloor(new Vector3(0, 0, 0));
        var e = f.Spawn(new Vector3(0, 0.06f, 3f));
        f.Host.Step();
        e.dustCnt = held;
        e.GameObject.Send(Msg.Damage, 1f);
        // Sent before the next step, this hit still reaches the robot. It adds one piece, making
        // 25 or 5 in all, but no second explosion or report.
        e.GameObject.Send(Msg.Damage, 1f); // a second lethal hit in the same frame
        f.Host.Step();
        Assert.Equal(1, f.Explosions);
        Assert.Equal(pieces + 1, f.Pieces); // the second hit sheds its own piece
        Assert.Equal(1, f.Manager.reports);
    }

    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(5, 3, 3)]
    public void ANonLethalHitShedsAtMostTwoHeldPieces(int held, int pieces, int left)
    {
        var f = new EnemyFloor(new Vector3(0, 0, 0));
        var e = f.Spawn(new Vector3(0, 0.06f, 3f));
        // Enough health that the hit of 0.1 cannot kill, which would spill debris by the other
        // rule.
        e.hp = 10f;
        f.Host.Step();
        e.dustCnt = held;
        // One piece always falls, plus up to two of those held: with 5 held, 1 + 2 = 3 fall and 3
        // stay.
        e.damage(0.1f);
        f.Host.Step();
        Assert.Equal(pieces, f.Pieces);
        Assert.Equal(left, e.dustCnt);
    }
}
