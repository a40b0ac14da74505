/*
 * Stores a colour as four floats and converts it to and from hex text and Vector4. The record
 * itself enforces no range: products and scaled colours may leave 0 to 1, and ToHex clamps when it
 * writes. Text holds eight bits a channel, so a colour that passes through ToHex and Parse comes
 * back rounded to the nearest 1/255.
 */
using System.Globalization;
using System.Numerics;

namespace Brumlo.Engine;

/// <summary>A colour: red, green, blue and opacity, each 0 to 1.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour; expected \"#rrggbb\" or \"#rrggbbaa\"");

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#') return false;
        // AllowHexSpecifier admits no sign, white space or "0x" prefix, so such text fails here
        // even when its length fits.
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain a full opacity byte, so one set of shifts unpacks both forms: "#ff8000"
        // becomes 0xff8000ff.
        if (text.Length == 7) v = (v << 8) | 0xff;
        color = new Color((v >> 24 & 0xff) / 255f, (v >> 16 & 0xff) / 255f, (v >> 8 & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between a and b; t = 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>"#rrggbbaa".</summary>
    public readonly string ToHex()
    {
        static int Byte(float x) => (int)MathF.Round(Math.Clamp(x, 0f, 1f) * 255f);
        return $"#{Byte(R):x2}{Byte(G):x2}{Byte(B):x2}{Byte(A):x2}";
    }
}
