using System.Numerics;

namespace Brumlo.Engine;

public enum UiDrawKind { Rect, RoundedRect, Ellipse, Ring, RoundedRectOutline, RectOutline, Line, Triangle, Texture, Text }

/// <summary>
/// One thing to draw. Points are in the element's own space; <see cref="ToScreen"/> maps them to
/// screen pixels from the lower-left corner (y up). Rect kinds use A (min) and B (max); lines A, B;
/// triangles A, B, C; ellipses and rings the box A … B.
/// </summary>
public readonly record struct UiDrawItem(
    UiDrawKind Kind, Matrix3x2 ToScreen, Vector2 A, Vector2 B, Vector2 C, Color Color,
    float Radius = 0, float Thickness = 0, Sprite? Sprite = null, string? Text = null, string? Font = null, float FontSize = 0,
    GameObject? Source = null);

/// <summary>What the interface draws this frame, in drawing order (back to front).</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawItem> items = new();
    internal Matrix3x2 current = Matrix3x2.Identity;
    internal GameObject? source;

    public UiDrawList(ITextMeasurer measurer) => Measurer = measurer;

    public ITextMeasurer Measurer { get; set; }

    /// <summary>The bindings that "{name}" prompts in texts are read from; unset: texts show their braces as they stand.</summary>
    public InputBindings? Bindings { get; set; }
    /// <summary>Prompts show pad buttons (the pad was used last) rather than keys.</summary>
    public bool PadPrompts { get; set; }
    /// <summary>How prompt pictures are drawn.</summary>
    public ButtonPrompts Prompts { get; set; } = new();
    internal readonly PromptText promptText = new();
    internal UiIcons.Pen? iconPen;

    /// <summary>
    /// Prepares a text's prompts for drawing: null when it has none (or no bindings are set), else
    /// the text with stand-ins, to be laid out with <see cref="PromptMeasurer"/> and drawn with <see cref="PromptLine"/>.
    /// </summary>
    public string? PreparePrompts(string text) => Bindings == null ? null : promptText.Prepare(text, Bindings, PadPrompts, Prompts);
    public ITextMeasurer PromptMeasurer => promptText.Measurer(Measurer);
    public void PromptLine(string line, string font, float size, Vector2 topLeft, Color color, bool wordsOnly = false) =>
        promptText.DrawLine(this, line, font, size, topLeft, color, wordsOnly);
    public ListView<UiDrawItem> Items => new(items);
    public void Clear() => items.Clear();

    void Add(UiDrawItem i) { if (i.Color.A > 0.001f) items.Add(i with { Source = source }); }

    public void Rect(Rect r, Color color) => Add(new(UiDrawKind.Rect, current, r.Min, r.Max, default, color));

    public void Shape(UiShape shape, Rect r, Color color, float radius, float thickness)
    {
        switch (shape)
        {
            case UiShape.Rectangle: Rect(r, color); break;
            case UiShape.RoundedRect: Add(new(UiDrawKind.RoundedRect, current, r.Min, r.Max, default, color, Radius(r, radius))); break;
            case UiShape.Circle: Add(new(UiDrawKind.Ellipse, current, r.Min, r.Max, default, color)); break;
            case UiShape.Ring: Add(new(UiDrawKind.Ring, current, r.Min, r.Max, default, color, 0, thickness)); break;
        }
    }

    public void Outline(UiShape shape, Rect r, Color color, float radius, float thickness)
    {
        switch (shape)
        {
            case UiShape.Rectangle: Add(new(UiDrawKind.RectOutline, current, r.Min, r.Max, default, color, 0, thickness)); break;
            case UiShape.RoundedRect: Add(new(UiDrawKind.RoundedRectOutline, current, r.Min, r.Max, default, color, Radius(r, radius), thickness)); break;
            case UiShape.Circle or UiShape.Ring: Add(new(UiDrawKind.Ring, current, r.Min, r.Max, default, color, 0, thickness)); break;
        }
    }

    static float Radius(Rect r, float radius) => MathF.Min(radius > 0 ? radius : MathF.Min(r.Width, r.Height) / 3, MathF.Min(r.Width, r.Height) / 2);

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Add(new(UiDrawKind.Line, current, a, b, default, color, 0, thickness));
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(new(UiDrawKind.Triangle, current, a, b, c, color));
    public void Ellipse(Vector2 center, float radius, Color color) => Add(new(UiDrawKind.Ellipse, current, center - new Vector2(radius), center + new Vector2(radius), default, color));
    public void Ring(Vector2 center, float radius, float thickness, Color color) => Add(new(UiDrawKind.Ring, current, center - new Vector2(radius), center + new Vector2(radius), default, color, 0, thickness));

    public void Texture(Rect r, Sprite sprite, Color color, bool preserveAspect = false) =>
        Add(new(UiDrawKind.Texture, current, r.Min, r.Max, new Vector2(preserveAspect ? 1 : 0, 0), color, Sprite: sprite));

    /// <summary>A single line of text with its upper-left corner at <paramref name="topLeft"/>.</summary>
    public void Text(string text, string font, float size, Vector2 topLeft, Color color) =>
        Add(new(UiDrawKind.Text, current, topLeft, default, default, color, Text: text, Font: font, FontSize: size));

    /// <summary>An icon by name inside a square; unknown names draw a question mark box.</summary>
    public void Icon(string name, Rect box, Color color) => UiIcons.Draw(this, name, box, color);
}
