using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Brumlo.Engine;

/// <summary>
/// Rigid-body physics of a world (Jitter2 underneath), stepped by the frame loop. Each step: sync
/// transforms and pending forces into the simulation, simulate, write dynamic poses back to
/// their transforms, then deliver contact and trigger hooks. Registrations and removals asked
/// for while hooks run take effect right after the hooks.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    readonly World world;
    internal readonly JWorld jw;
    internal readonly uint[] collides = new uint[32];
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Collider> rebuild = new();
    internal readonly List<HingeJoint> hinges = new();
    readonly List<(object target, Op op)> deferred = new();
    readonly ContactTracker contacts;
    readonly TriggerTracker triggers;
    internal bool delivering;
    int nextColliderId;
    bool multiThreaded;
    Vector3 gravityStep;

    enum Op : byte { RegisterBody, UnregisterBody, RefreshCollider, MotionType }

    internal PhysicsWorld(World world)
    {
        this.world = world;
        jw = new JWorld { SolveMode = Jitter2.SolveMode.Deterministic, Gravity = new JVector(0, -9.81f, 0) };
        if (!Repeatability.SeedTree(jw, 1)) Log.Warn("physics: the broad phase's random could not be seeded; runs may differ between processes");
        Array.Fill(collides, 0xFFFFFFFFu);
        jw.BroadPhaseFilter = new PairFilter(this);
        jw.DynamicTree.Filter = NoTriggerPairs;
        contacts = new ContactTracker(this);
        triggers = new TriggerTracker(this);
    }

    internal World World => world;

    // ---- settings -------------------------------------------------------------------------

    public Vector3 Gravity
    {
        get => J.V(jw.Gravity);
        set { jw.Gravity = J.V(value); WakeAll(); }
    }

    /// <summary>Same seed and input give the same poses run after run (on by default; no slower single-threaded).</summary>
    public bool Deterministic
    {
        get => jw.SolveMode == Jitter2.SolveMode.Deterministic;
        set => jw.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
    }

    /// <summary>Steps on Jitter's worker threads (off by default).</summary>
    public bool MultiThreaded { get => multiThreaded; set => multiThreaded = value; }

    /// <summary>Solver substeps per step (1 by default; 2 steadies tall stacks).</summary>
    public int Substeps { get => jw.SubstepCount; set => jw.SubstepCount = Math.Max(1, value); }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => jw.SolverIterations;
        set => jw.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    /// <summary>Whether resting bodies may sleep (on by default).</summary>
    public bool AllowSleeping { get => jw.AllowDeactivation; set { jw.AllowDeactivation = value; if (!value) WakeAll(); } }

    /// <summary>
    /// Bodies in <see cref="CollisionDetectionMode.Auto"/> switch to continuous detection above this
    /// speed when they also travel more than half their smallest size in one step.
    /// </summary>
    public float CcdSpeedThreshold { get; set; } = 8f;

    /// <summary>
    /// Above this speed no body takes continuous detection, whatever its mode (150 units per second
    /// by default, three units a step: far beyond any shot, only reached by what a blast throws).
    /// </summary>
    public float CcdSpeedCeiling { get; set; } = 150f;

    /// <summary>Whether queries report trigger volumes unless told otherwise (true by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether colliders on layers a and b touch (both directions; triggers too). Wakes sleeping bodies.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        if (collide) { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        else { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
        triggers.globalDirty = true;
        WakeAll();
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetLayerCollision(a, b, !ignore);
    public bool GetLayerCollision(int a, int b) { CheckLayer(a); CheckLayer(b); return (collides[a] & (1u << b)) != 0; }

    /// <summary>The mask of layers layer collides with.</summary>
    public int GetLayerCollisionMask(int layer) { CheckLayer(layer); return unchecked((int)collides[layer]); }

    static void CheckLayer(int l)
    {
        if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(l), $"layer {l} is not 0 to 31");
    }

    /// <summary>Simulated bodies, colliders and live contact pairs (for statistics and tests).</summary>
    public int BodyCount => bodies.Count;
    internal IReadOnlyList<Rigidbody> Bodies => bodies;
    public int StaticColliderCount => statics.Count;
    public int TriggerCount => triggers.list.Count;
    public int ContactPairCount => contacts.LiveCount;
    public long StepCount { get; private set; }

    /// <summary>Steps a throw-away simulation once so the first real step does not pay for just-in-time compilation.</summary>
    public static void WarmUp()
    {
        var w = new World(1);
        var g = GameObject.Create("warm", new Vector3(0, 0.5f, 0));
        g.AddComponent<BoxCollider>(); g.AddComponent<Rigidbody>();
        var s = GameObject.Create("warm ball", new Vector3(0.2f, 1.2f, 0));
        s.AddComponent<SphereCollider>().IsTrigger = true; s.AddComponent<Rigidbody>();
        var floor = GameObject.Create("warm floor", new Vector3(0, -0.5f, 0));
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var hull = GameObject.Create("warm hull", new Vector3(-2f, 0.5f, 0));
        hull.AddComponent<MeshCollider>().Vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0, 0.5f, -0.5f), new(0, 0, 0.5f)];
        hull.AddComponent<Rigidbody>();
        // A breaking object: one body whose parts become loose bodies on hulls off their own centres,
        // one of them with enough corners to be sampled down (first use costs 20-30 ms of compiling).
        var whole = GameObject.Create("warm whole", new Vector3(2f, 0.5f, 0));
        whole.AddComponent<BoxCollider>(); whole.AddComponent<Rigidbody>();
        var ring = new Vector3[400];
        for (int i = 0; i < ring.Length; i++)
        {
            float a = i * 0.7f;
            ring[i] = new Vector3(0.3f + 0.2f * MathF.Cos(a), (i % 5) * 0.05f, 0.2f * MathF.Sin(a));
        }
        var parts = new[] { GameObject.Create("warm part"), GameObject.Create("warm ring") };
        foreach (var part in parts) part.Transform.SetParent(whole.Transform, keepWorldPose: false);
        w.Add(g); w.Add(s); w.Add(floor); w.Add(hull); w.Add(whole);
        for (int i = 0; i < 3; i++) w.Physics.Step(0.02f);
        w.Destroy(whole.GetComponent<Rigidbody>()!);
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].AddComponent<Rigidbody>().Mass = 0.5f;
            parts[i].AddComponent<MeshCollider>().Vertices = i == 0
                ? [new(0.2f, 0, 0), new(0.4f, 0, 0), new(0.3f, 0.3f, 0), new(0.3f, 0.1f, 0.2f)]
                : ring;
        }
        for (int i = 0; i < 3; i++) w.RunFrame(0.02f);
        w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
        w.Physics.OverlapSphere(Vector3.Zero, 1f);
    }

    // ---- the step -------------------------------------------------------------------------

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

    // ---- registration ---------------------------------------------------------------------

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
        var jb = jw.CreateRigidBody();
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
        contacts.Subscribe(jb);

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
        jw.Remove(jb);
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

    /// <summary>Describes where the collider's primitive sits in its body's frame (or its own, when static).</summary>
    static ShapeDesc Describe(Collider c, Rigidbody? rb)
    {
        var t = c.Transform;
        var s = t.LossyScale;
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
            var relPos = bt == t ? Vector3.Zero : Vector3.Transform(t.Position - bt.Position, inv);
            var relRot = bt == t ? Quaternion.Identity : Quaternion.Normalize(inv * t.Rotation);
            d.Offset = relPos + Vector3.Transform(center, relRot);
            d.Rotation = Quaternion.Normalize(relRot * c.LocalAxes);
        }
        return d;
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
        jb.Position = J.V(t.Position + Vector3.Transform(c.desc.Offset, rot));
        jb.Orientation = J.Q(Quaternion.Normalize(rot * c.desc.Rotation));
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

    void ApplyMaterial(Collider c)
    {
        if (c.body == null) { if (c.jbody != null) { c.jbody.Friction = c.Friction; c.jbody.Restitution = c.Bounciness; } }
        else { c.body.massDirty = true; FlushMass(c.body); }
    }

    /// <summary>Builds the simulation shape; <paramref name="translation"/> is the primitive's centre relative to the body origin.</summary>
    static RigidBodyShape? CreateShape(Collider c, in ShapeDesc d, Vector3 translation, bool staticFrame)
    {
        var dims = d.Dims;
        if (c is MeshCollider mc)
        {
            var verts = mc.Vertices!;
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
        bool raw = staticFrame || (ShapeDesc.IsIdentity(d.Rotation) && translation.LengthSquared() < 1e-14f);
        if (raw) return Primitive(c, dims, owned: true);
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
                float r = dims.X, len = MathF.Max(0f, dims.Y - 2f * r);
                return owned ? new OwnedCapsule(r, len, c) : new CapsuleShape(r, len);
            }
            default:
                return owned ? new OwnedCylinder(dims.Y, dims.X, c) : new CylinderShape(dims.Y, dims.X);
        }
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
                sum += (J.V(ci) + oldCom) * mi; m += mi;
            }
            com = m > 0f ? sum / m : Vector3.Zero;
        }

        bool shifted = false;
        {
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
            jb.Position = J.V(origin + Vector3.Transform(com, rot));
        }

        JSymmetricMatrix inertia = default;
        float unit = 0f, friction = 0f, bounce = 0f;
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var c in rb.colliders)
        {
            if (c.shape == null) continue;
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
            jb.SetMassInertia(inertia * (rb.Mass / unit), rb.Mass);
            var size = hi - lo;
            rb.minExtent = MathF.Max(1e-3f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }
        else
        {
            float i = rb.Mass * 0.1f;
            jb.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass);
            rb.minExtent = 1f;
        }
        jb.Friction = rb.colliders.Count > 0 ? friction : 0.6f;
        jb.Restitution = bounce;
    }

    internal void Teleport(Rigidbody rb)
    {
        var jb = rb.jb!;
        var t = rb.Transform;
        var rot = t.Rotation;
        jb.Position = J.V(t.Position + Vector3.Transform(rb.com, rot));
        jb.Orientation = J.Q(rot);
        rb.syncedVersion = t.Version;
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

    /// <summary>Decides which shape pairs may touch: layers, and no pair with a trigger (triggers are found by queries).</summary>
    sealed class PairFilter(PhysicsWorld p) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
        {
            if (pa is not IOwnedShape sa || pb is not IOwnedShape sb) return true;
            var a = sa.Owner; var b = sb.Owner;
            if (a.trigger | b.trigger) return false;
            return (p.collides[a.layer] & (1u << b.layer)) != 0;
        }
    }

    /// <summary>
    /// Keeps every pair with a trigger out of Jitter's set of potential pairs: the trigger test finds
    /// its own candidates, and a trigger in a pile would otherwise cost a pair per piece every step.
    /// A shape's trigger flag never changes (a collider that turns trigger gets a new shape).
    /// </summary>
    static bool NoTriggerPairs(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is IOwnedShape { Owner.trigger: true } || b is IOwnedShape { Owner.trigger: true }) return false;
        return JWorld.DefaultDynamicTreeFilter(a, b);
    }
}
