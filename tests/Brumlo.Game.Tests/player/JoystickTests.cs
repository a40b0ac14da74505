/*
 * Feeds touches and keys to the movement and camera sticks and checks which finger each one holds,
 * its offset and where its picture stands. Input is only queued by the Inject calls, so every
 * change is followed by a Step before anything is read. Offsets are measured from the picture's
 * centre in units of its radius: 72 px for the movement stick, 45 px for the camera stick.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

/// <summary>The two sticks on a 1280x720 screen: movement stick 144 px at (100, 100), camera stick 90 px upper right.</summary>
public class JoystickTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no finger, key or moved picture carries
    /// over from one test to the next.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly joyStick move;
    readonly camJoy cam;

    public JoystickTests()
    {
        var m = new GameObject("joystick") { Tag = Tags.Joystick };
        m.AddComponent(new ScreenPicture { Shape = UiShape.Circle });
        move = m.AddComponent<joyStick>();
        var c = new GameObject("camJoystick");
        c.AddComponent(new ScreenPicture { Shape = UiShape.Circle });
        cam = c.AddComponent<camJoy>();
        host.Add(m);
        host.Add(c);
        host.Step();
    }

    InputState Input => host.Input;

    [Fact]
    public void BothSticksStartAtTheirRestPlaces()
    {
        Assert.Equal(new Rect(100, 100, 144, 144), move.gui!.PixelRect);
        // The centre is 1145 + 45 = 1190 and 585 + 45 = 630, which is 90 px from the right and the
        // top edge of a 1280x720 screen.
        Assert.Equal(new Rect(1145, 585, 90, 90), cam.gui!.PixelRect);
        Assert.False(move.isFingerDown);
        Assert.False(cam.isFingerDown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStickWithoutAPictureSaysSoAndSwitchesItselfOff(bool cameraStick)
    {
        using var cap = Log.Capture();
        var g = new GameObject("bare stick");
        if (cameraStick) g.AddComponent<camJoy>(); else g.AddComponent<joyStick>();
        host.Add(g);
        host.Step();
        // The message goes to the log instead of being thrown, so the capture has to be open
        // before the step that starts the stick.
        Assert.Contains("Joystick object requires a valid texture!", cap.Errors);
        Assert.False(g.ActiveSelf);
    }

    [Fact]
    public void TheKnobFollowsTheFingerWithinItsCircleAndLiftingReturnsItToWhereItWasGrabbed()
    {
        Input.InjectTouchDown(0, new(130, 130));
        host.Step();
        Assert.Equal(0, move.lastFingerId);
        var grabbed = move.gui!.PixelRect;
        // The picture is centred on the touch: 130 - 144 / 2 = 58 on both axes.
        Assert.Equal(new Rect(58, 58, 144, 144), grabbed); // jumped under the finger

        Input.InjectTouchMove(0, new(130 + 36, 130));
        host.Step();
        // 36 px to the right over a radius of 72 px gives 0.5.
        Assert.Equal(0.5f, move.position.X, 3);
        Assert.Equal(0f, move.position.Y, 3);

        // Far outside the circle, so only the direction survives and the offset's length is held
        // at 1.
        Input.InjectTouchMove(0, new(900, 700));
        host.Step();
        Assert.Equal(1f, move.position.Length(), 3);

        Input.InjectTouchUp(0);
        host.Step(2);
        Assert.Equal(Vector2.Zero, move.position);
        Assert.Equal(-1, move.lastFingerId);
        // The picture goes back to the place it took at the touch, (58, 58), and not to its first
        // rest place at (100, 100).
        Assert.Equal(grabbed, move.gui.PixelRect);
    }

    [Fact]
    public void AFirstFingerInTheLowerLeftGrabsTheStickAndOneOnTheRightLeavesItAlone()
    {
        Input.InjectTouchDown(0, new(1000, 300));
        host.Step();
        Assert.False(move.isFingerDown);
        Assert.Equal(new Rect(100, 100, 144, 144), move.gui!.PixelRect);
        Input.InjectTouchUp(0);
        host.Step(2);

        Input.InjectTouchDown(0, new(300, 300)); // off the picture, but in the stick's part of the screen
        host.Step();
        Assert.Equal(0, move.lastFingerId);
        // 300 - 72 = 228: the stick is centred under the finger here too.
        Assert.Equal(new Rect(228, 228, 144, 144), move.gui.PixelRect);
    }

    [Fact]
    public void ANewFingerOnTheMovementStickTakesOverButTheCameraStickIgnoresAFingerSlidingIn()
    {
        // (172, 172) is the centre of the movement picture, 100 + 72, so both fingers land
        // squarely on it.
        Input.InjectTouchDown(0, new(172, 172));
        host.Step();
        Input.InjectTouchDown(1, new(172, 172));
        host.Step();
        Assert.Equal(1, move.lastFingerId);

        // Finger 2 goes down in mid-screen, where no stick takes it, and then slides onto the
        // camera stick's centre. Only the place where a touch begins can grab that stick.
        Input.InjectTouchDown(2, new(640, 360));
        host.Step();
        Input.InjectTouchMove(2, new(1190, 630));
        host.Step();
        Assert.False(cam.isFingerDown);

        Input.InjectTouchDown(3, new(1100, 560)); // near, not on, the picture: the region counts
        host.Step();
        Assert.Equal(3, cam.lastFingerId);
        Input.InjectTouchMove(3, new(1100, 600));
        host.Step();
        Assert.Equal(0f, cam.position.X, 3);
        // The finger moved 40 px up from where it grabbed, and the camera stick's radius is 45 px.
        Assert.Equal(40f / 45f, cam.position.Y, 3);
    }

    [Fact]
    public void ATouchThatBeginsOnAButtonNeverMovesAStick()
    {
        var canvas = host.Add(new GameObject("Canvas"));
        canvas.AddComponent(new Canvas());
        var btn = new GameObject("btnJump");
        btn.AddComponent<RectTransform>().Place(Vector2.Zero, new(120, 120), new(100, 100));
        btn.AddComponent(new Image());
        btn.AddComponent(new Button());
        host.World.Add(btn, canvas.Transform);
        host.Step();
        // Makes sure the button really covers the movement stick's centre; the same touch without
        // a button would grab the stick.
        Assert.True(host.World.Ui.IsOverControl(new(172, 172)));

        Input.InjectTouchDown(0, new(172, 172));
        host.Step();
        Input.InjectTouchMove(0, new(200, 190));
        host.Step();
        Assert.False(move.isFingerDown);
        Assert.Equal(Vector2.Zero, move.position);
    }

    [Fact]
    public void KeysPushTheSticksAsAFingerWould()
    {
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.Left, true);
        host.Step();
        Assert.True(move.isFingerDown);
        // A held key counts as full deflection, length 1, and W moves one stick while the left
        // arrow moves the other.
        Assert.Equal(new Vector2(0, 1), move.position);
        Assert.Equal(new Vector2(-1, 0), cam.position);
        Input.SetKey(Key.W, false);
        Input.SetKey(Key.Left, false);
        host.Step();
        Assert.False(move.isFingerDown);
        Assert.Equal(Vector2.Zero, cam.position);
    }

    [Fact]
    public void TwoSticksUnderOneFingerHandItToTheLaterInEveryWorldAndEverySceneLoad()
    {
        // Both rest at (100, 100): the first takes the finger, the second takes it from the first.
        static GameObject[] pair()
        {
            // Built inside the function so that each load of the scene gets new sticks.
            var sticks = new GameObject[2];
            for (int i = 0; i < 2; i++)
            {
                sticks[i] = new GameObject("joystick" + i) { Tag = Tags.Joystick };
                sticks[i].AddComponent(new ScreenPicture { Shape = UiShape.Circle });
                sticks[i].AddComponent<joyStick>();
            }
            return sticks;
        }
        // Two worlds with two loads each show that the winner depends on neither an earlier world
        // nor an earlier load.
        for (int w = 0; w < 2; w++)
        {
            var world = new HeadlessHost(new CodeSceneSource().Add("pair", pair));
            for (int load = 0; load < 2; load++)
            {
                world.Load("pair");
                world.Step();
                var sticks = world.World.FindAllWithTag(Tags.Joystick).Select(g => g.GetComponent<joyStick>()!).ToArray();
                world.Input.InjectTouchDown(0, new(130, 130));
                world.Step();
                // The first stick has lost the finger again (-1) and the second holds finger 0.
                Assert.Equal([-1, 0], sticks.Select(x => x.lastFingerId));
                // Lifts the finger before the next load, which must begin with no touch held.
                world.Input.InjectTouchUp(0);
                world.Step(2);
            }
        }
    }
}
