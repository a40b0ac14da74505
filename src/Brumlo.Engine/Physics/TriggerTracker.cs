using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

/// <summary>
/// Trigger volumes: after each step every trigger asks the tree for what overlaps its box; only
/// candidates that could have changed (awake, moved by code, or the trigger itself moved) get the
/// exact shape test, the rest keep last step's answer. Triggers stay out of the simulation's own
/// pair set, so a trigger in a pile costs the solver nothing.
/// Pairs need a body on at least one side, respect the layer matrix, and a trigger–trigger pair
/// is owned by the trigger registered first.
/// </summary>
internal sealed class TriggerTracker
{
    enum Phase : byte { Enter, Stay, Exit }
    readonly record struct Ev(Phase Phase, Collider Trigger, Collider Other);

    readonly PhysicsWorld phys;
    public readonly List<Collider> list = new();
    readonly List<Ev> events = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    List<Collider> now = new();
    static readonly Comparison<Collider> byId = static (a, b) => a.id.CompareTo(b.id);
    int pass;
    long step;
    public bool globalDirty;

    public TriggerTracker(PhysicsWorld phys) => this.phys = phys;

    public void Add(Collider t)
    {
        if (t.triggerIndex >= 0) return;
        t.triggerIndex = list.Count;
        list.Add(t);
        t.inside ??= new List<Collider>();
        t.moved = true;
    }

    /// <summary>The collider stops being a trigger: whatever was inside leaves.</summary>
    public void Remove(Collider t)
    {
        if (t.triggerIndex < 0) return;
        if (t.inside != null)
        {
            foreach (var m in t.inside) events.Add(new Ev(Phase.Exit, t, m));
            t.inside.Clear();
        }
        int i = t.triggerIndex;
        var last = list[^1];
        list[i] = last; last.triggerIndex = i;
        list.RemoveAt(list.Count - 1);
        t.triggerIndex = -1;
    }

    /// <summary>The collider leaves the simulation: it leaves every trigger it was in.</summary>
    public void Forget(Collider c)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            var ins = t.inside!;
            int k = ins.IndexOf(c);
            if (k < 0) continue;
            ins.RemoveAt(k);
            events.Add(new Ev(Phase.Exit, t, c));
        }
    }

    /// <summary>A static collider appeared or moved: triggers around it look again, and it is tested as if awake.</summary>
    public void StaticMoved(Collider c)
    {
        c.movedStep = phys.StepCount + 1;
        if (c.trigger) c.moved = true;
    }

    static bool Awake(RigidBody jb) => jb.IsActive && jb.MotionType != MotionType.Static;

    bool Changed(Collider c) => Awake(c.jbody!) || c.movedStep == step;

    public void Collect()
    {
        step = phys.StepCount;
        bool global = globalDirty;
        globalDirty = false;
        var collides = phys.collides;
        for (int ti = 0; ti < list.Count; ti++)
        {
            var t = list[ti];
            var tb = t.jbody!;
            var inside = t.inside!;
            bool tMoved = t.moved || global || Changed(t);
            t.moved = false;

            int id = ++pass;
            for (int i = 0; i < inside.Count; i++) inside[i].stampOld = id;
            now.Clear();
            t.shape!.CalculateBoundingBox(tb.Orientation, tb.Position, out var box);
            candidates.Clear();
            var sink = new ListSink(candidates);
            phys.jw.DynamicTree.Query(ref sink, in box);
            uint mask = collides[t.layer];
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is not IOwnedShape { Owner: var c }) continue;
                if (c == t || c.jbody == tb || c.jbody == null || c.stampNow == id) continue;
                if (t.body == null && c.body == null) continue;
                if (c.trigger && c.id < t.id) continue;
                if ((mask & (1u << c.layer)) == 0) continue;
                bool was = c.stampOld == id;
                bool inNow = !tMoved && !Changed(c) ? was : Overlap(t, c);
                if (!inNow) continue;
                c.stampNow = id;
                now.Add(c);
            }
            // the tree yields candidates in an order that differs between processes
            if (now.Count > 1) now.Sort(byId);
            for (int i = 0; i < now.Count; i++) events.Add(new Ev(now[i].stampOld == id ? Phase.Stay : Phase.Enter, t, now[i]));
            for (int i = 0; i < inside.Count; i++) if (inside[i].stampNow != id) events.Add(new Ev(Phase.Exit, t, inside[i]));
            t.inside = now;
            now = inside;
        }
    }

    static bool Overlap(Collider a, Collider b)
    {
        RigidBodyShape sa = a.shape!, sb = b.shape!;
        var boxA = sa.WorldBoundingBox; var boxB = sb.WorldBoundingBox;
        if (boxA.Min.X > boxB.Max.X || boxB.Min.X > boxA.Max.X || boxA.Min.Y > boxB.Max.Y ||
            boxB.Min.Y > boxA.Max.Y || boxA.Min.Z > boxB.Max.Z || boxB.Min.Z > boxA.Max.Z) return false;
        var ja = a.jbody!; var jb = b.jbody!;
        // closed forms for a plain sphere against plain primitives (most trigger tests)
        if (sa is OwnedSphere spa && SphereTest(spa.Radius, J.V(ja.Position), sb, jb, out bool r1)) return r1;
        if (sb is OwnedSphere spb && SphereTest(spb.Radius, J.V(jb.Position), sa, ja, out bool r2)) return r2;
        JQuaternion ra = ja.Orientation, rb = jb.Orientation;
        JVector pa = ja.Position, pb = jb.Position;
        return NarrowPhase.Overlap(sa, sb, ra, rb, pa, pb);
    }

    static bool SphereTest(float radius, Vector3 c, RigidBodyShape other, RigidBody ob, out bool result)
    {
        var p = J.V(ob.Position);
        switch (other)
        {
            case OwnedSphere s:
            {
                float rr = radius + s.Radius;
                result = Vector3.DistanceSquared(c, p) <= rr * rr;
                return true;
            }
            case OwnedBox box:
            {
                var local = Vector3.Transform(c - p, Quaternion.Conjugate(J.Q(ob.Orientation)));
                var half = J.V(box.Size) * 0.5f;
                result = Vector3.DistanceSquared(local, Vector3.Clamp(local, -half, half)) <= radius * radius;
                return true;
            }
            case OwnedCapsule cap:
            {
                var local = Vector3.Transform(c - p, Quaternion.Conjugate(J.Q(ob.Orientation)));
                float h = cap.Length * 0.5f;
                var onAxis = new Vector3(0, Math.Clamp(local.Y, -h, h), 0);
                float rr = radius + cap.Radius;
                result = Vector3.DistanceSquared(local, onAxis) <= rr * rr;
                return true;
            }
            default:
                result = false;
                return false;
        }
    }

    public void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var (phase, t, o) = events[i];
            var hook = phase switch { Phase.Enter => PhysicsHook.TriggerEnter, Phase.Stay => PhysicsHook.TriggerStay, _ => PhysicsHook.TriggerExit };
            if ((PhysicsHooks.Wanted(t) & hook) != 0) PhysicsHooks.TriggerTo(t, hook, o);
            if ((PhysicsHooks.Wanted(o) & hook) != 0) PhysicsHooks.TriggerTo(o, hook, t);
        }
        events.Clear();
    }
}
