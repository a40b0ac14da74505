/*
 * Turns an icon name into a handful of filled shapes appended to a draw list. Draw aims the list's
 * reusable pen at a box and colour, looks the name up in a table of painter functions and runs the
 * one it finds, or draws a fallback picture. Painters work in unit coordinates; the pen converts
 * these to the element's space and calls the list's own shape methods, which record the current
 * transform and source. Shapes within an icon are added back to front, so later ones cover earlier
 * ones.
 */
using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// Icons drawn from simple shapes, so buttons look finished without image files. Each icon is
/// drawn in a unit square (0,0 lower left … 1,1 upper right) mapped onto the box it is given.
/// </summary>
public static class UiIcons
{
    /// <summary>
    /// A painter gets a pen already set for its icon and must not keep it, because the next icon
    /// drawn on the same list changes that same object.
    /// </summary>
    delegate void Painter(Pen p);

    /// <summary>
    /// Keys ignore case, so "arrowleft" finds "arrowLeft", and an entry whose key differs only by
    /// case replaces the earlier one. The painters hold no state, which lets one table serve all
    /// draw lists.
    /// </summary>
    static readonly Dictionary<string, Painter> icons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["play"] = p => p.Tri(0.28f, 0.15f, 0.28f, 0.85f, 0.85f, 0.5f),
        ["pause"] = p => { p.Box(0.22f, 0.15f, 0.42f, 0.85f); p.Box(0.58f, 0.15f, 0.78f, 0.85f); },
        ["stop"] = p => p.Box(0.2f, 0.2f, 0.8f, 0.8f),
        ["home"] = p => { p.Tri(0.08f, 0.5f, 0.92f, 0.5f, 0.5f, 0.9f); p.Box(0.2f, 0.1f, 0.8f, 0.52f); },
        ["retry"] = p => { p.Arc(0.5f, 0.5f, 0.32f, 40, 330, 0.11f); p.Tri(0.62f, 0.52f, 0.95f, 0.52f, 0.79f, 0.82f); },
        ["back"] = p => { p.Tri(0.1f, 0.5f, 0.5f, 0.85f, 0.5f, 0.15f); p.Box(0.45f, 0.38f, 0.9f, 0.62f); },
        ["next"] = p => { p.Tri(0.9f, 0.5f, 0.5f, 0.15f, 0.5f, 0.85f); p.Box(0.1f, 0.38f, 0.55f, 0.62f); },
        ["arrowLeft"] = p => p.Tri(0.25f, 0.5f, 0.75f, 0.9f, 0.75f, 0.1f),
        ["arrowRight"] = p => p.Tri(0.75f, 0.5f, 0.25f, 0.1f, 0.25f, 0.9f),
        ["arrowUp"] = p => p.Tri(0.5f, 0.8f, 0.1f, 0.3f, 0.9f, 0.3f),
        ["arrowDown"] = p => p.Tri(0.5f, 0.2f, 0.9f, 0.7f, 0.1f, 0.7f),
        ["close"] = p => { p.Line(0.2f, 0.2f, 0.8f, 0.8f, 0.13f); p.Line(0.2f, 0.8f, 0.8f, 0.2f, 0.13f); },
        ["check"] = p => { p.Line(0.15f, 0.5f, 0.4f, 0.25f, 0.13f); p.Line(0.4f, 0.25f, 0.87f, 0.75f, 0.13f); },
        ["plus"] = p => { p.Box(0.42f, 0.15f, 0.58f, 0.85f); p.Box(0.15f, 0.42f, 0.85f, 0.58f); },
        ["minus"] = p => p.Box(0.15f, 0.42f, 0.85f, 0.58f),
        ["menu"] = p => { p.Box(0.15f, 0.2f, 0.85f, 0.32f); p.Box(0.15f, 0.44f, 0.85f, 0.56f); p.Box(0.15f, 0.68f, 0.85f, 0.8f); },
        ["fire"] = p => { p.Ring(0.5f, 0.5f, 0.3f, 0.08f); p.Dot(0.5f, 0.5f, 0.09f); p.Box(0.47f, 0.0f, 0.53f, 0.25f); p.Box(0.47f, 0.75f, 0.53f, 1f); p.Box(0f, 0.47f, 0.25f, 0.53f); p.Box(0.75f, 0.47f, 1f, 0.53f); },
        ["target"] = p => { p.Ring(0.5f, 0.5f, 0.4f, 0.06f); p.Ring(0.5f, 0.5f, 0.16f, 0.06f); p.Box(0.48f, 0.1f, 0.52f, 0.9f); p.Box(0.1f, 0.48f, 0.9f, 0.52f); },
        ["jump"] = p => { p.Line(0.15f, 0.35f, 0.5f, 0.65f, 0.12f); p.Line(0.5f, 0.65f, 0.85f, 0.35f, 0.12f); p.Line(0.15f, 0.6f, 0.5f, 0.9f, 0.12f); p.Line(0.5f, 0.9f, 0.85f, 0.6f, 0.12f); p.Box(0.2f, 0.08f, 0.8f, 0.18f); },
        ["weapon"] = p => { p.Box(0.08f, 0.52f, 0.92f, 0.72f); p.Box(0.14f, 0.2f, 0.34f, 0.56f); p.Box(0.5f, 0.38f, 0.58f, 0.54f); p.Box(0.8f, 0.72f, 0.86f, 0.8f); },
        ["suction"] = p => { p.Ring(0.5f, 0.5f, 0.38f, 0.07f); p.Arc(0.5f, 0.5f, 0.22f, 0, 270, 0.07f); p.Dot(0.5f, 0.5f, 0.07f); },
        ["clock"] = p => { p.Ring(0.5f, 0.5f, 0.38f, 0.08f); p.Line(0.5f, 0.5f, 0.5f, 0.76f, 0.08f); p.Line(0.5f, 0.5f, 0.68f, 0.4f, 0.08f); },
        ["lock"] = p => { p.Arc(0.5f, 0.55f, 0.2f, 0, 180, 0.08f); p.Box(0.46f - 0.24f, 0.55f, 0.3f, 0.62f); p.Box(0.7f, 0.55f, 0.78f, 0.62f); p.Box(0.2f, 0.1f, 0.8f, 0.58f); },
        ["key"] = p => { p.Ring(0.3f, 0.6f, 0.17f, 0.08f); p.Box(0.44f, 0.56f, 0.92f, 0.64f); p.Box(0.76f, 0.42f, 0.83f, 0.6f); p.Box(0.86f, 0.46f, 0.92f, 0.6f); },
        ["battery"] = p => { p.Frame(0.1f, 0.28f, 0.8f, 0.72f, 0.07f); p.Box(0.8f, 0.42f, 0.9f, 0.58f); p.Box(0.22f, 0.38f, 0.6f, 0.62f); },
        ["coin"] = p => { p.Ring(0.5f, 0.5f, 0.4f, 0.08f); p.Box(0.44f, 0.28f, 0.56f, 0.72f); },
        ["star"] = p => p.Star(0.5f, 0.52f, 0.45f, 0.19f),
        ["heart"] = p => { p.Dot(0.33f, 0.62f, 0.2f); p.Dot(0.67f, 0.62f, 0.2f); p.Tri(0.14f, 0.56f, 0.86f, 0.56f, 0.5f, 0.12f); },
        ["power"] = p => { p.Arc(0.5f, 0.45f, 0.32f, 120, 420, 0.1f); p.Box(0.44f, 0.45f, 0.56f, 0.92f); },
        ["sound"] = p => { p.Box(0.12f, 0.38f, 0.3f, 0.62f); p.Tri(0.3f, 0.5f, 0.55f, 0.85f, 0.55f, 0.15f); p.Arc(0.55f, 0.5f, 0.2f, -50, 50, 0.06f); p.Arc(0.55f, 0.5f, 0.34f, -50, 50, 0.06f); },
        ["share"] = p => { p.Dot(0.25f, 0.5f, 0.1f); p.Dot(0.75f, 0.78f, 0.1f); p.Dot(0.75f, 0.22f, 0.1f); p.Line(0.25f, 0.5f, 0.75f, 0.78f, 0.06f); p.Line(0.25f, 0.5f, 0.75f, 0.22f, 0.06f); },
        ["cart"] = p => { p.Line(0.08f, 0.8f, 0.22f, 0.8f, 0.07f); p.Line(0.22f, 0.8f, 0.32f, 0.35f, 0.07f); p.Box(0.3f, 0.35f, 0.85f, 0.62f); p.Dot(0.38f, 0.2f, 0.07f); p.Dot(0.78f, 0.2f, 0.07f); },
        ["info"] = p => { p.Ring(0.5f, 0.5f, 0.42f, 0.07f); p.Box(0.45f, 0.22f, 0.55f, 0.58f); p.Dot(0.5f, 0.72f, 0.06f); },
        ["gear"] = p => { for (int i = 0; i < 8; i++) { float a = i * MathF.PI / 4; p.Line(0.5f + 0.2f * MathF.Cos(a), 0.5f + 0.2f * MathF.Sin(a), 0.5f + 0.44f * MathF.Cos(a), 0.5f + 0.44f * MathF.Sin(a), 0.14f); } p.Ring(0.5f, 0.5f, 0.26f, 0.1f); },
    };

    /// <summary>
    /// Gives the names as spelled in the table; the dictionary promises no particular order.
    /// </summary>
    public static IEnumerable<string> Names => icons.Keys;
    public static bool Exists(string name) => icons.ContainsKey(name);

    /// <summary>
    /// The shapes go through the list's Add, so a colour with alpha of 0.001 or less leaves nothing
    /// in the list.
    /// </summary>
    internal static void Draw(UiDrawList list, string name, Rect box, Color color)
    {
        // One pen per list, set for each icon: a hud draws a dozen icons a frame.
        var pen = (list.iconPen ??= new Pen()).Set(list, box, color);
        // The pen is set before the lookup because the fallback for an unknown name draws with it
        // too.
        if (icons.TryGetValue(name, out var paint)) paint(pen);
        else { pen.Frame(0.1f, 0.1f, 0.9f, 0.9f, 0.08f); pen.Dot(0.5f, 0.3f, 0.07f); pen.Box(0.45f, 0.42f, 0.55f, 0.75f); }
    }

    internal sealed class Pen
    {
        /// <summary>
        /// Unset until Set runs, so no shape method may be called on a fresh pen.
        /// </summary>
        UiDrawList list = null!;
        Rect box;
        Color color;

        public Pen Set(UiDrawList l, Rect b, Color c) { list = l; box = b; color = c; return this; }

        /// <summary>
        /// Scales each axis by its own side, so positions stretch with the box: in a 40 by 20 box
        /// at (10, 20), the point (0.5, 0.5) becomes (30, 30).
        /// </summary>
        Vector2 P(float x, float y) => new(box.X + x * box.Width, box.Y + y * box.Height);
        /// <summary>
        /// Scales radii and stroke widths by the shorter side, which keeps dots and rings round in
        /// an oblong box: 0.1 in a 40 by 20 box gives 2.
        /// </summary>
        float S(float v) => v * MathF.Min(box.Width, box.Height);

        public void Box(float x0, float y0, float x1, float y1) =>
            list.Rect(Rect.FromMinMax(P(x0, y0), P(x1, y1)), color);
        public void Tri(float ax, float ay, float bx, float by, float cx, float cy) => list.Triangle(P(ax, ay), P(bx, by), P(cx, cy), color);
        public void Line(float ax, float ay, float bx, float by, float w) => list.Line(P(ax, ay), P(bx, by), S(w), color);
        public void Dot(float x, float y, float r) => list.Ellipse(P(x, y), S(r), color);
        public void Ring(float x, float y, float r, float w) => list.Ring(P(x, y), S(r), S(w), color);

        /// <summary>
        /// The four bars lie inside the given rectangle. Their thickness goes through P rather than
        /// S, so in a 40 by 20 box a w of 0.1 makes the side bars 4 wide and the top and bottom
        /// bars 2 high.
        /// </summary>
        public void Frame(float x0, float y0, float x1, float y1, float w)
        {
            Box(x0, y0, x1, y0 + w); Box(x0, y1 - w, x1, y1); Box(x0, y0, x0 + w, y1); Box(x1 - w, y0, x1, y1);
        }

        /// <summary>
        /// Angles run counterclockwise from the right, as y points up, and may pass 360: "power"
        /// goes from 120 to 420, leaving a gap from 60 to 120 at the top for its bar. The curve is
        /// made of straight strokes whose ends go through P, so unlike Ring it stretches with an
        /// oblong box.
        /// </summary>
        public void Arc(float x, float y, float r, float fromDeg, float toDeg, float w)
        {
            // About one stroke per 15 degrees, with at least four: 40 to 330 spans 290 degrees and
            // gives 19.
            int n = Math.Max(4, (int)(MathF.Abs(toDeg - fromDeg) / 15));
            for (int i = 0; i < n; i++)
            {
                // The end angle uses the same formula with i + 1, so each stroke ends where the
                // next begins. The signed span also lets an arc run backwards.
                float a0 = (fromDeg + (toDeg - fromDeg) * i / n) * MathF.PI / 180, a1 = (fromDeg + (toDeg - fromDeg) * (i + 1) / n) * MathF.PI / 180;
                Line(x + r * MathF.Cos(a0), y + r * MathF.Sin(a0), x + r * MathF.Cos(a1), y + r * MathF.Sin(a1), w);
            }
        }

        public void Star(float x, float y, float r, float inner)
        {
            for (int i = 0; i < 5; i++)
            {
                // Tips are 72 degrees apart, starting straight up; the notches on either side of a
                // tip lie 36 degrees away at the inner radius. For i = 0 the tip is at 90 degrees
                // and the notches at 126 and 54.
                float a = MathF.PI / 2 + i * 2 * MathF.PI / 5, l = a + MathF.PI / 5, rr = a - MathF.PI / 5;
                Tri(x + r * MathF.Cos(a), y + r * MathF.Sin(a), x + inner * MathF.Cos(rr), y + inner * MathF.Sin(rr), x + inner * MathF.Cos(l), y + inner * MathF.Sin(l));
                // Fills the wedge between the centre and the two notches; the five wedges together
                // close the middle that the tip triangles leave open.
                Tri(x, y, x + inner * MathF.Cos(l), y + inner * MathF.Sin(l), x + inner * MathF.Cos(rr), y + inner * MathF.Sin(rr));
            }
        }
    }
}
