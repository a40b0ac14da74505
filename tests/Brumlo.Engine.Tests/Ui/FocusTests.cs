/*
 * Drives the UI focus with keys, gamepad buttons and the mouse on a headless host that runs frame
 * by frame. A test builds a fresh Screen, adds elements to its canvas, steps the host, then feeds
 * input and reads the focused name, the slider value or the calls recorded by the receiver on the
 * camera object. Focus, ring visibility and recorded calls carry over from one assertion to the
 * next, so the steps within a test depend on their order.
 */
using System.Numerics;
using static Brumlo.Engine.Tests.Ui.UiFixture;

namespace Brumlo.Engine.Tests.Ui;

public class FocusTests
{
    sealed class Screen
    {
        public readonly HeadlessHost Host = new();
        public readonly Receiver Camera;
        public readonly GameObject Canvas;

        public Screen()
        {
            // This name is the part before the dot in the call strings given to Button; that match
            // is what brings a click into Camera.Calls.
            var cam = new GameObject("Main Camera");
            Camera = cam.AddComponent<Receiver>();
            Host.Add(cam);
            Canvas = UiFixture.Canvas(Host);
        }

        public Button Button(GameObject parent, string name, Vector2 anchor, string call)
        {
            var b = new Button();
            b.OnClick.Add(UiCall.Parse(call));
            Element(parent, name, anchor, Vector2.Zero, new(90, 90), b, new Image { Shape = UiShape.Circle });
            return b;
        }

        /// <summary>
        /// Runs two frames after the tap, so a caller can assert on the result without stepping the
        /// host itself.
        /// </summary>
        public void Tap(Key k) { Host.Input.TapKey(k); Host.Step(2); }
        public string? Focused => Host.World.Ui.Focused?.Name;
    }

    [Fact]
    public void DirectionsMoveTheFocusByPositionAndConfirmClicks()
    {
        var s = new Screen();
        // a 2 × 2 grid and one button far right on the lower row
        s.Button(s.Canvas, "a", new(0.2f, 0.7f), "Main Camera.changeWeapon(0)");
        s.Button(s.Canvas, "b", new(0.5f, 0.7f), "Main Camera.changeWeapon(1)");
        s.Button(s.Canvas, "c", new(0.2f, 0.3f), "Main Camera.changeWeapon(2)");
        var d = s.Button(s.Canvas, "d", new(0.5f, 0.3f), "Main Camera.changeWeapon(3)");
        // On the 720 high canvas e lies 36 units below d (0.25 against 0.3), so reaching it with
        // right shows that the rows need not line up exactly.
        s.Button(s.Canvas, "e", new(0.9f, 0.25f), "Main Camera.changeWeapon(4)");
        s.Host.Step();
        Assert.Equal("a", s.Focused);
        Assert.False(s.Host.World.Ui.FocusVisible);

        // The first key only shows the ring; then arrows, WASD and the D-pad move it.
        s.Tap(Key.Right);
        Assert.True(s.Host.World.Ui.FocusVisible);
        Assert.Equal("a", s.Focused);
        s.Tap(Key.Right);
        Assert.Equal("b", s.Focused);
        s.Tap(Key.S);
        Assert.Equal("d", s.Focused);
        s.Tap(Key.D);
        Assert.Equal("e", s.Focused);
        s.Tap(Key.Right);
        Assert.Equal("e", s.Focused); // nothing further right
        // Gamepad buttons are set as a state, not tapped: the press needs a frame to be seen, and
        // the release needs another before the next press can count as new.
        s.Host.Input.SetGamepadButton(0, GamepadButton.DpadLeft, true);
        s.Host.Step();
        s.Host.Input.SetGamepadButton(0, GamepadButton.DpadLeft, false);
        s.Host.Step();
        Assert.Equal("d", s.Focused);

        // An override in the data wins over the geometry.
        d.NavUp = "a";
        // By position, up from d would reach b, straight above it, so landing on a can only come
        // from NavUp.
        s.Tap(Key.Up);
        Assert.Equal("a", s.Focused);

        s.Tap(Key.Enter);
        Assert.Equal(["changeWeapon(0)"], s.Camera.Calls);
        s.Host.Input.SetGamepadButton(0, GamepadButton.South, true);
        s.Host.Step();
        s.Host.Input.SetGamepadButton(0, GamepadButton.South, false);
        s.Host.Step();
        Assert.Equal(["changeWeapon(0)", "changeWeapon(0)"], s.Camera.Calls);

        // Moving the mouse over a control hides the ring and takes the focus with it.
        var ui = s.Host.World.Ui;
        Assert.True(ui.ScreenCenter(d, out var at));
        // Starts one pixel beside the centre so that the second position is a real pointer
        // movement.
        s.Host.Input.SetMousePosition(at + new Vector2(1, 0));
        s.Host.Step();
        s.Host.Input.SetMousePosition(at);
        s.Host.Step();
        Assert.False(ui.FocusVisible);
        Assert.Equal("d", s.Focused);

        // A held direction repeats after a pause.
        s.Host.Input.SetKey(Key.Left, true);
        // The ring is hidden again, so this press should only show it, like the first key above.
        // The move to c then has to come from the repeat within the 40 frames, and c has no button
        // to its left for further repeats to reach.
        s.Host.Step();
        s.Host.Step(40);
        s.Host.Input.SetKey(Key.Left, false);
        s.Host.Step();
        Assert.Equal("c", s.Focused);
    }

    [Fact]
    public void APanelTakesTheFocusAloneBlocksOutsideKeysAndGivesItBack()
    {
        var s = new Screen();
        var input = s.Host.Input;
        // The binding carries the name of the button added next, which ties the M key to that
        // control.
        input.Bindings.BindButton("outside", InputSource.Of(Key.M));
        s.Button(s.Canvas, "outside", new(0.2f, 0.5f), "Main Camera.menu(true)");
        s.Button(s.Canvas, "other", new(0.5f, 0.5f), "Main Camera.jump");
        // First names the button that is added second, so focus landing on "yes" can't be
        // explained by the order of the children.
        var panel = Element(s.Canvas, "panel", new(0.5f, 0.5f), Vector2.Zero, new(600, 400), new Image(), new FocusScope { First = "yes", Back = "no" });
        s.Button(panel, "no", new(0.3f, 0.3f), "Main Camera.menu(false)");
        s.Button(panel, "yes", new(0.7f, 0.3f), "Main Camera.fire");
        // Hidden before the first frame, so the focus starts among the outer buttons and there is
        // a place to give it back to.
        panel.SetActive(false);
        s.Host.Step();
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        Assert.Equal("other", s.Focused);

        panel.SetActive(true);
        s.Host.Step();
        Assert.Equal("yes", s.Focused);
        var reachable = new List<Selectable>();
        s.Host.World.Ui.FocusCandidates(reachable);
        Assert.Equal(["no", "yes"], reachable.Select(r => r.Name));
        s.Tap(Key.M); // bound to a control outside the panel
        Assert.Empty(s.Camera.Calls);
        s.Tap(Key.Escape); // back clicks the panel's back control
        // The call was written with false; the recorded text has False, which is how .NET prints a
        // bool.
        Assert.Equal(["menu(False)"], s.Camera.Calls);

        panel.SetActive(false);
        s.Host.Step();
        // The focus returns to the button that had it before the panel opened, not to the first
        // one on the canvas.
        Assert.Equal("other", s.Focused);
        Assert.True(s.Host.World.Ui.CapturesDirections == false);
    }

    [Fact]
    public void AFocusedSliderStepsWithLeftAndRight()
    {
        var s = new Screen();
        var slider = new Slider { Value = 0.5f };
        Element(s.Canvas, "volume", new(0.5f, 0.5f), Vector2.Zero, new(300, 40), slider);
        s.Button(s.Canvas, "below", new(0.5f, 0.2f), "Main Camera.jump");
        s.Host.Step();
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        // Three taps make two steps: the first only shows the ring, then 0.5 goes to 0.6 and 0.7.
        // The three decimals allow for float rounding.
        Assert.Equal(0.7f, slider.Value, 3);
        s.Tap(Key.A);
        Assert.Equal(0.6f, slider.Value, 3);
        s.Tap(Key.Down);
        Assert.Equal("below", s.Focused);
    }
}
