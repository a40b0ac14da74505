using System.Numerics;

namespace Brumlo.Engine.Ui;

/// <summary>An axis-aligned rectangle: (X, Y) is its lower-left corner when y points up.</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    public float X = x, Y = y, Width = width, Height = height;

    public Vector2 Min { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}, {Height:0.##})";
}

/// <summary>Colours as (r, g, b, a) in 0 … 1.</summary>
public static class UiColor
{
    public static readonly Vector4 White = new(1, 1, 1, 1), Black = new(0, 0, 0, 1), Clear = new(0, 0, 0, 0);

    public static Vector4 Rgba(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static Vector4 Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8) || !uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out uint v))
            throw new FormatException($"colour '{hex}' is not #rrggbb or #rrggbbaa");
        if (h.Length == 6) v = (v << 8) | 0xFF;
        return new((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static Vector4 WithAlpha(this Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
}
