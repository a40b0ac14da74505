using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

// The fixed step: poses, forces, gravity and kinematic targets into Jitter, the simulation,
// poses and the angular cap back out, then contact and trigger delivery.
public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step: simulate, then deliver contact and trigger events.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        RunDeferred();
        PreStep(dt);
        for (int i = 0; i < hinges.Count; i++) hinges[i].Sync(jw);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        jw.Step(dt, multiThreaded);
        StepCount++;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        AllocatedOutsideSimulation = b1 - b0 - (b2 - b1);
        PostStep();
        contacts.Collect();
        // After the step's new pairs are taken: a body that leaves in the step its first contact
        // begins must end that pair too, or the pair outlives its arbiter.
        if (escaped.Count > 0) RemoveEscaped();
        triggers.Collect();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        delivering = true;
        try
        {
            contacts.Deliver();
            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            Timings[3] = Ms(t3, t4);
            triggers.Deliver();
            Timings[4] = Ms(t4, System.Diagnostics.Stopwatch.GetTimestamp());
        }
        finally { delivering = false; }
        RunDeferred();
        Timings[0] = Ms(t0, t1); Timings[1] = Ms(t1, t2); Timings[2] = Ms(t2, t3);
        AllocatedOutsideSimulation = GC.GetAllocatedBytesForCurrentThread() - b0 - (b2 - b1);
    }

    /// <summary>Milliseconds of the last step: sync in, simulation, sync out and trigger tests, contact hooks, trigger hooks.</summary>
    internal readonly double[] Timings = new double[5];
    /// <summary>Bytes the last step allocated outside Jitter's own step.</summary>
    internal long AllocatedOutsideSimulation;
    static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    void PreStep(float dt)
    {
        gravityStep = J.V(jw.Gravity) * dt;
        // Static colliders follow their transforms.
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            int v = t.Version;
            UpdateLayer(c);
            if (c.jbody is { IsActive: true } sj && c.movedStep <= StepCount) SleepStatic(sj);
            if (v == c.builtVersion) continue;
            var d = Describe(c, null);
            if (!d.Equals(c.desc)) { rebuild.Add(c); continue; }
            PlaceStatic(c, t);
            c.builtVersion = t.Version;
            triggers.StaticMoved(c);
            StaticMoved(c);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jb!;
            var t = rb.Transform;
            if (t.Version != rb.syncedVersion) Teleport(rb);
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                UpdateLayer(c);
                var ct = c.Transform;
                if (ct == t ? ct.LossyScale != c.builtScale : ct.Version != c.builtVersion)
                {
                    var d = Describe(c, rb);
                    if (!d.Equals(c.desc)) rebuild.Add(c);
                    else c.builtVersion = ct.Version;
                }
            }
            if (rb.massDirty) FlushMass(rb);

            if (rb.IsKinematic)
            {
                if (rb.hasTargetPos || rb.hasTargetRot) { Drive(rb, dt); rb.driven = true; }
                else if (rb.driven) { jb.Velocity = JVector.Zero; jb.AngularVelocity = JVector.Zero; rb.driven = false; }
            }
            else
            {
                if (rb.hasPending) ApplyPending(rb, dt);
                if (rb.UseGravity && (rb.wakeRequested || jb.IsActive))
                {
                    ref var data = ref jb.Data;
                    data.Velocity += J.V(rb.linearFree * gravityStep); // raw write: no wake-up side effects, so mind the locks
                }
                var w = jb.AngularVelocity;
                float cap = rb.MaxAngularVelocity;
                if (w.X * w.X + w.Y * w.Y + w.Z * w.Z > cap * cap) jb.AngularVelocity = J.V(rb.Clamp(J.V(w)));
                if (dt != rb.dampDt || rb.Drag != rb.dampDrag || rb.AngularDrag != rb.dampAngular)
                {
                    rb.dampDt = dt; rb.dampDrag = rb.Drag; rb.dampAngular = rb.AngularDrag;
                    jb.Damping = (Math.Clamp(1f - MathF.Exp(-rb.Drag * dt), 0f, 1f), Math.Clamp(1f - MathF.Exp(-rb.AngularDrag * dt), 0f, 1f));
                }
                UpdateCcd(rb, dt);
            }
            rb.stepStartVelocity = J.V(jb.Velocity);
            rb.stepStartAngular = J.V(jb.AngularVelocity);
            rb.wasActive = jb.IsActive || rb.wakeRequested;
            rb.wakeRequested = false;
        }

        if (rebuild.Count > 0)
        {
            foreach (var c in rebuild) Refresh(c);
            rebuild.Clear();
        }
    }

    void PostStep()
    {
        var level = LevelBounds;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jb!;
            rb.sleepRequested = false;
            if (!rb.wasActive && !jb.IsActive) continue;
            if (rb.IsKinematic && !rb.driven) continue;
            ref var data = ref jb.Data;
            if (!rb.IsKinematic)
            {
                // Contacts inside the step can spin a light body far past its cap; hold it here too.
                var w = data.AngularVelocity;
                float cap = rb.MaxAngularVelocity;
                if (w.X * w.X + w.Y * w.Y + w.Z * w.Z > cap * cap) data.AngularVelocity = J.V(rb.Clamp(J.V(w)));
                if (level is { } b) CheckBounds(rb, data.Position, b);
            }
            var rot = J.Q(data.Orientation);
            var origin = J.V(data.Position) - Vector3.Transform(rb.com, rot);
            var t = rb.Transform;
            t.SetPositionAndRotation(origin, rot);
            rb.syncedVersion = t.Version;
        }
    }

    void UpdateLayer(Collider c)
    {
        int l = c.GameObject.Layer;
        if (l == c.layer) return;
        c.layer = l;
        triggers.globalDirty = true;
        WakeAround(c.jbody);
    }

    void UpdateCcd(Rigidbody rb, float dt)
    {
        bool on = rb.CollisionDetection switch
        {
            CollisionDetectionMode.Continuous => true,
            CollisionDetectionMode.Discrete => false,
            _ => SpeedWantsCcd(rb, dt),
        };
        if (on)
        {
            // A continuous body's box is stretched along its whole step: at blast speeds it spans the
            // level and sweeps against everything in it. Such a body goes discrete; it leaves the level.
            var v = rb.jb!.Velocity;
            if (v.X * v.X + v.Y * v.Y + v.Z * v.Z > CcdSpeedCeiling * CcdSpeedCeiling) on = false;
        }
        if (on != rb.ccdOn) { rb.ccdOn = on; rb.jb!.EnableCcd = on; }
    }

    /// <summary>
    /// On when the body is fast and crosses more than half its smallest size per step; it stays on
    /// until the body is slow enough to move less than a quarter of it, since a body stopped by a
    /// continuous contact can keep enough speed to squeeze through a thin wall discretely.
    /// </summary>
    bool SpeedWantsCcd(Rigidbody rb, float dt)
    {
        var v = rb.jb!.Velocity;
        float travel = MathF.Sqrt(v.X * v.X + v.Y * v.Y + v.Z * v.Z) * dt;
        if (rb.ccdOn) return travel > 0.25f * rb.minExtent;
        return travel > CcdSpeedThreshold * dt && travel > 0.5f * rb.minExtent;
    }

    static void ApplyPending(Rigidbody rb, float dt)
    {
        var jb = rb.jb!;
        float invMass = 1f / rb.Mass;
        var dv = (rb.accForce * dt + rb.accImpulse) * invMass + rb.accAccel * dt + rb.accDv;
        var angularMomentum = rb.accTorque * dt + rb.accAngImpulse;
        var dw = rb.accAngAccel * dt + rb.accAngDv;
        if (angularMomentum != Vector3.Zero) dw += ApplyInverseInertia(jb, angularMomentum);
        if (dv != Vector3.Zero) jb.Velocity = J.V(J.V(jb.Velocity) + dv);
        if (dw != Vector3.Zero) jb.AngularVelocity = J.V(J.V(jb.AngularVelocity) + dw);
        rb.ClearPending();
    }

    /// <summary>World inverse inertia times a vector (R · I⁻¹ · Rᵀ · v).</summary>
    static Vector3 ApplyInverseInertia(RigidBody jb, Vector3 v)
    {
        var q = J.Q(jb.Orientation);
        var local = Vector3.Transform(v, Quaternion.Inverse(q));
        var m = jb.InverseInertia;
        var r = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(r, q);
    }

    /// <summary>Sets a kinematic body's velocities so that it reaches its target pose at the end of the step.</summary>
    static void Drive(Rigidbody rb, float dt)
    {
        var jb = rb.jb!;
        var curPos = J.V(jb.Position);
        var curRot = J.Q(jb.Orientation);
        var targetRot = rb.hasTargetRot ? rb.targetRot : curRot;
        var targetOrigin = rb.hasTargetPos ? rb.targetPos : curPos - Vector3.Transform(rb.com, curRot);
        var targetCom = targetOrigin + Vector3.Transform(rb.com, targetRot);
        jb.Velocity = J.V((targetCom - curPos) / dt);
        var dq = targetRot * Quaternion.Inverse(curRot);
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        float angle = 2f * MathF.Atan2(s, dq.W);
        jb.AngularVelocity = J.V(s > 1e-9f ? axis * (angle / (s * dt)) : Vector3.Zero);
        rb.hasTargetPos = rb.hasTargetRot = false;
    }

    /// <summary>
    /// Puts an awake static body to sleep. Jitter tests a pair unless both bodies sleep, and a static
    /// body begins awake: a floor on which bodies are removed while it is new (shots, cleaned debris)
    /// is held awake for good, and every sleeping piece on it is tested against it in every step.
    /// Asleep, it still stops what moves onto it and wakes what rests on it when it moves. One that
    /// has just appeared or moved keeps its step awake, as Jitter gives it: that step finds what
    /// sleeps inside it, wakes it and pushes it out.
    /// </summary>
    void SleepStatic(RigidBody jb)
    {
        var island = jb.Island;
        if (island.Bodies.Count == 1) jw.ForceSleepIsland(island);
    }

    internal void Teleport(Rigidbody rb)
    {
        var jb = rb.jb!;
        var t = rb.Transform;
        var rot = t.Rotation;
        Place(jb, J.V(t.Position + Vector3.Transform(rb.com, rot)), J.Q(rot));
        rb.syncedVersion = t.Version;
    }

    /// <summary>
    /// Gives a body a new pose with one move in Jitter: each of its pose setters takes the body's
    /// shapes out of the broad phase's tree and puts them back, walking the tree for their pairs
    /// both times (an enemy moved by its behaviour in a pile of debris: every step).
    /// </summary>
    static void Place(RigidBody jb, JVector position, JQuaternion orientation)
    {
        jb.Data.Orientation = orientation;
        jb.Position = position;
    }

    static void WakeAround(RigidBody? jb)
    {
        if (jb == null) return;
        if (jb.MotionType != MotionType.Static && !jb.IsActive) jb.SetActivationState(true);
        foreach (var o in jb.Connections)
            if (o.MotionType != MotionType.Static && !o.IsActive) o.SetActivationState(true);
    }

    void WakeAll()
    {
        foreach (var rb in bodies) if (rb.jb is { IsActive: false } jb) jb.SetActivationState(true);
    }
}
