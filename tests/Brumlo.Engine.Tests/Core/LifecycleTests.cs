/*
 * Covers the life of objects in finer detail: copying from templates, failing handlers, creation
 * and destruction in mid-frame, coroutines, the physics step cap, random draws and the transform
 * hierarchy. Small behaviours write down what happened, often with the frame number, and the tests
 * compare that trace with an exact sequence. Frames are numbered from 0, and Time.Frame already
 * shows the next number once Step returns. Scheduling tests rely on frame time multiplied by step
 * count, so changing either means working out the expected values again.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Clinks : Behaviour
    {
        public readonly List<string> array = new();
        public readonly Dictionary<string, GameObject> parts = new();
        public string tune = "a";
        /// <summary>
        /// Runs once for each object that goes live, so the number of "clink" entries tells how
        /// often Awake ran on a list, including entries copied from its source.
        /// </summary>
        protected override void Awake() { array.Add("clink"); parts["self"] = GameObject; }
    }

    [Fact]
    public void CopiesGetTheirOwnCollectionsEvenInReadOnlyFields()
    {
        var host = new HeadlessHost();
        var tpl = new GameObject("yakkyo");
        tpl.AddComponent<Clinks>().tune = "b";
        var a = host.World.Instantiate(tpl);
        var b = host.World.Instantiate(tpl);
        var ca = a.GetComponent<Clinks>()!;
        Assert.Equal(["clink"], ca.array);
        Assert.Equal(["clink"], b.GetComponent<Clinks>()!.array);
        // The template never joined the world, so its Awake did not run. An entry here would mean
        // that the copies share its list.
        Assert.Empty(tpl.GetComponent<Clinks>()!.array);
        Assert.Same(a, ca.parts["self"]);
        Assert.Equal("b", ca.tune);
        // A copy of a live object remaps its dictionary values too.
        var c = host.World.Instantiate(a);
        Assert.Same(c, c.GetComponent<Clinks>()!.parts["self"]);
        // One entry is copied from the live object and the second comes from the new copy's own
        // Awake.
        Assert.Equal(["clink", "clink"], c.GetComponent<Clinks>()!.array);
    }
}

public class LifecycleFrameTests
{
    /// <summary>
    /// Throws from a frame hook and from a message handler, and counts LateUpdate to show that a
    /// failed Update does not take the behaviour out of the frame.
    /// </summary>
    sealed class Faulty : Behaviour
    {
        public int late;
        protected override void Update() => throw new InvalidOperationException("boom");
        protected override void LateUpdate() => late++;
        void poke() => throw new ArgumentException("bad poke");
    }

    sealed class Counter : Behaviour
    {
        public int updates, pokes;
        protected override void Update() => updates++;
        void poke() => pokes++;
    }

    [Fact]
    public void AFailingHandlerIsLoggedWithItsObjectAndTheFrameGoesOnForTheOthers()
    {
        var host = new HeadlessHost();
        var bad = host.World.Create("crate");
        var f = bad.AddComponent<Faulty>();
        var c = bad.AddComponent<Counter>();
        var other = host.World.Create("other").AddComponent<Counter>();
        using var cap = Log.Capture();
        host.Step(3);
        // Both behaviours on the crate have a poke handler. The first one throws and the second
        // must still be called.
        bad.Send("poke");
        Assert.Equal(3, c.updates);
        Assert.Equal(3, other.updates);
        Assert.Equal(3, f.late);
        Assert.Equal(1, c.pokes); // the failing handler does not keep the next behaviour from its message
        // Three failed updates and one failed message.
        Assert.Equal(4, cap.ErrorCount);
        Assert.All(cap.Errors, e => Assert.Contains("'crate'", e));
        Assert.Contains(cap.Errors, e => e.Contains("Update") && e.Contains("boom"));
        Assert.Contains(cap.Errors, e => e.Contains("poke") && e.Contains("bad poke"));
    }

    /// <summary>
    /// Start fails here, unlike in Faulty, and the engine treats that differently: the behaviour
    /// gets no Update afterwards.
    /// </summary>
    sealed class BadStart : Behaviour
    {
        public int updates;
        protected override void Start() => throw new InvalidOperationException("no parts");
        protected override void Update() => updates++;
    }

    [Fact]
    public void ABehaviourWhoseStartFailedIsReportedOnceAndLeftOutOfTheFrame()
    {
        var host = new HeadlessHost();
        var b = host.World.Create("broken").AddComponent<BadStart>();
        var other = host.World.Create("other").AddComponent<Counter>();
        using var cap = Log.Capture();
        host.Step(30);
        Assert.Equal(0, b.updates);
        Assert.Equal(30, other.updates);
        // Single also proves that the failure is not repeated in the 30 frames.
        Assert.Contains("no parts", cap.Errors.Single());
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("left out of the frame"));
    }

    /// <summary>Shared by reference between a template and its copies (a list would be copied).</summary>
    sealed class Tape { public readonly List<string> Lines = new(); public void Add(string s) => Lines.Add(s); }

    sealed class Spawner : Behaviour
    {
        public GameObject? Template;
        public Tape? Trace;
        protected override void Update()
        {
            // Acts in the second frame only, so that the copy is made while a frame is already
            // running.
            if (Time.Frame != 1) return;
            var g = Instantiate(Template!, new Vector3(1, 2, 3), Quaternion.Identity);
            // Instantiate has already run the copy's Awake when it returns, so the message reaches
            // an awake object that has not started.
            g.Send("setGameManager", GameObject);
            Trace!.Add($"sent @{Time.Frame}");
        }
    }

    sealed class Spawned : Behaviour
    {
        public Tape Trace = new();
        GameObject? manager;
        protected override void Awake() => Trace.Add($"awake @{Time.Frame}");
        /// <summary>
        /// Reached by name through Send. Start reads the manager set here, which works only because
        /// messages come before Start.
        /// </summary>
        void setGameManager(GameObject m) { manager = m; Trace.Add($"manager @{Time.Frame}"); }
        protected override void Start() => Trace.Add($"start with {manager?.Name} @{Time.Frame}");
        protected override void Update() => Trace.Add($"update @{Time.Frame}");
    }

    [Fact]
    public void ObjectsMadeDuringAFrameGetMessagesSentRightAwayBeforeTheirStartUp()
    {
        var host = new HeadlessHost();
        var tpl = new GameObject("enemy");
        var trace = new Tape();
        // Copies keep a reference to this same Tape, so the template, its copy and the spawner
        // write into one ordered trace.
        tpl.AddComponent<Spawned>().Trace = trace;
        var s = host.World.Create("director").AddComponent<Spawner>();
        s.Template = tpl; s.Trace = trace;
        host.Step(3);
        // The copy is made during frame 1, so its Start and first Update wait for frame 2, by
        // which time the manager is known.
        Assert.Equal(["awake @1", "manager @1", "sent @1", "start with director @2", "update @2"], trace.Lines);
        Assert.Equal("enemy(Clone)", host.World.FindFirst<Spawned>()!.Name);
    }

    sealed class Doomed : Behaviour
    {
        public int fired;
        protected override void Start() => Invoke(nameof(Fire), 0.5f);
        void Fire() => fired++;
    }

    [Fact]
    public void DestructionLandsAtTheEndOfTheFrameForFindsMessagesAndScheduledWork()
    {
        var host = new HeadlessHost();
        var g = new GameObject("box") { Tag = "dest" };
        var d = g.AddComponent<Doomed>();
        host.Add(g);
        // Ten frames are about 0.17 s: Start has scheduled its call for 0.5 s, and it is still
        // pending when the object is destroyed.
        host.Step(10);
        host.World.Destroy(g);
        Assert.Same(g, host.World.FindWithTag("dest")); // same frame: still there
        Assert.Same(g, host.World.Find("box"));
        using var cap = Log.Capture();
        g.Send("Fire"); // a message to an object destroyed earlier in the frame still runs
        Assert.Equal(1, d.fired);
        // A full second passes the 0.5 s mark, so a surviving call would raise the count to 2.
        host.Step(60);
        Assert.Null(host.World.FindWithTag("dest"));
        Assert.Null(host.World.Find("box"));
        Assert.Equal(1, d.fired); // the scheduled call died with it
        Assert.Equal(0, host.World.Scheduler.Count);
        Assert.False(d.Alive());
        Assert.False(g.Alive());
        Assert.Equal(0, cap.ErrorCount);
    }

    /// <summary>
    /// The delay runs on game time: 1.5 s at scale 0.5 takes 1.5 / 0.5 = 3 real seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(0.5f, 3f)]
    public void DestroyAfterADelayCountsScaledGameTime(float scale, float realSeconds)
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        host.Clock.Scale = scale;
        var flash = host.World.Create("flash");
        host.World.Destroy(flash, 1.5f);
        host.World.Destroy(flash, 9f); // the earlier deletion wins
        host.Until(() => !flash.Alive(), 1000);
        // The tolerance is one and a half frames of 0.01 s.
        Assert.InRange(host.Clock.RealNow, realSeconds - 0.015f, realSeconds + 0.015f);
    }

    sealed class Routiner : Behaviour
    {
        public List<string> Trace = new();
        public bool gate;
        public List<float> RealAt = new();
        /// <summary>
        /// Passes through three kinds of wait in turn: a condition, real time and game time. With
        /// the clock scaled to zero the first two can finish and the last cannot.
        /// </summary>
        IEnumerator colorChange(float redFlag)
        {
            Trace.Add($"heat {redFlag}");
            yield return new WaitUntil(() => gate);
            Trace.Add("gate");
            yield return new WaitForSecondsRealtime(0.5f);
            Trace.Add("real");
            RealAt.Add(Time.RealNow);
            yield return new WaitForSeconds(1f);
            Trace.Add("game");
        }
    }

    sealed class Chain : Behaviour
    {
        public readonly List<string> Trace = new();
        void Mark(string s) => Trace.Add($"{s}@{Time.Frame}");
        public IEnumerator Outer()
        {
            Mark("outer");
            yield return StartCoroutine(Other());
            Mark("after other");
            // Yields the enumerator itself, without StartCoroutine; the outer routine still waits
            // until it has run to its end.
            yield return Nested();
            Mark("after nested");
        }
        IEnumerator Other() { yield return null; yield return null; Mark("other"); }
        IEnumerator Nested() { Mark("nested"); yield return null; yield return Deeper(); Mark("nested end"); }
        IEnumerator Deeper() { yield return null; Mark("deeper"); }
    }

    [Fact]
    public void ARoutineWaitsForTheRoutineItYieldsAndRunsNestedOnesToTheirEndFirst()
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        var c = host.World.Create("chain").AddComponent<Chain>();
        host.Step();
        c.StartCoroutine(c.Outer());
        host.Step(10);
        // A null yield resumes in a later-numbered frame. Other begins at 1 and passes its two
        // yields at 2 and 3. Nested begins at 3, resumes at 4 and enters Deeper, whose own yield
        // ends at 5. When an inner routine ends, the outer one goes on in the same frame.
        Assert.Equal(["outer@1", "other@3", "after other@3", "nested@3", "deeper@5", "nested end@5", "after nested@5"], c.Trace);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void RoutinesStartByNameWithAConvertedArgumentAndRealTimeWaitsRunWhileTimeStands()
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        var r = host.World.Create("gun").AddComponent<Routiner>();
        host.Step();
        host.Clock.Scale = 0f;
        r.StartCoroutine("colorChange", 1); // int to a float parameter
        r.StartCoroutine("colorChange", 2);
        // The closed gate holds both routines, although real time moves on by 0.2 s.
        host.Step(20);
        r.gate = true;
        host.Step(100);
        Assert.Equal(["heat 1", "heat 2", "gate", "gate", "real", "real"], r.Trace);
        Assert.All(r.RealAt, t => Assert.InRange(t, 0.715f, 0.735f)); // gate seen at 0.22 s, then 0.5 s of real time
        // Stopping by name ends both routines started under it.
        r.StopCoroutine("colorChange");
        host.Clock.Scale = 1f;
        // Two seconds of game time would be enough for the one-second wait to finish if a routine
        // were still alive.
        host.Step(200);
        Assert.DoesNotContain("game", r.Trace);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void ALongStallRunsAtMostTheCapOfPhysicsStepsAndTheStepCanChangeAtRunTime()
    {
        var host = new HeadlessHost();
        // One frame of a whole second owes more physics steps than the cap allows.
        host.World.RunFrame(1f);
        Assert.Equal(host.Clock.MaxStepsPerFrame, host.Clock.PhysicsSteps);
        Assert.True(host.Clock.DroppedSteps);
        host.Step(); // the backlog was dropped, not carried
        Assert.False(host.Clock.DroppedSteps);
        long before = host.Clock.PhysicsSteps;
        host.Clock.FixedDelta = 0.01f;
        host.Step(30);
        host.Clock.FixedDelta = 0.02f;
        host.Step(30);
        // Thirty default frames are 0.5 s, so 0.5 / 0.01 + 0.5 / 0.02 = 75, give or take one for
        // rounding.
        Assert.InRange(host.Clock.PhysicsSteps - before, 74, 76); // 50 at 0.01, 25 at 0.02
    }

    /// <summary>
    /// Replays the given draws in a cycle, limited to the range asked for, so a test can force the
    /// lowest and the highest result.
    /// </summary>
    sealed class Scripted(params int[] draws) : System.Random
    {
        int i;
        public override int Next(int maxValue) => Math.Min(draws[i++ % draws.Length], maxValue - 1);
        public override int Next(int minValue, int maxValue) => Math.Clamp(draws[i++ % draws.Length], minValue, maxValue - 1);
    }

    [Fact]
    public void RandomRealsReachBothEndsAndWholeNumbersStopBelowTheUpperEnd()
    {
        // The draws alternate between lowest and highest, so each pair of calls below hits first
        // the lower end and then the upper one. The order of the calls matters.
        var r = new RandomSource(new Scripted(0, int.MaxValue));
        Assert.Equal(0.9f, r.U(0.9f, 1.2f));
        Assert.Equal(1.2f, r.U(0.9f, 1.2f), 6);
        Assert.Equal(0, r.Range(0, 3));
        Assert.Equal(2, r.Range(0, 3));
        // An empty range gives back its lower end.
        Assert.Equal(5, r.Range(5, 5));
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 10; i++) Assert.Equal(a.U(-10f, 10f), b.U(-10f, 10f));
    }
}

public class HierarchyTests
{
    /// <summary>
    /// A plain quarter turn, an uneven scale under a mixed rotation, and a steep pitch with a
    /// mirrored X axis.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(1, 1, 1) },
        { new Vector3(-4, 0, 2), new Vector3(30, 200, 10), new Vector3(2, 0.5f, 3) },
        { new Vector3(0, 5, 0), new Vector3(89, 0, 0), new Vector3(-1, 1, 1) },
    };

    static void Near(Vector3 a, Vector3 b, float tol = 1e-3f) => Assert.True(Vector3.Distance(a, b) < tol, $"{a} vs {b}");

    [Theory]
    [MemberData(nameof(Poses))]
    public void PointsDirectionsAndPosesRoundTripThroughScaledRotatedParents(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var host = new HeadlessHost();
        var root = host.World.Create("root", pos);
        root.Transform.LocalEulerAngles = euler;
        root.Transform.LocalScale = scale;
        var mid = host.World.Create("mid", new Vector3(0, 1, 0), root.Transform);
        mid.Transform.Rotate(new Vector3(0, 0, 45));
        var leaf = host.World.Create("leaf", new Vector3(0.5f, 0, 0.25f), mid.Transform);

        var p = new Vector3(3, -2, 7);
        Near(p, leaf.Transform.TransformPoint(leaf.Transform.InverseTransformPoint(p)));
        Near(leaf.Transform.Position, mid.Transform.TransformPoint(leaf.Transform.LocalPosition));
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        // A direction must come back unchanged even through the parents' uneven or mirrored scale.
        Near(d, leaf.Transform.InverseTransformDirection(leaf.Transform.TransformDirection(d)));

        // Setting world values under the hierarchy reads them back.
        leaf.Transform.Position = p;
        Near(p, leaf.Transform.Position);
        var q = MathX.Euler(10, 20, 30);
        leaf.Transform.Rotation = q;
        // Compared by absolute dot product because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, leaf.Transform.Rotation)) > 0.9999f);

        // Re-parenting keeps the world pose, or the local pose when asked.
        var wp = leaf.Transform.Position;
        var wr = leaf.Transform.Rotation;
        leaf.Transform.SetParent(null);
        Near(wp, leaf.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(wr, leaf.Transform.Rotation)) > 0.9999f);
        leaf.Transform.SetParent(mid.Transform, keepWorldPose: false);
        // With no parent the local position equalled the world position p. Keeping the local pose
        // carries that value over, so the leaf moves in the world.
        Near(p, leaf.Transform.LocalPosition);
    }

    [Fact]
    public void RotateAroundAndLookAtFollowTheAxisConventions()
    {
        var host = new HeadlessHost();
        var t = host.World.Create("t", new Vector3(1, 0, 0)).Transform;
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90f); // +90 about up turns +X to −Z and forward to +X
        Near(new Vector3(0, 0, -1), t.Position);
        Near(Vector3.UnitX, t.Forward);
        t.LookAt(new Vector3(0, 0, 5));
        Near(Vector3.UnitZ, t.Forward);
        // The target is directly above (0, 0, -1), so the view direction is parallel to the up
        // axis and gives no sideways direction.
        t.LookAt(new Vector3(0, 10, -1)); // straight up: no NaN
        Near(Vector3.UnitY, t.Forward);
        Assert.All(new[] { t.EulerAngles.X, t.EulerAngles.Y, t.EulerAngles.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    sealed class Part : Behaviour
    {
        public int awakes, destroys;
        protected override void Awake() => awakes++;
        protected override void OnDestroy() => destroys++;
    }

    [Fact]
    public void ChildrenJoinLiveParentsAndComponentsComeAndGoByType()
    {
        var host = new HeadlessHost();
        var robot = host.World.Create("robot");
        var part = new GameObject("battery");
        var p = part.AddComponent<Part>();
        // Joining a live parent makes the part live at once and runs its Awake, without a call to
        // World.Add.
        part.Transform.SetParent(robot.Transform);
        Assert.True(part.IsLive);
        Assert.Equal(1, p.awakes);
        Assert.Same(part, host.World.Find("robot/battery"));
        Assert.Same(part, host.World.Add(part)); // already live: no second registration
        Assert.Equal(1, p.awakes);

        // A live object cannot be placed under one that is outside the world.
        Assert.Throws<InvalidOperationException>(() => robot.Transform.SetParent(new GameObject("template").Transform));

        Assert.True(part.RemoveComponent<Part>());
        Assert.Same(p, part.GetComponent<Part>()); // removed at the end of the frame
        host.Step();
        Assert.Null(part.GetComponent<Part>());
        Assert.Equal(1, p.destroys);
        // With the component gone there is nothing to remove, and the call says so by returning
        // false.
        Assert.False(part.RemoveComponent<Part>());

        var tpl = new GameObject("tpl");
        tpl.AddComponent<Part>();
        // An object outside the world has no end of frame to wait for, so its component goes at
        // once.
        Assert.True(tpl.RemoveComponent<Part>());
        Assert.Empty(tpl.Components);
    }
}
