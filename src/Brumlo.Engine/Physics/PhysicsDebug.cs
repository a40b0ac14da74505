using System.Numerics;

namespace Brumlo.Engine;

public enum DebugShapeKind { Box, Sphere, Capsule, Cylinder, Hull }

/// <summary>
/// One collider as the debug view draws it, in world space. Box: <see cref="Size"/> is the full
/// size. Sphere: Size.X is the radius. Capsule and cylinder: Size.X radius, Size.Y full height,
/// along the shape's local Y axis. Hull: <see cref="Points"/> are the hull's points in world space.
/// </summary>
public readonly record struct DebugShape(Collider Collider, DebugShapeKind Kind, Vector3 Position, Quaternion Rotation,
                                         Vector3 Size, bool IsTrigger, bool IsStatic, bool Asleep, Vector3[]? Points);

/// <summary>A contact point with its normal (from the second collider toward the first).</summary>
public readonly record struct DebugContact(Vector3 Point, Vector3 Normal, float Separation);

public sealed partial class PhysicsWorld
{
    /// <summary>Whether the desktop build draws the debug view (the renderer reads it; physics only supplies the data).</summary>
    public bool DebugView { get; set; }

    /// <summary>Every simulated collider, for the debug view.</summary>
    public void GetDebugShapes(List<DebugShape> into)
    {
        into.Clear();
        foreach (var c in statics) AddDebug(c, into);
        foreach (var rb in bodies) foreach (var c in rb.colliders) AddDebug(c, into);
    }

    static void AddDebug(Collider c, List<DebugShape> into)
    {
        var jb = c.jbody;
        if (jb == null || c.shape == null) return;
        var bodyPos = J.V(jb.Position);
        var bodyRot = J.Q(jb.Orientation);
        bool isStatic = c.body == null;
        var local = isStatic ? Vector3.Zero : c.desc.Offset - c.body!.com;
        var pos = bodyPos + Vector3.Transform(local, bodyRot);
        var rot = isStatic ? bodyRot : Quaternion.Normalize(bodyRot * c.desc.Rotation);
        var d = c.desc.Dims;
        Vector3[]? points = null;
        DebugShapeKind kind;
        Vector3 size;
        switch (c.Kind)
        {
            case ShapeKind.Box: kind = DebugShapeKind.Box; size = d; break;
            case ShapeKind.Sphere: kind = DebugShapeKind.Sphere; size = new Vector3(d.X, 0, 0); break;
            case ShapeKind.Capsule: kind = DebugShapeKind.Capsule; size = new Vector3(d.X, d.Y, 0); break;
            case ShapeKind.Cylinder: kind = DebugShapeKind.Cylinder; size = new Vector3(d.X, d.Y, 0); break;
            default:
                kind = DebugShapeKind.Hull; size = d;
                var verts = ((MeshCollider)c).Vertices ?? [];
                points = new Vector3[verts.Length];
                for (int i = 0; i < verts.Length; i++)
                    points[i] = bodyPos + Vector3.Transform(Vector3.Transform(verts[i] * d, c.desc.Rotation) + local, bodyRot);
                break;
        }
        into.Add(new DebugShape(c, kind, pos, rot, size, c.trigger, isStatic, !jb.IsActive, points));
    }

    /// <summary>Every current contact point, for the debug view.</summary>
    public void GetDebugContacts(List<DebugContact> into)
    {
        into.Clear();
        var buf = new ContactPoint[4];
        foreach (var p in contacts.Live)
        {
            int n = ContactTracker.PointsOf(p, buf);
            for (int i = 0; i < n; i++) into.Add(new DebugContact(buf[i].Point, -buf[i].Normal, buf[i].Separation));
        }
    }
}
