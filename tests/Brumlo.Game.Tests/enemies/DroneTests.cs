/*
 * Puts the two flying enemies, enemyDorone and bossDrone, into a headless EnemyArena and checks
 * waking, aiming, fire rate, damage and bursting. Two builders spawn them with the arena's bullet,
 * dust and exp templates, so shots, pieces and explosions are counted by the names of their
 * clones. The hand-over messages, where a test wants them, go out before the enemy joins the
 * world. Each test then steps the host a set number of frames or seconds and reads the enemy's
 * fields, the clone counts and the director's Inbox.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.enemies;

public class DroneTests
{
    /// <summary>
    /// The setup runs before the drone is added to the world, so its first frame already sees the
    /// chosen movable value and any hand-over from the director.
    /// </summary>
    static enemyDorone Drone(EnemyArena a, bool movable, bool handOver = false) =>
        a.Spawn<enemyDorone>(Vector3.Zero, (d, g) =>
        {
            d.movable = movable;
            d.bullet = a.Bullet;
            d.dust = a.Dust;
            d.exp = a.Exp;
            for (int i = 0; i < 4; i++) EnemyArena.Child(g, "wing" + i);
            if (handOver) { g.Send(Msg.ChangeMove, true); g.Send(Msg.SetGameManager, a.Director); }
        });

    [Fact]
    public void DroneHitFromBeyondItsRadiusWakesAndFallsDormantOnItsNextFrame()
    {
        // At 30 units the player is outside the wake radius, so the drone is still asleep after
        // three frames.
        var a = new EnemyArena(new Vector3(0f, 0f, 30f));
        var d = Drone(a, movable: false);
        a.Host.Step(3);
        Assert.False(d.movable);

        d.damage(0.01f);
        // Checked before any step: damage itself sets both flags. The next frame's distance check
        // clears them again, which leaves no time for a shot.
        Assert.True(d.movable && d.enemyFlag);
        a.Host.Step();
        Assert.False(d.movable);
        Assert.False(d.enemyFlag);
        Assert.Equal(0, a.Bullets);
    }

    public enum Start { Dormant, Awake, HandedOver }

    [Theory]
    [InlineData(Start.Dormant, 30f, 30f, true)]     // hangs in place
    [InlineData(Start.Dormant, 30f, 5f, false)]     // woken by the player coming near
    [InlineData(Start.Awake, 5f, 30f, false)]       // fell dormant after flying
    [InlineData(Start.HandedOver, 30f, 30f, false)] // a director's drone flies
    public void OnlyADroneDormantFromTheStartIsKinematic(Start start, float firstZ, float thenZ, bool kinematic)
    {
        // The first five frames settle how the body starts, the next five show what moving the
        // player changes. Going from 5 to 30 puts a flying drone to sleep without making it
        // kinematic, while 30 to 30 from the start does.
        var a = new EnemyArena(new Vector3(0f, 0f, firstZ));
        var d = Drone(a, movable: start == Start.Awake, handOver: start == Start.HandedOver);
        a.Host.Step(5);
        a.Player.Transform.Position = new Vector3(0f, 0f, thenZ);
        a.Host.Step(5);
        Assert.Equal(kinematic, d.rigid!.IsKinematic);
        // The radius is read from the drone after the run, not written as a number, so the check
        // follows whatever radius it has by then.
        Assert.Equal(thenZ < d.enemyDis, d.movable);
    }

    [Theory]
    [InlineData(0f, 1)]    // level: a shot aimed at the player
    [InlineData(1.5f, 0)]  // the player on furniture
    public void DroneShootsAtALevelPlayerWithinTen(float playerY, int shots)
    {
        var a = new EnemyArena(new Vector3(0f, playerY, 6f));
        Drone(a, movable: true);
        a.Host.Step(10);
        Assert.Equal(shots, a.Bullets);
        foreach (var b in a.All("bullet(Clone)"))
        {
            // Bullets aim 0.02 above the player's position. A dot product over 0.999 allows about
            // 2.6 degrees of error, which covers the bullet's spawn offset and flight.
            var toPlayer = Vector3.Normalize(a.Player.Transform.Position + new Vector3(0f, 0.02f, 0f) - b.Transform.Position);
            Assert.True(Vector3.Dot(b.Transform.Forward, toPlayer) > 0.999f);
        }
    }

    static bossDrone Boss(EnemyArena a, float? hpFactor = null, bool handOver = true) =>
        a.Spawn<bossDrone>(Vector3.Zero, (b, g) =>
        {
            b.bullet = a.Bullet;
            b.dust = a.Dust;
            b.exp = a.Exp;
            for (int i = 0; i < 6; i++) EnemyArena.Child(g, "wing" + i);
            var hum = g.GetComponent<AudioSource>()!;
            hum.Clip = new AudioClip("hum", new float[8000], 1, 8000);
            hum.Loop = true;
            // Without a hand-over the factor is not sent either; with one, a null factor leaves
            // SetHp unsent and the boss keeps its own hit points.
            if (!handOver) return;
            g.Send(Msg.ChangeMove, true);
            g.Send(Msg.SetGameManager, a.Director);
            if (hpFactor is float f) g.Send(Msg.SetHp, f);
        });

    [Fact]
    public void BossDroneHasNoRadiusOnlyTheHandOverWakesIt()
    {
        // One unit away for a whole second would wake an enemy that has a radius. ChangeMove alone
        // then wakes this one, with no director set, and starts its hum.
        var a = new EnemyArena(new Vector3(0f, 0f, 1f));
        var b = Boss(a, handOver: false);
        a.Host.Seconds(1f);
        Assert.False(b.movable);
        b.GameObject.Send(Msg.ChangeMove, true);
        a.Host.Step();
        Assert.True(b.movable);
        Assert.True(b.audioSc!.IsPlaying);
    }

    [Theory]
    [InlineData(null, 1f, true)]
    [InlineData(3f, 3f, false)]
    public void BossDroneHitPointsFollowTheSetHpFactor(float? factor, float hp, bool oneHitKills)
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 40f));
        var b = Boss(a, factor);
        a.Host.Step();
        Assert.Equal(hp, b.hp, 4);

        // With no factor hp is 1 and this hit kills; with 3 it leaves the boss alive. The death
        // must reach the director as bossDestroy and not as enemyDestroy.
        b.damage(1f);
        a.Host.Step();
        Assert.Equal(oneHitKills, b.GameObject.IsDestroyed);
        Assert.Equal(oneHitKills ? 1 : 0, a.Reports.bossDestroyed);
        Assert.Equal(oneHitKills ? 1 : 0, a.Explosions);
        Assert.Equal(0, a.Reports.enemyDestroyed);
    }

    [Theory]
    [InlineData(3, 10)] // the spray ignores the player
    [InlineData(2, 0)]  // aimed fire needs the player within 15
    public void SpinningFireSpraysEveryFifthOfASecondWhereverThePlayerIs(int status, int shots)
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 50f));
        var b = Boss(a);
        a.Host.Step();
        b.status = status;
        // A far nextTime stops the boss from choosing a new status during the run, and a zero
        // fireTime makes the first shot due at once.
        b.nextTime = 1e6f;
        b.fireTime = 0f;
        int before = a.Bullets;
        a.Host.Seconds(2f);
        // Two seconds at 0.2 s a shot give 10; one either way allows for where the frames fall.
        Assert.InRange(a.Bullets - before, shots == 0 ? 0 : shots - 1, shots == 0 ? 0 : shots + 1);
        if (shots == 0) return;
        // Each bullet points along the drone's forward at the time: about 40 degrees apart.
        var dirs = a.All("bullet(Clone)").Select(g => g.Transform.Forward).ToList();
        // Compares neighbours in the order the world lists them, so it relies on bullets being
        // listed as they were fired.
        for (int i = 1; i < dirs.Count; i++) Assert.InRange(MathX.Angle(dirs[i - 1], dirs[i]), 35f, 48f);
    }

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 5)]
    [InlineData(false, 25)]
    public void TwoLethalHitsInOneFrameSpillTheHeldDebrisOnce(bool boss, int held)
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 40f));
        DebrisHolder d = boss ? Boss(a) : Drone(a, movable: true, handOver: true);
        a.Host.Step();
        d.dustCnt = held;
        // Both hits land with no step between them, so the second reaches an enemy that is already
        // dying. With 5 held the total is 2 + 5 + 3 = 10 pieces, with 25 it is 2 + 20 + 3 = 25.
        d.GameObject.Send(Msg.Damage, 5f);
        d.GameObject.Send(Msg.Damage, 5f);
        a.Host.Step();
        // Each hit sheds its own piece; only the first bursts, into the held pieces (at most 20) plus three.
        Assert.Equal(2 + Math.Min(held, 20) + 3, a.Pieces);
        Assert.Equal(1, a.Explosions);
        Assert.Equal(1, a.Reports.enemyDestroyed + a.Reports.bossDestroyed);
    }

    [Fact]
    public void BossDroneChoosesTheSpinTwiceInNine()
    {
        // The fixed seed makes the draws repeatable. Two in nine of 1800 is 400 spins, and the
        // accepted share of 0.19 to 0.26 is 342 to 468.
        var a = new EnemyArena(new Vector3(0f, 0f, 50f), seed: 11);
        var b = Boss(a);
        a.Host.Step();
        int spins = 0, n = 1800;
        for (int i = 0; i < n; i++)
        {
            b.nextTime = 0f; // a new choice every frame
            a.Host.Step();
            if (b.status == 3) spins++;
            else Assert.Equal(2, b.status);
        }
        Assert.InRange(spins / (float)n, 0.19f, 0.26f);
    }
}
