/*
 * Times the engine's physics layer against bare Jitter2 by replaying one fixed scene through both.
 * Run draws a Plan once, warms both paths, then calls Compare for each variant. Compare alternates
 * RawRun and OurRun, each of which builds a fresh world, steps it and fills a StepLog slot by
 * slot. The comparison holds only while the two runs stay mirror images: sizes, masses, spawn
 * order and timed regions must change on both sides together. The report then reduces the logs to
 * one figure per phase.
 */
using System.Diagnostics;
using System.Numerics;
using Brumlo.Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Brumlo.Bench;

/// <summary>
/// Our physics layer against raw Jitter2 stepping the same bodies in the same process: 500 debris
/// boxes (0.05–0.15) sprayed 10 per step from one point during steps 0–50 plus 30 bodies of 0.5
/// on a static floor; spray (0–50), settling (50–150) and settled (150–400) phases. Variants: 50
/// trigger volumes in the pile (on the raw side written the plain Jitter way, see RawTriggers);
/// 200 ray casts and 50 sphere overlaps after each step. Single
/// thread, deterministic solver, sleeping on, on both sides. Wall time and the stepping thread's CPU
/// time are both reported: on a shared machine the CPU time is the figure to compare. Args: [runs]
/// (default 3).
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Debris divided by PerStep gives 500 / 10 = 50 steps, which equals SprayEnd, so the last
    /// piece spawns in step 49. Changing one of the three alone either leaves pieces unspawned or
    /// ends the spray before its phase does.
    /// </summary>
    const int Steps = 400, SprayEnd = 50, SettleEnd = 150, Debris = 500, PerStep = 10;
    const float Dt = 0.02f;
    /// <summary>
    /// Each range is half open, as it is used in from..to slices: step 50 belongs to settling, not
    /// to spray. The last range must end at Steps or less, since every log array has that length.
    /// </summary>
    static readonly (string Name, int From, int To)[] Phases = [("spray", 0, SprayEnd), ("settling", SprayEnd, SettleEnd), ("settled", SettleEnd, Steps)];

    /// <summary>Every random draw of a scene, made once so both sides get the same bodies.</summary>
    sealed class Plan
    {
        public readonly List<(int Kind, Vector3 Pos, float Mass)> Large = new();
        public readonly List<(Vector3 Size, Vector3 Pos, Vector3 Vel, float Mass)> Pieces = new();
        public readonly List<Vector3> Triggers = new();
        public readonly List<(Vector3 From, Vector3 Dir)> Rays = new();
        public readonly List<Vector3> Spheres = new();

        /// <summary>
        /// All draws come from one generator in sequence, so adding, removing or reordering a draw
        /// changes everything generated after it, and figures from before and after such a change
        /// describe different scenes.
        /// </summary>
        public Plan(int seed)
        {
            var r = new Random(seed);
            float U(float a, float b) => a + (float)r.NextDouble() * (b - a);
            for (int i = 0; i < 30; i++)
            {
                // The angle is not random: the 30 bodies stand 12 degrees apart on a ring, and
                // only the radius is drawn. Heights alternate between 0.3 and 0.9, and the kind
                // cycles box, sphere, capsule.
                float ang = i * MathF.Tau / 30f, rad = U(0.8f, 2.2f);
                Large.Add((i % 3, new Vector3(MathF.Cos(ang) * rad, 0.3f + 0.6f * (i % 2), MathF.Sin(ang) * rad), 10f));
            }
            for (int i = 0; i < Debris; i++)
                Pieces.Add((new Vector3(U(0.05f, 0.15f), U(0.05f, 0.15f), U(0.05f, 0.15f)),
                            new Vector3(U(-0.1f, 0.1f), 1f + U(-0.1f, 0.1f), U(-0.1f, 0.1f)),
                            new Vector3(U(-3f, 3f), U(2f, 6f), U(-3f, 3f)), U(0.02f, 0.22f)));
            for (int i = 0; i < 50; i++) Triggers.Add(new Vector3(U(-1.5f, 1.5f), U(0.1f, 0.5f), U(-1.5f, 1.5f)));
            // Rays start 3 above the floor's top and lean at most 0.3 per axis for each unit they
            // fall, so they reach floor level no more than 0.9 from their start on either axis.
            for (int i = 0; i < 200; i++)
                Rays.Add((new Vector3(U(-1.5f, 1.5f), 3f, U(-1.5f, 1.5f)), Vector3.Normalize(new Vector3(U(-0.3f, 0.3f), -1f, U(-0.3f, 0.3f)))));
            for (int i = 0; i < 50; i++) Spheres.Add(new Vector3(U(-1f, 1f), 0.2f, U(-1f, 1f)));
        }
    }

    /// <summary>
    /// The results of one run. Arrays are indexed by step and filled inside the loop; the plain
    /// counters are set once after the last step. Query arrays stay at zero when the run makes no
    /// queries.
    /// </summary>
    sealed class StepLog
    {
        public readonly double[] Ms = new double[Steps];
        /// <summary>The stepping thread's own CPU time: on a shared machine, what the step cost without the time others took.</summary>
        public readonly double[] Cpu = new double[Steps];
        public readonly double[] QueryMs = new double[Steps];
        public readonly long[] Bytes = new long[Steps];
        public readonly long[] QueryBytes = new long[Steps];
        public int Contacts;
        public int TriggerEvents;
        /// <summary>
        /// Filled by OurRun only, from the layer's own count of what it allocated outside Jitter's
        /// step.
        /// </summary>
        public readonly long[] OwnBytes = new long[Steps];
        /// <summary>
        /// Indexed by section first and step second: Sections[k][s]. The five sections follow the
        /// order of the layer's Timings, which Compare relies on for its labels.
        /// </summary>
        public readonly double[][] Sections = [new double[Steps], new double[Steps], new double[Steps], new double[Steps], new double[Steps]];
    }

    // ---- raw Jitter2 ----------------------------------------------------------------------

    /// <summary>
    /// Trigger volumes the plain Jitter way: a static body with a sphere each, kept from colliding
    /// by a broad-phase filter; after every step each asks the tree for what its box touches, tests
    /// the dynamic candidates exactly and tells enter, stay and exit apart from last step's set.
    /// </summary>
    sealed class RawTriggers : IBroadPhaseFilter
    {
        /// <summary>
        /// Inside is the set of shapes found in that zone after the previous step; comparing
        /// against it is what reveals exits.
        /// </summary>
        readonly List<(SphereShape Shape, RigidBody Body, HashSet<RigidBodyShape> Inside)> zones = new();
        readonly HashSet<RigidBodyShape> triggerShapes = new();
        readonly List<IDynamicTreeProxy> candidates = new();
        /// <summary>
        /// A spare set that trades places with a zone's Inside, so the sets are reused rather than
        /// created every step.
        /// </summary>
        HashSet<RigidBodyShape> now = new();
        public int Events;

        /// <summary>
        /// Takes over the world's single broad-phase filter slot once the zones exist, so another
        /// filter set on this world later would let the zones collide like solid spheres.
        /// </summary>
        public RawTriggers(JWorld w, Plan plan)
        {
            foreach (var p in plan.Triggers)
            {
                var b = w.CreateRigidBody();
                b.Position = new JVector(p.X, p.Y, p.Z);
                var shape = new SphereShape(0.5f);
                b.AddShape(shape);
                b.MotionType = MotionType.Static;
                zones.Add((shape, b, new HashSet<RigidBodyShape>()));
                triggerShapes.Add(shape);
            }
            w.BroadPhaseFilter = this;
        }

        /// <summary>
        /// Returning false drops the pair before the narrow phase. One trigger shape on either side
        /// is enough, so zones push neither debris nor each other.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            !(a is RigidBodyShape sa && triggerShapes.Contains(sa)) && !(b is RigidBodyShape sb && triggerShapes.Contains(sb));

        /// <summary>
        /// Must run once after each step, since it compares against the set left by the previous
        /// call. A shape that is inside for three steps and then leaves adds four events: one
        /// enter, two stays and one exit.
        /// </summary>
        public void AfterStep(JWorld w)
        {
            for (int z = 0; z < zones.Count; z++)
            {
                var (shape, body, inside) = zones[z];
                var box = shape.WorldBoundingBox;
                candidates.Clear();
                w.DynamicTree.Query(candidates, box);
                now.Clear();
                foreach (var c in candidates)
                {
                    // The motion type test leaves out the floor and the other zones, which are
                    // static.
                    if (c is not RigidBodyShape s || s == shape || s.RigidBody.MotionType != MotionType.Dynamic) continue;
                    var o = s.RigidBody;
                    // The tree only compares boxes. A shape near a corner of the zone's box can be
                    // up to about 0.87 from the centre, well outside the 0.5 radius, so the exact
                    // test decides.
                    if (!NarrowPhase.Overlap(shape, s, body.Orientation, o.Orientation, body.Position, o.Position)) continue;
                    now.Add(s);
                    Events++; // enter or stay
                }
                foreach (var s in inside) if (!now.Contains(s)) Events++; // exit
                // The fresh set becomes this zone's Inside and its old set becomes the scratch set
                // for the next zone, which clears it before use. The exit loop has to come before
                // this swap, while both sets still hold this zone's data.
                zones[z] = (shape, body, now);
                now = inside;
            }
        }
    }

    static StepLog RawRun(Plan plan, bool queries, bool triggers = false)
    {
        var w = new JWorld { SolveMode = Jitter2.SolveMode.Deterministic };
        var zones = triggers ? new RawTriggers(w, plan) : null;
        // Turns a damping rate of 0.05 per second into the fraction lost in one step: 1 -
        // exp(-0.05 * 0.02) is about 0.001.
        var angularDamping = 1f - MathF.Exp(-0.05f * Dt);
        var floor = w.CreateRigidBody();
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the level that the
        // plan's heights are measured from.
        floor.Position = new JVector(0, -0.5f, 0);
        floor.AddShape(new BoxShape(40, 1, 40));
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f;
        var large = new List<RigidBody>();
        foreach (var (kind, pos, mass) in plan.Large)
        {
            var b = w.CreateRigidBody();
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            // Jitter's capsule length leaves out the round ends: 0.5 + 2 * 0.2 = 0.9, which is the
            // Height given to the capsule in OurRun.
            b.AddShape(kind == 0 ? new BoxShape(0.5f) : kind == 1 ? new SphereShape(0.25f) : new CapsuleShape(0.2f, 0.5f));
            // Comes after AddShape because the inertia is worked out from the attached shapes.
            b.SetMassInertia(mass);
            b.Friction = 0.6f;
            b.Damping = (0f, angularDamping);
            // Gravity is added by hand before each step; leaving this on would apply it twice.
            b.AffectedByGravity = false;
            large.Add(b);
        }
        var run = new StepLog();
        var bodies = new List<RigidBody>(large);
        // The speed gained in one step: 9.81 * 0.02 = 0.1962 downwards.
        var gStep = new JVector(0, -9.81f * Dt, 0);
        var sphereHits = new List<RigidBodyShape>();
        int next = 0;
        for (int s = 0; s < Steps; s++)
        {
            // The index next runs on across steps, so step s spawns pieces 10s to 10s + 9.
            // Spawning happens before the clocks are read and is not part of the step's cost.
            for (int k = 0; k < PerStep && s < SprayEnd && next < Debris; k++, next++)
            {
                var (size, pos, vel, mass) = plan.Pieces[next];
                var b = w.CreateRigidBody();
                b.Position = new JVector(pos.X, pos.Y, pos.Z);
                b.AddShape(new BoxShape(new JVector(size.X, size.Y, size.Z)));
                b.SetMassInertia(mass);
                b.Friction = 0.6f;
                b.Damping = (0f, angularDamping);
                b.AffectedByGravity = false;
                b.Velocity = new JVector(vel.X, vel.Y, vel.Z);
                bodies.Add(b);
            }
            // The readings are nested: allocation outermost, then CPU time, then wall time, so the
            // wall figure does not include reading the CPU clock.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadClock.CpuMs();
            long t0 = Stopwatch.GetTimestamp();
            // gravity as our layer applies it (a velocity change before the step), so both sides simulate the same thing
            foreach (var b in bodies)
                if (b.IsActive) { ref var d = ref b.Data; d.Velocity += gStep; }
            // The false keeps Jitter on the calling thread, without which the per-thread CPU and
            // allocation figures would miss work done by its workers.
            w.Step(Dt, false);
            // Counted within the step's time, because the layer handles its triggers inside its
            // own Step.
            zones?.AfterStep(w);
            long t1 = Stopwatch.GetTimestamp();
            run.Cpu[s] = ThreadClock.CpuMs() - c0;
            run.Bytes[s] = GC.GetAllocatedBytesForCurrentThread() - a0;
            run.Ms[s] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            // Queries get their own time and byte figures, so they never raise the step's; a0 and
            // t0 are simply restarted.
            if (queries)
            {
                a0 = GC.GetAllocatedBytesForCurrentThread();
                t0 = Stopwatch.GetTimestamp();
                RawQueries(w, plan, sphereHits);
                run.QueryMs[s] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                run.QueryBytes[s] = GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        run.Contacts = w.RawData.Contacts.Length;
        run.TriggerEvents = zones?.Events ?? 0;
        return run;
    }

    /// <summary>
    /// Kept between calls so its storage is reused; each sphere query clears it first.
    /// </summary>
    static readonly List<IDynamicTreeProxy> rawCandidates = new();

    /// <summary>
    /// Does the same work as the Raycast and OverlapSphere calls in OurRun. Only the cost matters:
    /// ray results are discarded, and found ends up holding just the last sphere's hits.
    /// </summary>
    static void RawQueries(JWorld w, Plan plan, List<RigidBodyShape> found)
    {
        // The directions are unit vectors, so the limit of 20 is a distance.
        foreach (var (from, dir) in plan.Rays)
            w.DynamicTree.RayCast(new JVector(from.X, from.Y, from.Z), new JVector(dir.X, dir.Y, dir.Z), 20f, null, null, out _, out _, out _);
        var sphere = SupportPrimitives.CreateSphere(0.5f);
        var id = JQuaternion.Identity;
        foreach (var c in plan.Spheres)
        {
            var jc = new JVector(c.X, c.Y, c.Z);
            // The box around a sphere of radius 0.5 gathers candidates; the exact overlap test
            // below removes those that touch only the box.
            var box = new JBoundingBox(jc - new JVector(0.5f), jc + new JVector(0.5f));
            rawCandidates.Clear();
            w.DynamicTree.Query(rawCandidates, box);
            found.Clear();
            foreach (var p in rawCandidates)
            {
                if (p is not RigidBodyShape s) continue;
                var b = s.RigidBody!;
                JQuaternion o = b.Orientation; JVector pos = b.Position;
                if (NarrowPhase.Overlap(sphere, s, id, o, jc, pos)) found.Add(s);
            }
        }
    }

    // ---- our layer ------------------------------------------------------------------------

    sealed class Listener : Behaviour
    {
        public int Count;
        protected internal override void OnContactBegin(Contact c) => Count++;
        protected internal override void OnContactStay(Contact c) => Count++;
    }

    /// <summary>
    /// Enter, stay and exit each count as one, the same rule as RawTriggers.Events, so the two
    /// totals can be set side by side in the report.
    /// </summary>
    sealed class Zone : Behaviour
    {
        public int Count;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
        protected internal override void OnTriggerStay(Collider other) => Count++;
        protected internal override void OnTriggerExit(Collider other) => Count++;
    }

    /// <summary>
    /// Mirrors RawRun with game objects and components. Note that the two flags come in the
    /// opposite order to RawRun's.
    /// </summary>
    static StepLog OurRun(Plan plan, bool withTriggers, bool queries)
    {
        var world = new World(1);
        var phys = world.Physics;
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        world.Add(floor);
        foreach (var (kind, pos, mass) in plan.Large)
        {
            var g = new GameObject("large");
            g.Transform.Position = pos;
            if (kind == 0) g.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            else if (kind == 1) g.AddComponent<SphereCollider>().Radius = 0.25f;
            else { var c = g.AddComponent<CapsuleCollider>(); c.Radius = 0.2f; c.Height = 0.9f; }
            g.AddComponent<Rigidbody>().Mass = mass;
            g.AddComponent<Listener>();
            world.Add(g);
        }
        if (withTriggers)
            foreach (var p in plan.Triggers)
            {
                var g = new GameObject("zone");
                g.Transform.Position = p;
                var s = g.AddComponent<SphereCollider>();
                s.Radius = 0.5f;
                s.IsTrigger = true;
                g.AddComponent<Zone>();
                world.Add(g);
            }
        var run = new StepLog();
        var hits = new List<Collider>();
        int next = 0;
        for (int s = 0; s < Steps; s++)
        {
            for (int k = 0; k < PerStep && s < SprayEnd && next < Debris; k++, next++)
            {
                var (size, pos, vel, mass) = plan.Pieces[next];
                var g = new GameObject("debris") { Tag = "dest" };
                g.Transform.Position = pos;
                g.AddComponent<BoxCollider>().Size = size;
                var rb = g.AddComponent<Rigidbody>();
                rb.Mass = mass;
                rb.Velocity = vel;
                rb.CollisionDetection = CollisionDetectionMode.Discrete; // as the game's debris; raw Jitter has no continuous test either
                world.Add(g);
            }
            // The same window as in RawRun: it opens after the spawning and closes before the
            // queries.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadClock.CpuMs();
            long t0 = Stopwatch.GetTimestamp();
            phys.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            run.Cpu[s] = ThreadClock.CpuMs() - c0;
            run.Bytes[s] = GC.GetAllocatedBytesForCurrentThread() - a0;
            run.Ms[s] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            // Copied straight away, as the layer's timings describe its latest step only.
            for (int k = 0; k < 5; k++) run.Sections[k][s] = phys.Timings[k];
            run.OwnBytes[s] = phys.AllocatedOutsideSimulation;
            if (queries)
            {
                a0 = GC.GetAllocatedBytesForCurrentThread();
                t0 = Stopwatch.GetTimestamp();
                foreach (var (from, dir) in plan.Rays) phys.Raycast(from, dir, out _, 20f);
                foreach (var c in plan.Spheres) phys.OverlapSphere(c, 0.5f, hits);
                run.QueryMs[s] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                run.QueryBytes[s] = GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        run.Contacts = phys.ContactPairCount;
        // With no zones in the world the sum is 0, matching the raw side's fallback.
        run.TriggerEvents = world.FindAll<Zone>().Sum(z => z.Count);
        return run;
    }

    // ---- report ---------------------------------------------------------------------------

    static double Median(IEnumerable<double> xs)
    {
        // Sorts a copy and leaves the input alone. An even count averages the middle pair: 1, 2,
        // 4, 9 gives 3. An empty input gives 0.
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    /// <summary>
    /// Takes the median within each run first and then across runs, so neither a few slow steps nor
    /// one disturbed run moves the figure much: run medians of 1.0, 1.1 and 5.0 give 1.1.
    /// </summary>
    static double PhaseMedian(List<StepLog> runs, Func<StepLog, double[]> pick, int from, int to) =>
        Median(runs.Select(r => Median(pick(r)[from..to])));

    static void Compare(string title, Plan plan, int runs, bool triggers, bool queries)
    {
        var raw = new List<StepLog>();
        var ours = new List<StepLog>();
        for (int i = 0; i < runs; i++)
        {
            // Clears the previous run's garbage first, so that its collection is less likely to
            // land in the steps timed next. Alternating the sides also spreads slow drifts of the
            // machine over both.
            GC.Collect(); GC.WaitForPendingFinalizers();
            raw.Add(RawRun(plan, queries, triggers));
            GC.Collect(); GC.WaitForPendingFinalizers();
            ours.Add(OurRun(plan, triggers, queries));
        }
        Console.WriteLine($"-- {title}  (median over {runs} runs of the per-step median; raw {raw[0].Contacts} contacts, ours {ours[0].Contacts} pairs at the end" +
                          (triggers ? $"; trigger enters, stays and exits: raw {raw[0].TriggerEvents}, ours {ours[0].TriggerEvents})" : ")"));
        Console.WriteLine($"   {"phase",-10} {"ours ms",9} {"raw ms",9} {"ratio",7} {"target",8}   {"ours B/step",12} {"raw B/step",11}   {"CPU: ours",9} {"raw",7} {"ratio",6} {"target",7}");
        foreach (var (name, from, to) in Phases)
        {
            double o = PhaseMedian(ours, r => r.Ms, from, to), w = PhaseMedian(raw, r => r.Ms, from, to);
            // Bytes are averaged rather than reduced to a median, since an occasional large
            // allocation, such as a list growing, would vanish from a median.
            double ob = ours.Average(r => r.Bytes[from..to].Average()), wb = raw.Average(r => r.Bytes[from..to].Average());
            // Ours over raw, so 1.15 allows the layer 15 percent on top of Jitter: 2.2 ms against
            // 2.0 ms is 1.10 and met.
            double ratio = o / w;
            double oc = PhaseMedian(ours, r => r.Cpu, from, to), wc = PhaseMedian(raw, r => r.Cpu, from, to);
            Console.WriteLine($"   {name,-10} {o,9:0.000} {w,9:0.000} {ratio,7:0.00} {(ratio <= 1.15 ? "met" : "MISSED"),8}   {ob,12:0} {wb,11:0}   " +
                              $"{oc,9:0.000} {wc,7:0.000} {oc / wc,6:0.00} {(oc / wc <= 1.15 ? "met" : "MISSED"),7}");
            // Each section has its own median, so the five need not add up to the step's median
            // above.
            var parts = Enumerable.Range(0, 5).Select(k => PhaseMedian(ours, r => r.Sections[k], from, to)).ToArray();
            Console.WriteLine($"   {"",-10} ours: sync in {parts[0]:0.000}, simulate {parts[1]:0.000}, sync out + triggers {parts[2]:0.000}, contact hooks {parts[3]:0.000}, trigger hooks {parts[4]:0.000}; allocated outside Jitter's step {ours.Average(r => r.OwnBytes[from..to].Average()):0} B/step");
        }
        if (queries)
        {
            foreach (var (name, from, to) in Phases)
            {
                double o = PhaseMedian(ours, r => r.QueryMs, from, to), w = PhaseMedian(raw, r => r.QueryMs, from, to);
                double ob = ours.Average(r => r.QueryBytes[from..to].Average());
                Console.WriteLine($"   queries {name,-10} ours {o,7:0.000} ms  raw {w,7:0.000} ms  ratio {o / w,5:0.00}  ours {ob:0} B/step");
            }
        }
    }

    public static void Run(string[] args)
    {
        // A missing or unreadable argument gives 3 runs, while 0 or a negative number is raised to
        // 1, as Compare reads the first run's counts.
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 3;
        var plan = new Plan(20251);
        // JIT both paths once before measuring
        PhysicsWorld.WarmUp();
        // Triggers and queries are both on here, so the code of all three variants has run before
        // the first timed one. The results are thrown away.
        RawRun(plan, true, true);
        OurRun(plan, true, true);
        Compare("500 debris + 30 bodies", plan, runs, triggers: false, queries: false);
        Compare("same + 50 trigger volumes in the pile", plan, runs, triggers: true, queries: false);
        Compare("same + 200 ray casts and 50 sphere overlaps per step", plan, runs, triggers: false, queries: true);
    }
}
