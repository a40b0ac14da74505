/*
 * Checks what the physics world reports to spatial queries, whether fast bullets stop at thin
 * obstacles, and whether a seeded run can be repeated exactly. The query tests place colliders at
 * known coordinates, so every expected distance can be worked out from box faces. The tunnelling
 * test fires ten bullets one after another at a single target, which has to be restored between
 * shots. The determinism test compares final positions of whole simulations that differ only in
 * their seed.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Physics;

public class QueryTests
{
    // A row along +x: A (x 2, layer 0), B (x 4, layer 1, low: only boxes reach it), trigger T (x 6), C (x 8, layer 2)
    static (HeadlessHost h, PhysicsWorld p) Row()
    {
        var h = Fx.Host();
        Fx.Static(h, "A", new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        // B spans y -0.5 to -0.1. A ray at y = 0 passes over it, while a box sweep with half
        // extent 0.2 reaches down to -0.2 and meets it.
        Fx.Static(h, "B", new Vector3(4, -0.3f, 0), new Vector3(1, 0.4f, 1)).Layer = 1;
        Fx.Static(h, "T", new Vector3(6, 0, 0), new Vector3(1, 1, 1), trigger: true);
        Fx.Static(h, "C", new Vector3(8, 0, 0), new Vector3(1, 1, 1)).Layer = 2;
        h.Step();
        return (h, h.World.Physics);
    }

    static string Names(IEnumerable<RaycastHit> hits) => string.Join(" ", hits.Select(x => $"{x.Collider.Name}@{x.Distance:0.00}"));

    [Fact]
    public void RayHitsComeSortedWithPointsNormalsMasksAndLimits()
    {
        var (_, p) = Row();
        var o = new Vector3(-1, 0, 0);
        // Distances run from x = -1 to the near faces: A's is at 2 - 0.5 = 1.5, giving 2.50; T's
        // at 5.5 gives 6.50 and C's at 7.5 gives 8.50.
        Assert.Equal("A@2.50 T@6.50 C@8.50", Names(p.RaycastAll(o, Vector3.UnitX)));
        Assert.Equal("A@2.50 C@8.50", Names(p.RaycastAll(o, Vector3.UnitX, hitTriggers: false)));
        // The limit of 8 lies between T at 6.50 and C at 8.50.
        Assert.Equal("A@2.50 T@6.50", Names(p.RaycastAll(o, Vector3.UnitX, 8f)));

        // The direction has length 2, yet the hit point must still land on A's face at x = 1.5.
        Assert.True(p.Raycast(o, new Vector3(2, 0, 0), out var first));
        Assert.Equal("A", first.Collider.Name);
        Assert.Equal(new Vector3(1.5f, 0, 0), first.Point, new Vec(1e-4f));
        Assert.Equal(-Vector3.UnitX, first.Normal, new Vec(1e-4f));
        Assert.Null(first.Rigidbody);

        Assert.True(p.Raycast(o, Vector3.UnitX, out var masked, layerMask: 1 << 2));
        Assert.Equal("C", masked.Collider.Name);
        // A's face is 2.5 away, so a reach of 2.4 falls just short.
        Assert.False(p.Raycast(o, Vector3.UnitX, 2.4f));
        // A zero direction must count as a miss, not give an undefined hit.
        Assert.False(p.Raycast(o, Vector3.Zero));

        // starting inside A: A is not reported
        Assert.Equal("T@3.50 C@5.50", Names(p.RaycastAll(new Vector3(2, 0, 0), Vector3.UnitX)));
    }

    [Fact]
    public void BoxSweepCollectsEveryColliderItMeets()
    {
        var (_, p) = Row();
        var hits = p.BoxCastAll(new Vector3(-1, 0, 0), new Vector3(0.2f), Vector3.UnitX, 10f);
        // The box's front face leads its centre by 0.2, so each distance is 0.2 shorter than a
        // ray's: 2.5 - 0.2 = 2.30 for A.
        Assert.Equal("A@2.30 B@4.30 T@6.30 C@8.30", Names(hits));
        Assert.Equal(-Vector3.UnitX, hits[0].Normal, new Vec(1e-3f));
        Assert.Equal(1.5f, hits[0].Point.X, 3);
        // Mask 0b11 admits layers 0 and 1, which drops C. T is on layer 0 and would pass the mask,
        // so only hitTriggers false removes it.
        Assert.Equal("A@2.30 B@4.30", Names(p.BoxCastAll(new Vector3(-1, 0, 0), new Vector3(0.2f), Vector3.UnitX, 10f, hitTriggers: false, layerMask: 0b11)));
        // a box that starts inside A reports it at distance 0
        Assert.Equal("A@0.00", Names(p.BoxCastAll(new Vector3(2, 0, 0), new Vector3(0.2f), Vector3.UnitX, 1f)));
    }

    [Fact]
    public void SphereOverlapReturnsExactlyTheCollidersWithinTheRadius()
    {
        var h = Fx.Host();
        Fx.Static(h, "left", new Vector3(-1, 0, 0), new Vector3(1, 1, 1));       // face at x = -0.5
        Fx.Static(h, "right", new Vector3(1, 0, 0), new Vector3(1, 1, 1));       // face at x = 0.5
        Fx.Static(h, "corner", new Vector3(0.9f, 0.9f, 0), new Vector3(1, 1, 1)); // box corner at (0.4, 0.4): 0.566 away
        // Its centre is 0.9 away and its radius 0.3, so its surface is 0.6 from the origin:
        // outside a radius of 0.55, inside 0.65.
        var ball = Fx.Ball(h, "ball", new Vector3(0, -0.9f, 0), radius: 0.3f);
        ball.Rb().UseGravity = false;
        ball.Layer = 4;
        h.Step();
        var p = h.World.Physics;
        // Names are sorted before joining, so these checks do not depend on the order in which the
        // overlap returns colliders.
        string Hit(float r, int mask = PhysicsWorld.AllLayers) => string.Join(" ", p.OverlapSphere(Vector3.Zero, r, mask).Select(c => c.Name).OrderBy(n => n));
        Assert.Equal("", Hit(0.45f));
        Assert.Equal("left right", Hit(0.55f));
        Assert.Equal("ball corner left right", Hit(0.65f));
        Assert.Equal("ball", Hit(0.65f, 1 << 4));
        var into = new List<Collider>();
        Assert.Equal(2, p.OverlapSphere(Vector3.Zero, 0.55f, into));
    }

    [Fact]
    public void QueriesSeeCollidersAtOnceAndStopSeeingRemovedOnes()
    {
        var h = Fx.Host();
        var wall = Fx.Static(h, "wall", new Vector3(0, 0, 3), new Vector3(2, 2, 0.2f));
        // No step has run since the wall was added; the query must see it already, and must lose
        // it as soon as the collider is disabled below.
        Assert.True(h.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(h.World.Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }
}

public class TunnellingTests
{
    /// <summary>
    /// At 40 units/s a bullet covers 0.8 per 0.02 s step, far more than a wall 0.02 thick plus its
    /// own 0.04 diameter, so checking only the end position of each step could miss the wall
    /// entirely.
    /// </summary>
    [Theory]
    [InlineData(40f, 0.02f, false)]
    [InlineData(40f, 0.10f, true)]
    [InlineData(30f, 0.02f, true)]
    public void FastSmallBulletsStopAtThinWallsAndCrates(float speed, float thickness, bool crate)
    {
        var h = Fx.Host();
        Fx.Floor(h, y: -2f);
        GameObject target;
        if (crate)
        {
            target = Fx.Box(h, "crate", new Vector3(3, -0.8f, 0), size: 1f, mass: 5f);
            // Turns the cube into a thin upright plate. Its half height of 1.2 below the centre at
            // -0.8 puts the lower edge on the floor's top at -2.
            target.GetComponent<BoxCollider>()!.Size = new Vector3(thickness, 2.4f, 2.4f);
        }
        else target = Fx.Static(h, "wall", new Vector3(3, 0, 0), new Vector3(thickness, 3, 3));
        float face = 3f - thickness / 2f;
        int stopped = 0;
        for (int shot = 0; shot < 10; shot++)
        {
            // The start shifts by 0.13 per shot so that step boundaries fall at different
            // distances from the target, and the height cycles through -0.6, -0.3 and 0.
            var bullet = Fx.Ball(h, "bullet", new Vector3(0.13f * shot, 0.3f * (shot % 3) - 0.6f, 0), radius: 0.02f, mass: 0.01f);
            bullet.Rb().UseGravity = false;
            bullet.Rb().Velocity = new Vector3(speed, 0, 0);
            // 15 steps are 0.3 s, enough for 9 units at speed 30, so a bullet that got through
            // would be well past x = 3.
            h.Step(15);
            if (bullet.Transform.Position.X < face + 0.01f) stopped++;
            h.World.Destroy(bullet);
            h.Step();
            target.Transform.Position = crate ? new Vector3(3, -0.8f, 0) : target.Transform.Position;
            // Each hit can push or tilt the crate. Without this reset the next shot would meet a
            // moved target and "face" would no longer mark its front.
            if (crate) { target.Rb().Velocity = Vector3.Zero; target.Rb().AngularVelocity = Vector3.Zero; target.Transform.Rotation = Quaternion.Identity; }
        }
        Assert.Equal(10, stopped);
    }
}

public class DeterminismTests
{
    /// <summary>
    /// All variation comes from the seeded world's Random, drawn in a fixed order: x, z, size,
    /// mass, then velocity. Adding or reordering draws changes the whole scene for a given seed.
    /// </summary>
    static List<Vector3> Run(int seed)
    {
        var h = new HeadlessHost(seed: seed, frameTime: 0.02f);
        Fx.Floor(h);
        var bodies = new List<Transform>();
        var rnd = h.World.Random;
        for (int i = 0; i < 120; i++)
        {
            var g = Fx.Box(h, "d" + i, new Vector3(rnd.U(-0.3f, 0.3f), 0.5f + 0.15f * i, rnd.U(-0.3f, 0.3f)), size: rnd.U(0.05f, 0.2f), mass: rnd.U(0.05f, 0.5f));
            g.Rb().Velocity = new Vector3(rnd.U(-2, 2), rnd.U(0, 3), rnd.U(-2, 2));
            bodies.Add(g.Transform);
        }
        h.Step(1000);
        return bodies.Select(t => t.Position).ToList();
    }

    [Fact]
    public void SameSeedGivesTheSamePositionsAfterAThousandSteps()
    {
        var a = Run(7);
        var b = Run(7);
        Assert.Equal(a, b);             // bit for bit
        // Guards the equality above from passing merely because the seed has no effect.
        Assert.NotEqual(a, Run(8));
    }
}
