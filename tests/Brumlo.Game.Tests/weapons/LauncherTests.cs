/*
 * Drives rockets, grenades and the rail gun's beam through a simulated arena and checks what they
 * leave behind. A test builds a WeaponArena, spawns ammunition or mounts a weapon from its
 * template, sends it Msg values, then moves the clock and reads damage, velocities and parents.
 * RunUntil and Watch take absolute arena times, so the times within one test must rise. Born gives
 * the times at which objects of a name appeared, which is how bursts and shots are counted and
 * dated.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.weapons;

/// <summary>Rockets, grenades and the rail gun's beam, from their templates on real physics.</summary>
public class LauncherTests
{
    const string Rocket = "templates/weapons/rocketBall", Grenade = "templates/weapons/grenadeBall";

    [Fact]
    public void RocketCurvesTowardAnEnemyItSensesAtNoMoreThanTheTurnRate()
    {
        var a = new WeaponArena();
        WeaponLayers.KeepOffPlayer(a.World, a.Player);
        var enemy = a.Enemy(new Vector3(0.5f, 0.6f, 6f));
        var r = a.Spawn(Rocket, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        var ball = r.GetComponent<rocketBall>()!;
        // Holds the forward direction of the previous frame, so that each sample below measures
        // one frame's turn and not the whole curve.
        var heading = r.Transform.Forward;
        float fastest = 0f;
        bool homed = false;
        a.Watch(2f, () =>
        {
            // The rocket bursts on the enemy before the two seconds are up, and its transform must
            // not be read after that.
            if (r.IsDestroyed) return;
            var f = r.Transform.Forward;
            // Rounding can lift the dot product of two unit vectors just above 1, where Acos gives
            // NaN; the clamp keeps the angle a number.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(f, heading), -1f, 1f));
            fastest = MathF.Max(fastest, turn / a.Host.FrameTime);
            heading = f;
            // Latches the flag, so that one frame with a target is enough even if the flag drops
            // again later.
            homed |= ball.targetFlag;
        });
        Assert.True(homed, "the enemy entered the seeker volume");
        // In radians a second. The lower bound shows that the rocket really turned, and the small
        // excess on the upper one allows for rounding.
        Assert.InRange(fastest, 0.5f, 2.5f + 1e-3f);
        Assert.Equal(0.5f, enemy.total);
        Assert.Single(a.Born("explosion(Clone)"));
    }

    [Fact]
    public void RocketSkimsTheFloorAndDebrisAndExplodesAfterThreeSeconds()
    {
        var a = new WeaponArena();
        a.Box("dest", new Vector3(0f, 0.1f, 2.5f), new Vector3(0.1f), tag: Tags.Dest, mass: 0.05f);
        // Aimed down at the floor named "floor": it slides along instead of bursting.
        a.Spawn(Rocket, new Vector3(0f, 0.3f, 0f), MathX.Euler(10f, 0f, 0f));
        // The rocket was spawned at time 0, so 2.9 and 3.1 bracket its three seconds: an earlier
        // contact burst fails the first check, a missing one the second.
        a.RunUntil(2.9f);
        Assert.Empty(a.Born("explosion(Clone)"));
        a.RunUntil(3.1f);
        Assert.Single(a.Born("explosion(Clone)"));
    }

    [Fact]
    public void ARocketWhoseTargetIsGoneFliesStraightOn()
    {
        var a = new WeaponArena();
        var enemy = a.Enemy(new Vector3(0.8f, 0.6f, 2.5f));
        var r = a.Spawn(Rocket, new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        a.Host.Until(() => r.GetComponent<rocketBall>()!.targetFlag, 60);
        a.World.Destroy(enemy.GameObject);
        // One step passes before the heading is noted, so that the frame in which the enemy goes
        // is not part of the comparison.
        a.Step();
        var f = r.Transform.Forward;
        a.RunUntil(a.Now + 0.3f);
        // Compared without tolerance, so even a slight turn during the 0.3 s fails.
        Assert.Equal(f, r.Transform.Forward);
    }

    /// <summary>
    /// The rows follow 0.5 / d for damage and 80 / d for impulse, with d taken as at least 1. At 3
    /// units that is 1/6 and 26.67; at 0.5 units the full 0.5 and 80 apply, not 1 and 160.
    /// </summary>
    public static TheoryData<float, float, float> Blasts => new()
    {
        // distance, damage, impulse (unit mass: the change of velocity)
        { 0.5f, 0.5f, 80f }, { 2f, 0.25f, 40f }, { 3f, 1f / 6f, 80f / 3f },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void GrenadeBlastFallsOffWithDistance(float distance, float damage, float impulse)
    {
        var a = new WeaponArena();
        var g = a.Spawn(Grenade, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        // A small enemy beside it, weightless, with one collider.
        var e = new GameObject("enemy") { Tag = Tags.Enemy };
        e.Transform.Position = new Vector3(distance, 5f, 0f);
        e.AddComponent<SphereCollider>().Radius = 0.05f;
        var rb = e.AddComponent<Rigidbody>();
        // Without gravity the enemy is still level with the grenade after three seconds, so the
        // push is purely along X and the Y velocity can be checked against 0.
        rb.UseGravity = false;
        var hurt = e.AddComponent<DamageCounter>();
        a.Host.Add(e);
        g.Send(Msg.TimerStart);
        a.RunUntil(2.9f);
        Assert.Equal(0, hurt.hits);
        a.RunUntil(3.1f);
        Assert.True(g.IsDestroyed);
        // The hit count must match exactly, while the total gets a tolerance because 1/6 has no
        // exact float value.
        Assert.Equal((1, damage), (hurt.hits, hurt.total), new ToleranceComparer(1e-4f));
        Assert.Equal(impulse, rb.Velocity.X, 0.01f);
        Assert.Equal(0f, rb.Velocity.Y, 0.01f);
        // Single throws unless there is exactly one explosion, so this line also checks the count.
        var fx = a.World.Objects.Single(o => o.Name == "explosion(Clone)");
        Assert.Equal(new Vector3(3f), fx.Transform.LocalScale);
    }

    [Fact]
    public void TheBlastThrowsDebrisNoFasterThanItsKickAndHeavierThingsWithTheFullImpulse()
    {
        var a = new WeaponArena();
        var g = a.Spawn(Grenade, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        // Builds a box level with the grenade at the given X, complete before it joins the host,
        // and returns its body so that the test can read the velocity after the blast.
        Rigidbody Body(string name, string tag, float x, float mass)
        {
            var o = new GameObject(name);
            if (tag.Length > 0) o.Tag = tag;
            o.Transform.Position = new Vector3(x, 5f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Mass = mass;
            a.Host.Add(o);
            return rb;
        }
        var piece = Body("dest(Clone)", Tags.Dest, 1f, 0.01f);        // full impulse: 8,000 units a second
        var far = Body("dest(Clone)", Tags.Dest, -2.9f, 1f);          // 80 / 2.9 / 1 kg: under the kick, untouched
        var crate = Body("crate", "", 0f, 0.5f);
        // Moved before the first step, since Body places things along X only and X = 0 is the
        // grenade's own spot. One unit away on Z, the crate is thrown along Z.
        crate.Transform.Position = new Vector3(0f, 5f, 1f);             // not debris: the impulse as it stands
        g.Send(Msg.TimerStart);
        a.RunUntil(3.1f);
        Assert.True(g.IsDestroyed);
        // The uncapped speed would be 80 / 1 / 0.01 = 8,000, so a match with DebrisKick shows that
        // the cap was applied.
        Assert.Equal(grenadeBall.DebrisKick, piece.Velocity.Length(), 0.05f);
        Assert.Equal(80f / 2.9f, -far.Velocity.X, 0.05f);
        // 80 / 1 / 0.5 = 160 units a second, well above what a debris piece of the same mass would
        // be let off with only if the cap ignored tags.
        Assert.Equal(80f / 0.5f, crate.Velocity.Z, 0.05f);
    }

    sealed class ToleranceComparer(float eps) : IEqualityComparer<(int, float)>
    {
        public bool Equals((int, float) x, (int, float) y) => x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) <= eps;
        /// <summary>
        /// Hashes the count alone: two pairs that Equals accepts may differ in their totals, and
        /// equal pairs must share a hash.
        /// </summary>
        public int GetHashCode((int, float) obj) => obj.Item1;
    }

    [Fact]
    public void GrenadeIsArmedOnPressThrownOnReleaseAndBurstsThreeSecondsAfterThePin()
    {
        var a = new WeaponArena();
        var hand = a.Mount("templates/weapons/grenade");
        var g = hand.GetComponent<grenade>()!;
        a.RunUntil(0.5f);
        // The fuse starts here, at 0.5 s, which puts the burst at 3.5 s whatever the moment of
        // release.
        hand.Send(Msg.Fire, false);
        var first = g.grenadeBall!;
        Assert.Same(hand.Transform, first.Transform.Parent);
        Assert.Equal(WeaponLayers.Shot, first.Layer);
        a.RunUntil(1.5f);
        // Letting go at 1.5 s must detach the grenade, put it back on layer 0 and hand it over to
        // physics, all before the next step.
        hand.Send(Msg.StopFire);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(0, first.Layer);
        Assert.False(first.GetComponent<Rigidbody>()!.IsKinematic);
        a.RunUntil(1.85f);
        var ready = g.grenadeBall;
        Assert.NotNull(ready);
        Assert.Same(hand.Transform, ready!.Transform.Parent);

        // A press within 2 s of the last arming does nothing, nor does its release.
        a.RunUntil(2.2f);
        // This press comes 1.7 s after the one at 0.5 s, so it is still too early to arm the ready
        // grenade.
        hand.Send(Msg.Fire, false);
        a.RunUntil(2.3f);
        hand.Send(Msg.StopFire);
        Assert.Same(ready, g.grenadeBall);
        Assert.Same(hand.Transform, ready.Transform.Parent);

        a.RunUntil(3.6f);
        var bursts = a.Born("explosion(Clone)");
        Assert.Single(bursts);
        // A fuse restarted by the release would burst at 4.5 s instead.
        Assert.Equal(3.5f, bursts[0], 0.02f);
        Assert.True(first.IsDestroyed);
        Assert.False(ready.IsDestroyed, "the ready grenade was never armed");
    }

    [Fact]
    public void HoldingTheGrenadePastItsFuseBurstsInHandAndTheNextPressArmsAFreshOne()
    {
        var a = new WeaponArena();
        var hand = a.Mount("templates/weapons/grenade");
        var g = hand.GetComponent<grenade>()!;
        a.RunUntil(0.1f);
        hand.Send(Msg.Fire, false);
        // Pressed at 0.1 s, the grenade bursts at about 3.1 s while still held, and only then is
        // the trigger released.
        a.RunUntil(3.3f);
        Assert.Single(a.Born("explosion(Clone)"));
        hand.Send(Msg.StopFire);
        a.RunUntil(3.8f);
        // Half a second after the release the hand is still empty, so the grenade found alive
        // below comes from the new press.
        Assert.False(g.grenadeBall.Alive());
        hand.Send(Msg.Fire, false);
        Assert.True(g.grenadeBall.Alive());
        // The second fuse runs from 3.8 s to 6.8 s.
        a.RunUntil(6.9f);
        Assert.Equal(2, a.Born("explosion(Clone)").Count);
    }

    static (WeaponArena, GameObject gun) Railgun()
    {
        var a = new WeaponArena();
        return (a, a.Mount("templates/weapons/railgun"));
    }

    /// <summary>
    /// Finds the live beam by its clone name, or gives null when there is none; destroyed objects
    /// that are still listed are skipped.
    /// </summary>
    static laser? Beam(WeaponArena a) =>
        a.World.Objects.FirstOrDefault(o => o.Name == "laser(Clone)" && !o.IsDestroyed)?.GetComponent<laser>();

    [Fact]
    public void BeamGrowsToTenUnitsFollowsTheGunAndLivesOneAndAHalfSeconds()
    {
        var (a, gun) = Railgun();
        a.RunUntil(0.2f);
        gun.Send(Msg.Fire, false);
        var beam = Beam(a)!;
        Assert.Same(gun.Transform, beam.Transform.Parent);
        float start = a.Now;
        a.RunUntil(start + 0.1f);
        // Uses the time that really passed, as the clock moves in whole steps. After 0.1 s the
        // beam is 5 units long, and the cap of 10 is met after 0.2 s.
        Assert.Equal(MathF.Min(50f * (a.Now - start), 10f), beam.Length, 0.01f);
        var box = beam.GetComponent<BoxCollider>()!;
        // The box must start at the beam's origin and end at its tip, so its centre lies at half
        // the length: 2.5 for a length of 5.
        Assert.Equal((beam.Length / 2f, beam.Length), (box.Center.Z, box.Size.Z));
        a.RunUntil(start + 0.5f);
        Assert.Equal(10f, beam.Length);
        a.RunUntil(start + 1.45f);
        Assert.NotNull(Beam(a));
        a.RunUntil(start + 1.55f);
        Assert.Null(Beam(a));
    }

    [Fact]
    public void BeamStopsAtAWallFourUnitsAhead()
    {
        var (a, gun) = Railgun();
        var origin = gun.Transform.TransformPoint(new Vector3(0f, 0.1f, 0.3f));
        // The wall is 0.2 thick, so shifting its centre by 0.1 puts the near face exactly 4 units
        // from the beam's origin.
        a.Box("wall", new Vector3(0f, 1f, origin.Z + 4f + 0.1f), new Vector3(6f, 2f, 0.2f), tag: Tags.Wall);
        var behind = a.Enemy(new Vector3(0f, origin.Y, origin.Z + 6f));
        a.RunUntil(0.2f);
        gun.Send(Msg.Fire, false);
        var beam = Beam(a)!;
        var lengths = new List<float>();
        a.Watch(a.Now + 1.3f, () => { if (beam.IsAlive) lengths.Add(beam.Length); });
        // Drops the first 12 frames, in which the beam is still on its way; at 50 units a second
        // it needs 0.08 s, about five frames, to reach the wall.
        var touching = lengths.Skip(12).ToList();
        Assert.All(touching, l => Assert.InRange(l, 3.99f, 4.01f + 2f * 50f / 60f));
        // Each physics step cuts it back to 4; a frame's growth is what shows on most frames.
        var usual = touching.GroupBy(l => MathF.Round(l, 2)).OrderByDescending(g => g.Count()).First().Key;
        // One frame's growth is 50 / 60 = 0.83, so the commonest length is about 4.83. Rounding to
        // two places lets nearly equal lengths fall into one group.
        Assert.Equal(4f + 50f / 60f, usual, 0.01f);
        Assert.Equal(0, behind.hits);
    }

    [Fact]
    public void AnEnemyInsideTheBeamForItsWholeLifeBurnsAtTwoPerSecond()
    {
        var (a, gun) = Railgun();
        var origin = gun.Transform.TransformPoint(new Vector3(0f, 0.1f, 0.3f));
        // With its centre 1 unit ahead and a size of 0.3, the enemy's near face is 0.85 from the
        // origin.
        var enemy = a.Enemy(new Vector3(0f, origin.Y, origin.Z + 1f), size: 0.3f);
        a.RunUntil(0.2f);
        gun.Send(Msg.Fire, false);
        float start = a.Now;
        a.RunUntil(start + 1.6f);
        // Reached after 0.85 / 50 s; burns from then until the beam is gone.
        float inside = 1.5f - 0.85f / 50f;
        // Comes to about 0.03 + 2 × 1.483 = 3.0. The tolerance of 0.08 equals 0.04 s of burning, a
        // little over two frames.
        Assert.Equal(0.03f + 2f * inside, enemy.total, 0.08f);
    }

    [Fact]
    public void RailGunFiresOncePerPressAndNotAgainWithin2Point8Seconds()
    {
        var (a, gun) = Railgun();
        a.RunUntil(0.2f);
        gun.Send(Msg.Fire, false);
        // 2.3 s after the first shot, so the press that follows must be ignored; the one at 3.1 s
        // comes 2.9 s after it and counts.
        a.RunUntil(2.5f);
        gun.Send(Msg.StopFire);
        gun.Send(Msg.Fire, false);
        a.RunUntil(3.1f);
        gun.Send(Msg.StopFire);
        gun.Send(Msg.Fire, false);
        a.RunUntil(3.3f);
        var shots = a.Born("laser(Clone)");
        Assert.Equal(2, shots.Count);
        // Also rules out a delayed shot: had the early press been kept until 2.8 s were over, the
        // gap would fall short.
        Assert.Equal(2.9f, shots[1] - shots[0], 0.05f);
    }

    /// <summary>Like an enemy rocket: "dest" ends it at once, and it has no "damage" handler.</summary>
    sealed class RocketEnd : Behaviour
    {
        public int ends;
        public void dest() { ends++; Destroy(GameObject); }
    }

    [Fact]
    public void BeamEndsEnemyRocketsAndFlingsLooseThingsUpAndForward()
    {
        // Captures the log so that the test can show that the beam raised no error on a rocket
        // without a "damage" handler.
        using var log = Log.Capture();
        var (a, gun) = Railgun();
        var origin = gun.Transform.TransformPoint(new Vector3(0f, 0.1f, 0.3f));
        var rocketObj = new GameObject("enemyRocket(Clone)") { Tag = Tags.Enemy };
        rocketObj.Transform.Position = origin + new Vector3(0f, 0f, 1f);
        rocketObj.AddComponent<SphereCollider>().Radius = 0.05f;
        // Kinematic, so that neither gravity nor a push moves the rocket out of the beam's path.
        rocketObj.AddComponent<Rigidbody>().IsKinematic = true;
        var rocket = rocketObj.AddComponent<RocketEnd>();
        a.Host.Add(rocketObj);
        var box = a.Box("box", origin + new Vector3(0f, 0f, 2f), new Vector3(0.15f), mass: 1f);
        a.RunUntil(0.2f);
        gun.Send(Msg.Fire, false);
        // 0.15 s after the shot the beam has had time to grow 7.5 units, past both the rocket at 1
        // and the box at 2.
        a.RunUntil(0.35f);
        Assert.Equal(1, rocket.ends);
        Assert.Empty(log.Errors);
        var v = box.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.Y > 0.5f && v.Z > 0.5f, $"flung up and forward: {v}");
    }
}
