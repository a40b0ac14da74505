/*
 * Checks how control names in braces are drawn in labels, in the menu line and on the controls
 * screen: as key caps or pad pictures, following the device used last. Screen owns a host with one
 * label, the Use methods send input and step so that the device switches, and Items builds a new
 * draw list from the current state. Items of a label carry its object as their source, while the
 * lines the UI adds itself have none, and the tests tell them apart by that.
 */
using System.Numerics;
using static Brumlo.Engine.Tests.Ui.UiFixture;

namespace Brumlo.Engine.Tests.Ui;

public class PromptTests
{
    sealed class Screen
    {
        public readonly HeadlessHost Host = new();
        public readonly Label Label;

        /// <summary>
        /// The default width keeps the short texts on one line, which the expected word lists rely
        /// on; the wrapping test passes a narrow one.
        /// </summary>
        public Screen(string text, float width = 900)
        {
            Label = new Label { Text = text, FontSize = 20 };
            Element(Canvas(Host), "hint", new(0.5f, 0.5f), Vector2.Zero, new(width, 200), Label);
            Host.Step();
        }

        /// <summary>
        /// Builds a new list at each call and doesn't step the host, so a change made just before
        /// has to show without a frame in between.
        /// </summary>
        public List<UiDrawItem> Items()
        {
            var list = new UiDrawList(ApproximateTextMeasurer.Instance);
            Host.World.Ui.BuildDrawList(list);
            return list.Items.ToList();
        }

        /// <summary>The texts drawn, in order: the words and the captions inside the pictures.</summary>
        public List<string> Texts() => Items().Where(i => i.Kind == UiDrawKind.Text).Select(i => i.Text!).ToList();

        public void UseKeyboard() { Host.Input.TapKey(Key.Z); Host.Step(2); }
        /// <summary>
        /// Press and release get a frame each, so the button is up again when the method returns.
        /// </summary>
        public void UsePad() { Host.Input.SetGamepadButton(0, GamepadButton.North, true); Host.Step(); Host.Input.SetGamepadButton(0, GamepadButton.North, false); Host.Step(); }
        /// <summary>
        /// Uses two different positions, so the second is a movement even if the pointer already
        /// stood at the first.
        /// </summary>
        public void UseMouse() { Host.Input.SetMousePosition(new(5, 5)); Host.Step(); Host.Input.SetMousePosition(new(9, 9)); Host.Step(); }
    }

    [Fact]
    public void APromptShowsTheKeyOrThePadButtonOfTheDeviceLastUsedAndFlipsWhenThePlayerSwitches()
    {
        var s = new Screen("Fire {btnFire} to shoot, {pause} pauses");
        s.UseKeyboard();
        var keys = s.Texts();
        // Words and captions are separate items in reading order, and the words keep the spaces
        // next to a prompt.
        Assert.Equal(["Fire ", "F", " to shoot, ", "Esc", " pauses"], keys);

        s.UsePad();
        Assert.Equal(["Fire ", "RT", " to shoot, ", " pauses"], s.Texts());   // Start draws its three lines, no caption
        Assert.Contains(s.Items(), i => i.Kind == UiDrawKind.Ellipse || i.Kind == UiDrawKind.RoundedRect);

        // The mouse player has a keyboard at hand: keys again, not the pad.
        s.UseMouse();
        Assert.Equal(keys, s.Texts());
    }

    [Fact]
    public void AReboundActionShowsItsNewInputAtOnce()
    {
        var s = new Screen("Jump {btnJump}, drive {move}");
        s.UseKeyboard();
        // The movement prompt expands to four captions in the order up, left, down, right, so
        // rebinding move.up below changes only the W.
        Assert.Equal(["Jump ", "Space", ", drive ", "W", "A", "S", "D"], s.Texts());

        var b = s.Host.Input.Bindings;
        // The key comes first and the pad button second; the second shows only after the switch to
        // the pad, as B.
        b.BindButton("btnJump", InputSource.Of(Key.G), InputSource.Of(GamepadButton.East));
        b.Set("move.up", InputSource.Of(Key.I), InputSource.Of(GamepadButton.DpadUp));
        s.Host.Step();
        Assert.Equal(["Jump ", "G", ", drive ", "I", "A", "S", "D"], s.Texts());

        s.UsePad();
        Assert.Equal(["Jump ", "B", ", drive ", "L"], s.Texts());   // the left stick picture
        b.MovePad = PadStick.None;
        s.Host.Step();
        // No stick drives: the pad's D-pad arrows stand for the movement (no captions).
        Assert.Equal(["Jump ", "B", ", drive "], s.Texts());
    }

    /// <summary>
    /// The drawn column joins the text items with a bar. "{key:1}–{key:0} and {key:-}" gives five:
    /// cap 1, the dash, cap 0, the word with its spaces, and the last cap. A name that matches no
    /// control or key stays in the text with its braces, and {pad:Start} is a picture without a
    /// caption even with the keyboard in use, so only the x remains.
    /// </summary>
    [Theory]
    [InlineData("no braces at all", "no braces at all")]
    [InlineData("{nothing} bound and {key:Nope}", "{nothing} bound and {key:Nope}")]
    [InlineData("unclosed {btnFire", "unclosed {btnFire")]
    [InlineData("{key:1}–{key:0} and {key:-}", "1|–|0| and |-")]
    [InlineData("{pad:Start}x", "x")]
    [InlineData("{back}", "Esc")]
    public void BracesThatNameNoControlStayTextAndFixedInputsDrawAsGiven(string text, string drawn)
    {
        var s = new Screen(text);
        s.UseKeyboard();
        Assert.Equal(drawn, string.Join("|", s.Texts()));
    }

    [Fact]
    public void ABindingWithoutAnInputForTheDeviceShowsADash()
    {
        var s = new Screen("Controls {controls}");
        // The dash depends on the device: the default bindings give this action no pad input.
        s.UsePad();
        Assert.Equal(["Controls ", "—"], s.Texts());
    }

    [Fact]
    public void LinesWithPromptsWrapInsideTheLabelAndThePicturesStayOnTheirLine()
    {
        // Narrow: the pictures' widths must count in the breaking, or the last key runs past the edge.
        var s = new Screen("Drive with {move}. Turn the camera with {camera}. Jump with {btnJump}.", width: 180);
        s.UseKeyboard();
        var ui = s.Host.World.Ui;
        var hint = s.Label.GameObject;
        var corners = ui.ScreenCorners(hint.Transform);
        // Only the X values are used: corner 0 gives the left edge and corner 1 the right edge.
        float left = corners[0].X, right = corners[1].X;
        var items = s.Items().Where(i => i.Source == hint).ToList();
        // Nine caps: four for the movement, four for the camera and one for the jump. Each is
        // drawn as two rounded rectangles, hence at least 18.
        Assert.True(items.Count(i => i.Kind == UiDrawKind.RoundedRect) >= 2 * 9, "every key cap has its edge and face");
        foreach (var i in items.Where(i => i.Kind is UiDrawKind.RoundedRect))
        {
            // A and B are in the item's own space and must go through ToScreen before they can be
            // compared with the corners, which are in pixels. Half a pixel is allowed for
            // rounding.
            var a = Vector2.Transform(i.A, i.ToScreen);
            var b = Vector2.Transform(i.B, i.ToScreen);
            Assert.True(a.X >= left - 0.5f && b.X <= right + 0.5f, $"a key cap at {a.X:0}..{b.X:0} leaves the label {left:0}..{right:0}");
        }
        // Several lines: the caps sit at different heights.
        Assert.True(items.Where(i => i.Kind is UiDrawKind.RoundedRect).Select(i => MathF.Round(i.A.Y)).Distinct().Count() >= 3);
    }

    [Theory]
    [InlineData("close", "key", "Enter|Choose|Esc|Back")]
    [InlineData("close", "pad", "A|Choose|B|Back")]
    [InlineData("", "key", "Enter|Choose")]      // a panel without a back control says nothing of back
    [InlineData("close", "mouse", "")]           // the mouse player sees no focus and no line
    public void AMenuShowsWhatConfirmAndBackDoForTheDeviceInUse(string back, string device, string expected)
    {
        var s = new Screen("");
        var panel = new GameObject("panel");
        panel.AddComponent(new Canvas { SortOrder = 5 });
        panel.AddComponent(new FocusScope { Back = back });
        s.Host.Add(panel);
        // Its name is what the Back value refers to. The button is there in the row without a back
        // control too, so the missing back text comes from the scope alone.
        Element(panel, "close", new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Button(), new Image());
        s.Host.World.Ui.NavigationHint = "{confirm} Choose";
        s.Host.World.Ui.NavigationBackHint = "{back} Back";
        s.Host.Step();
        if (device == "key") s.UseKeyboard(); else if (device == "pad") s.UsePad(); else s.UseMouse();
        // Keeps the text without a source object, which leaves out the label's own items, then
        // trims the pieces and drops blank ones so that spacing doesn't affect the comparison.
        var hint = s.Items().Where(i => i.Kind == UiDrawKind.Text && i.Source == null).Select(i => i.Text!.Trim()).Where(t => t.Length > 0);
        Assert.Equal(expected, string.Join("|", hint));
    }

    [Fact]
    public void TheMenuLineKeptBetweenFramesFollowsEachChangeWhileItShows()
    {
        var s = new Screen("");
        var panel = new GameObject("panel");
        panel.AddComponent(new Canvas { SortOrder = 5 });
        panel.AddComponent(new FocusScope { Back = "close" });
        s.Host.Add(panel);
        Element(panel, "close", new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Button(), new Image());
        var ui = s.Host.World.Ui;
        ui.NavigationHint = "{confirm} Choose";
        ui.NavigationBackHint = "{back} Back";
        s.UseKeyboard();
        // Builds a new draw list at each call. The changes to bindings, captions and hints below
        // are read back with no step in between, so a kept line has to notice them by itself.
        string Line() => string.Join("|", s.Items().Where(i => i.Kind == UiDrawKind.Text && i.Source == null).Select(i => i.Text!.Trim()).Where(t => t.Length > 0));
        Assert.Equal("Enter|Choose|Esc|Back", Line());

        s.Host.Input.Bindings.Set("confirm", InputSource.Of(Key.Tab), InputSource.Of(GamepadButton.West));
        Assert.Equal("Tab|Choose|Esc|Back", Line());
        // Returning null leaves a key with its usual caption, which is why Esc stays as it was.
        ui.Prompts.KeyCaption = k => k == Key.Tab ? "タブ" : null;
        Assert.Equal("タブ|Choose|Esc|Back", Line());
        ui.NavigationHint = "{confirm} Pick";
        Assert.Equal("タブ|Pick|Esc|Back", Line());
        ui.NavigationBackHint = "{back} Leave";
        Assert.Equal("タブ|Pick|Esc|Leave", Line());
        s.UsePad();
        // The X comes from the West button bound to confirm while the keyboard was in use, and
        // both edited texts survive the switch.
        Assert.Equal("X|Pick|B|Leave", Line());
    }

    [Fact]
    public void TheControlsScreenKeptBetweenFramesShowsARebindingAndTheDeviceAtOnce()
    {
        var s = new Screen("");
        var ui = s.Host.World.Ui;
        ui.ControlsSheet = _ => ["Fire: {btnFire}", "Jump: {btnJump}"];
        ui.ShowControls = true;
        s.UseKeyboard();
        string Sheet() => string.Join("|", s.Items().Where(i => i.Kind == UiDrawKind.Text && i.Source == null).Select(i => i.Text!.Trim()).Where(t => t.Length > 0));
        // The heading comes from the UI, as the sheet supplies only the two lines below it.
        Assert.Equal("Controls|Fire:|F|Jump:|Space", Sheet());
        s.Host.Input.Bindings.BindButton("btnFire", InputSource.Of(Key.G), InputSource.Of(GamepadButton.West));
        Assert.Equal("Controls|Fire:|G|Jump:|Space", Sheet());
        s.UsePad();
        Assert.Equal("Controls|Fire:|X|Jump:|A", Sheet());
    }

    [Fact]
    public void TheMenuLineMovesToTheHeadOfTheScreenOffAControlAtItsFoot()
    {
        var s = new Screen("");
        // The constructor doesn't keep its canvas, so it is reached as the parent of the label.
        var canvas = s.Label.GameObject.Transform.Parent!.GameObject;
        Element(canvas, "footButton", new(0.5f, 0f), new(0, 20), new(300, 40), new Button(), new Image());
        // The menu line doesn't show for a mouse player, so a key has to be used first.
        s.UseKeyboard();
        // The button's image has a source object, so the first rounded rectangle without one
        // belongs to the menu line.
        var hint = s.Items().First(i => i.Kind == UiDrawKind.RoundedRect && i.Source == null);
        Assert.True(Vector2.Transform(hint.A, hint.ToScreen).Y > s.Host.World.Ui.ScreenHeight / 2f, "the line covers the button at the foot");
    }
}
