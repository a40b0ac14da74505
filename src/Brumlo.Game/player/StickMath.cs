using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The arithmetic both virtual sticks share. Screen pixels, origin lower left, y up.</summary>
public static class StickMath
{
    /// <summary>The finger id the desktop keys and the gamepad hold a stick with.</summary>
    public const int KeysFinger = -2;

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

    /// <summary>
    /// A stick shows its picture or does nothing: without one it reports that and switches itself off.
    /// </summary>
    public static bool hasPicture(Behaviour stick, [NotNullWhen(true)] ScreenPicture? gui)
    {
        if (gui != null && gui.HasImage) return true;
        Log.Error("Joystick object requires a valid texture!");
        stick.GameObject.SetActive(false);
        return false;
    }

    /// <summary>
    /// The knob's ranges around its rest picture <paramref name="r"/>: half its size, its centre, and
    /// the bounds of the knob's corner.
    /// </summary>
    public static void ranges(Rect r, out Vector2 offset, out Vector2 centre, out Vector2 min, out Vector2 max)
    {
        offset = new Vector2(r.Width / 2f, r.Height / 2f);
        centre = r.Min + offset;
        min = r.Min - offset;
        max = r.Min + offset;
    }

    /// <summary>Whether a point may latch the movement stick (the lower-left part of the screen).</summary>
    public static bool inMoveRegion(Vector2 p, float screenW, float screenH, Vector2 size) =>
        p.X <= screenW / 3.5f + size.X / 2f && p.Y <= screenH / 2f + size.Y / 2f;

    /// <summary>Whether a point may latch the camera stick (the upper-right part of the screen).</summary>
    public static bool inCamRegion(Vector2 p, int screenW, int screenH, Vector2 size) =>
        p.X >= screenW - screenH / 4 - size.X / 2f && p.Y >= 3 * (screenH / 4) - size.Y / 2f;

    /// <summary>Puts the knob picture's lower-left corner at <paramref name="corner"/>, keeping its size.</summary>
    public static void placeKnob(ScreenPicture gui, Vector2 corner) =>
        gui.PixelRect = new Rect(corner.X, corner.Y, gui.PixelRect.Width, gui.PixelRect.Height);

    /// <summary>
    /// A held finger at <paramref name="touch"/> moves the stick: on a touch pad the output follows it
    /// directly, otherwise the knob does and the output is read from the knob later.
    /// </summary>
    public static void follow(Vector2 touch, bool touchPad, Vector2 fingerDownPos, Rect touchZone, ScreenPicture gui,
        Vector2 offset, Vector2 centre, Vector2 min, Vector2 max, ref Vector2 position)
    {
        if (touchPad)
        {
            var v = (touch - fingerDownPos) / (touchZone.Size / 2f);
            position = Vector2.Clamp(v, -Vector2.One, Vector2.One);
        }
        else placeKnob(gui, knobCorner(touch, offset, centre, min, max));
    }

    /// <summary>
    /// Keys and the gamepad push the stick as a finger would, while no finger holds it. True when they
    /// let go of a stick they held, which the caller then puts back at rest.
    /// </summary>
    public static bool keysPush(Vector2 v, ref int finger, bool touchPad, ScreenPicture gui, Vector2 offset, Vector2 centre, ref Vector2 position)
    {
        if (finger >= 0) return false;
        if (v == Vector2.Zero) return finger == KeysFinger;
        finger = KeysFinger;
        if (touchPad) position = v;
        else placeKnob(gui, centre - offset + v * offset);
        return false;
    }
}
