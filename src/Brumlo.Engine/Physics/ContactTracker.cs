using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

/// <summary>One touching pair of colliders, alive from the simulation's first contact until it breaks or a side leaves.</summary>
internal sealed class ContactPair
{
    public Arbiter Arbiter = null!;
    public Collider A = null!, B = null!;     // A sits on the arbiter's first body
    public Vector3 VA, VB, WA, WB;            // velocities when the pair began, before the solver reacted
    public readonly ContactPoint[] BeginPoints = new ContactPoint[4];
    public int BeginCount;
    public long BeganStep;
    public int Index = -1;
    public int SlotA = -1, SlotB = -1;        // where the pair sits in A's and B's pair lists
    public long Key;                          // scenery last, then the two registration numbers, lower first: a stable order
    public PhysicsHook WantA, WantB;          // the hooks each side wants, as of HooksVersion
    public int HooksVersion = -1;
}

/// <summary>
/// Turns the simulation's pair begin/end notices into begin/stay/end hooks after the step. The
/// begin notice arrives during the step (main thread, before the solver runs); nothing game-side
/// runs until the step is over.
/// <para>The simulation raises its notices in an order that follows its pair hash set, whose
/// hash is seeded afresh in every process; so the notices of a step are taken in a fixed order
/// (pairs of two bodies before pairs with static scenery, then by the colliders' registration
/// numbers), which keeps the hooks, and what they do, the same run after run.</para>
/// </summary>
internal sealed class ContactTracker
{
    readonly PhysicsWorld phys;
    readonly Dictionary<Arbiter, ContactPair> byArbiter = new(ReferenceEqualityComparer.Instance);
    readonly List<ContactPair> live = new(), begun = new(), ended = new();
    readonly List<ContactPair> noticedBegin = new(), noticedEnd = new();
    static readonly Comparison<ContactPair> byIds = static (x, y) => x.Key.CompareTo(y.Key);
    readonly Stack<ContactPair> pool = new();
    readonly Stack<List<ContactPair?>> spareLists = new();  // pair lists of colliders that left
    readonly List<ContactPair> ending = new();
    readonly Action<Arbiter> onBegin, onEnd;
    readonly Contact contact = new();
    readonly ContactPoint[] scratch = new ContactPoint[4];
    long step;

    public ContactTracker(PhysicsWorld phys)
    {
        this.phys = phys;
        onBegin = OnBegin;
        onEnd = OnEnd;
    }

    public int LiveCount => live.Count;
    public IReadOnlyList<ContactPair> Live => live;

    public void Subscribe(RigidBody jb)
    {
        jb.BeginCollide += onBegin;
        jb.EndCollide += onEnd;
    }

    static Collider? Find(RigidBody jb, ulong shapeId)
    {
        switch (jb.Tag)
        {
            case Collider c:
                return c.shape != null && c.shape.ShapeId == shapeId ? c : null;
            case Rigidbody rb:
                var list = rb.colliders;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].shape is { } s && s.ShapeId == shapeId) return list[i];
                return null;
            default:
                return null;
        }
    }

    void OnBegin(Arbiter arb)
    {
        if (byArbiter.ContainsKey(arb)) return;
        ref var cd = ref arb.Handle.Data;
        var a = Find(arb.Body1, cd.Key.Key1);
        var b = Find(arb.Body2, cd.Key.Key2);
        if (a == null || b == null) return;
        var p = pool.Count > 0 ? pool.Pop() : new ContactPair();
        p.Arbiter = arb; p.A = a; p.B = b; p.HooksVersion = -1;
        // Pairs with a moving body on both sides come before pairs with fixed scenery: a bullet that
        // meets the robot and the floor in the same step hits the robot.
        long fixedSide = a.body == null || b.body == null ? 1L << 62 : 0L;
        p.Key = fixedSide | (a.id < b.id ? (long)a.id << 31 | (uint)b.id : (long)b.id << 31 | (uint)a.id);
        // Continuous detection may already have slowed a fast body when the pair is found, so take
        // the velocities the bodies had as the step began.
        (p.VA, p.WA) = StartOfStep(arb.Body1);
        (p.VB, p.WB) = StartOfStep(arb.Body2);
        p.BeginCount = ReadPoints(ref cd, p.BeginPoints);
        p.BeganStep = phys.StepCount + 1;
        byArbiter[arb] = p;
        noticedBegin.Add(p);
    }

    /// <summary>Takes the notices gathered since the last call, begins before ends, each in registration order.</summary>
    void TakeNotices()
    {
        if (noticedBegin.Count > 1) noticedBegin.Sort(byIds);
        foreach (var p in noticedBegin)
        {
            p.Index = live.Count;
            live.Add(p);
            begun.Add(p);
            p.SlotA = List(p.A, p);
            p.SlotB = List(p.B, p);
        }
        noticedBegin.Clear();
        if (noticedEnd.Count > 1) noticedEnd.Sort(byIds);
        foreach (var p in noticedEnd) End(p);
        noticedEnd.Clear();
    }

    List<ContactPair?> PairList() => spareLists.Count > 0 ? spareLists.Pop() : new List<ContactPair?>(4);

    int List(Collider c, ContactPair p)
    {
        var list = c.pairs ??= PairList();
        list.Add(p);
        return list.Count - 1;
    }

    /// <summary>
    /// Takes an ended pair out of a collider's list by leaving a hole, squeezed out once holes are
    /// half the list: a floor under a pile holds thousands of pairs, and a blast ends hundreds of
    /// them in one step. The order of the rest is kept (a collider that leaves ends its pairs in it).
    /// </summary>
    static void Unlist(Collider c, int slot, ContactPair p)
    {
        var list = c.pairs;
        if (list == null) return;
        if (slot < 0 || slot >= list.Count || list[slot] != p) slot = list.IndexOf(p);
        if (slot < 0) return;
        list[slot] = null;
        if (++c.pairHoles < 16 || c.pairHoles * 2 < list.Count) return;
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var q = list[i];
            if (q == null) continue;
            list[w] = q;
            if (q.A == c) q.SlotA = w; else q.SlotB = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
        c.pairHoles = 0;
    }

    /// <summary>The collider's live pairs, last begun first, into <see cref="ending"/>.</summary>
    void TakePairs(List<ContactPair?> list)
    {
        ending.Clear();
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is { } p) ending.Add(p);
    }

    static (Vector3 v, Vector3 w) StartOfStep(RigidBody jb) =>
        jb.Tag is Rigidbody rb && rb.jb == jb ? (rb.stepStartVelocity, rb.stepStartAngular) : (J.V(jb.Velocity), J.V(jb.AngularVelocity));

    void OnEnd(Arbiter arb)
    {
        if (byArbiter.Remove(arb, out var p)) noticedEnd.Add(p);
    }

    void End(ContactPair p)
    {
        int i = p.Index;
        if (i < 0) return;                     // already ended by the game before the notice was taken
        var last = live[^1];
        live[i] = last; last.Index = i;
        live.RemoveAt(live.Count - 1);
        p.Index = -1;
        Unlist(p.A, p.SlotA, p);
        Unlist(p.B, p.SlotB, p);
        p.SlotA = p.SlotB = -1;
        ended.Add(p);
    }

    /// <summary>The collider's shape is leaving the simulation: its pairs end (reported after the next step).</summary>
    public void EndAll(Collider c)
    {
        var list = c.pairs;
        if (list == null) return;
        TakePairs(list);
        foreach (var p in ending)
        {
            byArbiter.Remove(p.Arbiter);
            End(p);
        }
        ending.Clear();
        list.Clear();
        c.pairHoles = 0;
        if (spareLists.Count < 1024) { c.pairs = null; spareLists.Push(list); }
    }

    /// <summary>After a motion type change the simulation may drop or keep pairs silently: match our pairs to its.</summary>
    public void Resync(Rigidbody rb)
    {
        var jb = rb.jb!;
        foreach (var c in rb.colliders)
        {
            var list = c.pairs;
            if (list == null) continue;
            TakePairs(list);
            foreach (var p in ending)
                if (!jb.Contacts.Contains(p.Arbiter)) { byArbiter.Remove(p.Arbiter); End(p); }
            ending.Clear();
        }
        foreach (var arb in jb.Contacts)
            if (!byArbiter.ContainsKey(arb)) OnBegin(arb);
        TakeNotices();
    }

    public static int PointsOf(ContactPair p, ContactPoint[] into) => ReadPoints(ref p.Arbiter.Handle.Data, into);

    static int ReadPoints(ref ContactData cd, ContactPoint[] into)
    {
        uint usage = cd.UsageMask & ContactData.MaskContactAll;
        if (usage == 0) usage = (cd.UsageMask >> 4) & ContactData.MaskContactAll;
        JVector p1 = cd.Body1.Data.Position, p2 = cd.Body2.Data.Position;
        int n = 0;
        if ((usage & ContactData.MaskContact0) != 0) into[n++] = Point(p1, p2, in cd.Contact0);
        if ((usage & ContactData.MaskContact1) != 0) into[n++] = Point(p1, p2, in cd.Contact1);
        if ((usage & ContactData.MaskContact2) != 0) into[n++] = Point(p1, p2, in cd.Contact2);
        if ((usage & ContactData.MaskContact3) != 0) into[n++] = Point(p1, p2, in cd.Contact3);
        return n;
    }

    static ContactPoint Point(in JVector pos1, in JVector pos2, in ContactData.Contact c)
    {
        var a = J.V(pos1 + c.RelativePosition1);
        var b = J.V(pos2 + c.RelativePosition2);
        var n = J.V(c.Normal);                     // from the first body toward the second
        return new ContactPoint((a + b) * 0.5f, n, Vector3.Dot(b - a, n), c.Impulse);
    }

    public void Collect()
    {
        step = phys.StepCount;
        TakeNotices();
    }

    public void Deliver()
    {
        for (int i = 0; i < begun.Count; i++) DeliverPair(begun[i], PhysicsHook.ContactBegin);
        begun.Clear();
        for (int i = 0; i < live.Count; i++)
        {
            var p = live[i];
            if (p.BeganStep != step) DeliverPair(p, PhysicsHook.ContactStay);
        }
        for (int i = 0; i < ended.Count; i++)
        {
            var p = ended[i];
            DeliverPair(p, PhysicsHook.ContactEnd);
            p.Arbiter = null!; p.A = null!; p.B = null!;
            pool.Push(p);
        }
        ended.Clear();
    }

    void DeliverPair(ContactPair p, PhysicsHook hook)
    {
        // A pile's pairs mostly want nothing: asked of the pair, not of its colliders and objects
        // (a live pair keeps its colliders, and they their objects and body).
        int version = Volatile.Read(ref GameObject.ComponentsVersion);
        if (p.HooksVersion != version)
        {
            p.WantA = PhysicsHooks.Wanted(p.A); p.WantB = PhysicsHooks.Wanted(p.B);
            p.HooksVersion = version;
        }
        bool wa = (p.WantA & hook) != 0, wb = (p.WantB & hook) != 0;
        if (!wa && !wb) return;
        var a = p.A; var b = p.B;
        int n;
        ContactPoint[] src;
        Vector3 va, vb, wA, wB;
        if (hook == PhysicsHook.ContactBegin)
        {
            n = p.BeginCount; src = p.BeginPoints;
            va = p.VA; vb = p.VB; wA = p.WA; wB = p.WB;
        }
        else
        {
            n = hook == PhysicsHook.ContactStay ? ReadPoints(ref p.Arbiter.Handle.Data, scratch) : 0;
            src = scratch;
            va = Vel(a); vb = Vel(b); wA = Ang(a); wB = Ang(b);
        }
        float impulse = 0f;
        for (int i = 0; i < n; i++) impulse += src[i].Impulse;
        if (wa) Send(a, b, hook, src, n, -1f, va, vb, wB, impulse);
        if (wb) Send(b, a, hook, src, n, 1f, vb, va, wA, impulse);
    }

    static Vector3 Vel(Collider c) => c.jbody is { } jb && c.body != null ? J.V(jb.Velocity) : Vector3.Zero;
    static Vector3 Ang(Collider c) => c.jbody is { } jb && c.body != null ? J.V(jb.AngularVelocity) : Vector3.Zero;

    void Send(Collider self, Collider other, PhysicsHook hook, ContactPoint[] src, int n, float sign,
              Vector3 vSelf, Vector3 vOther, Vector3 wOther, float impulse)
    {
        var k = contact;
        k.Collider = other; k.ThisCollider = self;
        k.Rigidbody = other.body; k.ThisRigidbody = self.body;
        var pts = k.UsePoints(n);
        for (int i = 0; i < n; i++) pts[i] = src[i] with { Normal = src[i].Normal * sign };
        k.Velocity = vOther; k.AngularVelocity = wOther;
        k.RelativeVelocity = vOther - vSelf;
        k.Impulse = impulse;
        PhysicsHooks.ContactTo(self, hook, k);
    }
}
