using System.Numerics;

namespace Brumlo.Engine.Tests.Physics;

public class HingeJointTests
{
    // A door panel authored with its origin at the hinge line, its balance point in the middle of the leaf.
    static (GameObject door, Rigidbody rb, HingeJoint hinge) Door(HeadlessHost h, Vector3 at, bool kinematic = false, float limit = 180f)
    {
        var door = new GameObject("door");
        door.Transform.Position = at;
        var box = door.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.1f, 2.4f, 1.1f);
        box.Center = new Vector3(0.05f, 1.2f, -0.55f);
        var rb = door.AddComponent<Rigidbody>();
        rb.Mass = 25f;
        rb.IsKinematic = kinematic;
        var hinge = door.AddComponent<HingeJoint>();
        hinge.Limit = limit;
        h.Add(door);
        return (door, rb, hinge);
    }

    [Fact]
    public void APushedDoorSwingsAboutItsHingeAndGravityDoesNotPullItOff()
    {
        var h = Fx.Host();
        var (door, rb, _) = Door(h, new Vector3(1, 0.5f, 2));
        h.Step(5);
        Assert.Equal(new Vector3(1, 0.5f, 2), door.Transform.Position, new Vec(2e-3f));

        // A shove on the free edge: it turns about the hinge line, which stays put.
        rb.AddForceAtPosition(new Vector3(10, 0, 0), door.Transform.TransformPoint(new Vector3(0.05f, 1.2f, -1.05f)), ForceMode.Impulse);
        h.Step(25);
        Assert.Equal(new Vector3(1, 0.5f, 2), door.Transform.Position, new Vec(5e-3f));
        float turned = MathX.Angle(Vector3.UnitZ, door.Transform.Forward);
        Assert.True(turned > 10f, $"the door turned {turned}°");
        Assert.True(door.Transform.Up.Y > 0.9995f, $"the door tipped: up {door.Transform.Up}");
    }

    [Fact]
    public void ALimitStopsTheSwingAndAKinematicDoorTakesItsHingeWhereItStandsOnceFreed()
    {
        var h = Fx.Host();
        var (door, rb, hinge) = Door(h, Vector3.Zero, kinematic: true, limit: 60f);
        door.Transform.Position = new Vector3(3, 0, 0); // moved by the scene while it is held
        h.Step(3);
        rb.IsKinematic = false;
        h.Step();
        Assert.Equal(new Vector3(3, 0, 0), hinge.WorldAnchor, new Vec(1e-4f));
        rb.AngularVelocity = new Vector3(0, 4, 0);
        h.Step(100);
        Assert.Equal(new Vector3(3, 0, 0), door.Transform.Position, new Vec(5e-3f));
        Assert.InRange(MathX.Angle(Vector3.UnitZ, door.Transform.Forward), 55f, 63f);

        // Taken away, the hinge lets go: the door falls.
        door.RemoveComponent(hinge);
        h.Step(30);
        Assert.True(door.Transform.Position.Y < -0.5f, $"the door still hangs at {door.Transform.Position}");
    }
}
