using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

/// <summary>Scripted desktop play in the sandbox: the default keys reach every control of the play screen.</summary>
public class DesktopControlsTests
{
    static void Tap(SceneRun s, Key k, int hold = 2)
    {
        s.Hold(k);
        s.Step(hold);
        s.Hold(k, false);
        s.Step(2);
    }

    [Fact]
    public void DriveJumpShootSuckSwitchViewsAndFallIntoTheHoleWithTheKeys()
    {
        using var s = new SceneRun("sandbox", records: p => p.setOptionEqiped((int)playerDate.OPTION.CPU, 1));
        var start = s.RobotTrs.Position;

        s.Hold(Key.W); // drive
        s.Seconds(0.5f);
        s.Hold(Key.W, false);
        Assert.True(s.RobotTrs.Position.Z > start.Z + 1f);

        Tap(s, Key.Space); // jump
        Assert.True(s.Body.Velocity.Y > 1f);
        s.Seconds(1.5f);

        s.Hold(Key.F); // fire
        s.Step(3);
        Assert.True(s.Robot.fireFlag);
        s.Hold(Key.F, false);
        s.Step(2);
        Assert.False(s.Robot.fireFlag);

        s.Hold(Key.Q); // suction
        s.Step(3);
        Assert.True(s.Robot.sucFlag);
        Assert.Equal(0.5f, s.Cam.sucSpeed);
        s.Hold(Key.Q, false);
        s.Step(2);
        Assert.Equal(1f, s.Cam.sucSpeed);

        Tap(s, Key.T); // scope view on and off
        Assert.True(s.Cam.targetFlag);
        Tap(s, Key.T);
        Assert.False(s.Cam.targetFlag);

        Tap(s, Key.Tab); // weapon menu
        s.Seconds(0.3f);
        Assert.True(s.Cam.weaponMenu!.ActiveSelf);
        Tap(s, Key.Tab);
        s.Seconds(0.3f);
        Assert.False(s.Cam.weaponMenu.ActiveSelf);

        Tap(s, Key.LeftShift); // over clock
        Assert.True(s.Cam.isNowSlow);

        Tap(s, Key.M); // menu: the result panel, closed again by a click on it
        Assert.True(s.Cam.retryMenu!.ActiveSelf);
        s.Input.InjectTouchDown(0, new Vector2(60, 400));
        s.Step();
        s.Input.InjectTouchUp(0);
        s.Step(2);
        Assert.False(s.Cam.retryMenu.ActiveSelf);

        // drive into the hole: the fall ends the run
        s.Seconds(4f); // slow time over
        s.Place(new Vector3(2.5f, 0.005f, 1.6f));
        s.Hold(Key.W);
        Assert.True(s.Host.Until(() => s.RobotTrs.Position.Y < -0.05f, 240));
        s.Hold(Key.W, false); // pressed against the shaft's wall it would stick
        Assert.True(s.Host.Until(() => s.Cam.jumpCamFlag, 120));
        Assert.True(s.Host.Until(() => !s.Robot.IsAlive, 120));
        s.Seconds(0.6f);
        Assert.True(s.Cam.retryMenu.ActiveSelf);
    }
}
