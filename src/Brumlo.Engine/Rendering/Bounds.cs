/*
 * Stores a box as its centre and half-size, and works out the corners from those two fields on
 * each read, so there is no cached corner to keep in step. Encapsulate changes the box in place,
 * while Transformed returns a new one. Graphics moves mesh bounds into world space with
 * Transformed, tests them against the view and merges them into the box around the stage.
 */
using System.Numerics;

namespace Brumlo.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>
    /// Extents is half the size. A default box is a point at the origin, so start from a first real
    /// box before growing, as BuildList does.
    /// </summary>
    public Vector3 Center, Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    /// <summary>
    /// Needs min &lt;= max on each axis; otherwise Extents turns negative.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>Grows the box to hold the point.</summary>
    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before Center changes, since Min and Max depend on it. On one
        // axis, -1..1 grown to 3 gives centre 1, extent 2.
        var min = Vector3.Min(Min, p); var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);
    /// <summary>
    /// Boxes that only touch count as intersecting.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>The box around this local box after a transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Absolute matrix entries add up each axis's largest reach, so rotation cannot cancel it:
        // unit extents turned 45° about Y reach about 1.414 along X and Z.
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 Origin { get; } = origin;
    /// <summary>
    /// Unit length makes GetPoint's distance a world distance; a zero direction gives NaN.
    /// </summary>
    public Vector3 Direction { get; } = Vector3.Normalize(direction);
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
