/*
 * Answers ray, sweep, overlap, bounds and closest-point questions about the simulated colliders.
 * Ray and sweep queries normalise the direction, let Prepare set the filters, and pass the tree
 * cached delegates that read the query's fields and record hits in them. Overlap queries collect
 * candidates by bounding box and then test each shape exactly. Multi-hit results are sorted
 * afterwards, so the tree's own order does not show. As the fields are shared, one query must
 * finish with them before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Brumlo.Engine;

/// <summary>One hit of a ray or sweep query.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point, Vector3 Normal)
{
    /// <summary>
    /// These need a hit from a successful query; a default hit, as handed out with a false result,
    /// has no collider.
    /// </summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (queries run on the main thread only).
    int qMask;
    bool qTriggers;
    /// <summary>
    /// Read by the delegates that fill qHits, so they must be set before the tree is asked. The
    /// direction has unit length.
    /// </summary>
    Vector3 qOrigin, qDir;
    /// <summary>
    /// The list hits go into, set just for the duration of a tree call so that a caller's list is
    /// not held on to.
    /// </summary>
    List<RaycastHit>? qHits;
    /// <summary>
    /// Built on the first Prepare and reused, which spares each query new delegates; they must
    /// therefore read fields and not a query's arguments.
    /// </summary>
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPostFirst, rayPostAll;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPostAll;
    readonly List<IDynamicTreeProxy> qCandidates = new();
    /// <summary>
    /// Shared by the array-returning overloads, BoxCast and SphereCast; its content lasts only
    /// until the next of them runs.
    /// </summary>
    readonly List<RaycastHit> qScratch = new();
    // The tree yields hits in an order that depends on its shape, which differs from run to run:
    // results are ordered by distance and then by registration number, so runs repeat.
    static readonly Comparison<RaycastHit> byDistance = static (a, b) =>
        a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.id.CompareTo(b.Collider.id);
    static readonly Comparison<Collider> byId = static (a, b) => a.id.CompareTo(b.id);
    /// <summary>
    /// Means something only while qFound is true.
    /// </summary>
    RaycastHit qBest;
    bool qFound;

    /// <summary>
    /// The layer is a bit position in the mask: a collider on layer 3 has bit 8, so mask 8 lets it
    /// through and mask 4 does not.
    /// </summary>
    bool Pass(IDynamicTreeProxy p) =>
        p is IOwnedShape { Owner: var c } && c.registered && (qMask & (1 << c.layer)) != 0 && (qTriggers || !c.trigger);

    void Prepare(int layerMask, bool? hitTriggers)
    {
        qMask = layerMask;
        // A null argument falls back to the world's setting; true or false overrides it for this
        // query.
        qTriggers = hitTriggers ?? QueriesHitTriggers;
        rayPre ??= Pass;
        sweepPre ??= Pass;
        // Rays that start inside a shape report it at distance 0 with no normal: skip those, like surfaces seen from inside.
        rayPostFirst ??= r =>
        {
            if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) return false;
            var c = ((IOwnedShape)r.Entity!).Owner;
            // Equal distances go to the lower registration number: with hits at 2.0 from ids 7 and
            // 4, id 4 wins whichever the tree yields first.
            if (!qFound || r.Lambda < qBest.Distance || (r.Lambda == qBest.Distance && c.id < qBest.Collider.id))
            {
                // The point stays unset here; Raycast works it out once, for the winner.
                qBest = new RaycastHit(c, r.Lambda, default, J.V(r.Normal));
                qFound = true;
            }
            // Refusing the hit keeps the tree searching at full length, so a collider at the same
            // distance is still offered for the tie-break.
            return false;
        };
        rayPostAll ??= r =>
        {
            if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) return false;
            var c = ((IOwnedShape)r.Entity!).Owner;
            // With a unit direction Lambda is the distance itself: from the origin along (1, 0,
            // 0), a Lambda of 3 gives the point (3, 0, 0).
            qHits!.Add(new RaycastHit(c, r.Lambda, qOrigin + qDir * r.Lambda, J.V(r.Normal)));
            return false;
        };
        sweepPostAll ??= r =>
        {
            var c = ((IOwnedShape)r.Entity!).Owner;
            // Unlike rays, sweeps keep shapes they start in. Such a hit carries no usable point or
            // normal, so the sweep's origin and reversed direction stand in.
            bool overlapping = r.Lambda <= 0f && r.Normal.LengthSquared() == 0f;
            var point = overlapping ? qOrigin : J.V(r.PointB);
            // A sweep's normal is flipped before it is reported; a ray's is passed on as it comes.
            var normal = overlapping ? -qDir : -J.V(r.Normal);
            qHits!.Add(new RaycastHit(c, r.Lambda, point, normal));
            return false;
        };
    }

    /// <summary>
    /// Gives a unit vector, or false for a direction that is zero, nearly zero, NaN or infinite.
    /// (0, 0, 5) has length 5 and becomes (0, 0, 1).
    /// </summary>
    static bool Direction(Vector3 direction, out Vector3 dir)
    {
        float l = direction.Length();
        dir = l > 1e-12f && float.IsFinite(l) ? direction / l : Vector3.Zero;
        return dir != Vector3.Zero;
    }

    /// <summary>
    /// Infinity and NaN become a very large finite length, and a negative distance becomes 0.
    /// </summary>
    static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e30f;

    /// <summary>The first collider along a ray (colliders the ray starts inside are skipped).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                        int layerMask = AllLayers, bool? hitTriggers = null)
    {
        hit = default;
        if (!Direction(direction, out var dir)) return false;
        Prepare(layerMask, hitTriggers);
        // Must be reset before the cast, or the previous query's best hit would compete with the
        // new ones.
        qFound = false;
        jw.DynamicTree.RayCast(J.V(origin), J.V(dir), Limit(maxDistance), rayPre, rayPostFirst, out _, out _, out _);
        if (!qFound) return false;
        hit = qBest with { Point = origin + dir * qBest.Distance };
        // Drops the reference to the collider, so the query state does not keep it alive.
        qBest = default;
        return true;
    }

    /// <summary>
    /// Does the same search as the full overload and throws the hit away.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
                                   int layerMask = AllLayers, bool? hitTriggers = null)
    {
        qScratch.Clear();
        RaycastAll(origin, direction, qScratch, maxDistance, layerMask, hitTriggers);
        // A copy, because the scratch list is overwritten by later queries.
        return qScratch.ToArray();
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
                          int layerMask = AllLayers, bool? hitTriggers = null)
    {
        // Cleared ahead of the direction check, so an unusable direction leaves an empty list and
        // not old hits.
        results.Clear();
        if (!Direction(direction, out var dir)) return 0;
        Prepare(layerMask, hitTriggers);
        qOrigin = origin; qDir = dir; qHits = results;
        jw.DynamicTree.RayCast(J.V(origin), J.V(dir), Limit(maxDistance), rayPre, rayPostAll, out _, out _, out _);
        qHits = null;
        results.Sort(byDistance);
        return results.Count;
    }

    /// <summary>
    /// Sweeps a box (half extents, orientation) from <paramref name="center"/> along a direction and
    /// returns every collider it meets, nearest first. Distance is how far the box travelled;
    /// colliders it starts in come at distance 0.
    /// </summary>
    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
                                   float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        qScratch.Clear();
        BoxCastAll(center, halfExtents, direction, orientation, qScratch, maxDistance, layerMask, hitTriggers);
        return qScratch.ToArray();
    }

    /// <summary>
    /// An unrotated box; the rest is left to the overload with an orientation.
    /// </summary>
    public RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, float maxDistance = float.PositiveInfinity,
                                   int layerMask = AllLayers, bool? hitTriggers = null) =>
        BoxCastAll(center, halfExtents, direction, Quaternion.Identity, maxDistance, layerMask, hitTriggers);

    public int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, List<RaycastHit> results,
                          float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        results.Clear();
        if (!Direction(direction, out var dir)) return 0;
        // Signs are dropped and flat sides get a tiny thickness: (-1, 0, 2) becomes (1, 0.00001,
        // 2).
        var half = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f));
        Prepare(layerMask, hitTriggers);
        qOrigin = center; qDir = dir; qHits = results;
        jw.DynamicTree.SweepCastBox(J.V(half), J.Q(Quaternion.Normalize(orientation)), J.V(center), J.V(dir), Limit(maxDistance),
            sweepPre, sweepPostAll, out _, out _, out _, out _, out _);
        qHits = null;
        results.Sort(byDistance);
        return results.Count;
    }

    /// <summary>The first collider a swept box meets.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
                        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        hit = default;
        // Gathers and sorts every hit, then takes the first, so ties in distance are settled by
        // registration number here too.
        if (BoxCastAll(center, halfExtents, direction, orientation, qScratch, maxDistance, layerMask, hitTriggers) == 0) return false;
        hit = qScratch[0];
        return true;
    }

    /// <summary>The first collider a swept sphere meets.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
                           int layerMask = AllLayers, bool? hitTriggers = null)
    {
        hit = default;
        // Written as a negation so that a NaN radius is refused along with zero and negative ones.
        if (!Direction(direction, out var dir) || !(radius > 0f)) return false;
        Prepare(layerMask, hitTriggers);
        // This calls the tree directly, so it has to empty the scratch list itself; leftovers
        // would be sorted in with the new hits.
        qOrigin = origin; qDir = dir; qHits = qScratch; qScratch.Clear();
        jw.DynamicTree.SweepCastSphere(radius, J.V(origin), J.V(dir), Limit(maxDistance), sweepPre, sweepPostAll,
            out _, out _, out _, out _, out _);
        qHits = null;
        if (qScratch.Count == 0) return false;
        qScratch.Sort(byDistance);
        hit = qScratch[0];
        return true;
    }

    /// <summary>Every collider that overlaps a sphere, in registration order.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Every collider that overlaps a sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        results.Clear();
        // Also turns away NaN, for which every comparison is false.
        if (!(radius > 0f)) return 0;
        Prepare(layerMask, hitTriggers);
        var c = J.V(center);
        var r = new JVector(radius);
        // The cube around the sphere: centre (1, 0, 0) with radius 2 spans (-1, -2, -2) to (3, 2,
        // 2). It also takes in corners outside the sphere, hence the exact test below.
        var box = new JBoundingBox(c - r, c + r);
        qCandidates.Clear();
        var sink = new ListSink(qCandidates);
        jw.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        foreach (var p in qCandidates)
        {
            // The box query is given no filter, so it is applied here, before the casts that rely
            // on an owned, registered shape.
            if (!Pass(p)) continue;
            var col = ((IOwnedShape)p).Owner;
            var jb = col.jbody!;
            JQuaternion rot = jb.Orientation; JVector pos = jb.Position;
            // The exact shape test at the body's present pose; a sphere looks the same in any
            // orientation, so identity will do.
            if (NarrowPhase.Overlap(sphere, col.shape!, identity, rot, c, pos)) results.Add(col);
        }
        // Candidates come in the tree's order, which can differ between runs; sorting by
        // registration number makes the result repeatable.
        results.Sort(byId);
        return results.Count;
    }

    /// <summary>Every collider that overlaps an oriented box, in registration order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        Prepare(layerMask, hitTriggers);
        // Same treatment of negative and flat extents as in BoxCastAll.
        var half = J.V(Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f)));
        var q = J.Q(Quaternion.Normalize(orientation));
        var c = J.V(center);
        var prim = SupportPrimitives.CreateBox(half);
        // The tree needs an axis-aligned box, which grows with rotation: half extents of 1 turned
        // 45 degrees about Y reach about 1.41 along X and Z.
        BoxBounds(prim, q, c, out var box);
        qCandidates.Clear();
        var sink = new ListSink(qCandidates);
        jw.DynamicTree.Query(ref sink, in box);
        var results = new List<Collider>();
        foreach (var p in qCandidates)
        {
            if (!Pass(p)) continue;
            var col = ((IOwnedShape)p).Owner;
            var jb = col.jbody!;
            JQuaternion rot = jb.Orientation; JVector pos = jb.Position;
            // Drops candidates that touch only the enclosing axis-aligned box and not the oriented
            // one.
            if (NarrowPhase.Overlap(prim, col.shape!, q, rot, c, pos)) results.Add(col);
        }
        results.Sort(byId);
        return results.ToArray();
    }

    static void BoxBounds(in SupportPrimitives.Box prim, in JQuaternion q, in JVector c, out JBoundingBox box) =>
        Jitter2.Collision.Shapes.ShapeHelper.CalculateBoundingBox(prim, q, c, out box);

    /// <summary>
    /// World-space bounds at the body's current pose. A collider outside the simulation gets a box
    /// of zero size at its object's position.
    /// </summary>
    internal Bounds BoundsOf(Collider c)
    {
        if (!c.registered || c.shape == null || c.jbody == null) return new Bounds(c.Transform.Position, Vector3.Zero);
        var jb = c.jbody;
        c.shape.CalculateBoundingBox(jb.Orientation, jb.Position, out var box);
        return Bounds.FromMinMax(J.V(box.Min), J.V(box.Max));
    }

    /// <summary>
    /// Measures from the shape to a shape that is a single point. The given point comes back
    /// unchanged when the collider is not simulated or no distance is found, as when the point lies
    /// inside.
    /// </summary>
    internal Vector3 ClosestPointOn(Collider c, Vector3 point)
    {
        if (!c.registered || c.shape == null || c.jbody == null) return point;
        var jb = c.jbody;
        var pt = SupportPrimitives.CreatePoint();
        JQuaternion rot = jb.Orientation, id = JQuaternion.Identity;
        JVector pos = jb.Position, p = J.V(point);
        return NarrowPhase.Distance(c.shape, pt, rot, id, pos, p, out var onShape, out _, out _, out _) ? J.V(onShape) : point;
    }
}
