using System.Buffers.Binary;

namespace Brumlo.Engine;

/// <summary>Reads which characters an OpenType or TrueType font file has glyphs for (its cmap table).</summary>
public static class FontFile
{
    /// <summary>The code points the font maps to a glyph, in ascending order.</summary>
    public static SortedSet<int> Codepoints(string path) => Codepoints(File.ReadAllBytes(path), path);

    public static SortedSet<int> Codepoints(byte[] font, string name = "font") => new(GlyphIds(font, name).Keys);

    /// <summary>
    /// Horizontal metrics in font units: the em, the ascender and descender (hhea, as rasterisers
    /// size a font by ascender − descender) and every mapped character's advance width.
    /// </summary>
    public static FontMetrics Metrics(string path) => Metrics(File.ReadAllBytes(path), path);

    public static FontMetrics Metrics(byte[] font, string name = "font")
    {
        var d = font.AsSpan();
        int head = Table(d, "head"u8, name), hhea = Table(d, "hhea"u8, name), hmtx = Table(d, "hmtx"u8, name);
        int em = U16(d, head + 18);
        int ascent = (short)U16(d, hhea + 4), descent = (short)U16(d, hhea + 6);
        int longMetrics = U16(d, hhea + 34);
        if (longMetrics == 0) throw new InvalidDataException($"{name}: hhea has no horizontal metrics");
        var advances = new Dictionary<int, int>();
        foreach (var (c, glyph) in GlyphIds(font, name))
            advances[c] = U16(d, hmtx + 4 * Math.Min(glyph, longMetrics - 1));
        return new FontMetrics(em, ascent, descent, advances);
    }

    static int Table(ReadOnlySpan<byte> d, ReadOnlySpan<byte> tag, string name)
    {
        int tables = U16(d, 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (d.Slice(rec, 4).SequenceEqual(tag)) return (int)U32(d, rec + 8);
        }
        throw new InvalidDataException($"{name}: no {System.Text.Encoding.ASCII.GetString(tag)} table");
    }

    /// <summary>Character → glyph index, for every character the font maps to a glyph.</summary>
    static SortedDictionary<int, int> GlyphIds(byte[] font, string name)
    {
        var d = font.AsSpan();
        int cmap = Table(d, "cmap"u8, name);
        int best = -1, bestRank = 0;
        int encodings = U16(d, cmap + 2);
        for (int i = 0; i < encodings; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException($"{name}: no Unicode cmap of format 4 or 12");
        var result = new SortedDictionary<int, int>();
        if (U16(d, best) == 12)
        {
            long groups = U32(d, best + 12);
            for (long g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                uint start = U32(d, at), end = U32(d, at + 4), glyph = U32(d, at + 8);
                for (uint c = start; c <= end; c++) if (glyph + (c - start) != 0) result[(int)c] = (int)(glyph + (c - start));
            }
            return result;
        }
        int segs = U16(d, best + 6) / 2;
        int ends = best + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            short delta = (short)U16(d, deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = U16(d, rangeAt + range + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) result[c] = glyph;
            }
        }
        return result;
    }

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}

/// <summary>A font's horizontal metrics in font units (see <see cref="FontFile.Metrics(byte[], string)"/>).</summary>
public sealed record FontMetrics(int UnitsPerEm, int Ascent, int Descent, IReadOnlyDictionary<int, int> Advances)
{
    /// <summary>Pixels per font unit when the font is baked at <paramref name="pixelHeight"/> (ascender to descender).</summary>
    public float Scale(float pixelHeight) => pixelHeight / (Ascent - Descent);
}
