/*
 * Checks which level bounds the physics uses, when a body outside them is removed, and two limits
 * kept by the step: the angular velocity cap and the speed above which continuous detection stays
 * off. Fx builds the scenes and h.Step() runs whole frames, while Physics.Step runs the physics
 * alone. Speeds are chosen from a fixed step of 0.02 s, so 100 units per second is 2 units a step.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Physics;

public class BoundsTests
{
    [Fact]
    public void ABodyThrownOutOfTheLevelIsRemovedInTheStepItLeaves()
    {
        var h = Fx.Host();
        Fx.Floor(h, size: 20f);                     // derived bounds: ±10 grown by the margin
        var thrown = Fx.Ball(h, "thrown", new Vector3(0, 1, 0), radius: 0.05f, mass: 0.02f);
        var kept = Fx.Ball(h, "kept", new Vector3(1, 1, 0), radius: 0.05f, mass: 0.02f);
        kept.Rb().RemoveOutOfBounds = false;
        var resting = Fx.Box(h, "resting", new Vector3(-2, 0.25f, 0));
        var carried = Fx.Box(h, "carried", new Vector3(60, 1, 0));
        carried.Rb().IsKinematic = true;            // moved by code: never the physics' to remove
        h.Step();
        var b = h.World.Physics.LevelBounds!.Value;
        // The floor spans ±10 in x and z and −1 to 0 in y. A margin of 20 on each side gives ±30,
        // −21 and 20.
        Assert.Equal(new Vector3(-30f, -21f, -30f), b.Min);
        Assert.Equal(new Vector3(30f, 20f, 30f), b.Max);
        // Counted after the first frame, so the drop by one below comes from the thrown ball
        // alone.
        int bodies = h.World.Physics.BodyCount;

        thrown.Rb().UseGravity = kept.Rb().UseGravity = false;
        // 40 units from near the centre passes the edge at 30 in a single step. Both balls cross
        // it, so RemoveOutOfBounds is what tells them apart.
        thrown.Rb().Velocity = kept.Rb().Velocity = new Vector3(2000, 0, 0);   // 40 units a step
        // The physics step runs without the rest of the frame, so the state between removal from
        // the simulation and final destruction can be seen.
        h.World.Physics.Step(0.02f);
        Assert.True(thrown.RemovedOutOfBounds);
        Assert.True(thrown.IsDestroyPending);
        Assert.False(thrown.Rb().IsInSimulation);   // out of the simulation at once, gone at the end of the frame
        Assert.Equal(bodies - 1, h.World.Physics.BodyCount);
        h.Step();
        Assert.True(thrown.IsDestroyed);
        Assert.True(kept.Alive() && kept.Rb().IsInSimulation && !kept.RemovedOutOfBounds);
        Assert.True(resting.Alive() && carried.Alive());
        Assert.Equal(1, h.World.Physics.RemovedOutOfBounds);
    }

    [Fact]
    public void ABodyThatLeavesInTheStepItFirstTouchesSomethingEndsThatContactCleanly()
    {
        // The ball starts against the wall at the level's edge and leaves in the first step, the
        // step its contact with the wall begins; the wall goes on touching the other ball.
        var h = Fx.Host();
        Fx.Floor(h, size: 40f);
        // The wall spans x −0.5 to 0.5, so both balls start slightly inside it, one on each side:
        // the first reaches −0.45 and the second 0.4.
        var wall = Fx.Static(h, "wall", new Vector3(0, 2, 0), new Vector3(1, 2, 4));
        var seen = wall.AddComponent<Recorder>();
        var level = new GameObject("level") { Transform = { Position = new Vector3(-9, 5, 0) } };
        // Centred at −9 with size 20, so x runs from −19 to 1. The leaving ball starts at 0.9 and
        // moves up to 2 units a step.
        level.AddComponent<LevelBounds>().Size = new Vector3(20, 12, 20);   // x up to 1
        h.Add(level);
        var other = Fx.Ball(h, "other", new Vector3(-0.95f, 2, 1), radius: 0.5f);
        other.Rb().UseGravity = false;
        other.Rb().Velocity = new Vector3(1, 0, 0);
        h.Step(5);
        var leaving = Fx.Ball(h, "leaving", new Vector3(0.9f, 2, -1), radius: 0.5f);
        leaving.Rb().UseGravity = false;
        leaving.Rb().Velocity = new Vector3(100, 0, 0);
        using var cap = Log.Capture();
        h.Step(5);
        Assert.True(leaving.RemovedOutOfBounds);
        Assert.Equal(0, cap.ErrorCount);
        Assert.Contains("Begin:leaving", seen.Log);
        // Each begin needs its end, even though the body was taken out in the same step.
        Assert.Equal(seen.Log.Count(l => l == "Begin:leaving"), seen.Log.Count(l => l == "End:leaving"));
        Assert.DoesNotContain("Stay:leaving", seen.Log);
        // Ending the lost contact must not disturb the other ball's, which is still reported in
        // the last step.
        Assert.Equal("Stay:other", seen.Log[^1]);
    }

    [Fact]
    public void DeclaredBoundsWinOverTheStaticGeometryAndNoGeometryMeansNoBounds()
    {
        var h = Fx.Host();
        var rolling = Fx.Ball(h, "rolling", new Vector3(0, 5, 0));
        rolling.Rb().UseGravity = false;
        rolling.Rb().Velocity = new Vector3(20, 0, 0);
        h.Step(100);                                  // 40 units out, nothing static: nothing removed
        Assert.Null(h.World.Physics.LevelBounds);
        Assert.True(rolling.Alive());

        Fx.Floor(h, size: 200f);
        var box = new GameObject("level") { Transform = { Position = new Vector3(0, 5, 0) } };
        box.AddComponent<LevelBounds>().Size = new Vector3(100, 20, 100);
        h.Add(box);
        h.Step();
        Assert.Equal(new Bounds(new Vector3(0, 5, 0), new Vector3(100, 20, 100)), h.World.Physics.LevelBounds);
        // The ball is about 40 units out and gains 0.4 a step, so it passes the declared edge at
        // 50 after some 25 steps. The floor alone would have allowed 120. Removal on crossing
        // leaves it less than one unit beyond.
        Assert.True(h.Until(() => rolling.IsDestroyed, 100));
        Assert.InRange(rolling.Transform.Position.X, 50f, 51f);

        box.GetComponent<LevelBounds>()!.Enabled = false;
        // With the component disabled the bounds come from the floor again: 100 + 20 in x and z.
        // The new value is there without another step.
        Assert.Equal(new Vector3(120f, 20f, 120f), h.World.Physics.LevelBounds!.Value.Max);
    }

    [Fact]
    public void TheAngularCapHoldsAfterTheStep()
    {
        // A heavy fast ball clips the corner of a light box: the contact alone spins it far past its cap.
        var h = Fx.Host();
        Fx.Floor(h);
        var light = Fx.Box(h, "light", new Vector3(0, 0.05f, 0), size: 0.1f, mass: 0.01f).Rb();
        light.MaxAngularVelocity = 7f;
        var ball = Fx.Ball(h, "ball", new Vector3(-1, 0.3f, 0.05f), radius: 0.25f, mass: 10f).Rb();
        ball.Velocity = new Vector3(60, 0, 0);
        float most = 0f;
        // The peak is kept over all ten steps, since a spin above the cap in one step could have
        // died down by the last.
        for (int i = 0; i < 10; i++) { h.Step(); most = MathF.Max(most, light.AngularVelocity.Length()); }
        // Without a hit the spin would stay low and the cap would seem to hold.
        Assert.True(light.Velocity.Length() > 1f, "the ball missed the box");
        // The lower limit proves the hit did spin the box, and the upper one leaves a little room
        // for rounding.
        Assert.InRange(most, 0.5f, 7.001f);
    }

    [Theory]
    [InlineData(40f, true)]     // a shot: continuous
    [InlineData(5000f, false)]  // thrown by a blast: past the ceiling, its swept box would span the level
    public void DiscreteBodiesNeverTurnContinuousAndNothingDoesPastTheCeiling(float speed, bool bulletCcd)
    {
        var h = Fx.Host();
        Fx.Floor(h, size: 2000f);
        var debris = Fx.Box(h, "debris", new Vector3(0, 1, 0), size: 0.05f, mass: 0.01f).Rb();
        var bullet = Fx.Ball(h, "bullet", new Vector3(0, 2, 0), radius: 0.02f, mass: 0.01f).Rb();
        var shell = Fx.Ball(h, "shell", new Vector3(0, 3, 0), radius: 0.05f, mass: 0.1f).Rb();
        // Three modes are compared: debris is set to discrete, shell to continuous, and bullet
        // keeps its default. At 40 units per second bullet moves 0.8 a step, far more than its
        // radius of 0.02, and is expected to switch on by itself. At 5000 it moves 100 a step and
        // both must stay off.
        debris.CollisionDetection = CollisionDetectionMode.Discrete;
        shell.CollisionDetection = CollisionDetectionMode.Continuous;
        debris.UseGravity = bullet.UseGravity = shell.UseGravity = false;
        debris.Velocity = bullet.Velocity = shell.Velocity = new Vector3(speed, 0, 0);
        h.Step();
        Assert.False(debris.ccdOn);
        Assert.Equal(bulletCcd, bullet.ccdOn);
        Assert.Equal(bulletCcd, shell.ccdOn);
    }
}
