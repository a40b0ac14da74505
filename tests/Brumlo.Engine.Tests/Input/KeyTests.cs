/*
 * Drives keys and pads through a HeadlessHost and checks what InputState reports, then checks the
 * text format of InputBindings. Input set between frames is read after host.Step(), so the tests
 * set, step and then assert. The on-screen button test joins the two halves: bindings map a key to
 * a button name, and the button's calls land in a Receiver on the camera object.
 */
using System.Numerics;
using Brumlo.Engine.Tests.Ui;

namespace Brumlo.Engine.Tests.Input;

public class KeyTests
{
    [Fact]
    public void KeysArePressedHeldAndReleasedOncePerFrame()
    {
        var host = new HeadlessHost();
        var input = host.Input;
        input.SetKey(Key.Space, true);
        host.Step();
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space) && input.AnyKeyDown);
        // The key is still down but nothing new happened, so the down edge is gone after one frame
        // while the held state stays.
        host.Step();
        Assert.True(!input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        input.SetKey(Key.Space, false);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));

        input.TapKey(Key.Escape); // down and up between two frames: neither is lost
        host.Step();
        Assert.True(input.GetKeyDown(Key.Escape) && input.BackPressed);
        host.Step();
        Assert.True(input.GetKeyUp(Key.Escape) && !input.BackPressed);
    }

    [Fact]
    public void KeysAndPadsDriveTheVirtualSticks()
    {
        var host = new HeadlessHost();
        var input = host.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        input.SetKey(Key.Left, true);
        host.Step();
        Assert.Equal(1f, input.MoveStick.Length(), 4);          // a diagonal is no faster
        // W and D together give (1, 1), scaled to length 1, so each axis is about 0.707, just over
        // the 0.7 checked here.
        Assert.True(input.MoveStick.X > 0.7f && input.MoveStick.Y > 0.7f);
        Assert.Equal(new Vector2(-1, 0), input.CameraStick);

        input.SetKey(Key.W, false);
        input.SetKey(Key.D, false);
        input.SetKey(Key.Left, false);
        input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f);        // inside the dead zone
        input.SetGamepadAxis(0, GamepadAxis.RightY, -0.6f);
        host.Step();
        Assert.Equal(Vector2.Zero, input.MoveStick);
        Assert.Equal(-0.5f, input.CameraStick.Y, 3);             // (0.6 − 0.2) / (1 − 0.2)
        Assert.True(input.GetGamepad(0).Connected);

        input.SetGamepadButton(0, GamepadButton.Select, true);
        host.Step();
        // Select on the pad reports as back, just as Escape does in the key test.
        Assert.True(input.BackPressed);
    }

    [Fact]
    public void AKeyOrPadButtonPressesTheOnScreenButtonOfItsName()
    {
        var host = new HeadlessHost();
        var cam = new GameObject("Main Camera");
        var recv = cam.AddComponent<Receiver>();
        host.Add(cam);
        var canvas = UiFixture.Canvas(host);
        var fire = new Button();
        // The text names a target object and a method, split at the dot. The object must therefore
        // carry the name "Main Camera" and be in the host.
        fire.OnPress.Add(UiCall.Parse("Main Camera.fire"));
        fire.OnRelease.Add(UiCall.Parse("Main Camera.stopFire"));
        var jump = new Button();
        jump.OnClick.Add(UiCall.Parse("Main Camera.jump"));
        UiFixture.Element(canvas, "btnFire", Vector2.One, new(-100, 100), new(120, 120), fire, new Image());
        UiFixture.Element(canvas, "btnJump", Vector2.One, new(-250, 100), new(120, 120), jump, new Image());

        host.Input.SetKey(Key.F, true);           // default: F fires
        host.Step();
        Assert.Equal(["fire"], recv.Calls);
        Assert.Equal(SelectionState.Pressed, fire.State);
        // Holding the key for three more frames must not repeat the press, so the list below gains
        // stopFire and nothing else.
        host.Step(3);
        host.Input.SetKey(Key.F, false);
        host.Step();
        Assert.Equal(["fire", "stopFire"], recv.Calls);

        host.Input.SetGamepadButton(0, GamepadButton.South, true); // pad A jumps
        host.Step();
        // The jump call hangs on OnClick, so it needs the release as well as the press, and it
        // must appear once.
        host.Input.SetGamepadButton(0, GamepadButton.South, false);
        host.Step();
        Assert.Equal(["fire", "stopFire", "jump"], recv.Calls);

        // Rebound from the settings file: G fires instead; a hidden button is not pressed.
        host.Input.Bindings = InputBindings.Parse("button btnFire = G\n");
        host.Input.TapKey(Key.F);
        host.Input.TapKey(Key.G);
        // A tap spreads over two frames, press in the first and release in the second. Both keys
        // were tapped but one fire and stopFire pair is added, which shows that F no longer fires.
        host.Step(2);
        Assert.Equal(["fire", "stopFire", "jump", "fire", "stopFire"], recv.Calls);
        jump.GameObject.SetActive(false);
        // Space still belongs to btnJump, since parsing a file that names btnFire alone leaves the
        // other defaults in place. The count stays at five because the button's object is
        // inactive.
        host.Input.TapKey(Key.Space);
        host.Step(2);
        Assert.Equal(5, recv.Calls.Count);
    }

    [Fact]
    public void BindingsFileRoundTripsAndBadLinesAreReportedAndSkipped()
    {
        var defaults = InputBindings.Defaults();
        var again = InputBindings.Parse(defaults.ToText());
        // Compared as text, so the writer and the parser must agree on names, order and format.
        Assert.Equal(defaults.ToText(), again.ToText());

        using var log = Log.Capture();
        var b = InputBindings.Parse("""
            move.up = Up, Pad.DpadUp
            camera.pad = Left
            move.down = Sideways
            button btnSuc = 2
            jump
            warp = J
            """, "controls.txt");
        Assert.Equal([InputSource.Of(Key.Up), InputSource.Of(GamepadButton.DpadUp)], b.Get("move.up"));
        Assert.Equal(PadStick.Left, b.CameraPad);
        Assert.Equal([InputSource.Of(Key.S), InputSource.Of(GamepadButton.DpadDown)], b.Get("move.down")); // default kept
        // The digit 2 in the file stands for Key.Two.
        Assert.Equal([InputSource.Of(Key.Two)], b.Buttons.Single(x => x.Button == "btnSuc").Sources);
        var errors = log.Errors.ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("controls.txt line 3: unknown key or pad button 'Sideways'", errors[0]);
        Assert.Contains("controls.txt line 5", errors[1]);
        Assert.Contains("unknown binding 'warp'", errors[2]);
        // Describe shows a readable label, not the raw button name btnSuc.
        Assert.Contains(b.Describe(), l => l == "Suction: 2");
    }

    [Fact]
    public void MissingControlsFileIsWrittenWithTheDefaults()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "controls.txt");
            InputBindings.LoadOrCreate(path);
            Assert.Contains("button btnJump = Space, Pad.South", File.ReadAllText(path));
            // The written file already binds btnJump to Space and Pad.South. The later line
            // replaces that whole list instead of adding to it, and Single also proves that no
            // second btnJump entry appears.
            File.AppendAllText(path, "button btnJump = Enter\n");
            Assert.Equal([InputSource.Of(Key.Enter)], InputBindings.LoadOrCreate(path).Buttons.Single(x => x.Button == "btnJump").Sources);
        }
        finally { dir.Delete(true); }
    }
}
