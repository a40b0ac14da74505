using System.Numerics;

namespace Brumlo.Game;

/// <summary>The arithmetic both virtual sticks share. Screen pixels, origin lower left, y up.</summary>
public static class StickMath
{
    /// <summary>Per-axis dead zone; with <paramref name="normalize"/> the rest is stretched back to 0..1.</summary>
    public static float deadZone(float value, float zone, bool normalize)
    {
        float a = MathF.Abs(value);
        if (a < zone) return 0f;
        if (!normalize) return value;
        return MathF.Sign(value) * (a - zone) / (1f - zone);
    }

    public static Vector2 deadZone(Vector2 value, Vector2 zone, bool normalize) =>
        new(deadZone(value.X, zone.X, normalize), deadZone(value.Y, zone.Y, normalize));

    /// <summary>
    /// Knob corner for a finger at <paramref name="touch"/>: follows the finger inside the circle of
    /// radius half the picture around the rest centre, and stays on that circle outside it.
    /// </summary>
    public static Vector2 knobCorner(Vector2 touch, Vector2 offset, Vector2 centre, Vector2 min, Vector2 max)
    {
        var p = touch - offset;
        var c = Vector2.Clamp(p, min, max);
        var v = new Vector2((c.X + offset.X - centre.X) / offset.X, (c.Y + offset.Y - centre.Y) / offset.Y);
        if (v.Length() > 1f)
        {
            float a = MathF.Atan2(p.Y + offset.Y - centre.Y, p.X + offset.X - centre.X);
            p = new Vector2(offset.X * MathF.Cos(a) - offset.X + centre.X, offset.Y * MathF.Sin(a) - offset.Y + centre.Y);
        }
        return Vector2.Clamp(p, min, max);
    }

    /// <summary>The stick's output for a knob corner: −1..1 on each axis around the rest centre.</summary>
    public static Vector2 output(Vector2 corner, Vector2 offset, Vector2 centre) =>
        new((corner.X + offset.X - centre.X) / offset.X, (corner.Y + offset.Y - centre.Y) / offset.Y);

    /// <summary>Whether a point may latch the movement stick (the lower-left part of the screen).</summary>
    public static bool inMoveRegion(Vector2 p, float screenW, float screenH, Vector2 size) =>
        p.X <= screenW / 3.5f + size.X / 2f && p.Y <= screenH / 2f + size.Y / 2f;

    /// <summary>Whether a point may latch the camera stick (the upper-right part of the screen).</summary>
    public static bool inCamRegion(Vector2 p, int screenW, int screenH, Vector2 size) =>
        p.X >= screenW - screenH / 4 - size.X / 2f && p.Y >= 3 * (screenH / 4) - size.Y / 2f;
}
