using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

/// <summary>A simulation shape that knows the collider it was built for (no lookup table needed in filters).</summary>
internal interface IOwnedShape
{
    Collider Owner { get; }

    /// <summary>The owner's trigger flag when the shape was built (a collider that turns trigger gets a new shape).</summary>
    bool IsTrigger { get; }
}

internal sealed class OwnedBox(JVector size, Collider owner) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = owner.trigger;
}

internal sealed class OwnedSphere(float radius, Collider owner) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = owner.trigger;
}

internal sealed class OwnedCapsule(float radius, float length, Collider owner) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = owner.trigger;
}

internal sealed class OwnedCylinder(float height, float radius, Collider owner) : CylinderShape(height, radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = owner.trigger;
}

internal sealed class OwnedTransformed(RigidBodyShape inner, JVector translation, JMatrix linear, Collider owner)
    : TransformedShape(inner, translation, linear), IOwnedShape
{
    public Collider Owner { get; } = owner;
    public bool IsTrigger { get; } = owner.trigger;
}

/// <summary>
/// A mesh collider's hull. It answers through a point cloud shared by every hull of the same points
/// and shift: Jitter integrates a point cloud's mass by sampling it (milliseconds for one stave),
/// and a broken barrel builds and shifts dozens of equal ones in one frame. The shared shape is
/// Jitter's own, so mass, centre, inertia and support points are exactly what a fresh one gives.
/// </summary>
internal sealed class OwnedHull : RigidBodyShape, IOwnedShape
{
    readonly JVector[] points;
    PointCloudShape cloud;

    public OwnedHull(JVector[] points, JVector shift, Collider owner)
    {
        this.points = points;
        Owner = owner;
        IsTrigger = owner.trigger;
        cloud = HullClouds.Get(points, shift);
    }

    public Collider Owner { get; }
    public bool IsTrigger { get; }

    public JVector Shift
    {
        get => cloud.Shift;
        set => cloud = HullClouds.Get(points, value);
    }

    public override void SupportMap(in JVector direction, out JVector result) => cloud.SupportMap(direction, out result);
    public override void GetCenter(out JVector point) => cloud.GetCenter(out point);
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass) =>
        cloud.CalculateMassInertia(out inertia, out com, out mass);
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
        cloud.CalculateBoundingBox(orientation, position, out box);
}

/// <summary>The point clouds behind mesh hulls, one per point list and shift; never added to a body, only asked.</summary>
internal static class HullClouds
{
    // a collider whose offset keeps changing would otherwise grow its list without end
    const int MaxShiftsPerList = 64;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<JVector[], Dictionary<JVector, PointCloudShape>> built = new();

    /// <summary>The shared cloud of the points moved by shift; throws as Jitter does for points that hold no volume.</summary>
    public static PointCloudShape Get(JVector[] points, JVector shift)
    {
        lock (built)
        {
            var forList = built.GetOrCreateValue(points);
            if (forList.TryGetValue(shift, out var cloud)) return cloud;
            cloud = new PointCloudShape(points);
            if (shift != JVector.Zero) cloud.Shift = shift;
            if (forList.Count >= MaxShiftsPerList) forList.Clear();
            forList[shift] = cloud;
            return cloud;
        }
    }
}

/// <summary>Collects tree query candidates into a reusable list without allocating.</summary>
internal struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}

/// <summary>
/// Where a collider's primitive sits in its body's frame (before the centre-of-mass shift) and
/// its scaled dimensions; two equal descriptions give the same shape.
/// </summary>
internal struct ShapeDesc : IEquatable<ShapeDesc>
{
    public Vector3 Offset;        // primitive centre in the body frame
    public Quaternion Rotation;   // primitive axes in the body frame (Y = capsule/cylinder axis)
    public Vector3 Dims;          // box: full size; sphere: (r,0,0); capsule/cylinder: (r, h, 0); hull: scale
    public bool Trigger;
    public int Version;           // hull: vertex set version

    public readonly bool Equals(ShapeDesc o) =>
        Near(Offset, o.Offset) && Near(Dims, o.Dims) && Trigger == o.Trigger && Version == o.Version &&
        MathF.Abs(Quaternion.Dot(Rotation, o.Rotation)) > 1f - 1e-7f;

    public override readonly bool Equals(object? obj) => obj is ShapeDesc d && Equals(d);
    public override readonly int GetHashCode() => 0;

    internal static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-12f;
    internal static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-7f;
}

internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation that turns the Y axis onto the given axis (0 = X, 1 = Y, 2 = Z).</summary>
    public static Quaternion AxisAlign(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    public const float MinDim = 1e-4f;
}

/// <summary>
/// The points of mesh colliders' hulls, prepared once per vertex list, size and turn: a drawn
/// mesh repeats each corner once per face and large ones are sampled down, and a broken barrel or
/// turret prepares one hull per part, all from the same few meshes.
/// </summary>
internal static class HullPoints
{
    readonly record struct Key(int Hash, int Count, Vector3 Dims, Quaternion Rotation);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Vector3[], Dictionary<Key, JVector[]>> built = new();

    /// <summary>The points of the hull of the vertices scaled by dims and turned (shared: do not change them).</summary>
    public static JVector[] Get(Vector3[] vertices, Vector3 dims, Quaternion rotation)
    {
        // the content is part of the key: a list changed in place and set again is prepared anew
        var hash = new HashCode();
        foreach (var v in vertices) hash.Add(v);
        var key = new Key(hash.ToHashCode(), vertices.Length, dims, rotation);
        lock (built)
        {
            var forList = built.GetOrCreateValue(vertices);
            if (!forList.TryGetValue(key, out var pts)) forList[key] = pts = Build(vertices, dims, rotation);
            return pts;
        }
    }

    static JVector[] Build(Vector3[] vertices, Vector3 dims, Quaternion rotation)
    {
        var seen = new HashSet<Vector3>(vertices.Length);
        var pts = new List<JVector>(vertices.Length);
        foreach (var v in vertices) if (seen.Add(v)) pts.Add(J.V(Vector3.Transform(v * dims, rotation)));
        return pts.Count > 300 ? ShapeHelper.SampleHull(pts, 3).ToArray() : pts.ToArray();
    }
}
