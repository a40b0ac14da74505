/*
 * Tests the special weapons in two settings. The mount tests run the sandbox scene, choose a
 * weapon by number through the play controller and find the mounted one by its gun tag. The others
 * put a single template into a WeaponArena, call fire and stopFire on the component directly and
 * advance the arena's clock to chosen times. Results that depend on physics or timing are read
 * after stepping, while flags and parents that change within a call are checked at once.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.weapons;

/// <summary>The melee and special weapons on the real robot in the sandbox, chosen through the play controller.</summary>
public class SpecialMountTests
{
    /// <summary>
    /// Pairs the number given to changeWeapon with the template it must mount. The name doubles as
    /// the start of the clone's name, which is how the test recognises both the mounted weapon and
    /// any leftover of it.
    /// </summary>
    public static TheoryData<int, string> Weapons => new()
    {
        { 1, "saber" }, { 4, "dorone" }, { 7, "hummer" }, { 8, "blackholl" }, { 10, "meteo" },
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void TheRackLendsEachWhichMountsOnTheRobotAndAnswersTheButton(int number, string template)
    {
        using var log = Log.Capture();
        using var s = new SceneRun("sandbox");
        s.Seconds(0.5f);
        s.Cam.changeWeapon(number);
        s.Step();
        var gun = s.World.FindWithTag(Tags.Gun)!;
        Assert.Equal(template + "(Clone)", gun.Name);
        // A new playerDate reads the number back, which shows that the choice was stored and not
        // just mounted.
        Assert.Equal(number, new playerDate().getGunsEqiped());
        // The button is held for half a second and then left alone for another, so the replacement
        // happens after the weapon has been both in use and at rest.
        s.Cam.subFire();
        s.Seconds(0.5f);
        s.Cam.stopSubFire();
        s.Seconds(0.5f);
        // The next weapon replaces it, loose parts and all.
        s.Cam.changeWeapon(3);
        s.Step(2);
        Assert.Equal("gatoring(Clone)", s.World.FindWithTag(Tags.Gun)!.Name);
        Assert.DoesNotContain(s.World.Objects, o => o.Name == template + "(Clone)");
        // The capture began before the scene was loaded, so an error from loading, firing or
        // swapping fails the test too.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheBlackHoleStrengthensTheSuctionWhileMountedAndItsStreamRunsWhileSucking()
    {
        using var s = new SceneRun("sandbox");
        s.Seconds(0.2f);
        s.Cam.changeWeapon(8);
        s.Step();
        Assert.True(s.Robot.powerSucFlag);
        var stream = s.World.FindWithTag(Tags.Gun)!.GetComponent<ParticleSystem>()!;
        Assert.False(stream.IsPlaying);
        // Suction starts the stream within the call, with no step in between. Stopping is allowed
        // to take time: the stream need only be silent 1.2 seconds later.
        s.Cam.suction();
        Assert.True(stream.IsPlaying);
        s.Cam.stopSuction();
        s.Seconds(1.2f);
        Assert.False(stream.IsPlaying);
        s.Cam.changeWeapon(3);
        s.Step();
        Assert.False(s.Robot.powerSucFlag);
    }

    [Fact]
    public void TheDockedDroneStrengthensTheJumpAndUnmountingItInFlightLeavesTheJumpNormal()
    {
        using var s = new SceneRun("sandbox");
        s.Seconds(0.2f);
        s.Cam.changeWeapon(4);
        s.Step();
        var d = s.World.FindWithTag(Tags.Gun)!.GetComponent<dorone>()!;
        Assert.True(s.Robot.doroneJump);
        Assert.Same(s.RobotTrs, d.Transform.Parent);
        Assert.Equal(dorone.Seat, d.Transform.LocalPosition);
        // Launching undocks the drone within the call: the jump boost ends and the parent is
        // cleared before another frame runs.
        d.fire(false);
        Assert.False(s.Robot.doroneJump);
        Assert.Null(d.Transform.Parent);
        s.Seconds(1.5f);
        Assert.InRange(d.Transform.Position.Y - s.RobotTrs.Position.Y, 0.5f, 0.7f);
        // In flight the drone is no child of the robot, so removing the robot's children would
        // miss it. The swap has to destroy it by another route and leave the jump flag off.
        s.Cam.changeWeapon(3);
        s.Step();
        Assert.True(d.GameObject.IsDestroyed);
        Assert.False(s.Robot.doroneJump);
    }
}

/// <summary>The black hole's balls.</summary>
public class BlackHoleTests
{
    /// <summary>
    /// Between the close range and 4 units the pull is 20 divided by the distance: 10 at 2 units,
    /// about 5.06 at 3.95. At 0.3 it is 40 rather than 66.7, the value the formula gives at 0.5.
    /// The zero rows cover a crate out of reach and names that are exempt from the pull.
    /// </summary>
    public static TheoryData<string, float, float> Pulls => new()
    {
        // object's name, distance from the ball, expected acceleration toward it
        { "crate", 0.3f, 40f }, { "crate", 2f, 10f }, { "crate", 4f - 0.05f, 20f / 3.95f },
        { "crate", 4.3f, 0f }, { "player", 2f, 0f }, { "wall", 1f, 0f }, { "runba", 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Pulls))]
    public void ABallPullsLooseBodiesHarderTheCloserTheyAreAndStopsThoseVeryClose(string name, float distance, float accel)
    {
        var a = new WeaponArena(frameTime: 0.02f);
        // Box and ball share Y and Z, so the pull acts along X alone and the sideways speed on Z
        // stays separate from it.
        var box = a.Box(name, new Vector3(distance, 3f, 10f), new Vector3(0.1f), mass: 1f, tag: name == "runba" ? Tags.Player : "Untagged");
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        a.Step();
        rb.Velocity = new Vector3(0f, 0f, 0.5f); // sideways to the pull: only a close one loses it
        a.Spawn("templates/weapons/blackball", new Vector3(0f, 3f, 10f), Quaternion.Identity);
        a.Step();
        a.Step();
        // A close body's velocity reads zero after each frame, so its acceleration has to be taken
        // from the distance moved: 40 × 0.02² is 0.016 units per step.
        if (distance < blackball.Near)
        {
            // Stopped every frame, then pulled for one step: it creeps in by a·dt².
            Assert.Equal(Vector3.Zero, rb.Velocity);
            float x = box.Transform.Position.X;
            a.Step();
            Assert.InRange((x - box.Transform.Position.X) / (0.02f * 0.02f), accel * 0.97f, accel * 1.03f);
            return;
        }
        var v = rb.Velocity;
        // One step of pull has acted by now, so speed divided by the 0.02 second step gives the
        // acceleration. At 2 units a speed of 0.2 yields 10.
        float toward = -v.X / 0.02f;
        // The fixed 0.01 matters for the zero rows, where a percentage of the expected value would
        // leave no tolerance.
        Assert.InRange(toward, accel * 0.97f - 0.01f, accel * 1.03f + 0.01f);
        Assert.Equal(0.5f, v.Z, 2);
    }

    [Fact]
    public void EachLaunchTurnsTheBallsInFlightOntoItsDirection()
    {
        var a = new WeaponArena();
        var w = a.Mount("templates/weapons/blackholl").GetComponent<blackholl>()!;
        a.RunUntil(0.2f);
        w.fire(false);
        w.stopFire();
        var first = a.World.Objects.Single(o => o.Name == "blackball(Clone)");
        a.RunUntil(1f);
        Assert.True(Vector3.Dot(first.Transform.Position, Vector3.UnitZ) > 1f, "it drifted ahead");
        // A fresh launcher facing right (its clock starts over): the old ball turns right too.
        a.World.Destroy(w.GameObject);
        a.Player.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        a.Step();
        var again = a.Mount("templates/weapons/blackholl").GetComponent<blackholl>()!;
        a.Step();
        again.fire(false);
        // Measured after the launch, so only travel in the new direction counts. At about 1.5
        // units a second, half a second covers 0.75 units along X and next to nothing along Z.
        var before = first.Transform.Position;
        a.RunUntil(a.Now + 0.5f);
        var moved = first.Transform.Position - before;
        Assert.InRange(moved.X, 0.7f, 0.8f);
        Assert.InRange(MathF.Abs(moved.Z), 0f, 1e-3f);
    }

    [Fact]
    public void ABallEndsAtAWallOrAfterThreeSeconds()
    {
        var a = new WeaponArena();
        // The wall spans x from -1 to 1, so it stops the ball at x = 0 while the one at x = 5
        // passes it and can end only by age.
        a.Box("wall", new Vector3(0f, 0.5f, 2f), new Vector3(2f, 1f, 0.1f), tag: Tags.Wall);
        var toWall = a.Spawn("templates/weapons/blackball", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var free = a.Spawn("templates/weapons/blackball", new Vector3(5f, 0.5f, 0f), Quaternion.Identity);
        a.RunUntil(1.4f);
        Assert.True(toWall.IsDestroyed, "the wall took it, about 1.8 units on");
        Assert.False(free.IsDestroyed);
        // The checks at 2.95 and 3.05 seconds bracket the three-second lifetime from both sides.
        a.RunUntil(2.95f);
        Assert.False(free.IsDestroyed);
        a.RunUntil(3.05f);
        Assert.True(free.IsDestroyed);
    }
}

/// <summary>The time weapon.</summary>
public class TimeWeaponTests
{
    [Fact]
    public void APressSlowsTimeOverARealSecondHoldsItAndBringsItBack()
    {
        var a = new WeaponArena();
        var m = a.Mount("templates/weapons/meteo").GetComponent<meteo>()!;
        var c = a.World.Clock;
        a.RunUntil(0.5f);
        // Press and release come together, so the slowdown, the hold and the recovery must run
        // through without the button being held.
        m.fire(false);
        m.stopFire();
        // Times are taken from the real clock because the weapon changes how fast game time runs.
        // The fixed step drops to 0.01 at the press, before the scale has moved.
        float start = c.RealNow;
        Assert.Equal(0.01f, c.FixedDelta);
        var scale = new List<(float Real, float Scale, float Step)>();
        while (c.RealNow < start + 7f) { a.Step(); scale.Add((c.RealNow - start, c.Scale, c.FixedDelta)); }
        // Picks the first sample at or after the given real time, as frames rarely fall exactly on
        // it.
        float At(float t) => scale.First(s => s.Real >= t).Scale;
        // Halfway down an even ramp from 1 to 0.3 the scale is 0.65.
        Assert.InRange(At(0.5f), 0.62f, 0.68f);
        Assert.Equal(0.3f, At(1.1f), 3);
        Assert.Equal(0.3f, At(4.5f), 3);
        // 1.8 s of game time: about 0.65 of them in the ramp, the rest at 0.3 — recovery from about 4.8 s.
        float recovery = scale.First(s => s.Scale > 0.31f && s.Real > 2f).Real;
        // The search for the recovery skips the first two seconds, since the ramp down also passes
        // through scales above 0.31.
        Assert.InRange(recovery, 4.6f, 5f);
        // The way back takes about one real second, after which the scale is exactly 1 and the
        // fixed step is 0.02 again.
        Assert.Equal(1f, At(recovery + 1.05f));
        Assert.Equal(0.02f, scale.First(s => s.Real >= recovery + 1.05f).Step);
        Assert.True(m.nextFire <= c.Now);
    }

    [Fact]
    public void HeldItSlowsAgainRightAfterEachRecoveryBeginsAndAnEarlyTapDoesNothing()
    {
        var a = new WeaponArena();
        var m = a.Mount("templates/weapons/meteo").GetComponent<meteo>()!;
        a.RunUntil(0.5f);
        m.fire(false);
        m.stopFire();
        float first = m.nextFire;
        a.RunUntil(1.5f);
        m.fire(false);
        m.stopFire();
        // An accepted press would move nextFire, so an unchanged value shows that the early tap
        // was ignored.
        Assert.Equal(first, m.nextFire);

        m.fire(false); // and hold
        // Zero means not seen yet. A drop in nextFire marks the start of a recovery and the next
        // rise marks a new slowdown; comparing with the previous frame's value catches each change
        // once.
        float resetAt = 0f, again = 0f;
        float last = m.nextFire;
        a.Watch(6f, () =>
        {
            if (resetAt == 0f && m.nextFire < last) resetAt = a.Now;
            else if (resetAt > 0f && again == 0f && m.nextFire > last) again = a.Now;
            last = m.nextFire;
        });
        Assert.True(resetAt > 0f && again > 0f, "a recovery and a second slowdown");
        Assert.InRange(again - resetAt, 0f, 0.05f);
        // The small fixed step shows that time is still being slowed when the watch ends.
        Assert.Equal(0.01f, a.World.Clock.FixedDelta);
    }
}

/// <summary>The companion drone off the robot.</summary>
public class CompanionDroneTests
{
    /// <summary>
    /// Hands back a drone that has had one step after mounting, so the tests begin with it docked.
    /// </summary>
    static (WeaponArena, dorone) Mounted()
    {
        var a = new WeaponArena();
        var d = a.Mount("templates/weapons/dorone").GetComponent<dorone>()!;
        a.Step();
        return (a, d);
    }

    [Theory]
    [InlineData(2f, true)]    // ahead, within reach
    [InlineData(-2f, false)]  // behind
    [InlineData(0f, false)]   // nothing there
    public void ALaunchedDroneShootsOnlyAtEnemiesAheadOfIt(float z, bool shoots)
    {
        var (a, d) = Mounted();
        // A z of 0 stands for no enemy, so that row shows the drone holding its fire when there is
        // nothing to aim at.
        if (z != 0f) a.Enemy(new Vector3(0.1f, 0.5f, z), size: 0.3f);
        d.fire(false);
        a.RunUntil(3f);
        var shots = a.Born("ball(Clone)");
        if (!shoots) Assert.Empty(shots);
        else
        {
            Assert.True(shots.Count >= 3, $"{shots.Count} shots");
            // Shots are at least half a second apart; the extra 0.05 allows for the interval
            // ending between two frames.
            Assert.All(shots.Zip(shots.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.5f, 0.55f));
        }
    }

    [Fact]
    public void ARecalledDroneDocksOnlyOnATouchHalfASecondOrMoreAfterItsLaunch()
    {
        var (a, d) = Mounted();
        d.fire(false);
        a.RunUntil(a.Now + 0.1f);
        d.fire(false); // recalled before it left the robot
        a.RunUntil(a.Now + 1.5f);
        // The drone was still touching the robot when recalled 0.1 seconds after launch. That old
        // contact must not dock it, however long it lasts; only a contact that begins anew counts.
        Assert.False(d.unitFlag);
        Assert.Null(d.Transform.Parent);
        // The robot moves off; the drone follows and touches it afresh.
        a.Player.Transform.Position += new Vector3(1f, 0f, 0f);
        a.RunUntil(a.Now + 2f);
        Assert.True(d.unitFlag);
        Assert.Same(a.Player.Transform, d.Transform.Parent);
        // Docking puts the drone exactly on its seat with no rotation, whatever direction it came
        // from.
        Assert.Equal(dorone.Seat, d.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, d.Transform.LocalRotation);
        // Pressed again it takes off once more.
        d.fire(false);
        Assert.True(d.fireFlag);
        Assert.Null(d.Transform.Parent);
    }
}
