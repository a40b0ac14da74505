using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// A picture placed directly in screen pixels: <see cref="PixelRect"/> is (x, y, width, height)
/// with (x, y) its lower-left corner measured from the lower-left corner of the window. The
/// joysticks use these. Drawn over the cameras and under the canvases of sort order 0 and above.
/// </summary>
public sealed class ScreenPicture : Component
{
    public Rect PixelRect = new(0, 0, 100, 100);
    public Color Color = Color.White;
    public bool Enabled = true;
    /// <summary>The picture's image; with none, <see cref="Shape"/> and <see cref="Icon"/> draw it.</summary>
    public Sprite? Sprite;
    public UiShape Shape = UiShape.None;
    public float Thickness = 6;
    public string? Icon;

    /// <summary>It has something to show: a sprite, a shape or an icon.</summary>
    public bool HasImage => Sprite != null || Shape != UiShape.None || !string.IsNullOrEmpty(Icon);

    public float Alpha { get => Color.A; set => Color.A = value; }

    /// <summary>Whether a screen point (pixels from the lower-left corner) lies on the picture.</summary>
    public bool HitTest(Vector2 screen) => PixelRect.Contains(screen);

    internal void Draw(UiDrawList list)
    {
        if (Sprite != null) list.Texture(PixelRect, Sprite, Color);
        else list.Shape(Shape, PixelRect, Color, 0, Thickness);
        if (!string.IsNullOrEmpty(Icon))
        {
            float s = MathF.Min(PixelRect.Width, PixelRect.Height) * 0.6f;
            var c = PixelRect.Center;
            list.Icon(Icon, new Rect(c.X - s / 2, c.Y - s / 2, s, s), Color);
        }
    }

    protected internal override void OnAttach() => World!.Ui.Register(this);
    protected internal override void OnDetach() => World?.Ui.Unregister(this);
}
