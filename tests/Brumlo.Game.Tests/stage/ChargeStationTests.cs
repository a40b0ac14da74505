using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

/// <summary>The charging stations of the longer stages, each reached and used in its real scene.</summary>
public class ChargeStationTests
{
    [Theory]
    [InlineData("athletic", 0)]
    [InlineData("athletic", 1)]
    [InlineData("lockedHouse", 0)]
    [InlineData("lockedHouse", 1)]
    [InlineData("battle", 0)]
    [InlineData("battle", 1)]
    [InlineData("gunship", 0)]
    [InlineData("gunship", 1)]
    [InlineData("attractions", 0)]
    public void EachStationLiesOnTheFloorInTheOpenAndChargesTheRobotOnce(string scene, int n)
    {
        using var run = new SceneRun(scene);
        // The waves and the gunship would shoot at the robot while it charges.
        foreach (var b in run.World.FindAll<gameController>()) b.Enabled = false;
        foreach (var b in run.World.FindAll<gameManeHeri>()) b.Enabled = false;
        foreach (var b in run.World.FindAll<ah64>()) b.Enabled = false;
        var start = run.RobotAt;
        var station = run.Named("chargeStation" + n);
        var at = station.Transform.Position;
        Assert.Equal(1, run.World.FindAll<charge>().Count(c => c.GameObject == station));

        // On a floor, not inside or on top of anything.
        var below = run.World.Physics.RaycastAll(at + new Vector3(0, 2.5f, 0), -Vector3.UnitY, 3f)
            .Where(h => !h.Collider.IsTrigger).OrderBy(h => h.Distance).First();
        Assert.True(below.Collider.GameObject.CompareTag(Tags.Floor), $"the station stands on {below.Collider.GameObject.Path}");
        Assert.InRange(below.Point.Y, at.Y - 0.03f, at.Y + 0.03f);

        // Driven onto from the side of the robot's start, it holds, charges 1, throws, and goes.
        run.Cam.damage(5f);
        var side = start - at; side.Y = 0;
        run.Place(at + Vector3.Normalize(side) * 0.9f + new Vector3(0, 0.005f, 0), MathF.Atan2(-side.X, -side.Z) * 180f / MathF.PI);
        var ch = station.GetComponent<charge>()!;
        Assert.True(run.DriveTo(at, 180, near: 0.05f, stop: () => ch.charging > 0) && ch.charging > 0, $"the robot did not reach the station: {run.RobotAt} vs {at}");
        float hp = run.Cam.hp;
        run.Host.Seconds(1.9f);
        Assert.True(Vector3.Distance(run.RobotAt with { Y = 0 }, at with { Y = 0 }) < 0.1f, $"the robot is not held on the pad: {run.RobotAt}");
        Assert.True(run.Host.Until(() => run.Robot.rigid!.Velocity.Y > 2f, 20), "the robot was not thrown up");
        Assert.Equal(hp + 1f, run.Cam.hp, 1);
        run.Host.Seconds(1.2f);
        Assert.False(station.Alive() && !station.IsDestroyPending, "the spent station is still there");
        run.Host.Seconds(2f);
        Assert.True(MathF.Abs(run.RobotAt.Y - at.Y) < 0.05f, $"the robot did not come down on the floor: {run.RobotAt}");
    }
}
