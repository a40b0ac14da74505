/*
 * Turns a collider into the shape Jitter simulates, in two stages. Describe reduces the transforms
 * to a comparable ShapeDesc, which PreStep checks against the collider's stored one to decide
 * whether a rebuild is due. CreateShape then turns such a description into a hull, a bare
 * primitive or a primitive inside a transforming wrapper.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

// A collider's Jitter shape: where its primitive sits in its body's frame, and the shape built there.
public sealed partial class PhysicsWorld
{
    /// <summary>Describes where the collider's primitive sits in its body's frame (or its own, when static).</summary>
    static ShapeDesc Describe(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        // Version changes the description when a mesh's vertices do, even if its scale stays the
        // same.
        var d = new ShapeDesc { Dims = c.ScaledDims(s), Trigger = c.IsTrigger, Version = (c as MeshCollider)?.verticesVersion ?? 0 };
        var center = c.Center * s;
        if (rb == null)
        {
            d.Offset = center;
            d.Rotation = c.LocalAxes;
        }
        else
        {
            var bt = rb.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            // The body's rotation is undone but not its scale: with the body turned 90° about Y, a
            // collider 2 units along world -Z sits at +2 X.
            var relPos = bt == t ? Vector3.Zero : Vector3.Transform(t.Position - bt.Position, inv);
            var relRot = bt == t ? Quaternion.Identity : Quaternion.Normalize(inv * t.Rotation);
            d.Offset = relPos + Vector3.Transform(center, relRot);
            d.Rotation = Quaternion.Normalize(relRot * c.LocalAxes);
        }
        return d;
    }

    /// <summary>Builds the simulation shape; <paramref name="translation"/> is the primitive's centre relative to the body origin.</summary>
    static RigidBodyShape? CreateShape(Collider c, in ShapeDesc d, Vector3 translation, bool staticFrame)
    {
        var dims = d.Dims;
        if (c is MeshCollider mc)
        {
            var verts = mc.Vertices!;
            // The rotation goes into the points, so the hull below needs only a translation.
            var pts = HullPoints.Get(mc.Vertices!, dims, d.Rotation);
            try
            {
                return new OwnedHull(pts, J.V(translation), c);
            }
            catch (Exception e)
            {
                Log.Error($"MeshCollider on '{c.Name}': vertices make no solid hull ({e.Message}); collider left out");
                return null;
            }
        }
        // The squared limit allows an offset of 1e-7 units.
        bool raw = staticFrame || (ShapeDesc.IsIdentity(d.Rotation) && translation.LengthSquared() < 1e-14f);
        if (raw) return Primitive(c, dims, owned: true);
        // The wrapper carries the owner, which PairFilter reads for layers and triggers.
        var inner = Primitive(c, dims, owned: false);
        return new OwnedTransformed(inner, J.V(translation), JMatrix.CreateFromQuaternion(J.Q(d.Rotation)), c);
    }

    static RigidBodyShape Primitive(Collider c, Vector3 dims, bool owned)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box:
                return owned ? new OwnedBox(J.V(dims), c) : new BoxShape(J.V(dims));
            case ShapeKind.Sphere:
                return owned ? new OwnedSphere(dims.X, c) : new SphereShape(dims.X);
            case ShapeKind.Capsule:
            {
                // Dims.Y includes both caps: radius 0.5 and height 2 leave length 1; height 0.8
                // gives 0, a sphere.
                float r = dims.X, len = MathF.Max(0f, dims.Y - 2f * r);
                return owned ? new OwnedCapsule(r, len, c) : new CapsuleShape(r, len);
            }
            default:
                return owned ? new OwnedCylinder(dims.Y, dims.X, c) : new CylinderShape(dims.Y, dims.X);
        }
    }
}
