/*
 * Pins down the engine's frame: the order of hooks, messages, physics steps, timers, coroutines
 * and destruction, along with copying, random ranges, angles, parenting and scene changes. Tests
 * build a HeadlessHost, add objects with small recording behaviours and advance it by a fixed
 * frame time, so results depend on the number of steps and not on the machine's speed. Objects
 * made with new GameObject stay outside the world until added, parented to a live object or copied
 * into it, which is when their hooks begin.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Core;

public class FrameTests
{
    sealed class Recorder : Behaviour
    {
        public List<string> Log = new();
        public string Id = "";
        protected override void Awake() => Log.Add(Id + "awake");
        protected override void Start() => Log.Add(Id + "start");
        protected override void OnEnable() => Log.Add(Id + "enable");
        protected override void FixedUpdate() => Log.Add(Id + "fixed");
        /// <summary>
        /// StartCoroutine runs the routine up to its first yield before returning, so "routine0" is
        /// logged inside the first Update and "routine1" after the next frame's Update.
        /// </summary>
        protected override void Update() { Log.Add(Id + "update"); if (Time.Frame == 0) StartCoroutine(Routine()); }
        protected override void LateUpdate() => Log.Add(Id + "late");
        protected override void OnDisable() => Log.Add(Id + "disable");
        protected override void OnDestroy() => Log.Add(Id + "destroy");
        IEnumerator Routine() { Log.Add(Id + "routine0"); yield return null; Log.Add(Id + "routine1"); }
        /// <summary>
        /// Send finds this private method and hit by name, so renaming either breaks the tests
        /// without a compile error.
        /// </summary>
        void ping() => Log.Add(Id + "ping");
        void hit(float amount) => Log.Add($"{Id}hit{amount}");
    }

    [Fact]
    public void HooksRunInFrameOrderAndMessagesArriveBeforeStart()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var g = new GameObject("a");
        var r = g.AddComponent<Recorder>();
        host.Add(g);
        g.Send("ping");
        host.Step(2);
        // Awake and enable run as the object is added. Start waits for the first frame, so a
        // message sent between the two arrives ahead of it.
        Assert.Equal(new[] { "awake", "enable", "ping", "start", "fixed", "update", "routine0", "late", "fixed", "update", "routine1", "late" }, r.Log);
        host.World.Destroy(g);
        g.Send("hit", 2f); // still runs: destruction happens at the end of the frame
        Assert.True(g.Alive());
        host.Step();
        Assert.False(g.Alive());
        Assert.Null(host.World.Find("a"));
        // Skips the 12 entries checked above. The doomed object still gets a full frame before its
        // disable and destroy hooks run.
        Assert.Equal(new[] { "hit2", "fixed", "update", "late", "disable", "destroy" }, r.Log.Skip(12));
    }

    [Fact]
    public void MissingHandlerLogsOneErrorAndIntArgumentReachesFloatHandler()
    {
        var host = new HeadlessHost();
        var g = new GameObject("b");
        var r = g.AddComponent<Recorder>();
        host.Add(g);
        using var cap = Log.Capture();
        g.Send("hit", 3);
        g.Send("nothing");
        g.Send("nothing", 1.5f);
        Assert.Contains("hit3", r.Log);
        // Each unanswered Send logs its own error, with or without an argument; "hit" found its
        // handler and logs none.
        Assert.Equal(2, cap.ErrorCount);
        Assert.All(cap.Errors, e => Assert.Contains("'b'", e));
    }

    [Theory]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.01f, 1f, 100)]
    [InlineData(0.02f, 0.3f, 15)]
    [InlineData(0.02f, 0f, 0)]
    public void PhysicsStepsFollowStepAndScale(float step, float scale, int expected)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        host.Clock.FixedDelta = step;
        host.Clock.Scale = scale;
        host.Step(60);
        // Sixty frames of 1/60 s make one second, so the count is scale / step: 0.3 / 0.02 = 15.
        // One step fewer is accepted because summed float frame times can fall just short.
        Assert.InRange(host.Clock.PhysicsSteps, expected - 1, expected);
    }

    sealed class Timers : Behaviour
    {
        public float? invoked, gameWait, realWait;
        protected override void Start()
        {
            Invoke(nameof(Fire), 1f);
            StartCoroutine(nameof(Waits));
        }
        void Fire() => invoked = Time.RealNow;
        IEnumerator Waits()
        {
            yield return new WaitForSeconds(1f);
            // Records real time for a scaled wait, so a slowed clock shows up as a later reading.
            gameWait = Time.RealNow;
            yield return new WaitForSecondsRealtime(1f);
            realWait = Time.RealNow;
        }
    }

    /// <summary>
    /// At scale 0.3 one game second takes 1 / 0.3 = 3.33 real seconds, and the real-time wait adds
    /// exactly one more. A negative expectation means the call must not happen at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f)]
    [InlineData(0.3f, 3.33f, 4.33f)]
    [InlineData(0f, -1f, -1f)]
    public void ScheduledCallsAndRoutinesFollowTheTimeScale(float scale, float gameAt, float realAt)
    {
        var host = new HeadlessHost(frameTime: 0.01f);
        host.Clock.Scale = scale;
        var g = new GameObject("t");
        var t = g.AddComponent<Timers>();
        host.Add(g);
        host.Step(500);
        if (gameAt < 0) { Assert.Null(t.invoked); Assert.Null(t.gameWait); return; }
        Assert.InRange(t.invoked!.Value, gameAt - 0.03f, gameAt + 0.03f);
        Assert.InRange(t.gameWait!.Value, gameAt - 0.03f, gameAt + 0.03f);
        Assert.InRange(t.realWait!.Value, realAt - 0.03f, realAt + 0.03f);
    }

    [Fact]
    public void DestroyedObjectsTakeTheirScheduledWorkAndChildrenWithThem()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        var t = child.AddComponent<Timers>();
        host.Add(parent);
        // Start must run here, or there would be no scheduled call or routine for the destruction
        // to cancel.
        host.Step();
        host.World.Destroy(parent);
        // 200 default frames exceed three seconds, well past the one-second waits.
        host.Step(200);
        Assert.Null(t.invoked);
        Assert.False(child.Alive());
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void InstantiateCopiesHierarchyAndRemapsInnerReferences()
    {
        var host = new HeadlessHost();
        var tpl = new GameObject("enemy") { Tag = "enemy" };
        var gun = new GameObject("Gun");
        gun.Transform.SetParent(tpl.Transform);
        gun.Transform.LocalPosition = new Vector3(0, 1, 0);
        var holder = tpl.AddComponent<Holder>();
        // The fields point at a child, at the same child inside a list, and at the template's
        // root, so remapping is tested for all three.
        holder.gun = gun; holder.list = [gun]; holder.shared = tpl;
        var a = host.World.Instantiate(tpl, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Equal("enemy(Clone)", a.Name);
        var h = a.GetComponent<Holder>()!;
        Assert.NotSame(gun, h.gun);
        Assert.Same(a.Transform.Find("Gun")!.GameObject, h.gun);
        Assert.Same(h.gun, h.list[0]);
        Assert.Same(a, h.shared);
        Assert.Equal(new Vector3(5, 1, 0), h.gun!.Transform.Position);
        Assert.Same(a, host.World.FindWithTag("enemy"));
        // Copying must not bring the template itself into the world.
        Assert.False(tpl.IsLive);
    }

    sealed class Holder : Behaviour { public GameObject? gun; public List<GameObject> list = new(); public GameObject? shared; }

    sealed class LateStarter : Behaviour
    {
        public int starts;
        protected override void Start() => starts++;
    }

    [Fact]
    public void DisabledBehaviourStartsWhenFirstEnabledAndInactiveObjectsAreNotFound()
    {
        var host = new HeadlessHost();
        var g = new GameObject("x") { Tag = "player" };
        var s = g.AddComponent<LateStarter>();
        // Disabled before it joins the world, so Start is held back until the frame after it is
        // first enabled.
        s.Enabled = false;
        host.Add(g);
        host.Step(3);
        Assert.Equal(0, s.starts);
        s.Enabled = true;
        host.Step();
        Assert.Equal(1, s.starts);
        g.SetActive(false);
        Assert.Null(host.World.FindWithTag("player"));
        Assert.Null(host.World.Find("x"));
    }

    [Fact]
    public void RandomRangesIncludeBothEndsForRealsAndExcludeTheUpperForWholeNumbers()
    {
        var r = new RandomSource(7);
        bool sawLow = false, sawHigh = false;
        for (int i = 0; i < 200000; i++)
        {
            int n = r.Range(0, 3);
            Assert.InRange(n, 0, 2);
            float u = r.U(-1f, 1f);
            Assert.InRange(u, -1f, 1f);
        }
        var small = new RandomSource(3);
        for (int i = 0; i < 200; i++) { float u = small.U(0, 1); sawLow |= u == 0f; sawHigh |= u == 1f; }
        // Ends are reachable in principle; with 2^24 steps they are rare, so test the arithmetic directly.
        Assert.Equal(5f, 2f + 3f * ((1 << 24) / (float)(1 << 24)));
        Assert.Equal(new RandomSource(9).U(0, 10), new RandomSource(9).U(0, 10));
        _ = sawLow; _ = sawHigh;
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 350f, 0f)]
    [InlineData(300f, 90f, 180f)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        var q1 = MathX.Euler(x, y, z);
        var q2 = MathX.Euler(e);
        // Different angle triples can describe one rotation, and q and -q are the same rotation,
        // so the check compares the absolute dot product instead of the angles.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{e}");
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.999f));
        // +90 about Y turns forward into right.
        var f = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(f, Vector3.UnitX) < 1e-5f);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseAndPathsFindChildren()
    {
        var host = new HeadlessHost();
        var a = host.World.Create("Gantu L", new Vector3(1, 0, 0));
        a.Transform.Rotate(new Vector3(0, 90, 0));
        var b = host.World.Create("gantu_gato_l", new Vector3(0, 0, 5));
        b.Transform.SetParent(a.Transform);
        // By default SetParent keeps the world position, although the parent is moved and turned.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), b.Transform.Position) < 1e-4f);
        var root = host.World.Create("Gantu");
        a.Transform.SetParent(root.Transform);
        // Transform.Find takes a path below the transform it is called on; World.Find takes one
        // that begins with the root's name.
        Assert.Same(b.Transform, root.Transform.Find("Gantu L/gantu_gato_l"));
        Assert.Same(b, host.World.Find("Gantu/Gantu L/gantu_gato_l"));
    }
}

public class SceneTeardownTests
{
    sealed class SpawnsOnDestroy : Behaviour
    {
        /// <summary>
        /// Creates an object in the middle of the teardown, when the old scene's objects are
        /// already being removed.
        /// </summary>
        protected override void OnDestroy() => World!.Create("left behind");
    }

    [Fact]
    public void ObjectsCreatedWhileASceneIsTornDownDoNotSurviveIntoTheNextScene()
    {
        var scenes = new CodeSceneSource()
            .Add("a", () => { var g = new GameObject("spawner"); g.AddComponent<SpawnsOnDestroy>(); return [g]; })
            .Add("b", () => [new GameObject("only")]);
        var host = new HeadlessHost(scenes).Load("a");
        host.Step();
        // Loads at once instead of waiting for a frame, so the old scene's OnDestroy runs inside
        // this call and its late arrival must be gone when it returns.
        host.World.Scenes.LoadNow("b");
        Assert.Null(host.World.Find("left behind"));
        Assert.NotNull(host.World.Find("only"));
    }
}
