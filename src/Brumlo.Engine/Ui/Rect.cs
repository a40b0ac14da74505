/*
 * Stores a corner and a size as floats and derives the far corner and centre on each read, for
 * layout, drawing and hit tests.
 */
using System.Numerics;

namespace Brumlo.Engine;

/// <summary>An axis-aligned rectangle: (X, Y) is its lower-left corner when y points up.</summary>
public struct Rect(float x, float y, float width, float height) : IEquatable<Rect>
{
    public float X = x, Y = y, Width = width, Height = height;

    /// <summary>
    /// Setting this moves the rectangle: the size stays, so Max shifts too.
    /// </summary>
    public Vector2 Min { readonly get => new(X, Y); set { X = value.X; Y = value.Y; } }
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size { readonly get => new(Width, Height); set { Width = value.X; Height = value.Y; } }
    public readonly Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// The right and upper edges are outside: X 0 with Width 100 takes 0 but not 100, and a zero
    /// size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Corners are not sorted; a max below min gives a negative size.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// Compares exactly, without tolerance; Label relies on this to decide whether to lay out
    /// again.
    /// </summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}, {Height:0.##})";
}
