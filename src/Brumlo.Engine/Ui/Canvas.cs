using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// The root of an interface drawn over the cameras. Its size follows the window: a reference
/// resolution scaled by height (by default), so the layout looks the same at any window size and
/// is drawn sharp at the window's pixels. Canvases draw in order of <see cref="SortOrder"/>, then in
/// hierarchy order; a canvas inside another one draws as its own layer with its own order (the
/// fade panel's canvas uses a high one to cover everything).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 scales by width, 1 by height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight = 1f;
    public int SortOrder;

    /// <summary>Canvas units per screen pixel at the current window size.</summary>
    public float ScaleFactor(Vector2 screen)
    {
        float w = MathF.Log2(screen.X / ReferenceResolution.X), h = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0, 1));
    }

    /// <summary>The scale factor at the world's current screen size.</summary>
    public float Scale => World == null ? 1f : ScaleFactor(World.Ui.ScreenSize);

    protected internal override void OnAttach() => World!.Ui.Register(this);
    protected internal override void OnDetach() => World?.Ui.Unregister(this);
}
