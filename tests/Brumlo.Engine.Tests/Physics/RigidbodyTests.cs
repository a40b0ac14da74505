/*
 * Checks rigid body behaviour through the engine's own components: forces, damping, gravity,
 * centre of mass, constraints, kinematic motion, sleep, scaling and explosions. Each test builds a
 * fresh host, changes a body, advances whole steps of 0.02 s and compares the result with a value
 * worked out by hand, so 50 steps stand for one second. Floating supplies a body free of gravity
 * and angular drag for the tests that need exact velocities. Vec, at the end, is the tolerance
 * comparer for positions and directions, and other physics tests use it too.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// A 2 kg unit cube with the influences that would blur a velocity check switched off. The
    /// angular cap of 100 is well above the speeds the force and torque tests produce, so it does
    /// not clip them.
    /// </summary>
    static Rigidbody Floating(HeadlessHost h, float mass = 2f)
    {
        var g = Fx.Box(h, "b", new Vector3(0, 5, 0), size: 1f, mass: mass);
        var rb = g.Rb();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.MaxAngularVelocity = 100f;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]            // 10 N · 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 0.2f)]     // 10 u/s² · 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]            // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesGiveTheirVelocityAfterOneStep(ForceMode mode, float expected)
    {
        var h = Fx.Host();
        var rb = Floating(h);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        h.Step();
        Assert.Equal(expected, rb.Velocity.X, 3);
        h.Step();
        // A force left in the accumulator would act again in the second step and double the value.
        Assert.Equal(expected, rb.Velocity.X, 3); // applied once
    }

    /// <summary>
    /// For a cube I = m·a²/6 = 2/6 = 1/3, so an impulse of 1 gives 3 rad/s. The Acceleration and
    /// VelocityChange modes leave inertia out and give 0.02 and 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.06f)]           // unit cube of 2 kg: I = 1/3; 1 · 0.02 · 3
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 3f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void TorqueModesGiveTheirAngularVelocity(ForceMode mode, float expected)
    {
        var h = Fx.Host();
        var rb = Floating(h);
        rb.AddTorque(new Vector3(0, 1, 0), mode);
        h.Step();
        Assert.Equal(expected, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void ABodyThatJoinsAfterAnotherLeftTakesItsJitterBodyAndMovesExactlyAsOnAFreshOne()
    {
        (Vector3, Quaternion, Vector3, Vector3) Run(bool afterAnother)
        {
            var h = Fx.Host();
            Fx.Floor(h);
            Jitter2.Dynamics.RigidBody? left = null;
            if (afterAnother)
            {
                // A life that leaves its marks: thrown fast (continuous detection on), spun, dragged, put to sleep.
                var x = Fx.Ball(h, "x", new Vector3(3, 0.25f, 0), mass: 0.2f);
                var xr = x.Rb();
                xr.Drag = 3f;
                xr.MaxAngularVelocity = 200f;
                xr.Velocity = new Vector3(60, 0, 0);
                xr.AngularVelocity = new Vector3(0, 150, 0);
                h.Step(5);
                xr.Sleep();
                h.Step(2);
                xr.WakeUp();
                xr.Velocity = new Vector3(-30, 5, 0);
                // Taken while x still owns the body, to be compared by reference with the one y
                // receives.
                left = xr.jb;
                h.World.Destroy(x);
                h.Step();
            }
            var y = Fx.Box(h, "y", new Vector3(0, 1, 0), mass: 2f);
            var yr = y.Rb();
            // Without this check the comparison would prove nothing about reuse, since y might
            // simply have been given a new body.
            if (afterAnother) Assert.Same(left, yr.jb);
            h.Step(30);   // falls from rest: nothing of the other's motion may carry over
            yr.Velocity = new Vector3(1, 0, 0.5f);
            yr.AngularVelocity = new Vector3(0, 2, 0);
            h.Step(60);
            return (y.Transform.Position, y.Transform.Rotation, yr.Velocity, yr.AngularVelocity);
        }
        // The tuples compare with no tolerance, so any leftover drag, speed cap, sleep or contact
        // state that alters y's motion even slightly fails the test.
        Assert.Equal(Run(afterAnother: false), Run(afterAnother: true));
    }

    [Fact]
    public void ForceAtAPointOffTheCentreAlsoTurns()
    {
        var h = Fx.Host();
        var rb = Floating(h);
        // The turning part is r × J = (0.5, 0, 0) × (0, 0, 10) = (0, -5, 0), hence the negative Y
        // spin. The linear part is unaffected by the offset: 10 / 2 kg = 5.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.WorldCenterOfMass + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        h.Step();
        Assert.Equal(5f, rb.Velocity.Z, 3);
        Assert.True(rb.AngularVelocity.Y < -1f, $"w = {rb.AngularVelocity}");
    }

    [Fact]
    public void AngularSpeedIsCappedAndDragSlowsPerSecond()
    {
        var h = Fx.Host();
        var rb = Floating(h);
        rb.MaxAngularVelocity = 7f;
        rb.AngularVelocity = new Vector3(0, 40, 0);
        // Read before any step: the cap applies when the velocity is written, not only during
        // simulation. The torque below checks the other way in, through a step.
        Assert.Equal(7f, rb.AngularVelocity.Length(), 3);
        rb.AddTorque(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        h.Step();
        Assert.True(rb.AngularVelocity.Length() <= 7.001f);

        rb.Drag = 2f;
        rb.Velocity = new Vector3(10, 0, 0);
        h.Step(50);
        // 50 steps are 1 s, so a drag of 2 leaves 10·e^-2, about 1.35.
        Assert.Equal(10f * MathF.Exp(-2f), rb.Velocity.X, 1);
    }

    [Fact]
    public void GravityFollowsTheWorldSettingAndTheFlag()
    {
        var h = Fx.Host();
        var falls = Fx.Box(h, "falls", new Vector3(0, 10, 0)).Rb();
        var floats = Fx.Box(h, "floats", new Vector3(3, 10, 0)).Rb();
        floats.UseGravity = false;
        h.Step(50);
        Assert.Equal(-9.81f, falls.Velocity.Y, 1);
        Assert.Equal(10f, floats.Position.Y, 4);
        h.World.Physics.Gravity = new Vector3(0, 2, 0);
        h.Step(50);
        // The second that follows adds 2 to the speed already gained: -9.81 + 2 = -7.81.
        Assert.Equal(-7.81f, falls.Velocity.Y, 1);
    }

    [Fact]
    public void CentreOfMassIsReadBackAndTheDoorSwingsAboutIt()
    {
        var h = Fx.Host();
        // a door panel authored with its origin at the hinge line
        var door = new GameObject("door");
        var box = door.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.1f, 2.4f, 1.1f);
        box.Center = new Vector3(0.05f, 1.2f, -0.55f);
        var rb = door.AddComponent<Rigidbody>();
        rb.Mass = 25f;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        h.Add(door);
        // With no centre set by hand, it comes from the collider and equals the box's Center, not
        // the object's origin.
        Assert.Equal(new Vector3(0.05f, 1.2f, -0.55f), rb.CenterOfMass, new Vec(1e-4f));

        // Moving the centre of mass must change only the pivot of the motion; the next checks make
        // sure the object itself has not shifted.
        rb.CenterOfMass = new Vector3(0f, 1.2f, 0f); // on the hinge line
        Assert.Equal(new Vector3(0f, 1.2f, 0f), rb.CenterOfMass);
        Assert.Equal(Vector3.Zero, door.Transform.Position, new Vec(1e-4f));
        rb.AngularVelocity = new Vector3(0, 1, 0);
        h.Step(50);
        // the hinge (the object's origin) stays put while the panel turns about it
        Assert.Equal(Vector3.Zero, door.Transform.Position, new Vec(1e-3f));
        // 1 rad/s for 50 steps of 0.02 s is 1 rad; Angle returns degrees, hence the conversion.
        Assert.Equal(1f, MathX.Angle(Vector3.UnitZ, door.Transform.Forward) * MathX.Deg2Rad, 2);

        // an impulse through the centre of mass only translates
        rb.AngularVelocity = Vector3.Zero;
        rb.AddForceAtPosition(new Vector3(0, 0, 5), rb.WorldCenterOfMass, ForceMode.Impulse);
        h.Step();
        Assert.Equal(0f, rb.AngularVelocity.Length(), 3);
        // 5 N·s / 25 kg = 0.2.
        Assert.Equal(0.2f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void FrozenBodyStaysUntilReleased()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var block = Fx.Box(h, "block", new Vector3(0, 2, 0)).Rb();
        block.Constraints = RigidbodyConstraints.FreezeAll;
        var ball = Fx.Ball(h, "ball", new Vector3(-3, 2, 0));
        ball.Rb().UseGravity = false;
        ball.Rb().Velocity = new Vector3(10, 0, 0);
        // 60 steps are 1.2 s, in which an unhindered ball would travel 12 units to x = 9. The
        // block also hangs in the air with gravity on, so holding its height tests the freeze as
        // well.
        h.Step(60);
        Assert.Equal(new Vector3(0, 2, 0), block.Position, new Vec(1e-4f));
        Assert.True(ball.Transform.Position.X < 0f, "the ball stops at the frozen block");

        block.Constraints = RigidbodyConstraints.None;
        block.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        h.Step(60);
        // The drop from y = 2 to 0.25 takes about 0.6 s, so at 5 units/s the block covers some 3
        // units before floor friction can slow it.
        Assert.True(block.Position.X > 2f);
        Assert.Equal(0.25f, block.Position.Y, 1);
    }

    [Fact]
    public void FrozenRotationKeepsATiltedBoxTiltedWhenItLands()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var g = Fx.Box(h, "tilted", new Vector3(0, 1, 0));
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        g.Transform.Rotation = tilt;
        g.Rb().Constraints = RigidbodyConstraints.FreezeRotation;
        h.Step(100);
        // q and -q are the same rotation, so the sign of the dot product is dropped. 0.99999
        // allows a deviation of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(tilt, g.Transform.Rotation)) > 0.99999f);
        // Shows that it really landed: tilted by 0.4 rad, the box rests with its centre near
        // 0.25·(cos 0.4 + sin 0.4), about 0.33.
        Assert.True(g.Transform.Position.Y < 0.5f);
    }

    /// <summary>
    /// Drives a kinematic body along x at 1 unit/s while turning it at 0.3 rad/s. Body and Origin
    /// must be set before the first FixedUpdate.
    /// </summary>
    sealed class Platform : Behaviour
    {
        public Rigidbody Body = null!;
        public Vector3 Origin;
        public float T;
        protected override void FixedUpdate()
        {
            T += Time.Delta;
            // The target is worked out from Origin and total time, not from the current position,
            // so a small error in one step does not build up in later ones.
            Body.MovePosition(Origin + new Vector3(T, 0, 0));
            Body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * T));
        }
    }

    [Fact]
    public void KinematicMovesCarryARestingBox()
    {
        var h = Fx.Host();
        var plat = new GameObject("platform");
        plat.Transform.Position = new Vector3(0, 1, 0);
        var top = plat.AddComponent<BoxCollider>();
        top.Size = new Vector3(4, 0.2f, 4);
        top.Friction = 1f;
        var rb = plat.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var mover = plat.AddComponent<Platform>();
        mover.Body = rb; mover.Origin = plat.Transform.Position;
        h.Add(plat);
        // The platform's top is at 1 + 0.1 = 1.1, and the box's half size of 0.25 places it
        // exactly on the surface.
        var box = Fx.Box(h, "box", new Vector3(0.5f, 1.35f, 0));
        box.GetComponent<BoxCollider>()!.Friction = 1f;
        h.Step(25); // settle while the platform starts moving
        // The box's place in platform space after settling. If friction carries it, the same local
        // point still matches the box after the platform has moved and turned.
        var local = plat.Transform.InverseTransformPoint(box.Transform.Position);
        h.Step(100);
        // 25 + 100 steps at 0.02 per step are 2.5 units.
        Assert.Equal(2.5f, plat.Transform.Position.X, 2); // reached its targets
        var carried = plat.Transform.TransformPoint(local);
        Assert.True(Vector3.Distance(carried, box.Transform.Position) < 0.1f,
            $"box at {box.Transform.Position}, carried pose {carried}");
    }

    [Fact]
    public void KinematicSwitchStopsAndReleasesABody()
    {
        var h = Fx.Host();
        var rb = Fx.Box(h, "b", new Vector3(0, 10, 0)).Rb();
        h.Step(20);
        // 0.4 s of fall gives about -3.9, so the switch below has real motion to stop.
        Assert.True(rb.Velocity.Y < -3f);
        rb.IsKinematic = true;
        float y = rb.Position.Y;
        h.Step(20);
        Assert.Equal(y, rb.Position.Y, 4);
        Assert.Equal(0f, rb.Velocity.Length(), 4);
        rb.IsKinematic = false;
        // The mass must survive the time spent as kinematic.
        Assert.Equal(1f, rb.Mass);
        h.Step(1);
        h.Step(29);
        // 30 steps are 0.6 s, a fall of roughly 1.8 from rest.
        Assert.True(rb.Position.Y < y - 1f);
    }

    [Fact]
    public void TouchingASleepingBodyWakesIt()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var rb = Fx.Box(h, "b", new Vector3(0, 0.25f, 0)).Rb();
        // Until reports whether the condition was met within the limit, so a body that never falls
        // asleep fails here instead of hanging the test.
        Assert.True(h.Until(() => rb.IsSleeping, 300));
        rb.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        // Checked before any step: the force call itself wakes the body.
        Assert.False(rb.IsSleeping);
        h.Step();
        // Friction with the floor takes part of the added speed of 1, hence the loose bound.
        Assert.True(rb.Velocity.X > 0.5f);

        Assert.True(h.Until(() => rb.IsSleeping, 300));
        rb.Velocity = Vector3.Zero; // even a no-op write wakes it
        Assert.False(rb.IsSleeping);
        Assert.True(h.Until(() => rb.IsSleeping, 300));
        rb.Transform.Position += new Vector3(0, 1, 0); // moved by code
        // Unlike the writes above, a move through the Transform is checked only after a step.
        h.Step();
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Position.Y > 1f);
        h.Step(60);
        Assert.Equal(0.25f, rb.Position.Y, 1); // fell back down

        rb.Sleep();
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void AFloorSleepsThoughWhatLandsOnItIsRemovedEveryStepAndStillHoldsAndWakesWhatRestsOnIt()
    {
        var h = Fx.Host();
        var floor = Fx.Floor(h);
        // The Jitter body behind the floor, kept so that its activity can be read directly.
        var floorBody = floor.GetComponent<BoxCollider>()!.jbody!;
        // The pieces lie at x -4 to 3 and z = 4, away from the shots at z = -2, so no shot touches
        // them.
        var pile = Enumerable.Range(0, 8).Select(i => Fx.Box(h, "piece" + i, new Vector3(i - 4, 0.1f, 4), size: 0.2f, mass: 0.05f).Rb()).ToList();
        // Shots land and are removed from the first step on: each removal ended a contact with the
        // floor, which kept Jitter's static body awake for good, and every sleeping piece on it was
        // tested against it in every step.
        GameObject? shot = null;
        for (int i = 0; i < 200; i++)
        {
            // Destroying the previous shot just before adding the next ends one floor contact and
            // starts another in each round.
            if (shot != null) h.World.Destroy(shot);
            shot = Fx.Box(h, "shot" + i, new Vector3(0.5f, 0.05f, -2), size: 0.1f, mass: 0.02f);
            h.Step();
        }
        Assert.False(floorBody.IsActive);
        Assert.All(pile, rb => Assert.True(rb.IsSleeping, rb.Name));
        Assert.All(pile, rb => Assert.Equal(0.1f, rb.Position.Y, 2));

        // What falls on it still stops on it, and moving it still wakes what rests on it.
        var dropped = Fx.Box(h, "dropped", new Vector3(2, 3, 0)).Rb();
        h.Step(120);
        Assert.Equal(0.25f, dropped.Position.Y, 1);
        floor.Transform.Position += new Vector3(0, -0.5f, 0);
        // One step is enough to wake the pile; the 60 that follow let it fall to the lowered
        // surface, where the centres rest at -0.5 + 0.1 = -0.4.
        h.Step();
        Assert.All(pile, rb => Assert.False(rb.IsSleeping, rb.Name));
        h.Step(60);
        Assert.All(pile, rb => Assert.Equal(-0.4f, rb.Position.Y, 1));
    }

    [Fact]
    public void AWallThatAppearsWhereAPieceSleepsPushesItOut()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var piece = Fx.Box(h, "piece", new Vector3(0, 0.1f, 0), size: 0.2f, mass: 0.05f).Rb();
        Assert.True(h.Until(() => piece.IsSleeping, 300));
        // a barrier switched on through the sleeping piece, as a closing door's collider
        Fx.Static(h, "wall", new Vector3(0.05f, 0.5f, 0), new Vector3(0.2f, 1f, 2f));
        h.Step(60);
        // Half widths of 0.1 each put the centres 0.2 apart when the two just touch; 0.17 allows
        // slight overlap, and Abs accepts either side.
        Assert.True(MathF.Abs(piece.Position.X - 0.05f) > 0.17f, $"the piece is still inside the wall at {piece.Position}");
    }

    [Fact]
    public void ScaledDebrisRestsAtItsScaledSize()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var g = Fx.Box(h, "debris", new Vector3(0, 1, 0), size: 1f, add: false);
        h.Add(g);
        // The collider was created at size 1 and must follow the scale: a height of 0.2 leaves the
        // centre at 0.1.
        g.Transform.LocalScale = new Vector3(0.1f, 0.2f, 0.1f); // scaled after spawning, like a break does
        g.Rb().Mass = 0.1f * g.Transform.LocalScale.Length();
        h.Step(150);
        Assert.Equal(0.1f, g.Transform.Position.Y, 1);
        // The check above rounds to one decimal, so it would pass a piece at 0.06. This range
        // rejects one that sank in or fell on its side, where the centre would be at 0.05.
        Assert.True(g.Transform.Position.Y is > 0.08f and < 0.105f, $"y = {g.Transform.Position.Y}");
    }

    [Fact]
    public void ExplosionPushesAwayAndFadesWithDistance()
    {
        var h = Fx.Host();
        var near = Fx.Box(h, "near", new Vector3(1, 0, 0)).Rb();
        var far = Fx.Box(h, "far", new Vector3(-2, 0, 0)).Rb();
        var outside = Fx.Box(h, "outside", new Vector3(0, 0, 5)).Rb();
        foreach (var rb in new[] { near, far, outside }) rb.UseGravity = false;
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(10f, Vector3.Zero, 4f, 0f, ForceMode.VelocityChange);
        h.Step();
        // The push fades linearly with the distance to the body's centre: 10·(1 - 1/4) = 7.5 here
        // and 10·(1 - 2/4) = 5 for "far". "outside", at 5, is beyond the radius of 4 and gets
        // exactly nothing.
        Assert.Equal(7.5f, near.Velocity.X, 2);
        Assert.Equal(-5f, far.Velocity.X, 2);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }
}

/// <summary>Vector comparer with a tolerance.</summary>
internal sealed class Vec(float eps) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Measures the length of the difference, not each axis: with eps 0.001, an error of 0.0008 on
    /// two axes is about 0.0011 and fails. A NaN component fails too.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash, and nearby values cannot be bucketed
    /// consistently, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
