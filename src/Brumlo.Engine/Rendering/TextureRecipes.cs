using System.Collections.Concurrent;
using System.Numerics;

namespace Brumlo.Engine;

public enum TextureKind { Solid, WoodGrain, Tiles, Wallpaper, Fabric, Marks, Checker, Glow, Vignette, Clouds, Carpet, Bricks }

/// <summary>How to make a procedural texture; scene data writes these fields by name.</summary>
public sealed class TextureRecipe
{
    public TextureKind Kind = TextureKind.Solid;
    /// <summary>Main colour (wood, grout-free tile, wallpaper ground, cloth, mark).</summary>
    public Color Color = new(0.75f, 0.55f, 0.35f);
    /// <summary>Second colour (grain, grout, pattern, weave shade, background of marks).</summary>
    public Color Color2 = new(0.55f, 0.36f, 0.2f);
    /// <summary>Pattern repeats across the texture (planks, tiles, stripes, marks).</summary>
    public float Scale = 4f;
    public int Size = 256;
    public int Seed = 1;

    internal string Key => $"{Kind}|{Color}|{Color2}|{Scale}|{Size}|{Seed}";
}

/// <summary>Procedural pictures from recipes, made once per distinct recipe.</summary>
public static class TextureRecipes
{
    static readonly ConcurrentDictionary<string, byte[]> cache = new();

    public static byte[] Make(TextureRecipe r)
    {
        if (r.Size is < 1 or > 4096) throw new ArgumentOutOfRangeException(nameof(r), $"texture size {r.Size} is outside 1..4096");
        // Copies: callers may write into a texture's pixels.
        return (byte[])cache.GetOrAdd(r.Key, _ => Generate(r)).Clone();
    }

    static byte[] Generate(TextureRecipe r)
    {
        int n = r.Size;
        var px = new byte[n * n * 4];
        var rnd = new Random(r.Seed);
        var noise = new ValueNoise(r.Seed);
        // Marks: a few random smudges and scratches.
        var marks = new (Vector2 p, float rad, float a)[Math.Max(1, (int)(r.Scale * 3))];
        for (int i = 0; i < marks.Length; i++)
            marks[i] = (new Vector2(rnd.NextSingle(), rnd.NextSingle()), 0.02f + rnd.NextSingle() * 0.08f, 0.3f + rnd.NextSingle() * 0.7f);
        // Rows are independent: large pictures are made on every core.
        Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = n >= 128 ? -1 : 1 }, y =>
        {
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                Color c = r.Kind switch
                {
                    TextureKind.WoodGrain => Wood(r, noise, u, v, n),
                    TextureKind.Tiles => Tiles(r, noise, u, v, n),
                    TextureKind.Wallpaper => Wallpaper(r, noise, u, v),
                    TextureKind.Fabric => Fabric(r, noise, u, v, n),
                    TextureKind.Marks => Marks(r, marks, u, v),
                    TextureKind.Checker => ((int)(u * r.Scale) + (int)(v * r.Scale)) % 2 == 0 ? r.Color : r.Color2,
                    TextureKind.Glow => Glow(r, u, v),
                    TextureKind.Vignette => Vignette(r, u, v),
                    TextureKind.Clouds => Clouds(r, noise, u, v),
                    TextureKind.Carpet => Carpet(r, noise, u, v, n),
                    TextureKind.Bricks => Bricks(r, noise, u, v, n),
                    _ => r.Color,
                };
                int o = (y * n + x) * 4;
                px[o] = Color.ToByte(c.R); px[o + 1] = Color.ToByte(c.G); px[o + 2] = Color.ToByte(c.B); px[o + 3] = Color.ToByte(c.A);
            }
        });
        return px;
    }

    static Color Wood(TextureRecipe r, ValueNoise nz, float u, float v, int n)
    {
        // Planks side by side across u, two boards along v in each column, their ends staggered
        // from column to column; every board has its own shade and grain. The noise repeats with
        // the picture, so a floor tiled with it shows no break between copies. Seams are grooves
        // about two texels wide (a gap between boards seen up close, gone in the distance), with a
        // faint darkening toward each board's edge rather than a wide dark band.
        int planks = Math.Max(1, (int)MathF.Round(r.Scale));
        float pu = u * planks; int plank = Math.Min(planks - 1, (int)pu); float fu = pu - plank;
        float end1 = Hash(plank, r.Seed + 3), len1 = 0.35f + 0.3f * Hash(plank, r.Seed + 5);
        float along = Frac(v - end1);
        int board = plank * 2 + (along < len1 ? 0 : 1);
        float fv = along < len1 ? along / len1 : (along - len1) / (1f - len1);
        float boardLen = along < len1 ? len1 : 1f - len1;

        float shade = 0.9f + 0.18f * Hash(board, r.Seed);
        float warm = 0.25f * Hash(board, r.Seed + 11);
        float bend = nz.Sample(u * planks * 2f, v * 3f, planks * 2, 3) * 0.7f + fv * boardLen * (Hash(board, r.Seed + 13) - 0.5f) * 2f + Hash(board, r.Seed + 7) * 4f;
        float lines = 0.5f + 0.5f * MathF.Sin((fu * 4f + bend) * MathF.PI * 2f);
        float fine = nz.Sample(u * 96f, v * 8f, 96, 8);
        float grain = lines * lines * 0.5f + fine * 0.25f + warm;
        var c = Color.Lerp(r.Color, r.Color2, Math.Clamp(grain, 0f, 1f)) * shade;

        // Distances to the board's edges in texels.
        float side = MathF.Min(fu, 1f - fu) * n / planks;
        float endDist = MathF.Min(fv, 1f - fv) * boardLen * n;
        float edge = MathF.Min(side, endDist);
        c *= 0.93f + 0.07f * MathF.Min(1f, edge / 6f);
        float groove = Math.Clamp((edge - 0.5f) / 1.5f, 0f, 1f);
        if (groove < 1f) c = Color.Lerp(r.Color2 * 0.5f, c, groove);
        c.A = 1f;
        return c;
    }

    static Color Tiles(TextureRecipe r, ValueNoise nz, float u, float v, int n)
    {
        float s = Math.Max(1f, r.Scale);
        float tu = u * s, tv = v * s;
        float fu = tu - MathF.Floor(tu), fv = tv - MathF.Floor(tv);
        float grout = 0.04f;
        var tile = r.Color * (0.94f + 0.08f * Hash((int)tu * 31 + (int)tv, r.Seed) + 0.04f * nz.Sample(u * 20f, v * 20f));
        tile.A = 1f;
        return fu < grout || fv < grout ? r.Color2 : tile;
    }

    static Color Wallpaper(TextureRecipe r, ValueNoise nz, float u, float v)
    {
        float s = Math.Max(1f, r.Scale);
        float stripe = 0.5f + 0.5f * MathF.Cos(u * s * MathF.PI * 2f);
        float dots = MathF.Max(0f, 1f - Vector2.Distance(new(Frac(u * s * 2f), Frac(v * s * 2f)), new(0.5f, 0.5f)) * 6f);
        var c = Color.Lerp(r.Color, r.Color2, stripe * 0.25f + dots * 0.5f);
        c *= 0.97f + 0.03f * nz.Sample(u * 40f, v * 40f);
        c.A = 1f;
        return c;
    }

    static Color Fabric(TextureRecipe r, ValueNoise nz, float u, float v, int n)
    {
        float s = Math.Max(1f, r.Scale) * 16f;
        float warp = 0.5f + 0.5f * MathF.Sin(u * s * MathF.PI * 2f);
        float weft = 0.5f + 0.5f * MathF.Sin(v * s * MathF.PI * 2f);
        bool over = ((int)(u * s) + (int)(v * s)) % 2 == 0;
        float k = over ? warp : weft;
        var c = Color.Lerp(r.Color2, r.Color, 0.55f + 0.45f * k);
        c *= 0.95f + 0.1f * nz.Sample(u * 30f, v * 30f);
        c.A = 1f;
        return c;
    }

    /// <summary>
    /// Soft billows of <see cref="TextureRecipe.Color"/> over <see cref="TextureRecipe.Color2"/>
    /// (fire, smoke, clouds): a few octaves of noise that repeat with the picture, about
    /// <see cref="TextureRecipe.Scale"/> billows across.
    /// </summary>
    static Color Clouds(TextureRecipe r, ValueNoise nz, float u, float v)
    {
        int f = Math.Max(1, (int)MathF.Round(r.Scale));
        float t = 0, w = 0.5f, sum = 0;
        for (int o = 0; o < 4; o++, f *= 2, w *= 0.5f)
        {
            t += w * nz.Sample(u * f + o * 17.3f, v * f + o * 5.1f, f, f);
            sum += w;
        }
        t /= sum;
        t = Math.Clamp((t - 0.3f) / 0.4f, 0f, 1f);
        return Color.Lerp(r.Color2, r.Color, t * t * (3f - 2f * t));
    }

    /// <summary>
    /// Cut pile seen from above: tufts a texel or two across of slightly varied shade, a border of
    /// <see cref="TextureRecipe.Color2"/> round the edge, and a faint pattern of
    /// <see cref="TextureRecipe.Scale"/> diamonds across between two bands.
    /// </summary>
    static Color Carpet(TextureRecipe r, ValueNoise nz, float u, float v, int n)
    {
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        var c = r.Color;
        if (edge < 0.06f) c = r.Color2;
        else if (edge > 0.09f && edge < 0.11f) c = Color.Lerp(r.Color, r.Color2, 0.6f);
        else if (edge >= 0.14f)
        {
            // Diamonds in the field.
            float s = Math.Max(1f, r.Scale);
            float du = MathF.Abs(Frac((u - 0.14f) / 0.72f * s) - 0.5f), dv = MathF.Abs(Frac((v - 0.14f) / 0.72f * s) - 0.5f);
            float d = du + dv;
            if (d is > 0.3f and < 0.36f) c = Color.Lerp(r.Color, r.Color2, 0.45f);
            else if (d < 0.1f) c = Color.Lerp(r.Color, r.Color2, 0.3f);
        }
        // Pile: every tuft its own shade, and a soft mottle over larger patches.
        float tuft = nz.Sample(u * n * 0.6f, v * n * 0.6f, 256, 256);
        float patch = nz.Sample(u * 9f, v * 9f, 9, 9);
        c *= 0.88f + 0.16f * tuft + 0.06f * patch;
        c.A = 1f;
        return c;
    }

    /// <summary>
    /// Brickwork: <see cref="TextureRecipe.Scale"/> courses up the picture, a quarter as many
    /// bricks across each (bricks twice as wide as high on a face twice as high as wide), every
    /// other course shifted by half a brick, each brick its own shade of
    /// <see cref="TextureRecipe.Color"/>, mortar of <see cref="TextureRecipe.Color2"/> between.
    /// </summary>
    static Color Bricks(TextureRecipe r, ValueNoise nz, float u, float v, int n)
    {
        int courses = Math.Max(1, (int)MathF.Round(r.Scale)), across = Math.Max(1, courses / 4);
        float cv = v * courses; int course = Math.Min(courses - 1, (int)cv); float fv = cv - course;
        float cu = u * across + (course % 2) * 0.5f; int brick = (int)MathF.Floor(cu); float fu = cu - brick;
        brick = ((brick % across) + across) % across;
        // Mortar about a texel and a half wide, the same in both directions.
        float joint = 1.5f / n;
        bool mortar = fv * (1f / courses) < joint || (1f - fv) * (1f / courses) < joint * 0.5f
            || fu * (1f / across) < joint || (1f - fu) * (1f / across) < joint * 0.5f;
        if (mortar) { var m = r.Color2 * (0.95f + 0.1f * nz.Sample(u * 64f, v * 64f, 64, 64)); m.A = 1f; return m; }
        var c = r.Color * (0.86f + 0.22f * Hash(course * 131 + brick, r.Seed));
        c *= 0.92f + 0.12f * nz.Sample(u * 48f, v * 48f, 48, 48);
        c.A = 1f;
        return c;
    }

    static Color Marks(TextureRecipe r, (Vector2 p, float rad, float a)[] marks, float u, float v)
    {
        // Transparent ground with soft marks of Color; Color2's alpha gives the ground.
        var c = r.Color2;
        foreach (var (p, rad, a) in marks)
        {
            float d = Vector2.Distance(new(u, v), p) / rad;
            if (d < 1f) c = Color.Lerp(c, r.Color, (1f - d * d) * a);
        }
        return c;
    }

    static Color Glow(TextureRecipe r, float u, float v)
    {
        float d = Vector2.Distance(new(u, v), new(0.5f, 0.5f)) * 2f;
        float a = MathF.Max(0f, 1f - d);
        return r.Color.WithAlpha(r.Color.A * a * a);
    }

    /// <summary>Clear in the middle, darkening toward the edges to <see cref="TextureRecipe.Color"/> in the corners.</summary>
    static Color Vignette(TextureRecipe r, float u, float v)
    {
        float d = Vector2.Distance(new(u, v), new(0.5f, 0.5f)) * 2f / MathF.Sqrt(2f);
        float t = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
        return r.Color.WithAlpha(r.Color.A * t * t * (3f - 2f * t));
    }

    static float Frac(float x) => x - MathF.Floor(x);
    static float Hash(int i, int seed)
    {
        uint h = (uint)(i * 374761393 + seed * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Smooth value noise that tiles every 256 cells.</summary>
    sealed class ValueNoise(int seed)
    {
        public float Sample(float x, float y) => Sample(x, y, 256, 256);

        /// <summary>Noise that repeats every <paramref name="periodX"/> by <paramref name="periodY"/> cells (for pictures that tile).</summary>
        public float Sample(float x, float y, int periodX, int periodY)
        {
            periodX = Math.Max(1, periodX); periodY = Math.Max(1, periodY);
            int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
            float fx = x - xi, fy = y - yi;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            int x0 = Wrap(xi, periodX), x1 = Wrap(xi + 1, periodX), y0 = Wrap(yi, periodY), y1 = Wrap(yi + 1, periodY);
            float a = H(x0, y0), b = H(x1, y0), c = H(x0, y1), d = H(x1, y1);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }
        static int Wrap(int i, int period) => ((i % period) + period) % period;
        float H(int x, int y) => Hash(((x & 255) * 57 + (y & 255) * 131), seed);
    }
}
