/*
 * Checks which trigger and contact events reach which objects, in what order, and what they carry.
 * Recorder components write each event with the other object's name into a log, and Runs() folds
 * repeats into entries such as "Stay:floor×3". A pair opens with Enter or Begin, goes on with one
 * Stay per step and closes with Exit or End. The tests mostly watch both sides of a pair, since
 * each side should hear its own version.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Physics;

public class EventTests
{
    /// <summary>
    /// Moves its body by a fixed amount in each fixed update, so a kinematic body travels at an
    /// even pace without velocity or forces.
    /// </summary>
    sealed class Slide : Behaviour
    {
        public Vector3 Step;
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            rb.MovePosition(rb.Position + Step);
        }
    }

    [Fact]
    public void SensorRidingOnAMovingBodyEntersStaysAndLeaves()
    {
        var h = Fx.Host();
        var zone = Fx.Static(h, "zone", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        var zoneLog = zone.AddComponent<Recorder>();

        var cart = new GameObject("cart");
        cart.Transform.Position = new Vector3(-2, 0, 0);
        var rb = cart.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        cart.AddComponent<Slide>().Step = new Vector3(0.1f, 0, 0);
        var cartLog = cart.AddComponent<Recorder>();
        var sensor = new GameObject("sensor");
        sensor.Transform.SetParent(cart.Transform, false);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f);
        box.IsTrigger = true;
        var sensorLog = sensor.AddComponent<Recorder>();
        h.Add(cart);
        Assert.Same(rb, box.AttachedRigidbody);

        // 0.6 is the zone's half width of 0.5 plus the sensor's 0.1.
        h.Step(40); // from x = -2 to +2: inside while |x| < 0.6
        Assert.Equal(["Enter:zone", "Stay:zone×11", "Exit:zone"], sensorLog.Runs());
        Assert.Equal(sensorLog.Log, cartLog.Log);                     // the body's object hears it too
        // The solid zone hears the trigger as well, and under the name of the collider's object,
        // "sensor", not the cart that carries the body.
        Assert.Equal(["Enter:sensor", "Stay:sensor×11", "Exit:sensor"], zoneLog.Runs());
    }

    [Fact]
    public void GroundSensorUnderAFallingBodyEntersOnLandingAndStaysWhileAsleep()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var ball = Fx.Ball(h, "robot", new Vector3(0, 2, 0));
        var feet = new GameObject("feet");
        var s = feet.AddComponent<BoxCollider>();
        s.Size = new Vector3(0.2f, 0.05f, 0.2f);
        s.IsTrigger = true;
        var log = feet.AddComponent<Recorder>();
        // The sensor is added under a ball that is already in the world, so its collider has to
        // join an existing body.
        h.World.Add(feet, ball.Transform);
        feet.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        h.Step(200);
        // Checked first, because otherwise the unbroken run of stays would say nothing about
        // sleeping bodies.
        Assert.True(ball.Rb().IsSleeping);
        var runs = log.Runs();
        Assert.Equal("Enter:floor", runs[0]);
        Assert.StartsWith("Stay:floor×", runs[1]);
        // Two runs mean one entry and then stays alone: falling asleep caused no exit and no
        // second entry.
        Assert.Equal(2, runs.Count); // still inside every step while asleep
        Assert.Equal(1f, ball.Rb().Mass); // the trigger adds no mass
    }

    [Fact]
    public void TriggerPairsNeedABodyAndRespectLayersAndTriggersSeeTriggers()
    {
        var h = Fx.Host();
        var zone = Fx.Static(h, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<Recorder>();
        Fx.Static(h, "wall", Vector3.Zero, new Vector3(0.5f, 3, 0.5f));     // static vs static: nothing
        var sensor = Fx.Static(h, "sensor", new Vector3(0.5f, 0, 0), new Vector3(0.3f), trigger: true);
        // One body in the pair is enough, and a kinematic one will do. The zone itself has none.
        sensor.AddComponent<Rigidbody>().IsKinematic = true;                  // a trigger on a body
        var ghost = Fx.Box(h, "ghost", new Vector3(-0.5f, 0, 0));
        ghost.Rb().UseGravity = false;
        ghost.Layer = 5;
        // The ghost overlaps the zone from the start, so the layer pair is all that keeps it out
        // of the log.
        h.World.Physics.SetLayerCollision(0, 5, false);
        h.Step(2);
        Assert.Equal(["Enter:sensor", "Stay:sensor"], log.Log);
        h.World.Physics.SetLayerCollision(0, 5, true);
        log.Log.Clear();
        h.Step();
        // Nothing moved. Allowing the layers to meet is enough for an Enter in the next step,
        // logged after the Stay of the older pair.
        Assert.Equal(["Stay:sensor", "Enter:ghost"], log.Log);
    }

    [Fact]
    public void ContactBeginsStaysAndEndsWithPointsNormalsAndVelocities()
    {
        var h = Fx.Host();
        var floor = Fx.Floor(h);
        var floorLog = floor.AddComponent<Recorder>();
        var ball = Fx.Ball(h, "ball", new Vector3(0, 1.25f, 0), radius: 0.25f, mass: 2f);
        var ballLog = ball.AddComponent<Recorder>();
        h.Step(40);
        var runs = ballLog.Runs();
        Assert.Equal("Begin:floor", runs[0]);
        Assert.StartsWith("Stay:floor×", runs[1]);
        Assert.Single(floorLog.Log, l => l == "Begin:ball");

        // the ball's points: on the floor surface, normal from the floor up toward the ball
        var p = Assert.Single(ballLog.LastBeginPoints);
        Assert.Equal(0f, p.Point.Y, 1);
        Assert.Equal(Vector3.UnitY, p.Normal, new Vec(1e-3f));
        // Each side gets the normal pointing toward itself, so the floor sees the ball's normal
        // reversed.
        Assert.Equal(-Vector3.UnitY, floorLog.LastBeginPoints[0].Normal, new Vec(1e-3f));
        // velocities as they were when the contact began (before the solver stopped the ball)
        Assert.True(floorLog.LastBeginVelocity.Y < -3f, $"v = {floorLog.LastBeginVelocity}");
        // Relative velocity is the other's minus one's own. The floor stands still, so it sees the
        // ball's velocity unchanged, and the ball sees the same value negated.
        Assert.Equal(floorLog.LastBeginVelocity, floorLog.LastBeginRelative);
        Assert.Equal(-floorLog.LastBeginVelocity, ballLog.LastBeginRelative);

        ball.Transform.Position = new Vector3(0, 3, 0);
        ballLog.Log.Clear();
        // Moving the ball away through its transform must still close the contact on both sides.
        h.Step(2);
        Assert.Equal("End:floor", ballLog.Log.Last());
        Assert.Equal("End:ball", floorLog.Log.Last());
    }

    [Fact]
    public void ABehaviourAddedDuringALongContactGetsItsStaysAndOneRemovedGetsNoMore()
    {
        var h = Fx.Host();
        var floor = Fx.Floor(h);
        var box = Fx.Box(h, "box", new Vector3(0, 0.25f, 0));
        h.Step(60); // resting on the floor for a while with nobody listening
        var boxLog = box.AddComponent<Recorder>();
        var floorLog = floor.AddComponent<Recorder>();
        h.Step(3);
        // No Begin is replayed for a late listener, since the contact began long before.
        Assert.Equal(["Stay:floor×3"], boxLog.Runs());
        Assert.Equal(["Stay:box×3"], floorLog.Runs());
        box.RemoveComponent(boxLog);
        h.Step(1);
        // Read one step after the removal, then compared after three more: the count must no
        // longer grow.
        int heard = boxLog.Log.Count;
        h.Step(3);
        Assert.Equal(heard, boxLog.Log.Count);
        // 3 + 1 + 3 steps: the floor's recorder goes on undisturbed when the box's is removed.
        Assert.Equal(["Stay:box×7"], floorLog.Runs());
    }

    [Fact]
    public void ChildColliderContactsReachTheBodyObjectToo()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var robot = new GameObject("robot");
        robot.Transform.Position = new Vector3(0, 1, 0);
        robot.AddComponent<Rigidbody>();
        var robotLog = robot.AddComponent<Recorder>();
        var wheel = new GameObject("wheel");
        wheel.Transform.SetParent(robot.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        wheel.AddComponent<SphereCollider>().Radius = 0.2f;
        var wheelLog = wheel.AddComponent<Recorder>();
        h.Add(robot);
        h.Step(60);
        Assert.Equal("Begin:floor", wheelLog.Log[0]);
        // The robot has no collider of its own, so what it logs comes through the wheel, event for
        // event.
        Assert.Equal(wheelLog.Log, robotLog.Log);
    }

    /// <summary>
    /// Destroys what it touches and spawns a copy of Spawn from inside the contact callback, while
    /// the step's events are still being handed out.
    /// </summary>
    sealed class Cleaner : Behaviour
    {
        public readonly List<string> Seen = new();
        public GameObject? Spawn;
        protected internal override void OnContactBegin(Contact c)
        {
            // The robot also touches the floor, which has to survive, so objects without the tag
            // are passed over.
            if (!c.GameObject.CompareTag("dest")) return;
            Seen.Add(c.GameObject.Name);
            Destroy(c.GameObject);
            if (Spawn != null) World!.Instantiate(Spawn, new Vector3(5, 1, 0), Quaternion.Identity);
        }
    }

    [Fact]
    public void ObjectsDestroyedDuringTheStepGetNoMoreEventsAndSpawnsWaitForTheHooks()
    {
        var h = Fx.Host();
        Fx.Floor(h);
        var robot = Fx.Box(h, "robot", new Vector3(0, 0.25f, 0), size: 0.5f, mass: 5f);
        var cleaner = robot.AddComponent<Cleaner>();
        // Built outside the world, so it is not part of the body count taken before the run.
        cleaner.Spawn = Fx.Box(h, "spawned", Vector3.Zero, add: false);
        var debris = new List<Recorder>();
        for (int i = 0; i < 3; i++)
        {
            // The three boxes sit side by side, their bottoms at 0.55 and so 0.05 above the
            // robot's top at 0.5, and each lands on it separately.
            var d = Fx.Box(h, "debris" + i, new Vector3(-0.1f + 0.1f * i, 0.6f, 0), size: 0.1f, mass: 0.05f);
            d.Tag = "dest";
            debris.Add(d.AddComponent<Recorder>());
        }
        int before = h.World.Physics.BodyCount;
        h.Step(20);
        // One entry per piece: a destroyed piece must not begin a second contact.
        Assert.Equal(3, cleaner.Seen.Count);
        foreach (var r in debris)
        {
            Assert.False(r.GameObject.Alive());
            // the debris heard of nothing after the robot had destroyed it (the floor contact may come first)
            Assert.DoesNotContain("Stay:robot", r.Log);
            Assert.DoesNotContain("End:robot", r.Log);
        }
        // Three pieces gone and three copies added, so the total ends where it started.
        Assert.Equal(before - 3 + 3, h.World.Physics.BodyCount);
        Assert.Equal(3, h.World.FindAll<Rigidbody>().Count(b => b.Name == "spawned(Clone)"));
    }

    [Fact]
    public void LayerMatrixDecidesWhatCollides()
    {
        var h = Fx.Host();
        Fx.Floor(h, layer: 3);
        var passes = Fx.Box(h, "passes", new Vector3(0, 1, 0));
        passes.Layer = 2;
        var stays = Fx.Box(h, "stays", new Vector3(2, 1, 0));
        stays.Layer = 4;
        var phys = h.World.Physics;
        phys.SetLayerCollision(2, 3, false);
        // Set as (2, 3) and read as (3, 2): the matrix is symmetric.
        Assert.False(phys.GetLayerCollision(3, 2));
        Assert.True(phys.GetLayerCollision(3, 4));
        // All 32 bits set except bit 2, which is 0xFFFFFFFB. That is too large for a positive int,
        // so the cast has to be unchecked and gives −5.
        Assert.Equal(unchecked((int)(0xFFFFFFFFu & ~(1u << 2))), phys.GetLayerCollisionMask(3));
        h.Step(60);
        Assert.True(passes.Transform.Position.Y < -1f);
        Assert.Equal(0.25f, stays.Transform.Position.Y, 1);
        // Layers run from 0 to 31, one for each bit of the mask, so 32 is the first value out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => phys.SetLayerCollision(0, 32, true));
    }
}
