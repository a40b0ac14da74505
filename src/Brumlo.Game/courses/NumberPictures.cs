using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Pictures of the number blocks, drawn in code: a light rounded card with a thick seven-segment
/// digit (or a question mark for a hidden number), clear around the card so the block's own
/// colour frames it.
/// </summary>
public static class NumberPictures
{
    const int Size = 128;
    static readonly Color Card = new(0.99f, 0.97f, 0.9f, 1f);
    static readonly Color Ink = new(0.16f, 0.2f, 0.3f, 1f);
    static readonly Color Hidden = new(0.55f, 0.6f, 0.68f, 1f);

    // Segment ends in a 0..1 square, y up: a top, b top right, c bottom right, d bottom,
    // e bottom left, f top left, g middle.
    const float L = 0.34f, R = 0.66f, T = 0.78f, M = 0.5f, B = 0.22f;
    static readonly (Vector2 a, Vector2 b)[] segments =
    [
        (new(L, T), new(R, T)), (new(R, T), new(R, M)), (new(R, M), new(R, B)), (new(L, B), new(R, B)),
        (new(L, M), new(L, B)), (new(L, T), new(L, M)), (new(L, M), new(R, M)),
    ];
    static readonly string[] lit = ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];

    static readonly Dictionary<int, Texture2D> made = new();

    /// <summary>The picture of the number <paramref name="n"/> (0 to 9).</summary>
    public static Texture2D Digit(int n)
    {
        lock (made)
        {
            if (made.TryGetValue(n, out var t)) return t;
            var strokes = lit[n].Select(ch => segments[ch - 'a']).ToArray();
            // A one gets its lone stroke in the middle.
            if (n == 1) strokes = [(new(M, T), new(M, M)), (new(M, M), new(M, B))];
            return made[n] = Draw($"number{n}", strokes, null, Ink);
        }
    }

    /// <summary>The picture of a hidden number: a question mark.</summary>
    public static Texture2D Blank()
    {
        lock (made)
        {
            if (made.TryGetValue(-1, out var t)) return t;
            (Vector2, Vector2)[] strokes =
            [
                (new(L, T), new(R, T)), (new(R, T), new(R, M + 0.06f)), (new(R, M + 0.06f), new(M, M + 0.06f)),
                (new(M, M + 0.06f), new(M, 0.38f)),
            ];
            return made[-1] = Draw("numberBlank", strokes, new Vector2(M, B), Hidden);
        }
    }

    static Texture2D Draw(string name, (Vector2 a, Vector2 b)[] strokes, Vector2? dot, Color ink)
    {
        var tex = new Texture2D(Size, Size) { Name = name, Wrap = TextureWrap.Clamp };
        const float half = 0.06f, px = 1f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // A cube's front face (seen from +z) shows row 0 at its bottom and the columns
                // right to left, so the glyph is drawn that way round to read upright there.
                var p = new Vector2(1f - (x + 0.5f) * px, (y + 0.5f) * px);
                float card = RoundedBox(p - new Vector2(0.5f), new Vector2(0.4f), 0.1f);
                float glyph = float.MaxValue;
                foreach (var (a, b) in strokes) glyph = MathF.Min(glyph, Segment(p, a, b) - half);
                if (dot is { } d) glyph = MathF.Min(glyph, Vector2.Distance(p, d) - half * 1.2f);
                float cardA = Coverage(card, px), inkA = Coverage(glyph, px);
                var c = Color.Lerp(Card, ink, inkA);
                tex.SetPixel(x, y, new Color(c.R, c.G, c.B, cardA));
            }
        tex.Apply();
        return tex;
    }

    static float Coverage(float distance, float px) => Math.Clamp(0.5f - distance / (1.5f * px), 0f, 1f);

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }
}
