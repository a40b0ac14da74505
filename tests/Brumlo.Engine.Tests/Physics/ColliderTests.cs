/*
 * Checks how colliders take their shape, body and place in the simulation. Most tests build a
 * scene with Fx, let it run, and read where things came to rest, since the resting height above
 * the floor at y = 0 gives away the size the physics really used. Others read AttachedRigidbody,
 * IsInSimulation or BodyCount directly after a change, before the next step, because those links
 * are expected to be current at once.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// The eight corners of a cube plus its centre. The centre lies inside the hull, so it must not
    /// change the shape.
    /// </summary>
    static Vector3[] Cube(float half) =>
        [.. from x in new[] { -half, half } from y in new[] { -half, half } from z in new[] { -half, half } select new Vector3(x, y, z), Vector3.Zero];

    /// <summary>
    /// The number is the height of the centre at rest, which is half the vertical size: 0.3 / 2 for
    /// the box, the radius for the sphere and the lying capsule, 0.5 / 2 for the cylinder.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "box 0.3", 0.15f },
        { "sphere 0.25", 0.25f },
        { "capsule lying r 0.2", 0.2f },
        { "cylinder h 0.5", 0.25f },
        { "hull cube 0.4", 0.2f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachShapeRestsOnTheFloorAtItsSize(string kind, float height)
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var g = new GameObject(kind);
        g.Transform.Position = new Vector3(0, 1, 0);
        // The first word of the name picks the shape, and "hull" falls to the default case. The
        // sizes set here must match the heights in Shapes.
        switch (kind.Split(' ')[0])
        {
            case "box": g.AddComponent<BoxCollider>().Size = new Vector3(0.3f); break;
            case "sphere": g.AddComponent<SphereCollider>().Radius = 0.25f; break;
            // Direction 0 lays the capsule along x. Upright it would rest at half its height, 0.5,
            // and not at its radius, 0.2.
            case "capsule": var c = g.AddComponent<CapsuleCollider>(); c.Radius = 0.2f; c.Height = 1f; c.Direction = 0; break;
            case "cylinder": var y = g.AddComponent<CylinderCollider>(); y.Radius = 0.3f; y.Height = 0.5f; break;
            default: g.AddComponent<MeshCollider>().Vertices = Cube(0.2f); break;
        }
        // With rotation frozen the shape cannot tip or roll onto another side, so the height
        // measures the side it started on.
        g.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotation;
        h.Add(g);
        h.Step(150);
        // Allows 0.015 of sinking into the floor but only 0.005 of floating above it.
        Assert.InRange(g.Transform.Position.Y, height - 0.015f, height + 0.005f);
    }

    [Fact]
    public void ChildCollidersJoinTheNearestParentBody()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var table = new GameObject("table");
        table.Transform.Position = new Vector3(0, 2, 0);
        var top = table.AddComponent<BoxCollider>();
        top.Size = new Vector3(1, 0.1f, 1);
        var rb = table.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        foreach (var (x, z) in new[] { (-0.45f, -0.45f), (0.45f, -0.45f), (-0.45f, 0.45f), (0.45f, 0.45f) })
        {
            var leg = new GameObject("leg");
            leg.Transform.SetParent(table.Transform, false);
            leg.Transform.LocalPosition = new Vector3(x, -0.5f, z);
            leg.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.9f, 0.1f);
        }
        // a child with its own body stays a separate body
        var cup = new GameObject("cup");
        cup.Transform.SetParent(table.Transform, false);
        cup.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        cup.AddComponent<SphereCollider>().Radius = 0.1f;
        var cupBody = cup.AddComponent<Rigidbody>();
        h.Add(table);

        // The top and four legs. The cup's sphere belongs to the cup's own body, which is nearer
        // to it than the table's.
        Assert.Equal(5, rb.Colliders.Count);
        Assert.Single(cupBody.Colliders);
        Assert.All(table.GetComponentsInChildren<BoxCollider>(), c => Assert.Same(rb, c.AttachedRigidbody));
        // The top is centred on the body's origin and the legs hang 0.5 below, so a centre at zero
        // would mean the legs were left out.
        Assert.True(rb.CenterOfMass.Y < 0f, "legs pull the centre of mass down");
        Assert.Equal(2, h.World.Physics.BodyCount);
        h.Step(150);
        // stands on its legs: top at 0.95 above the floor, level
        Assert.Equal(0.95f, table.Transform.Position.Y, 1);
        Assert.True(Vector3.Dot(table.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void StaticCollidersFollowTheirTransform()
    {
        var h = Fx.Host();
        var wall = Fx.Static(h, "wall", new Vector3(5, 0, 0), new Vector3(0.2f, 2, 2));
        // Distance along +x from the origin, or −1 for a miss, which no assertion here expects.
        var ray = () => h.World.Physics.Raycast(Vector3.Zero, Vector3.UnitX, out var hit) ? hit.Distance : -1f;
        // The wall is 0.2 thick, so its near face is 0.1 before its centre: 5 − 0.1.
        Assert.Equal(4.9f, ray(), 3);
        wall.Transform.Position = new Vector3(3, 0, 0);
        h.Step();
        Assert.Equal(2.9f, ray(), 3);
        wall.Transform.LocalScale = new Vector3(2, 1, 1); // rebuilt at its new size
        h.Step();
        // Doubling the x scale makes the half thickness 0.2, so the face moves to 3 − 0.2.
        Assert.Equal(2.8f, ray(), 3);
    }

    [Fact]
    public void DisablingAColliderLetsThingsThroughAndEnablingStopsThem()
    {
        var h = Fx.Host();
        var floor = Fx.Floor(h).GetComponent<BoxCollider>()!;
        var box = Fx.Box(h, "box", new Vector3(0, 1, 0));
        h.Step(60);
        Assert.Equal(0.25f, box.Transform.Position.Y, 1);
        floor.Enabled = false;
        // Out at once, without waiting for a step.
        Assert.False(floor.IsInSimulation);
        h.Step(20);
        // The box had come to rest, so it has to start falling again when its support goes.
        Assert.True(box.Transform.Position.Y < 0f);
        box.Transform.Position = new Vector3(0, 1, 0);
        floor.Enabled = true;
        h.Step(60);
        Assert.Equal(0.25f, box.Transform.Position.Y, 1);

        // deactivating the object takes its colliders out too
        floor.GameObject.SetActive(false);
        Assert.False(floor.IsInSimulation);
        floor.GameObject.SetActive(true);
        Assert.True(floor.IsInSimulation);
    }

    [Fact]
    public void BodiesAndCollidersAddedAtRunTimeFallApart()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        // a barrel of two parts standing on the floor: one body, two child colliders
        var barrel = new GameObject("barrel");
        barrel.Transform.Position = new Vector3(0, 0.5f, 0);
        var parts = new List<GameObject>();
        // The parts have no collider yet. Until they fall apart the barrel stands on its own box,
        // whose bottom is at 0.5 − 0.5 = 0.
        foreach (var y in new[] { -0.25f, 0.25f })
        {
            var part = new GameObject("part");
            part.Transform.SetParent(barrel.Transform, false);
            part.Transform.LocalPosition = new Vector3(0, y, 0);
            parts.Add(part);
        }
        var shell = barrel.AddComponent<BoxCollider>();
        shell.Size = new Vector3(0.6f, 1f, 0.6f);
        var rb = barrel.AddComponent<Rigidbody>();
        h.Add(barrel);
        h.Step(20);

        // fall apart: each part gets a body and a hull; the barrel loses its own body and collider
        foreach (var part in parts)
        {
            var body = part.AddComponent<Rigidbody>();
            body.Mass = 0.5f;
            part.AddComponent<MeshCollider>().Vertices = Cube(0.25f);
            // The barrel's body still exists here, yet the hull must join the part's own body
            // because that one is nearer.
            Assert.Same(body, part.GetComponent<MeshCollider>()!.AttachedRigidbody);
        }
        // Only the two components go. The barrel object stays alive as the parent of both parts.
        h.World.Destroy(rb);
        h.World.Destroy(shell);
        // Without the push the top part would stay stacked on the lower one at about 0.75 instead
        // of reaching the floor.
        parts[1].Rb().Velocity = new Vector3(3, 0, 0);
        h.Step(60);
        Assert.Equal(2, h.World.Physics.BodyCount);
        Assert.True(parts[1].Transform.Position.X > 0.5f, "the top part slid off");
        Assert.Equal(0.25f, parts[0].Transform.Position.Y, 1);
        Assert.Equal(0.25f, parts[1].Transform.Position.Y, 1);
        Assert.Same(barrel.Transform, parts[0].Transform.Parent); // still children of the barrel

        // a body added to a static collider's object makes it dynamic
        var crate = Fx.Static(h, "crate", new Vector3(4, 2, 0), new Vector3(0.5f));
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The collider was already in the simulation as a static one, so adding the body has to
        // convert it. It then falls and rests at half its size.
        crate.AddComponent<Rigidbody>();
        h.Step(60);
        Assert.Equal(0.25f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void InstancesOfATemplateAreIndependentBodies()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        // Kept out of the world, so the template is not among the three bodies counted at the end.
        var template = Fx.Box(h, "crate", Vector3.Zero, add: false);
        template.Rb().Velocity = new Vector3(0, 5, 0);
        var a = h.World.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = h.World.Instantiate(template, new Vector3(3, 2, 0), Quaternion.Identity);
        Assert.Equal("crate(Clone)", a.Name);
        Assert.NotSame(a.Rb(), b.Rb());
        // The velocity set on the template is carried over to the copy before any step has run.
        Assert.Equal(5f, a.Rb().Velocity.Y);
        // Stopping one copy must not stop the other: after five steps the first has risen and this
        // one has fallen.
        b.Rb().Velocity = new Vector3(0, 0, 0);
        h.Step(5);
        Assert.True(a.Transform.Position.Y > 2.2f);
        Assert.True(b.Transform.Position.Y < 2f);
        // a copy of a live object is a body of its own too
        var c = h.World.Instantiate(a, new Vector3(-3, 2, 0), Quaternion.Identity);
        Assert.Equal(3, h.World.Physics.BodyCount);
        Assert.Same(c.Rb(), c.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void BoundsAndClosestPointOfARotatedBox()
    {
        var h = Fx.Host();
        var g = Fx.Static(h, "box", new Vector3(2, 1, 0), new Vector3(1, 1, 1));
        g.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        h.Step();
        var c = g.GetComponent<BoxCollider>()!;
        // Half the width of the axis-aligned box around a unit square turned by 0.7 rad: 0.5 ×
        // (0.765 + 0.644) ≈ 0.704, wider than the unturned 0.5.
        float half = 0.5f * (MathF.Cos(0.7f) + MathF.Sin(0.7f));
        Assert.Equal(new Vector3(2 - half, 0.5f, -half), c.Bounds.Min, new Vec(1e-3f));
        // The point is straight above, so the answer is on the top face, at 1 + 0.5.
        Assert.Equal(new Vector3(2, 1.5f, 0), c.ClosestPoint(new Vector3(2, 3, 0)), new Vec(1e-3f));
        Assert.Equal(new Vector3(2, 1.1f, 0), c.ClosestPoint(new Vector3(2, 1.1f, 0))); // inside: itself
        Assert.Equal(new Vector3(2, 1.5f, 0), c.ClosestPointOnBounds(new Vector3(2, 3, 0)), new Vec(1e-3f));
    }
}
