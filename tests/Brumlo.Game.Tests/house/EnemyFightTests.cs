/*
 * Sets three enemy robots against the player's robot and follows the fight to the last wreck. The
 * director is off, so a Tally object is handed to the enemies as their game manager and counts
 * their reports. The robot fires without pause while the test turns it towards one enemy after
 * another.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.house;

/// <summary>The enemy robot template against the player's robot in the battle room.</summary>
public class EnemyFightTests
{
    /// <summary>
    /// Receives the enemyDestroy message by name, which is why the private method has no caller
    /// here.
    /// </summary>
    sealed class Tally : Behaviour
    {
        public int reports;
        void enemyDestroy() => reports++;
    }

    [Fact]
    public void TheRobotShootsThreeEnemyRobotsWhoseShotsHurtItAndEachReportsOnce()
    {
        using var room = new BattleRoom();
        room.QuietDirector();
        var tally = room.World.Create("tally").AddComponent<Tally>();
        room.Place(new Vector3(0, 0.005f, 0), 0f);
        var template = Templates.Load("templates/enemies/enemyRunba");
        var enemies = new List<GameObject>();
        foreach (var at in new[] { new Vector3(-2f, 0, 3.5f), new Vector3(0, 0, 4f), new Vector3(2f, 0, 3.5f) })
        {
            var e = room.World.Instantiate(template, at, Quaternion.Identity);
            e.Transform.LookAt(room.RobotTrs);
            e.Send(Msg.ChangeMove, true);
            e.Send(Msg.SetGameManager, tally.GameObject);
            enemies.Add(e);
        }

        float lowest = room.Cam.hp;
        room.Cam.fire();
        foreach (var e in enemies)
        {
            room.Host.Until(() =>
            {
                // The lowest health is noted before the top-up on the next line, which would
                // otherwise hide the damage.
                lowest = MathF.Min(lowest, room.Cam.hp);
                if (room.Cam.hp < room.Cam.maxHp * 0.3f) room.Cam.statusUpdate(room.Cam.maxHp); // a scripted player outlasts three
                if (!e.Alive()) return true;
                var to = e.Transform.Position - room.RobotTrs.Position;
                to.Y = 0;
                // Turning towards a zero vector has no meaning, so the robot keeps its rotation if
                // the two coincide.
                if (to.LengthSquared() > 1e-6f) room.RobotTrs.Rotation = MathX.LookRotation(Vector3.Normalize(to));
                return false;
            }, 1200);
            Assert.False(e.Alive(), "an enemy robot outlived 20 s of fire");
        }
        room.Cam.stopFire();
        room.Host.Step(2);

        Assert.Equal(3, tally.reports);
        Assert.True(lowest < room.Cam.maxHp, "no enemy shot hurt the robot");
        Assert.Equal(3, room.World.Objects.Count(o => o.Name == "blast(Clone)" && o.IsLive));
        // Three wrecks with at least four pieces each make 12.
        Assert.True(room.Debris().Count >= 12, "each wreck spills at least four pieces");
    }
}
