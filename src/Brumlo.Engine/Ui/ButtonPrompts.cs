using System.Numerics;

namespace Brumlo.Engine;

/// <summary>What one prompt picture shows: a key cap, a pad button, a pad stick, or a dash for an unbound input.</summary>
public enum PromptKind { None, Key, Pad, Stick }

/// <summary>One prompt picture.</summary>
public readonly record struct Prompt(PromptKind Kind, Key Key = Key.None, GamepadButton Button = GamepadButton.South, PadStick Stick = PadStick.None)
{
    public static Prompt Of(Key k) => new(PromptKind.Key, k);
    public static Prompt Of(GamepadButton b) => new(PromptKind.Pad, Button: b);
    public static Prompt Of(InputSource s) => s.PadButton is { } b ? Of(b) : Of(s.Key);
    public static Prompt Of(PadStick s) => new(PromptKind.Stick, Stick: s);
    public static readonly Prompt Unbound = new(PromptKind.None);
}

/// <summary>
/// Button prompts drawn by the interface itself: key caps and pad button pictures. A text names a
/// control as "{name}": an action or on-screen button of the bindings ("{btnFire}", "{pause}"),
/// the stick groups "{move}" and "{camera}", or a fixed input ("{key:Tab}", "{pad:LeftShoulder}",
/// "{stick:Left}"). Keyboard, mouse and touch players see keys; a pad player sees pad buttons.
/// </summary>
public sealed class ButtonPrompts
{
    /// <summary>The caption of a key cap; unset: the key's English name. A game may give its own words (its language).</summary>
    public Func<Key, string?>? KeyCaption { get => keyCaption; set { keyCaption = value; Version++; } }
    Func<Key, string?>? keyCaption;

    /// <summary>Counts the changes of the captions (a language switch sets them anew), so laid-out texts know when to change.</summary>
    public int Version { get; private set; }

    /// <summary>Whether prompts for this device show pad buttons.</summary>
    public static bool ForPad(InputState.Device d) => d == InputState.Device.Gamepad;

    /// <summary>The pictures a name stands for, for keys or for a pad; false (and nothing added) for a name that is no control.</summary>
    public static bool Resolve(InputBindings b, string name, bool pad, List<Prompt> into)
    {
        int colon = name.IndexOf(':');
        if (colon > 0)
        {
            var kind = name[..colon];
            var what = name[(colon + 1)..];
            switch (kind)
            {
                case "key":
                    if (what == "-") { into.Add(Prompt.Of(Key.Minus)); return true; }
                    if (InputSource.TryParse(what, out var k) && k.PadButton == null) { into.Add(Prompt.Of(k.Key)); return true; }
                    return false;
                case "pad":
                    if (Enum.TryParse(what, true, out GamepadButton pb) && Enum.IsDefined(pb)) { into.Add(Prompt.Of(pb)); return true; }
                    return false;
                case "stick":
                    if (Enum.TryParse(what, true, out PadStick st) && st != PadStick.None && Enum.IsDefined(st)) { into.Add(Prompt.Of(st)); return true; }
                    return false;
            }
            return false;
        }
        if (name is "move" or "camera")
        {
            var stick = name == "move" ? b.MovePad : b.CameraPad;
            if (pad && stick != PadStick.None) { into.Add(Prompt.Of(stick)); return true; }
            foreach (var dir in (ReadOnlySpan<string>)["up", "left", "down", "right"])
                into.Add(First(b.Get(name + "." + dir), pad));
            return true;
        }
        if (Array.IndexOf(InputBindings.Actions, name) >= 0) { into.Add(First(b.Get(name), pad)); return true; }
        foreach (var (button, sources) in b.Buttons)
            if (button == name) { into.Add(First(sources, pad)); return true; }
        return false;
    }

    static Prompt First(IReadOnlyList<InputSource> sources, bool pad)
    {
        for (int i = 0; i < sources.Count; i++)
            if ((sources[i].PadButton != null) == pad) return Prompt.Of(sources[i]);
        return Prompt.Unbound;
    }

    // ---- sizes ---------------------------------------------------------------------------------

    // Captions inside the pictures, per unit of the text's size: as large as the picture allows.
    const float KeyText = 0.66f, PadText = 0.7f;

    /// <summary>Space between the pictures of one name.</summary>
    public static float Gap(float size) => size * 0.14f;

    /// <summary>Width of the picture beside text of this font size.</summary>
    public float Width(Prompt p, float size, ITextMeasurer m) => p.Kind switch
    {
        PromptKind.Key => MathF.Max(size * 1.15f, m.Width("bold", size * KeyText, Caption(p.Key)) + size * 0.62f),
        PromptKind.Pad => p.Button switch
        {
            GamepadButton.LeftShoulder or GamepadButton.RightShoulder or GamepadButton.LeftTrigger or GamepadButton.RightTrigger => size * 1.6f,
            GamepadButton.Select or GamepadButton.Start => size * 1.5f,
            _ => size * 1.2f,
        },
        PromptKind.Stick => size * 1.2f,
        _ => m.Width("bold", size, "—"),
    };

    /// <summary>The caption on a key cap (arrow keys draw an arrow and have none).</summary>
    public string Caption(Key k) => KeyCaption?.Invoke(k) ?? DefaultCaption(k);

    public static string DefaultCaption(Key k) => k switch
    {
        >= Key.Zero and <= Key.Nine => ((int)(k - Key.Zero)).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "Num " + (int)(k - Key.Kp0),
        Key.Up or Key.Down or Key.Left or Key.Right => "",
        Key.Escape => "Esc", Key.Backspace => "Back", Key.Delete => "Del", Key.Insert => "Ins",
        Key.PageUp => "PgUp", Key.PageDown => "PgDn",
        Key.LeftShift or Key.RightShift => "Shift", Key.LeftControl or Key.RightControl => "Ctrl", Key.LeftAlt or Key.RightAlt => "Alt",
        Key.CapsLock => "Caps", Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/",
        Key.Semicolon => ";", Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\", Key.Grave => "`",
        Key.KpEnter => "Num Enter", Key.KpAdd => "Num +", Key.KpSubtract => "Num -",
        _ => k.ToString(),
    };

    /// <summary>The short name of a pad button as printed on an Xbox-style pad.</summary>
    public static string PadCaption(GamepadButton b) => b switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT", GamepadButton.RightTrigger => "RT",
        GamepadButton.LeftStick => "L", GamepadButton.RightStick => "R",
        _ => "",
    };

    // ---- drawing -------------------------------------------------------------------------------

    static readonly Color CapEdge = Color.Parse("#8d97a6"), CapFace = Color.Parse("#eef1f5"), CapInk = Color.Parse("#1a1f28"),
        PadBody = Color.Parse("#1e232c"), PadRim = Color.Parse("#d7dde6"), PadInk = Color.Parse("#f3f6fa"), PadLit = Color.Parse("#ffd54f");

    static Color FaceColor(GamepadButton b) => b switch
    {
        GamepadButton.South => Color.Parse("#6cc04a"), GamepadButton.East => Color.Parse("#e5534b"),
        GamepadButton.West => Color.Parse("#3d8fe0"), GamepadButton.North => Color.Parse("#f0c43a"),
        _ => PadInk,
    };

    /// <summary>
    /// Draws the picture with its left edge at <paramref name="x"/>, centred on the line whose top is
    /// <paramref name="top"/> (y up); returns its width. <paramref name="alpha"/> fades it with its text.
    /// </summary>
    public float Draw(UiDrawList list, Prompt p, float x, float top, float size, float alpha)
    {
        float w = Width(p, size, list.Measurer), h = size * 1.2f;
        var box = new Rect(x, top - size * 0.5f - h / 2, w, h);
        switch (p.Kind)
        {
            case PromptKind.Key: DrawKey(list, p.Key, box, size, alpha); break;
            case PromptKind.Pad: DrawPad(list, p.Button, box, size, alpha); break;
            case PromptKind.Stick: DrawStick(list, p.Stick == PadStick.Left ? "L" : "R", box, size, false, alpha); break;
            default: list.Text("—", "bold", size, new Vector2(x, top), PadInk.WithAlpha(PadInk.A * alpha)); break;
        }
        return w;
    }

    void DrawKey(UiDrawList list, Key k, Rect box, float size, float alpha)
    {
        // Only ever called, never made a delegate: no closure per picture and frame.
        Color a(Color c) => c.WithAlpha(c.A * alpha);
        float r = size * 0.18f;
        list.Shape(UiShape.RoundedRect, box, a(CapEdge), r, 0);
        var face = new Rect(box.X + size * 0.06f, box.Y + size * 0.13f, box.Width - size * 0.12f, box.Height - size * 0.17f);
        list.Shape(UiShape.RoundedRect, face, a(CapFace), r * 0.8f, 0);
        var c = face.Center;
        float t = size * 0.2f;
        switch (k)
        {
            case Key.Up: list.Triangle(c + new Vector2(0, t), c + new Vector2(-t, -t * 0.7f), c + new Vector2(t, -t * 0.7f), a(CapInk)); return;
            case Key.Down: list.Triangle(c + new Vector2(0, -t), c + new Vector2(t, t * 0.7f), c + new Vector2(-t, t * 0.7f), a(CapInk)); return;
            case Key.Left: list.Triangle(c + new Vector2(-t, 0), c + new Vector2(t * 0.7f, -t), c + new Vector2(t * 0.7f, t), a(CapInk)); return;
            case Key.Right: list.Triangle(c + new Vector2(t, 0), c + new Vector2(-t * 0.7f, t), c + new Vector2(-t * 0.7f, -t), a(CapInk)); return;
        }
        Centred(list, Caption(k), size * KeyText, c, a(CapInk));
    }

    void DrawPad(UiDrawList list, GamepadButton b, Rect box, float size, float alpha)
    {
        Color a(Color c) => c.WithAlpha(c.A * alpha);
        var c = box.Center;
        float d = MathF.Min(box.Width, box.Height);
        switch (b)
        {
            case GamepadButton.South or GamepadButton.East or GamepadButton.West or GamepadButton.North:
                {
                    var disc = new Rect(c.X - d / 2, c.Y - d / 2, d, d);
                    list.Shape(UiShape.Circle, disc, a(PadBody), 0, 0);
                    list.Outline(UiShape.Circle, disc, a(FaceColor(b)), 0, size * 0.08f);
                    Centred(list, PadCaption(b), size * PadText, c, a(FaceColor(b)));
                    break;
                }
            case GamepadButton.LeftShoulder or GamepadButton.RightShoulder:
                {
                    var tab = new Rect(box.X, box.Y + box.Height * 0.14f, box.Width, box.Height * 0.72f);
                    list.Shape(UiShape.RoundedRect, tab, a(PadBody), box.Height * 0.36f, 0);
                    list.Outline(UiShape.RoundedRect, tab, a(PadRim), box.Height * 0.36f, size * 0.06f);
                    Centred(list, PadCaption(b), size * PadText * 0.85f, tab.Center, a(PadInk));
                    break;
                }
            case GamepadButton.LeftTrigger or GamepadButton.RightTrigger:
                {
                    // A trigger: taller than a shoulder, rounded at the top where the finger rests.
                    list.Shape(UiShape.RoundedRect, box, a(PadBody), box.Width * 0.3f, 0);
                    list.Outline(UiShape.RoundedRect, box, a(PadRim), box.Width * 0.3f, size * 0.06f);
                    list.Rect(new Rect(box.X + box.Width * 0.2f, box.Y + size * 0.1f, box.Width * 0.6f, size * 0.06f), a(PadRim));
                    Centred(list, PadCaption(b), size * PadText * 0.85f, c + new Vector2(0, size * 0.06f), a(PadInk));
                    break;
                }
            case GamepadButton.Select or GamepadButton.Start or GamepadButton.Guide:
                {
                    var pill = new Rect(box.X, c.Y - box.Height * 0.3f, box.Width, box.Height * 0.6f);
                    list.Shape(UiShape.RoundedRect, pill, a(PadBody), pill.Height / 2, 0);
                    list.Outline(UiShape.RoundedRect, pill, a(PadRim), pill.Height / 2, size * 0.06f);
                    float u = size * 0.13f;
                    if (b == GamepadButton.Start)
                        for (int i = -1; i <= 1; i++) list.Rect(new Rect(c.X - u * 1.6f, c.Y + i * u - u * 0.25f, u * 3.2f, u * 0.5f), a(PadInk));
                    else if (b == GamepadButton.Select)
                    {
                        // Two overlapping windows: the view button.
                        list.Outline(UiShape.Rectangle, new Rect(c.X - u * 1.4f, c.Y - u * 1.1f, u * 1.8f, u * 1.5f), a(PadInk), 0, u * 0.35f);
                        list.Rect(new Rect(c.X - u * 0.4f, c.Y - u * 0.4f, u * 1.8f, u * 1.5f), a(PadInk));
                    }
                    else list.Shape(UiShape.Circle, new Rect(c.X - u, c.Y - u, u * 2, u * 2), a(PadInk), 0, 0);
                    break;
                }
            case GamepadButton.LeftStick or GamepadButton.RightStick:
                DrawStick(list, PadCaption(b), box, size, true, alpha);
                break;
            case GamepadButton.DpadUp or GamepadButton.DpadDown or GamepadButton.DpadLeft or GamepadButton.DpadRight:
                {
                    // A light cross with the pressed arm lit: it reads on dark and light panels alike.
                    float arm = d * 0.36f, half = d / 2;
                    var cross = a(PadRim);
                    list.Shape(UiShape.RoundedRect, new Rect(c.X - arm / 2, c.Y - half, arm, d), cross, arm * 0.25f, 0);
                    list.Shape(UiShape.RoundedRect, new Rect(c.X - half, c.Y - arm / 2, d, arm), cross, arm * 0.25f, 0);
                    list.Shape(UiShape.Circle, new Rect(c.X - arm * 0.3f, c.Y - arm * 0.3f, arm * 0.6f, arm * 0.6f), a(PadBody), 0, 0);
                    var lit = b switch
                    {
                        GamepadButton.DpadUp => new Rect(c.X - arm / 2, c.Y + arm / 2, arm, half - arm / 2),
                        GamepadButton.DpadDown => new Rect(c.X - arm / 2, c.Y - half, arm, half - arm / 2),
                        GamepadButton.DpadLeft => new Rect(c.X - half, c.Y - arm / 2, half - arm / 2, arm),
                        _ => new Rect(c.X + arm / 2, c.Y - arm / 2, half - arm / 2, arm),
                    };
                    list.Shape(UiShape.RoundedRect, lit, a(PadLit), arm * 0.2f, 0);
                    list.Outline(UiShape.RoundedRect, lit, a(PadBody), arm * 0.2f, size * 0.04f);
                    break;
                }
        }
    }

    void DrawStick(UiDrawList list, string caption, Rect box, float size, bool pressed, float alpha)
    {
        Color a(Color c) => c.WithAlpha(c.A * alpha);
        var c = box.Center;
        float d = MathF.Min(box.Width, box.Height);
        var disc = new Rect(c.X - d / 2, c.Y - d / 2, d, d);
        list.Shape(UiShape.Circle, disc, a(PadBody), 0, 0);
        list.Outline(UiShape.Circle, disc, a(PadRim), 0, size * 0.06f);
        var cap = new Rect(c.X - d * 0.3f, c.Y - d * 0.3f, d * 0.6f, d * 0.6f);
        list.Outline(UiShape.Circle, cap, a(pressed ? PadLit : PadRim), 0, size * 0.05f);
        Centred(list, caption, size * 0.45f, c, a(pressed ? PadLit : PadInk));
    }

    static void Centred(UiDrawList list, string text, float size, Vector2 centre, Color color)
    {
        if (text.Length == 0) return;
        float w = list.Measurer.Width("bold", size, text);
        list.Text(text, "bold", size, new Vector2(centre.X - w / 2, centre.Y + size * 0.58f), color);
    }
}
