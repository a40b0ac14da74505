/*
 * Compares two draw lists as text: one from a label that was drawn, changed and drawn again, the
 * other from a label that got the same change before its first draw. Changes maps a case name to
 * the action that makes the change, and the theory runs once for each name, so a new entry there
 * is a new case. Screen sets up both sides, and its Drawn method turns the items into strings.
 */
using System.Numerics;
using static Brumlo.Engine.Tests.Ui.UiFixture;

namespace Brumlo.Engine.Tests.Ui;

/// <summary>
/// A label keeps its laid-out lines between frames. Whatever changes after it was drawn once, it
/// must draw exactly what a label made fresh in that state draws.
/// </summary>
public class LabelLayoutKeptTests
{
    /// <summary>
    /// Holds a button prompt and the movement prompt, because the binding, caption and device cases
    /// can only show in a text that draws inputs.
    /// </summary>
    const string Start = "Press {btnJump} to jump over the crates, {move} to drive";

    sealed class Screen
    {
        public readonly HeadlessHost Host = new();
        public readonly Label Label;
        public readonly RectTransform Box;

        public Screen(Action<Screen>? before = null)
        {
            Label = new Label { Text = Start, FontSize = 20, ShadowColor = new Color(0, 0, 0, 0.5f) };
            Box = Element(Canvas(Host), "hint", new(0.5f, 0.5f), Vector2.Zero, new(300, 200), Label).GetComponent<RectTransform>()!;
            // Runs once the label is on its canvas but before the first step, so nothing laid out
            // earlier can be left over in the fresh label.
            before?.Invoke(this);
            Host.Step();
        }

        public List<string> Drawn(ITextMeasurer? measurer = null)
        {
            var list = new UiDrawList(ApproximateTextMeasurer.Instance);
            // The measurer stays set on the UI after this call, so going back to the old one takes
            // an explicit argument.
            if (measurer != null) Host.World.Ui.Measurer = measurer;
            Host.World.Ui.BuildDrawList(list);
            // Strings let lists from two different hosts compare by value; the source object,
            // which differs between hosts, is not among the parts.
            return list.Items.ToArray().Select(i => $"{i.Kind} {i.Text} {i.Font} {i.FontSize} {i.A} {i.B} {i.Color}").ToList();
        }
    }

    /// <summary>A measurer whose letters are twice as wide as the headless one's: other line breaks.</summary>
    sealed class WideMeasurer : ITextMeasurer
    {
        public float Width(string font, float size, ReadOnlySpan<char> text) => 2 * ApproximateTextMeasurer.Instance.Width(font, size, text);
    }

    /// <summary>
    /// An action has to work both on a screen already drawn and on one still in its constructor.
    /// The test compares two of the keys by their text, so renaming those means changing it too.
    /// </summary>
    static readonly Dictionary<string, Action<Screen>> Changes = new()
    {
        ["text"] = s => s.Label.Text = "Hold {btnFire} for a long burst of fire",
        ["same text, another string"] = s => s.Label.Text = new string(Start.AsSpan()),
        ["plain text"] = s => s.Label.Text = "no prompts here, only words that wrap across the lines of the box",
        ["font size"] = s => s.Label.FontSize = 31,
        ["font"] = s => s.Label.Font = "bold",
        ["wrap"] = s => s.Label.Wrap = false,
        ["alignment"] = s => s.Label.Alignment = TextAnchor.LowerRight,
        ["line spacing"] = s => s.Label.LineSpacing = 1.7f,
        ["box width"] = s => s.Box.SizeDelta = new(170, 200),
        ["binding"] = s => s.Host.Input.Bindings.BindButton("btnJump", InputSource.Of(Key.Backspace), InputSource.Of(GamepadButton.East)),
        ["whole new bindings"] = s => { var b = InputBindings.Defaults(); b.BindButton("btnJump", InputSource.Of(Key.Tab)); s.Host.Input.Bindings = b; },
        ["key caps' captions (language)"] = s => s.Host.World.Ui.Prompts.KeyCaption = k => k == Key.Space ? "スペースキー" : null,
        ["device"] = s => { s.Host.Input.SetGamepadButton(0, GamepadButton.North, true); s.Host.Step(); s.Host.Input.SetGamepadButton(0, GamepadButton.North, false); },
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void ALabelDrawnBeforeAChangeDrawsAfterItAsAFreshLabelInTheNewState(string change)
    {
        var kept = new Screen();
        // This draw must come before the change: without it there would be no kept lines that
        // could go stale.
        var before = kept.Drawn();
        Changes[change](kept);
        kept.Host.Step();
        var fresh = new Screen(Changes[change]);
        // The device action steps once itself. The kept screen has then run three frames
        // (constructor, action, step after the change), and this extra step brings the fresh one
        // from two to three.
        if (change == "device") fresh.Host.Step();

        var now = kept.Drawn();
        Assert.Equal(fresh.Drawn(), now);
        if (change != "same text, another string") Assert.NotEqual(before, now);   // the change shows at all
    }

    [Fact]
    public void AnotherMeasurerLaysTheTextOutAgain()
    {
        var s = new Screen();
        var narrow = s.Drawn();
        var wide = s.Drawn(new WideMeasurer());
        Assert.NotEqual(narrow, wide);
        Assert.Equal(new Screen().Drawn(new WideMeasurer()), wide);
        // Going back must give the first result again, so the lines laid out for the wide letters
        // may not be reused.
        Assert.Equal(narrow, s.Drawn(ApproximateTextMeasurer.Instance));
    }
}
