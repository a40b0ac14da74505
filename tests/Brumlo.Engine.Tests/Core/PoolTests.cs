using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text;
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Core;

/// <summary>
/// Copies made with <see cref="World.Spawn"/> come back from the pool once destroyed: the same
/// objects, made fresh again. The strong check is a twin world with pooling off, run through the
/// same script: every copy, every log and every hook must read the same in both.
/// </summary>
public class PoolTests
{
    /// <summary>Changes everything it can about its copy while it lives, and logs what it sees.</summary>
    sealed class PoolShot : Behaviour
    {
        public float speed = 4f;
        public int hits;
        public bool flag;
        public Vector3 aim = new(0, 0, 1);
        public int[] counts = new int[3];
        public List<string> log = new();
        public Transform? tip;
        public GameObject? glow;
        public static readonly List<string> Heard = new();

        protected override void Awake()
        {
            log.Add($"awake at {Time.Now:0.00}");
            GetComponent<Rigidbody>()!.Velocity = aim * speed;
            Destroy(GameObject, 6f);
            Invoke(nameof(late), 3f);
            StartCoroutine(nameof(ticks));
        }

        protected override void Start() => log.Add("start");

        protected override void Update()
        {
            hits++;
            counts[hits % 3]++;
            flag = true;
            aim += new Vector3(0.01f, 0, 0);
            tip!.LocalPosition += new Vector3(0, 0.01f, 0);
            if (hits == 5)
            {
                GameObject.Tag = "Spent";
                GameObject.Layer = 5;
                glow!.SetActive(true);
                Transform.LocalScale *= 2f;
                GetComponentInChildren<ParticleSystem>()!.Emit(7);
            }
        }

        IEnumerator ticks()
        {
            for (int i = 0; ; i++) { log.Add($"tick {i}"); yield return new WaitForSeconds(0.25f); }
        }

        void late() => log.Add($"late at {Time.Now:0.00}");

        protected internal override void OnContactBegin(Contact c) => log.Add($"hit {c.GameObject.Name}");
        protected override void OnDestroy() => Heard.Add($"{Name} gone at {Time.Now:0.00}");
    }

    /// <summary>A trigger around the muzzle: what it sees leave, and whether that thing still lives.</summary>
    sealed class PoolGate : Behaviour
    {
        public readonly List<string> log = new();
        protected internal override void OnTriggerEnter(Collider o) => log.Add($"in {o.Name} {Time.Now:0.00}");
        protected internal override void OnTriggerExit(Collider o) => log.Add($"out {o.Name} alive={o.IsAlive} {Time.Now:0.00}");
    }

    static GameObject ShotTemplate()
    {
        var t = new GameObject("shot") { Tag = "Bullet", Layer = 3 };
        t.AddComponent<SphereCollider>().Radius = 0.05f;
        t.AddComponent<Rigidbody>().Mass = 0.2f;
        var shot = t.AddComponent<PoolShot>();
        var tip = new GameObject("tip");
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        var ps = tip.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = true;
        tip.Transform.SetParent(t.Transform);
        var glow = new GameObject("glow");
        glow.AddComponent<MeshRenderer>();
        glow.SetActive(false);
        glow.Transform.SetParent(t.Transform);
        shot.tip = tip.Transform;
        shot.glow = glow;
        return t;
    }

    /// <summary>Fires the second pair in the first frame that sees the first shot gone: the earliest a copy can come back.</summary>
    sealed class PoolGun : Behaviour
    {
        public PoolTwin? twin;
        public GameObject? after;
        protected override void Update()
        {
            if (after == null || !after.IsDestroyed) return;
            after = null;
            twin!.Fire();              // pooled: the same objects as the first shot, made fresh
            twin.Fire();               // the pool is empty again: a new copy
        }
    }

    sealed class PoolTwin
    {
        public readonly HeadlessHost Host = new(frameTime: 0.02f);
        public readonly GameObject Template = ShotTemplate();
        public readonly PoolGate PoolGate;
        public readonly List<GameObject> Shots = new();

        public PoolTwin(bool pooling)
        {
            Host.World.Pooling = pooling;
            var floor = new GameObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
            Host.Add(floor);
            var gate = new GameObject("gate");
            gate.Transform.Position = new Vector3(0, 1, 0);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 1, 1);
            box.IsTrigger = true;
            PoolGate = gate.AddComponent<PoolGate>();
            Host.Add(gate);
            PoolGun = Host.World.Create("gun").AddComponent<PoolGun>();
            PoolGun.twin = this;
        }

        public readonly PoolGun PoolGun;

        public GameObject Fire() { var g = Host.World.Spawn(Template, new Vector3(0, 1, 0), Quaternion.Identity); Shots.Add(g); return g; }
    }

    /// <summary>The script both twins run; the snapshots it takes on the way.</summary>
    static List<string> Play(PoolTwin w)
    {
        var seen = new List<string>();
        var a = w.Fire();
        w.Host.Step(40);
        w.Host.World.Destroy(a);       // its 6 s destroy, 3 s call and ticks are still booked
        w.PoolGun.after = a;
        w.Host.Step(2);
        var (b, c) = (w.Shots[1], w.Shots[2]);
        seen.Add(Snapshot(b));
        w.Host.Step(3);
        seen.Add(Snapshot(b) + Snapshot(c));
        w.Host.Seconds(5.5f);          // past a's 3 s call and 6 s destroy; b's own are due later
        seen.Add(Snapshot(b) + Snapshot(c));
        w.Host.Seconds(2f);            // b's and c's own destroys
        seen.Add(string.Join("\n", w.PoolGate.log));
        seen.Add(string.Join("\n", PoolShot.Heard));
        seen.Add($"objects {w.Host.World.Objects.Count}");
        return seen;
    }

    [Fact]
    public void ASpawnedCopyComesBackFromThePoolExactlyAsANewCopyWouldStartAndLive()
    {
        PoolShot.Heard.Clear();
        var pooled = new PoolTwin(pooling: true);
        var p = Play(pooled);
        PoolShot.Heard.Clear();
        var plain = new PoolTwin(pooling: false);
        var q = Play(plain);
        PoolShot.Heard.Clear();

        Assert.Same(pooled.Shots[0], pooled.Shots[1]);
        Assert.NotSame(pooled.Shots[0], pooled.Shots[2]);
        Assert.NotSame(plain.Shots[0], plain.Shots[1]);
        Assert.Equal(q.Count, p.Count);
        for (int i = 0; i < q.Count; i++) Assert.Equal(q[i], p[i]);
        // The run did what the script means: the second life saw its own calls only.
        Assert.Contains("late at 3.86", p[2]);
        Assert.DoesNotContain("late at 3.00", p[2]);
    }

    sealed class PoolHolder : Behaviour
    {
        public List<string> names = new();
        public static List<string>? Borrowed;
        public bool borrow, addPart, dropChild;
        protected override void Update()
        {
            if (borrow) names = Borrowed!;
            if (addPart && GetComponent<PoolGate>() == null) GameObject.AddComponent<PoolGate>();
            if (dropChild && Transform.ChildCount > 0) Transform.GetChild(0).SetParent(null);
        }
    }

    public static TheoryData<string, bool> Lives() => new()
    {
        { "lived plainly", true },
        { "pointed its list at someone else's", true },
        { "gained a component", false },
        { "gave a child away", false },
    };

    [Theory]
    [MemberData(nameof(Lives))]
    public void ACopyThatChangedShapeIsNotReusedAndNothingItTouchedIsCleared(string life, bool reused)
    {
        var h = new HeadlessHost(frameTime: 0.02f);
        var t = new GameObject("case");
        t.AddComponent<PoolHolder>().names.Add("template's");
        new GameObject("brass").Transform.SetParent(t.Transform);
        var outside = new List<string> { "keep me" };
        PoolHolder.Borrowed = outside;

        var a = h.World.Spawn(t, Vector3.Zero, Quaternion.Identity);
        var ha = a.GetComponent<PoolHolder>()!;
        ha.borrow = life.Contains("list");
        ha.addPart = life.Contains("component");
        ha.dropChild = life.Contains("child");
        h.Step(2);
        var brass = a.Transform.ChildCount > 0 ? a.Transform.GetChild(0).GameObject : h.World.Find("brass")!;
        h.World.Destroy(a);
        h.Step(2);
        var b = h.World.Spawn(t, Vector3.One, Quaternion.Identity);

        Assert.Equal(reused, ReferenceEquals(a, b));
        Assert.Equal(["keep me"], outside);
        Assert.Equal(["template's"], b.GetComponent<PoolHolder>()!.names);
        Assert.NotSame(outside, b.GetComponent<PoolHolder>()!.names);
        Assert.Single(b.Components, c => c is PoolHolder);
        Assert.Null(b.GetComponent<PoolGate>());
        Assert.Equal(1, b.Transform.ChildCount);
        Assert.Equal(Vector3.One, b.Transform.Position);
        // A child given away lives on where it went, untouched by the copy's end.
        if (life.Contains("child")) { Assert.False(brass.IsDestroyed); Assert.Null(brass.Transform.Parent); }
    }

    [Fact]
    public void ParkedCopiesWaitForAPhysicsStepAndOutliveTheSceneUntilAWholeSceneGoesWithoutThem()
    {
        var scenes = new CodeSceneSource().Add("a", () => []).Add("b", () => []);
        var h = new HeadlessHost(scenes, frameTime: 0.005f).Load("a"); // frames shorter than a physics step
        var t = ShotTemplate();
        var a = h.World.Spawn(t, new Vector3(0, 1, 0), Quaternion.Identity);
        h.Step(2);
        h.World.Destroy(a);
        h.Step(1);
        Assert.Equal(1, h.World.PooledCount);
        long step = h.World.Physics.StepCount;
        while (h.World.Physics.StepCount == step) Assert.NotSame(a, Spawned(h, t));
        Assert.Same(a, h.World.Spawn(t, Vector3.Zero, Quaternion.Identity));

        // A retry: the parked copy and the one still live when the scene goes both wait for the next scene.
        var live = h.World.Spawn(t, Vector3.Zero, Quaternion.Identity);
        h.World.Destroy(a);
        h.Step(1);
        Assert.Equal(1, h.World.PooledCount);
        h.World.Scenes.LoadNow("b");
        Assert.Equal(2, h.World.PooledCount);
        Assert.True(live.IsDestroyed);
        h.Step(10);
        var again = h.World.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(a, again);   // the oldest first
        Assert.Equal(2, a.Life);
        // Scene "a" again, then a whole scene in which the template is never spawned: its copies go.
        h.World.Scenes.LoadNow("a");
        Assert.Equal(2, h.World.PooledCount);
        h.Step(2);
        h.World.Scenes.LoadNow("b");
        Assert.Equal(0, h.World.PooledCount);
    }

    static GameObject Spawned(HeadlessHost h, GameObject t)
    {
        var g = h.World.Spawn(t, Vector3.Zero, Quaternion.Identity);
        h.World.Destroy(g);
        h.World.Pooling = false;    // this probe copy must not join the pool
        h.Step(1);
        h.World.Pooling = true;
        return g;
    }

    // ---- a readable picture of a copy: objects, poses, every component field ------------------

    static string Snapshot(GameObject g)
    {
        var sb = new StringBuilder();
        Write(sb, g, g, 0);
        return sb.ToString();
    }

    static void Write(StringBuilder sb, GameObject root, GameObject g, int depth)
    {
        var t = g.Transform;
        sb.Append(' ', depth * 2).Append($"{g.Name} tag={g.Tag} layer={g.Layer} self={g.ActiveSelf} live={g.ActiveInHierarchy} destroyed={g.IsDestroyed} ")
          .Append($"pos={t.Position:F4} rot={t.Rotation:F4} scale={t.LocalScale:F4}\n");
        foreach (var c in g.Components)
        {
            sb.Append(' ', depth * 2 + 1).Append(c.GetType().Name);
            if (c is Rigidbody rb) sb.Append($" v={rb.Velocity:F4} w={rb.AngularVelocity:F4} sleeping={rb.IsSleeping}");
            if (c is ParticleSystem ps) sb.Append($" particles={ps.ParticleCount} playing={ps.IsPlaying}");
            if (c is Behaviour b) sb.Append($" enabled={b.Enabled}");
            for (var x = c.GetType(); x != null && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (Unstable(f.Name)) continue;
                    sb.Append(' ').Append(f.Name).Append('=').Append(Show(root, f.GetValue(c)));
                }
            sb.Append('\n');
        }
        foreach (var ch in t.Children) Write(sb, root, ch.GameObject, depth + 1);
    }

    // Stamps and ids that differ between any two copies (or twin worlds) by nature, not by state.
    static bool Unstable(string name) =>
        name.Contains("ersion") || name.Contains("tamp") || name.Contains("ndex") || name is "id" or "rng" or "jb" or "jbody" or "shape" or "phys" or "hookCache";

    static string Show(GameObject root, object? v) => v switch
    {
        null => "null",
        string s => '"' + s + '"',
        GameObject o => "obj:" + PathIn(root, o.Transform),
        Transform tr => "tr:" + PathIn(root, tr),
        Component c => c.GetType().Name + "@" + PathIn(root, c.Transform),
        IList list when v is not Array || list.Count < 64 => "[" + string.Join(",", list.Cast<object?>().Select(e => Show(root, e))) + "]",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ when v.GetType().IsValueType => v.ToString()!,
        _ => v.GetType().Name,
    };

    static string PathIn(GameObject root, Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x != null; x = x.Parent) { if (x == root.Transform) return "self/" + string.Join("/", parts); parts.Insert(0, x.GameObject.Name); }
        return "outside/" + string.Join("/", parts);
    }
}
