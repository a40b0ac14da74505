using System.Numerics;

namespace Brumlo.Engine;

/// <summary>Something the interface draws in its object's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Hidden when false (the object stays active).</summary>
    public bool Enabled = true;
    /// <summary>Takes part in hit tests and the interface ray cast.</summary>
    public bool RaycastTarget = true;

    public float Alpha { get => Color.A; set => Color.A = value; }

    /// <summary>Adds what to draw, in the element's own space (origin at the pivot).</summary>
    internal abstract void Draw(UiDrawList list, Rect rect, Color tint);
}

/// <summary>Procedural shapes an image or a screen picture can draw without an image file.</summary>
public enum UiShape { Rectangle, RoundedRect, Circle, Ring, None }

/// <summary>A part of a texture. A sprite made by <see cref="Whole"/> covers the whole texture with its pivot at the lower-left corner.</summary>
public sealed class Sprite
{
    /// <summary>The texture: a file or recipe named by path in data, or one made at run time (a captured picture).</summary>
    public Texture? Texture;
    /// <summary>Region in texture pixels from the lower-left corner; empty means the whole texture.</summary>
    public Rect Region;
    public Vector2 Pivot;

    public static Sprite Whole(Texture texture) => new() { Texture = texture };
}

/// <summary>An image: a colour with alpha over a sprite, a procedural shape, and an optional icon drawn by name.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    /// <summary>The shape drawn when there is no sprite.</summary>
    public UiShape Shape = UiShape.Rectangle;
    /// <summary>Corner radius of a rounded rectangle in canvas units; 0 means a third of the shorter side.</summary>
    public float CornerRadius;
    /// <summary>Line width of a ring, or of the outline.</summary>
    public float Thickness = 6;
    public Color OutlineColor = Color.Clear;
    /// <summary>Icon drawn on top, by name (see <see cref="UiIcons.Names"/>), sized to <see cref="IconScale"/> of the shorter side.</summary>
    public string? Icon;
    public Color IconColor = Color.White;
    public float IconScale = 0.6f;
    /// <summary>Horizontal fill from the left, 0 … 1 (bars).</summary>
    public float FillAmount = 1f;
    public bool PreserveAspect;

    internal override void Draw(UiDrawList list, Rect rect, Color tint)
    {
        var r = rect;
        if (FillAmount < 1f) r.Width *= Math.Clamp(FillAmount, 0f, 1f);
        var color = Color * tint;
        if (Sprite != null) list.Texture(r, Sprite, color, PreserveAspect);
        else list.Shape(Shape, r, color, CornerRadius, Thickness);
        if (OutlineColor.A > 0 && Shape != UiShape.None && Sprite == null)
            list.Outline(Shape, rect, OutlineColor * tint, CornerRadius, Thickness);
        if (!string.IsNullOrEmpty(Icon))
        {
            float s = MathF.Min(rect.Width, rect.Height) * IconScale;
            var c = rect.Center;
            list.Icon(Icon, new Rect(c.X - s / 2, c.Y - s / 2, s, s), IconColor * tint);
        }
    }
}

/// <summary>How text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label: font, size, colour, alignment, wrapping and line breaks; English and Japanese.</summary>
public sealed class Label : Graphic
{
    public string Text = "";
    /// <summary>"regular", "bold", or a font file relative to assets/.</summary>
    public string Font = "regular";
    /// <summary>Size in canvas units (the height of a line's em box).</summary>
    public float FontSize = 28;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines at the rectangle's width (between words, or between Japanese characters).</summary>
    public bool Wrap = true;
    public float LineSpacing = 1f;
    /// <summary>A drop shadow behind the text; transparent means none.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(2, -2);

    public Label() => RaycastTarget = false;

    internal override void Draw(UiDrawList list, Rect rect, Color tint)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var k = laidOut ??= new LaidOut();
        if (!k.Fits(this, rect, list)) k.LayOut(this, rect, list);
        var lines = k.Lines;
        if (k.Prompts is { } pt)
        {
            if (ShadowColor.A > 0)
                foreach (var l in lines) pt.DrawLine(list, l.Text, Font, FontSize, l.TopLeft + ShadowOffset, ShadowColor * tint, wordsOnly: true);
            foreach (var l in lines) pt.DrawLine(list, l.Text, Font, FontSize, l.TopLeft, Color * tint);
            return;
        }
        if (ShadowColor.A > 0)
            foreach (var l in lines) list.Text(l.Text, Font, FontSize, l.TopLeft + ShadowOffset, ShadowColor * tint);
        foreach (var l in lines) list.Text(l.Text, Font, FontSize, l.TopLeft, Color * tint);
    }

    // The lines as last laid out and what they were laid out from: measuring and breaking a text
    // (and finding its prompts) is done again only when one of those changes, not every frame.
    LaidOut? laidOut;

    sealed class LaidOut
    {
        string text = "", font = "";
        float size, spacing;
        Rect rect;
        TextAnchor align;
        bool wrap, braces, pad;
        ITextMeasurer? measurer;
        InputBindings? bindings;
        ButtonPrompts? painter;
        int bindingsVersion, painterVersion;
        PromptText? own;
        public List<TextLine> Lines = new();
        /// <summary>The text's prompts, or null when it shows none.</summary>
        public PromptText? Prompts;

        public bool Fits(Label l, Rect r, UiDrawList list) =>
            l.Text == text && l.Font == font && l.FontSize == size && l.LineSpacing == spacing && r.Equals(rect) && l.Alignment == align
            && l.Wrap == wrap && ReferenceEquals(list.Measurer, measurer)
            // Prompts follow the bindings, the device last used and the key caps' captions.
            && (!braces || ReferenceEquals(list.Bindings, bindings) && list.PadPrompts == pad && ReferenceEquals(list.Prompts, painter)
                && (bindings?.Version ?? 0) == bindingsVersion && painter!.Version == painterVersion);

        public void LayOut(Label l, Rect r, UiDrawList list)
        {
            text = l.Text; font = l.Font; size = l.FontSize; spacing = l.LineSpacing; rect = r; align = l.Alignment; wrap = l.Wrap;
            measurer = list.Measurer;
            braces = text.Contains('{');
            bindings = list.Bindings; pad = list.PadPrompts; painter = list.Prompts;
            bindingsVersion = bindings?.Version ?? 0; painterVersion = painter.Version;
            Prompts = null;
            if (braces && bindings != null && (own ??= new PromptText()).Prepare(text, bindings, pad, painter) is { } prepared)
            {
                Prompts = own;
                Lines = TextLayout.Layout(prepared, font, size, r, align, wrap, spacing, own.Measurer(measurer));
            }
            else Lines = TextLayout.Layout(text, font, size, r, align, wrap, spacing, measurer);
        }
    }
}
