using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

// Bodies and colliders entering and leaving the simulation; changes asked for while hooks run
// wait until the hooks are done.
public sealed partial class PhysicsWorld
{
    bool Defer(object target, Op op)
    {
        if (!delivering) return false;
        deferred.Add((target, op));
        return true;
    }

    void RunDeferred()
    {
        for (int i = 0; i < deferred.Count; i++)
        {
            var (target, op) = deferred[i];
            switch (op)
            {
                case Op.RegisterBody: Register((Rigidbody)target); break;
                case Op.UnregisterBody: Unregister((Rigidbody)target); break;
                case Op.RefreshCollider: Refresh((Collider)target); break;
                case Op.MotionType: ApplyMotionType((Rigidbody)target); break;
            }
        }
        deferred.Clear();
    }

    static bool IsDying(GameObject g)
    {
        for (var t = g.Transform; t != null; t = t.Parent)
            if (t.GameObject.IsDestroyed || t.GameObject.IsDestroyPending) return true;
        return false;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.jb != null || rb.Destroyed || rb.owner?.World != world || !rb.GameObject.ActiveInHierarchy) return;
        if (Defer(rb, Op.RegisterBody)) return;
        var t = rb.Transform;
        var jb = TakeBody();
        jb.Tag = rb;
        var rot = t.Rotation;
        jb.Position = J.V(t.Position + Vector3.Transform(rb.com, rot));
        jb.Orientation = J.Q(rot);
        jb.AffectedByGravity = false; // gravity is added before each step: exact from the first step and across step changes
        jb.AllowedMotion = Rigidbody.ToAxes(rb.Constraints);
        jb.DeactivationTime = rb.CanSleep ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.jb = jb;
        rb.phys = this;
        rb.index = bodies.Count;
        bodies.Add(rb);
        rb.massDirty = true;
        rb.syncedVersion = t.Version;

        // Colliders of the object and of children without a nearer body join this one.
        // A kept list per nesting level: refreshing a collider may register a body further down.
        var list = colliderScratch.Take();
        rb.GameObject.GetComponentsInChildren(list, includeInactive: false);
        foreach (var c in list) Refresh(c, flush: false);
        colliderScratch.Return(list);
        FlushMass(rb);
        if (!rb.IsKinematic)
        {
            if (rb.StoredVelocity != Vector3.Zero) jb.Velocity = J.V(rb.StoredVelocity);
            if (rb.StoredAngularVelocity != Vector3.Zero) jb.AngularVelocity = J.V(rb.Clamp(rb.StoredAngularVelocity));
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.jb == null) return;
        if (Defer(rb, Op.UnregisterBody)) return;
        rb.unregistering = true;
        var cols = colliderScratch.Copy(rb.colliders);
        foreach (var c in cols) Detach(c);
        var jb = rb.jb;
        WakeAround(jb);
        GiveBack(jb);
        int i = rb.index;
        var last = bodies[^1];
        bodies[i] = last; last.index = i;
        bodies.RemoveAt(bodies.Count - 1);
        rb.jb = null; rb.phys = null; rb.index = -1;
        rb.colliders.Clear();
        foreach (var c in cols)
        {
            if (IsDying(c.GameObject) || c.Destroyed || c.MarkedForDestroy) Unregister(c, destroyed: true);
            else Refresh(c);
        }
        colliderScratch.Return(cols);
        rb.unregistering = false;
        rb.massDirty = true;
    }

    readonly ScratchLists<Collider> colliderScratch = new();

    // Jitter bodies of bodies that left, kept for the next to join: Jitter cannot take a removed
    // body back, and a new one costs its object, its sets and their growth at its first contacts.
    // A kept body has no shape and no constraint and is static (outside the islands, the broad
    // phase and the solver); it is handed out oldest first, so a run takes the same bodies in the
    // same order whatever else it pools.
    readonly Queue<RigidBody> spareBodies = new();
    const int MaxSpareBodies = 512;
    // What a new body starts with, read from the first one made.
    (float Friction, float Restitution, (float, float) Damping, (float, float) Threshold, bool Gyroscopic)? fresh;

    /// <summary>A dynamic body as a new one would be: made, or a kept one reset.</summary>
    RigidBody TakeBody()
    {
        if (spareBodies.Count == 0)
        {
            var made = jw.CreateRigidBody();
            fresh ??= (made.Friction, made.Restitution, made.Damping, made.DeactivationThreshold, made.EnableGyroscopicForces);
            contacts.Subscribe(made);
            return made;
        }
        var jb = spareBodies.Dequeue();
        var f = fresh!.Value;
        jb.MotionType = MotionType.Dynamic;
        jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
        jb.Force = JVector.Zero; jb.Torque = JVector.Zero;
        jb.Friction = f.Friction; jb.Restitution = f.Restitution;
        jb.Damping = f.Damping; jb.DeactivationThreshold = f.Threshold;
        jb.EnableGyroscopicForces = f.Gyroscopic;
        jb.EnableCcd = false;
        jb.SetMassInertia(JSymmetricMatrix.Identity, 1f);
        jb.SetActivationState(true);
        return jb;
    }

    /// <summary>A body that leaves: kept for the next when it is bare, else removed from Jitter's world.</summary>
    void GiveBack(RigidBody jb)
    {
        if (jb.Shapes.Count > 0 || jb.Constraints.Count > 0 || jb.Contacts.Count > 0 || spareBodies.Count >= MaxSpareBodies)
        {
            jw.Remove(jb);
            return;
        }
        jb.Tag = null;
        jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero;
        jb.EnableCcd = false;
        jb.MotionType = MotionType.Static;
        spareBodies.Enqueue(jb);
    }

    Rigidbody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject;
            foreach (var comp in g.components)
            {
                if (comp is not Rigidbody rb || rb.Destroyed || rb.unregistering || !g.ActiveInHierarchy) continue;
                if (rb.jb == null) Register(rb);
                if (rb.jb != null) return rb;
            }
        }
        return null;
    }

    internal void Refresh(Collider c) => Refresh(c, flush: true);

    void Refresh(Collider c, bool flush)
    {
        if (Defer(c, Op.RefreshCollider)) return;
        bool want = c.owner?.World == world && !c.Destroyed && c.Enabled && c.GameObject.ActiveInHierarchy;
        if (want && c is MeshCollider { Vertices: null or { Length: < 4 } }) want = false;
        if (!want) { Unregister(c, destroyed: false); return; }
        var rb = NearestBody(c);
        var d = Describe(c, rb);
        if (c.registered && c.shape != null && c.body == rb && d.Equals(c.desc))
        {
            ApplyMaterial(c);
            return;
        }
        bool wasTrigger = c.registered && c.trigger;
        if (c.registered) Detach(c);
        if (!Attach(c, rb, d))
        {
            Unregister(c, destroyed: false);
            return;
        }
        if (!c.registered)
        {
            c.registered = true;
            c.id = ++nextColliderId;
        }
        if (c.trigger && !wasTrigger) triggers.Add(c);
        else if (!c.trigger && wasTrigger) triggers.Remove(c);
        c.moved = true;
        if (rb != null && flush && rb.massDirty) FlushMass(rb);
    }

    /// <summary>Takes a collider out of the simulation; triggers report exits and contacts end.</summary>
    internal void Unregister(Collider c, bool destroyed)
    {
        if (!c.registered) return;
        if (!destroyed && Defer(c, Op.RefreshCollider)) return;
        var rb = c.body;
        Detach(c);
        if (c.trigger) triggers.Remove(c);
        triggers.Forget(c);
        c.registered = false;
        if (rb?.jb != null && rb.massDirty && !rb.unregistering) FlushMass(rb);
    }

    bool Attach(Collider c, Rigidbody? rb, in ShapeDesc d)
    {
        var t = c.Transform;
        c.desc = d;
        c.trigger = d.Trigger;
        c.layer = c.GameObject.Layer;
        c.builtScale = t.LossyScale;
        RigidBodyShape? shape;
        if (rb == null)
        {
            shape = CreateShape(c, d, Vector3.Zero, staticFrame: true);
            if (shape == null) return false;
            var jb = jw.CreateRigidBody();
            jb.Tag = c;
            c.jbody = jb; c.body = null; c.shape = shape;
            PlaceStatic(c, t);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            jb.MotionType = MotionType.Static;
            jb.Friction = c.Friction; jb.Restitution = c.Bounciness;
            c.listIndex = statics.Count;
            statics.Add(c);
            triggers.StaticMoved(c);
            StaticsChanged();
        }
        else
        {
            shape = CreateShape(c, d, d.Offset - rb.com, staticFrame: false);
            if (shape == null) return false;
            c.jbody = rb.jb; c.body = rb; c.shape = shape;
            rb.colliders.Add(c);
            rb.jb!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.massDirty = true;
            if (!rb.jb.IsActive) rb.jb.SetActivationState(true);
        }
        c.builtVersion = t.Version;
        return true;
    }

    static void PlaceStatic(Collider c, Transform t)
    {
        var jb = c.jbody!;
        var rot = t.Rotation;
        Place(jb, J.V(t.Position + Vector3.Transform(c.desc.Offset, rot)), J.Q(Quaternion.Normalize(rot * c.desc.Rotation)));
    }

    /// <summary>Removes the collider's shape from its body (or its static body) without forgetting trigger state.</summary>
    void Detach(Collider c)
    {
        if (c.shape == null) return;
        contacts.EndAll(c);
        if (c.body == null)
        {
            int i = c.listIndex;
            var last = statics[^1];
            statics[i] = last; last.listIndex = i;
            statics.RemoveAt(statics.Count - 1);
            c.listIndex = -1;
            StaticsChanged();
            WakeAround(c.jbody);
            jw.Remove(c.jbody!);
        }
        else
        {
            var rb = c.body;
            rb.colliders.Remove(c);
            if (rb.jb != null)
            {
                WakeAround(rb.jb);
                rb.jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                rb.massDirty = true;
            }
        }
        c.shape = null; c.jbody = null; c.body = null;
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var jb = rb.jb;
        if (jb == null) return;
        if (Defer(rb, Op.MotionType)) return;
        var want = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType == want) return;
        jb.MotionType = want;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        rb.hasTargetPos = rb.hasTargetRot = rb.driven = false;
        rb.ClearPending();
        jb.SetActivationState(true);
        contacts.Resync(rb);
        triggers.globalDirty = true;
    }
}
