using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

/// <summary>The fall-out nets under every stage: they take what leaves the stage and spare the player robot.</summary>
public class FallNetTests
{
    static readonly string[] Stages = ["tutorial", "athletic", "battle", "lockedHouse", "attractions", "gunship"];

    [Fact]
    public void EveryStageHasANetAndNothingItIsBuiltWithLiesInOne()
    {
        foreach (var scene in Stages)
        {
            using var run = new SceneRun(scene);
            var nets = run.World.FindAll<objDestroy>();
            Assert.True(nets.Count > 0, $"{scene} has no fall-out net");
            foreach (var net in nets)
            {
                var box = net.GetComponent<BoxCollider>()!;
                Assert.True(box.IsTrigger);
                var b = box.Bounds;
                var inside = run.World.Physics.OverlapBox(b.Center, b.Extents, Quaternion.Identity, hitTriggers: false)
                    .Select(c => c.GameObject.Path).Distinct().ToList();
                Assert.True(inside.Count == 0, $"{scene}: {net.GameObject.Name} holds {string.Join(", ", inside)}");
            }
            run.Host.Seconds(2f);
        }
    }

    // A point over (or under) open space where something leaves the stage.
    [Theory]
    [InlineData("tutorial", 0f, -1.5f, -4f)]        // through the hall's floor
    [InlineData("athletic", 0f, -2.5f, 5f)]         // through a pit's floor
    [InlineData("athletic", 0f, 156.8f, 0f)]        // through the attic's floor
    [InlineData("battle", 3f, -1.5f, 6f)]
    [InlineData("lockedHouse", 0f, -1.5f, -3f)]
    [InlineData("attractions", 4f, -2f, 4f)]        // off the hub's east edge, over the lawn
    [InlineData("attractions", -15.8f, -1.1f, 2.5f)] // into the water tank
    [InlineData("gunship", 0f, -13.5f, 6f)]
    public void AnEnemyAndADebrisPieceThatLeaveTheStageAreDeletedButTheRobotIsNot(string scene, float x, float y, float z)
    {
        using var log = Log.Capture();
        using var run = new SceneRun(scene);
        foreach (var b in run.World.FindAll<gameController>()) b.Enabled = false;
        foreach (var b in run.World.FindAll<gameManeHeri>()) b.Enabled = false;
        var at = new Vector3(x, y, z);
        var enemy = run.World.Instantiate(Templates.Load("templates/enemies/enemyRunba"), at, Quaternion.Identity);
        var piece = run.World.Instantiate(Templates.Load("templates/house/destWood"), at + new Vector3(0.6f, 0, 0), Quaternion.Identity);
        run.Host.Seconds(3f);
        Assert.False(enemy.Alive() && !enemy.IsDestroyPending, $"the enemy is still there at {enemy.Transform.Position}");
        Assert.False(piece.Alive() && !piece.IsDestroyPending, $"the debris is still there at {piece.Transform.Position}");

        // The robot falls the same way: the net keeps it, and its run ends as a fall-out.
        run.Place(at + new Vector3(-0.6f, 0, 0), 0f);
        Assert.True(run.Host.Until(() => run.Cam.jumpCamFlag, 300), $"the robot's fall did not end the run: {run.RobotAt}");
        run.Host.Step(5);
        Assert.True(run.Robot.GameObject.Alive(), "the net deleted the robot");
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(1)] // the sword
    [InlineData(4)] // the drone
    [InlineData(7)] // the hammer, a body of its own on the robot
    public void TheRobotFallingOffTheHubWithAMountedWeaponEndsItsRunWithoutErrors(int weapon)
    {
        using var log = Log.Capture();
        using var run = new SceneRun("attractions", records: p => p.setGuns(weapon));
        run.Cam.changeWeapon(weapon);
        run.Host.Step(3);
        Assert.NotNull(run.Cam.weaponObj);
        run.Place(new Vector3(4f, -2f, 4f), 0f);
        Assert.True(run.Host.Until(() => run.Cam.jumpCamFlag, 300), $"no fall-out: {run.RobotAt}");
        run.Host.Seconds(2.5f);
        Assert.True(run.Cam.hp < 0f, "the run did not end");
        Assert.Empty(log.Errors);
    }
}
