using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
        jw.PreStep += _ => listingPairs = true;
        jw.PreSubStep += _ => listingPairs = false;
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

    /// <summary>Decides which shape pairs may touch: layers, and no pair with a trigger (triggers are found by queries).</summary>
    sealed class PairFilter(PhysicsWorld p) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
        {
            if (pa is not RigidBodyShape ra || pb is not RigidBodyShape rb) return true;
            var ja = ra.RigidBody; var jb = rb.RigidBody;
            if (ja == jb) return false;
            // Jitter passes over a pair of sleeping bodies right after this test: pass over it before
            // the colliders are read (most pairs of a resting pile, each a cache miss).
            if (!ja.IsActive && !jb.IsActive) return false;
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
    bool NoTriggerPairs(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Jitter asks again for every pair of the set in every step. Each pair passed when it was
        // added, and what this reads never changes, so that walk is answered without reading the
        // colliders (a cache miss per piece of a pile). The continuous-contact search in the same
        // window asks about other candidates too: the pair filter above, which it asks next,
        // rejects triggers and shapes of one body as well.
        if (listingPairs) return true;
        if (a is IOwnedShape { IsTrigger: true } || b is IOwnedShape { IsTrigger: true }) return false;
        return JWorld.DefaultDynamicTreeFilter(a, b);
    }

    /// <summary>Set while Jitter walks its set of potential pairs: from its pre-step to its first sub-step.</summary>
    bool listingPairs;
}
