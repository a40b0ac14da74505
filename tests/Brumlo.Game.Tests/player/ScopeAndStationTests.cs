/*
 * Plays the sandbox scene to check the rifle's scope view, which Cam.target() turns on and off,
 * and the charging station that seizes the robot. Each test builds its own SceneRun, acts through
 * the camera controller, held keys or injected touches, and reads back cameras, draw records or
 * the robot's body. Camera switches are asserted straight after the call, while poses, touches and
 * physics need frames to run first.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

public class ScopeAndStationTests
{
    [Fact]
    public void TheScopeViewSwapsCamerasAims24DegreesHigherAndShootsFromTheScope()
    {
        using var s = new SceneRun("sandbox", records: p => p.setGuns(5));
        var scope = s.World.FindWithTag(Tags.TargetCamera)!.GetComponent<Camera>()!;
        var zoom = s.World.Objects.First(o => o.Name == "targetScale");
        s.Cam.changeWeapon(5);
        s.Cam.target();
        Assert.True(scope.Enabled);
        Assert.False(s.Cam.mainCamera!.Enabled);
        Assert.True(s.Robot.targetFlag);
        Assert.True(zoom.ActiveSelf); // the rifle's zoom
        Assert.True(s.World.Objects.First(o => o.Name == "targetImage").ActiveSelf);
        s.Step();
        // Both pitches are wrapped to a signed range before comparing: with the camera at 10
        // degrees the scope belongs at -14, which Euler angles may report as 346.
        Assert.Equal(MathX.Wrap180(s.Cam.Transform.EulerAngles.X) - 24f, MathX.Wrap180(scope.Transform.EulerAngles.X), 1);

        s.Cam.changCameraScale(1f);
        Assert.Equal(1f, scope.FieldOfView, 3);
        Assert.Equal(0.0198f, s.Cam.turnFactor(), 4);

        s.Cam.fire();
        s.Cam.stopFire();
        var bullet = s.World.Objects.Last(o => o.Name == "ball(Clone)");
        // No step runs between the shot and this check, so the bullet is still at its spawn point,
        // 0.05 ahead of the scope along its own Z axis.
        Assert.True(Vector3.Distance(scope.Transform.TransformPoint(new Vector3(0, 0, 0.05f)), bullet.Transform.Position) < 0.01f);

        s.Input.InjectTouchDown(4, new(640, 400)); // drags turn the robot and camera together
        s.Step();
        s.Input.InjectTouchMove(4, new(768, 400));
        s.Step();
        s.Input.InjectTouchUp(4);
        s.Step();
        s.Cam.target();
        Assert.False(scope.Enabled);
        Assert.True(s.Cam.mainCamera.Enabled);
        Assert.False(zoom.ActiveSelf);
        Assert.Equal(0f, MathX.Wrap180(s.RobotTrs.EulerAngles.Y - s.Cam.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void TheScopeViewDrawsNoneOfTheRobotWhileThePlayCameraDrawsAllOfIt()
    {
        using var s = new SceneRun("sandbox");
        var scope = s.World.FindWithTag(Tags.TargetCamera)!.GetComponent<Camera>()!;
        var parts = s.Robot.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => r.Name).ToHashSet();
        Assert.NotEmpty(parts);
        s.World.Graphics.NullRenderer.Recording = true;
        var records = s.World.Graphics.NullRenderer.Records;
        records.Clear();
        s.World.Graphics.RenderFrame();
        var seen = records.Where(r => r.Camera == s.Cam.mainCamera).Select(r => r.Object).ToHashSet();
        // The first argument is the required subset, so room objects drawn as well do no harm.
        // Matching is by object name.
        Assert.Superset(parts, seen);

        s.Cam.target();
        s.Step();
        // Drops the play camera's frame, so the next records come from the scoped frame alone.
        records.Clear();
        s.World.Graphics.RenderFrame();
        var scoped = records.Where(r => r.Camera == scope).Select(r => r.Object).ToList();
        Assert.NotEmpty(scoped); // the room is drawn
        Assert.DoesNotContain(scoped, parts.Contains);
    }

    [Fact]
    public void TheChargingStationHoldsTheRobotForTwoSecondsGivesOnePointThrowsItUpAndGoes()
    {
        using var s = new SceneRun("sandbox");
        var station = s.World.Objects.First(o => o.Name == "charger");
        s.Cam.damage(5f);
        s.Place(new Vector3(-3f, 0.005f, -2.5f));
        s.Hold(Key.S); // back onto the pad
        Assert.True(s.Host.Until(() => station.GetComponent<charge>()!.charging > 0, 120), $"{s.RobotTrs.Position} {station.IsDestroyed} {station.ActiveInHierarchy}");
        s.Hold(Key.S, false);
        // Read after the damage, so the one-point gain does not depend on how a full robot is
        // treated.
        float hp = s.Cam.hp;
        // Stops just short of the two-second release, so the centring is checked while the robot
        // is still held.
        s.Seconds(1.9f);
        var pad = station.Transform.Position;
        Assert.True(Vector3.Distance(s.RobotTrs.Position.Flat(), pad.Flat()) < 0.05f, $"{s.RobotTrs.Position} vs {pad}"); // drawn to the centre
        Assert.True(s.Host.Until(() => s.Body.Velocity.Y > 2f, 20)); // thrown up
        Assert.Equal(hp + 1f, s.Cam.hp, 1);
        s.Seconds(1.1f);
        Assert.True(station.IsDestroyed);
    }

    [Fact]
    public void ARobotHeldByTheStationWhileDrivingLandsOnTheFloorAfterwards()
    {
        using var s = new SceneRun("sandbox");
        s.Place(new Vector3(-3f, 0.01f, -2.2f));
        s.Hold(Key.S);
        // Driving stays on through the approach, the hold and the release, unlike the test above,
        // which lets go once charging starts.
        s.Seconds(2.3f);
        s.Hold(Key.S, false);
        s.Seconds(3f);
        Assert.True(s.RobotTrs.Position.Y > -0.1f, $"the robot fell through the floor after its charge: {s.RobotTrs.Position}");
    }
}
