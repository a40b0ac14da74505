using System.Numerics;

namespace Brumlo.Engine;

/// <summary>A box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { if (size != value) { size = value; Refresh(); } } }

    internal override ShapeKind Kind => ShapeKind.Box;
    internal override Vector3 ScaledDims(Vector3 s) => Vector3.Max(Vector3.Abs(size * s), new Vector3(J.MinDim));
    void Refresh() { if (owner?.World is { } w) w.Physics.Refresh(this); }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { if (radius != value) { radius = value; Refresh(); } } }

    internal override ShapeKind Kind => ShapeKind.Sphere;
    internal override Vector3 ScaledDims(Vector3 s) => new(MathF.Max(J.MinDim, MathF.Abs(radius) * MaxAbs(s)), 0f, 0f);
    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    void Refresh() { if (owner?.World is { } w) w.Physics.Refresh(this); }
}

/// <summary>A shape with a round cross-section along one local axis (0 = X, 1 = Y, 2 = Z).</summary>
public abstract class AxialCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public float Radius { get => radius; set { if (radius != value) { radius = value; Refresh(); } } }
    /// <summary>Full height along <see cref="Direction"/> (for a capsule, including the caps).</summary>
    public float Height { get => height; set { if (height != value) { height = value; Refresh(); } } }
    /// <summary>Local axis of the shape: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (X), 1 (Y) or 2 (Z)");
            if (direction != value) { direction = value; Refresh(); }
        }
    }

    internal override Quaternion LocalAxes => J.AxisAlign(direction);
    internal override Vector3 ScaledDims(Vector3 s)
    {
        var a = Vector3.Abs(s);
        float along = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        float across = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        return new Vector3(MathF.Max(J.MinDim, MathF.Abs(radius) * across), MathF.Max(J.MinDim, MathF.Abs(height) * along), 0f);
    }
    void Refresh() { if (owner?.World is { } w) w.Physics.Refresh(this); }
}

/// <summary>A capsule: a cylinder of <see cref="AxialCollider.Radius"/> with half-sphere caps, <see cref="AxialCollider.Height"/> long in all.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    internal override ShapeKind Kind => ShapeKind.Capsule;
}

/// <summary>A solid cylinder along <see cref="AxialCollider.Direction"/>.</summary>
public sealed class CylinderCollider : AxialCollider
{
    internal override ShapeKind Kind => ShapeKind.Cylinder;
}

/// <summary>
/// The convex hull of a set of local-space vertices (a mesh's vertices; interior points and
/// duplicates are allowed, large sets are sampled down).
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[]? vertices;
    internal int verticesVersion;

    /// <summary>Local-space points; the shape is their convex hull. Null or degenerate: the collider stays out of the simulation.</summary>
    public Vector3[]? Vertices { get => vertices; set { vertices = value; verticesVersion++; Refresh(); } }

    /// <summary>Sets the vertices from any sequence (a mesh's vertex list).</summary>
    public void SetVertices(IEnumerable<Vector3> points) => Vertices = points.ToArray();

    /// <summary>Only convex hulls are simulated; kept for scene data that names it.</summary>
    public bool Convex { get; set; } = true;

    internal override ShapeKind Kind => ShapeKind.Hull;
    internal override Vector3 ScaledDims(Vector3 s) => s;
    void Refresh() { if (owner?.World is { } w) w.Physics.Refresh(this); }
}
