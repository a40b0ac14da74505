using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

/// <summary>Camera follow, orbit, drags and the obstacle test, in the sandbox.</summary>
public class CameraTests
{
    static float Pitch(SceneRun s) => MathX.Wrap180(s.Cam.Transform.EulerAngles.X);
    static float Yaw(Transform t) => t.EulerAngles.Y;

    [Theory]
    [InlineData(69f, 80f)]
    [InlineData(-60f, 5f)]
    [InlineData(-19f, 5f)]
    [InlineData(30f, 50f)]
    public void PitchCommandsEndWithinFiveAndEightyDegrees(float del, float expected)
    {
        using var s = new SceneRun("sandbox");
        s.Cam.angle(20f - Pitch(s)); // from 20°
        s.Cam.angle(del);
        Assert.Equal(expected, Pitch(s), 2);
        // still at the orbit distance, looking at the robot
        Assert.Equal(s.Cam.playerDis, Vector3.Distance(s.Cam.Transform.Position, s.Cam.targetPos), 2);
        var toRobot = Vector3.Normalize(s.Cam.targetPos - s.Cam.Transform.Position);
        Assert.True(Vector3.Dot(toRobot, s.Cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void TheCameraFollowsTheRobotRigidly()
    {
        using var s = new SceneRun("sandbox");
        var offset = s.Cam.Transform.Position - s.RobotTrs.Position;
        s.Hold(Key.W);
        s.Seconds(0.5f);
        var now = s.Cam.Transform.Position - s.RobotTrs.Position;
        Assert.True(Vector3.Distance(offset, now) < 0.07f, $"{offset} vs {now}");
    }

    [Fact]
    public void OnlyTheMovementStickTurnsTheRobotToTheCameraHeading()
    {
        using var s = new SceneRun("sandbox");
        s.Hold(Key.W);
        s.Hold(Key.Right); // camera stick: heading 180° round the robot
        s.Seconds(0.3f);
        Assert.Equal(0f, MathX.Wrap180(Yaw(s.RobotTrs)), 1);
        Assert.Equal(180f, MathX.Wrap360(Yaw(s.Cam.Transform) - Yaw(s.RobotTrs)), 1);
        Assert.Equal(5f, Pitch(s), 1); // the camera stick at rest height sets the flattest pitch
        s.Hold(Key.Right, false);
        s.Step();
        Assert.Equal(0f, MathX.Wrap180(Yaw(s.RobotTrs) - Yaw(s.Cam.Transform)), 1);
        s.Seconds(0.5f);
        Assert.True(s.Body.Velocity.Z < -1f); // and drives the way the camera now looks
    }

    [Fact]
    public void AFreeDragTurnsRobotAndCameraTogetherAndTiltsTheCamera()
    {
        using var s = new SceneRun("sandbox");
        float pitch = Pitch(s);
        s.Input.InjectTouchDown(5, new(640, 500));
        s.Step();
        s.Input.InjectTouchMove(5, new(640 + 128, 500 - 36)); // a tenth of the width right, a twentieth of the height down
        s.Step();
        Assert.Equal(60f, MathX.Wrap180(Yaw(s.RobotTrs)), 1);   // 600° per screen width
        Assert.Equal(60f, MathX.Wrap180(Yaw(s.Cam.Transform)), 1);
        Assert.Equal(pitch + 5f, Pitch(s), 1);                  // 100° per screen height
        Assert.True(s.Cam.isTouchMove);
        s.Input.InjectTouchUp(5);
        s.Step(2);
        Assert.Equal(-1, s.Cam.lastFingerId);
        Assert.False(s.Cam.isTouchMove);
    }

    [Fact]
    public void AFingerOnAProtectedControlOrOnTheStickNeverSteersTheCamera()
    {
        using var s = new SceneRun("sandbox");
        s.Cam.showWeapon(); // the open menu is tagged noTouchCameraMove
        s.Seconds(0.3f);
        s.Input.InjectTouchDown(5, new(640, 500));
        s.Step();
        Assert.Equal(-1, s.Cam.lastFingerId);
        s.Input.InjectTouchUp(5);
        s.Cam.showWeapon();
        s.Seconds(0.3f);

        s.Input.InjectTouchDown(6, new(172, 172)); // the movement stick
        s.Step();
        Assert.Equal(6, s.Cam.joystick!.lastFingerId);
        Assert.Equal(-1, s.Cam.lastFingerId);
    }

    [Fact]
    public void AWallPutsTheCameraOnItsSurfaceAndOtherObstaclesPullItInGradually()
    {
        using var s = new SceneRun("sandbox");
        s.Place(new Vector3(0f, 0.005f, -3.3f)); // the south wall's face is at z = -4, 0.7 behind
        s.Step();
        Assert.Equal(-4.0f, s.Cam.Transform.Position.Z, 3);

        s.Place(new Vector3(0f, 0.005f, 0f));
        s.Seconds(3f); // back out at the full distance
        float far = Vector3.Distance(s.Cam.Transform.Position, s.RobotTrs.Position);
        Assert.Equal(s.Cam.playerDis, far, 1);
        var box = s.World.Objects.First(o => o.Name == "box");
        box.GetComponent<Rigidbody>()!.IsKinematic = true;
        box.Transform.Position = Vector3.Lerp(s.RobotTrs.Position, s.Cam.Transform.Position, 0.5f);
        s.Step(2);
        float one = Vector3.Distance(s.Cam.Transform.Position, s.RobotTrs.Position);
        Assert.True(one < far && one > 1.0f, $"{one}"); // moving in, not there yet
        s.Seconds(2f);
        Assert.True(Vector3.Distance(s.Cam.Transform.Position, s.RobotTrs.Position) < 1.0f);
    }
}
