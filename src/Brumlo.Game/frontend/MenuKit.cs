/*
 * Builds menu widgets by nesting calls: Panel, Text, Button and Slider each get a placed object
 * from Element, then add their own components to it. Overlay makes the root canvas itself, and its
 * Transform can serve as the parent for the rest. Nothing is kept here between calls, so callers
 * hold the returned objects. The child name "caption" ties Button to SetCaption and Caption.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Builds the pieces of the game's own menus in code: panels, labels, buttons and sliders in one style.</summary>
public static class MenuKit
{
    public static readonly Color PanelColor = Color.Parse("#0f141df0"), ButtonColor = Color.Parse("#26303ef2"),
        AccentColor = Color.Parse("#4fc3f7"), TextColor = Color.Parse("#f3f6fa"), DimText = Color.Parse("#aab4c2"), WarnColor = Color.Parse("#ff8a80");

    /// <summary>A new interface object under a parent, anchored at one point of it.</summary>
    public static GameObject Element(World world, Transform? parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var g = new GameObject(name);
        g.AddComponent<RectTransform>().Place(anchor, position, size);
        // Without a parent the object goes in at the world's top level. Callers add their visuals
        // after this, when the object is already in the world.
        return parent == null ? world.Add(g) : world.Add(g, parent);
    }

    /// <summary>A canvas of its own that covers the screen with a dimmed backdrop taking every tap, and a focus scope.</summary>
    public static GameObject Overlay(World world, string name, int sortOrder, string back, string first = "")
    {
        var g = new GameObject(name);
        g.AddComponent(new Canvas { SortOrder = sortOrder });
        g.AddComponent(new FocusScope { Back = back, First = first });
        world.Add(g);
        // The backdrop is added before the caller can add anything, so it is the canvas's first
        // child.
        var dim = new GameObject("dim");
        dim.AddComponent<RectTransform>().Stretch();
        // The last two hex digits are the opacity: a0 is 160 of 255, about 63%.
        dim.AddComponent(new Image { Color = Color.Parse("#000000a0") });
        world.Add(dim, g.Transform);
        return g;
    }

    /// <summary>
    /// The anchor is fixed at the parent's centre, so the default position of zero centres the
    /// panel.
    /// </summary>
    public static GameObject Panel(World world, Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        var g = Element(world, parent, name, new(0.5f, 0.5f), position, size);
        g.AddComponent(new Image { Shape = UiShape.RoundedRect, CornerRadius = 26, Color = PanelColor, OutlineColor = Color.Parse("#ffffff30"), Thickness = 2 });
        return g;
    }

    public static Label Text(World world, Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 26, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var g = Element(world, parent, name, anchor, position, size);
        var label = new Label { Text = text, FontSize = fontSize, Alignment = align, Font = bold ? "bold" : "regular", Color = TextColor, Wrap = true };
        g.AddComponent(label);
        return label;
    }

    /// <summary>A rounded button with a centred caption; <paramref name="onClick"/> runs on a click, a tap, or confirm while focused.</summary>
    public static Button Button(World world, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, float fontSize = 26)
    {
        var g = Element(world, parent, name, anchor, position, size);
        g.AddComponent(new Image { Shape = UiShape.RoundedRect, CornerRadius = 16, Color = ButtonColor, OutlineColor = Color.Parse("#ffffff40"), Thickness = 2 });
        var b = g.AddComponent<Button>();
        b.Clicked += onClick;
        // The caption box is 16 narrower and 4 lower than the button: a 200 by 60 button gets 184
        // by 56.
        var l = Text(world, g.Transform, "caption", caption, new(0.5f, 0.5f), Vector2.Zero, size - new Vector2(16, 4), fontSize, TextAnchor.MiddleCenter);
        // Text turns wrapping on; a caption stays on one line.
        l.Wrap = false;
        return b;
    }

    /// <summary>
    /// Leaving out the colour resets it to TextColor, so a warning colour must be passed again with
    /// each new text. A button without a "caption" child is left unchanged.
    /// </summary>
    public static void SetCaption(Button b, string text, Color? color = null)
    {
        var l = b.Transform.Find("caption")?.GameObject.GetComponent<Label>();
        if (l == null) return;
        l.Text = text;
        l.Color = color ?? TextColor;
    }

    public static string Caption(Button b) => b.Transform.Find("caption")?.GameObject.GetComponent<Label>()?.Text ?? "";

    public static Slider Slider(World world, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value, Action<float> changed)
    {
        var g = Element(world, parent, name, anchor, position, size);
        var s = new Slider { MinValue = min, MaxValue = max, FillColor = AccentColor };
        g.AddComponent(s);
        // The starting value is set silently and before the handler is attached, so building the
        // slider does not run the callback.
        s.SetValueWithoutNotify(value);
        s.ValueChanged += changed;
        return s;
    }
}
