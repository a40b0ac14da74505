/*
 * Carries colours as four plain floats that arithmetic leaves unclamped, so light above 1 survives
 * until ToByte cuts it to a byte. Parse reads hex text into one 32-bit number and passes its bytes
 * to FromBytes, which divides by 255. The operators work channel by channel and treat alpha like
 * the others.
 */
using System.Globalization;
using System.Numerics;

namespace Brumlo.Engine;

/// <summary>A colour with alpha, each channel a float (0 to 1 for ordinary colours; above 1 for glow).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0),
        Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Yellow = new(1, 0.92f, 0.016f),
        Grey = new(0.5f, 0.5f, 0.5f), Cyan = new(0, 1, 1), Magenta = new(1, 0, 1);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);
    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Channel clamped to 0..1 and scaled to a byte.</summary>
    public static byte ToByte(float c) => (byte)Math.Clamp((int)MathF.Round(c * 255f), 0, 255);
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Holding t to 0..1 means the result never overshoots a or b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Parse(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        // The length is checked as well because TryParse alone would accept shorter numbers such
        // as "FFF".
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8000 becomes
        // FF8000FF, the same layout as eight digits.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: opaque red times 0.5 has alpha 0.5. Use WithAlpha afterwards to keep
    /// it.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    /// <summary>
    /// Exact comparison without tolerance, so colours reached by different arithmetic may differ.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every system.
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
