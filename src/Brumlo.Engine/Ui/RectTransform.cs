using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// Layout of an interface object inside its parent's rectangle. The anchors are fractions of the
/// parent's rectangle; the pivot a fraction of the own rectangle. The own object's transform gives
/// the rest: <see cref="Transform.LocalPosition"/> (x, y) is the anchored position, the pivot's
/// offset from the anchor point, in canvas units; its rotation and scale turn and scale the
/// rectangle about the pivot. Objects under a canvas without one fill their parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Size beyond the anchors' span: the size itself when both anchors are equal.</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The pivot's offset from the anchor reference point (the transform's local x, y).</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new(value.X, value.Y, p.Z); }
    }

    /// <summary>Anchors and pivot at one point of the parent (0,0 lower left … 1,1 upper right), with a position and size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent, inset by margins (left, bottom, right, top) in canvas units.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(bottom + top));
        AnchoredPosition = new((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>The rectangle in its own space (origin at the pivot), from the last layout.</summary>
    public Rect Rect => World?.Ui.LocalRect(Transform) ?? default;

    /// <summary>The rectangle's corners in screen pixels (lower-left, lower-right, upper-right, upper-left), from the last layout.</summary>
    public Vector2[] ScreenCorners() => World?.Ui.ScreenCorners(Transform) ?? new Vector2[4];

    /// <summary>The smallest screen rectangle around the element, in pixels from the lower-left corner.</summary>
    public Rect ScreenRect()
    {
        var c = ScreenCorners();
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }
}
