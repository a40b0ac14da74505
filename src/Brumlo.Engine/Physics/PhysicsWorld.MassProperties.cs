/*
 * Keeps a Jitter body in step with its colliders. Jitter places a body by its centre of mass, so
 * rb.com ties the object's origin to both the body's position and the shapes' offsets. FlushMass
 * picks the new centre, moves the shapes, then the body, and measures inertia last because it
 * depends on where the shapes sit. Attaching and detaching set massDirty, which a flush clears.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

// A body's centre of mass, mass, inertia and material, gathered from its colliders.
public sealed partial class PhysicsWorld
{
    void ApplyMaterial(Collider c)
    {
        // A static collider owns its Jitter body and can write to it directly; a shared body holds
        // one material for its colliders, so it has to be combined again.
        if (c.body == null) { if (c.jbody != null) { c.jbody.Friction = c.Friction; c.jbody.Restitution = c.Bounciness; } }
        else { c.body.massDirty = true; FlushMass(c.body); }
    }

    /// <summary>Recomputes centre of mass, mass, inertia and material of a body from its colliders.</summary>
    internal void FlushMass(Rigidbody rb)
    {
        var jb = rb.jb;
        if (jb == null) return;
        rb.massDirty = false;
        var oldCom = rb.com;
        var com = rb.customCom ? rb.customComValue : oldCom;
        if (!rb.customCom)
        {
            float m = 0f; var sum = Vector3.Zero;
            foreach (var c in rb.colliders)
            {
                if (c.trigger || c.shape == null) continue;
                c.shape.CalculateMassInertia(out _, out var ci, out var mi);
                // Shapes report their centre relative to the old centre of mass, so adding oldCom
                // gives object space. Masses 1 at x=0 and 3 at x=4 give 12 / 4 = 3.
                sum += (J.V(ci) + oldCom) * mi; m += mi;
            }
            com = m > 0f ? sum / m : Vector3.Zero;
        }

        bool shifted = false;
        {
            // Triggers move too: they add no mass but must stay at their offset from the object.
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                var want = c.desc.Offset - com;
                switch (c.shape)
                {
                    case OwnedHull h:
                        if (!ShapeDesc.Near(J.V(h.Shift), want)) { h.Shift = J.V(want); shifted = true; }
                        break;
                    case OwnedTransformed w:
                        if (!ShapeDesc.Near(J.V(w.Translation), want)) { w.Translation = J.V(want); shifted = true; }
                        break;
                    case null:
                        break;
                    default:
                        if (want.LengthSquared() > 1e-14f)
                        {
                            // a plain shape off the new centre: wrap it
                            contacts.EndAll(c);
                            // Preserve skips Jitter's own mass update during the swap;
                            // SetMassInertia below writes the final values.
                            jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                            var s = CreateShape(c, c.desc, want, staticFrame: false)!;
                            c.shape = s;
                            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
                            shifted = true;
                        }
                        break;
                }
            }
        }
        rb.com = com;
        if (shifted || !ShapeDesc.Near(com, oldCom))
        {
            // keep the object's origin where it is
            var rot = J.Q(jb.Orientation);
            var origin = J.V(jb.Position) - Vector3.Transform(oldCom, rot);
            // With no rotation, an origin at x=5 and a centre going from 0 to 1 move the body from
            // 5 to 6.
            jb.Position = J.V(origin + Vector3.Transform(com, rot));
        }

        JSymmetricMatrix inertia = default;
        float unit = 0f, friction = 0f, bounce = 0f;
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var c in rb.colliders)
        {
            if (c.shape == null) continue;
            // The highest value wins, triggers included: 0.2 and 0.9 give 0.9.
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounciness);
            if (c.trigger) continue;
            c.shape.CalculateMassInertia(out var I, out _, out var mi);
            inertia += I; unit += mi;
            c.shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            lo = Vector3.Min(lo, J.V(box.Min)); hi = Vector3.Max(hi, J.V(box.Max));
        }
        if (unit > 0f)
        {
            // Scales the shapes' summed inertia to the requested mass: shapes totalling 8 with
            // Mass 2 use a factor of 0.25.
            jb.SetMassInertia(inertia * (rb.Mass / unit), rb.Mass);
            var size = hi - lo;
            rb.minExtent = MathF.Max(1e-3f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }
        else
        {
            // Without a solid shape there is nothing to measure, so a small diagonal inertia keeps
            // the body able to rotate.
            float i = rb.Mass * 0.1f;
            jb.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass);
            rb.minExtent = 1f;
        }
        jb.Friction = rb.colliders.Count > 0 ? friction : 0.6f;
        jb.Restitution = bounce;
    }
}
