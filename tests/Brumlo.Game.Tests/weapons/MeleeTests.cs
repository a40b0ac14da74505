/*
 * Checks the sword, the spin hammer and the flail by calling fire and stopFire on their components
 * and letting physics make the contacts. Each test mounts a weapon in a WeaponArena, places
 * targets in its path, and samples state frame by frame through Watch, because speeds and swings
 * would be missed by a look at the end alone. Enemies add up their damage, and CutProbe counts
 * cuts on things that are not enemies. The hammer and the flail have classes of their own, each
 * with a Mounted helper that returns the arena and the weapon.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.weapons;

/// <summary>Notes the "destWaite" a breakable would answer.</summary>
sealed class CutProbe : Behaviour
{
    /// <summary>
    /// Counts instead of setting a flag, so that a swing that cuts the same thing twice shows up as
    /// 2.
    /// </summary>
    public int cuts;
    public void destWaite() => cuts++;
}

/// <summary>The sword, the spin hammer and the flail, from their templates on real physics.</summary>
public class MeleeTests
{
    const string Saber = "templates/weapons/saber", Hammer = "templates/weapons/hummer", Flail = "templates/weapons/morningStar";

    /// <summary>
    /// Collects the frame times at which a swing began, told by a change of nextFire. The value is
    /// read before watching starts, so a swing already under way is not counted.
    /// </summary>
    static List<float> Swings(WeaponArena a, saber s, float until)
    {
        var at = new List<float>();
        float last = s.nextFire;
        a.Watch(until, () =>
        {
            if (s.nextFire != last) at.Add(a.Now);
            last = s.nextFire;
        });
        return at;
    }

    [Fact]
    public void HoldingTheSwordSwingsAtOnceThenEveryThirdOfASecondAndQuickPressesDoNotAddSwings()
    {
        var a = new WeaponArena();
        var s = a.Mount(Saber).GetComponent<saber>()!;
        a.RunUntil(0.5f);
        Assert.False(s.animator!.Enabled, "the swing player waits for the first swing");
        s.fire(false);
        Assert.True(s.animator.Enabled);
        Assert.True(s.animator.IsPlaying(saber.SwingState));
        // From the swing at 0.5 s on, further ones fall near 0.8, 1.1 and 1.4 s, and watching
        // stops at 1.45 s, before a fourth.
        var held = Swings(a, s, 1.45f);
        s.stopFire();
        // One at 0.5 (before watching), then each time 0.3 s have passed.
        Assert.Equal(3, held.Count);
        // A swing can only begin on a frame, so each gap may run over 0.3 s by up to a frame and a
        // half, but never under it.
        Assert.All(held.Zip(held.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.3f, 0.3f + 1.5f / 60f));

        // Waits until the pause after the last held swing is over, so that the press at 2 s swings
        // at once.
        a.RunUntil(2f);
        s.fire(false); s.stopFire();
        float next = s.nextFire;
        a.RunUntil(2.2f);
        s.fire(false); s.stopFire();
        // The press at 2.2 s comes only 0.2 s after the last swing, so nextFire must stand; the
        // one at 2.4 s is late enough to move it.
        Assert.Equal(next, s.nextFire);
        a.RunUntil(2.4f);
        s.fire(false); s.stopFire();
        Assert.NotEqual(next, s.nextFire);
    }

    [Fact]
    public void TheBladeGrowsToItsFullReachInAQuarterSecond()
    {
        var a = new WeaponArena();
        var s = a.Mount(Saber).GetComponent<saber>()!;
        float Tip() => s.lineRender!.GetPosition(1).Z;
        a.RunUntil(0.1f);
        // The tip moves at 40 a second in the line's own units, so it should be near 4 after 0.1
        // s; the slack of 1 is 0.025 s of growth.
        Assert.InRange(Tip(), 0.1f * 40f - 1f, 0.1f * 40f + 1f);
        a.RunUntil(0.3f);
        // Exact equality shows that growth stops at Reach and does not overshoot by part of a
        // frame.
        Assert.Equal(saber.Reach, Tip());
        // The tip lies half a unit out in the world.
        var line = s.lineRender!;
        Assert.InRange(Vector3.Distance(line.WorldPoint(0), line.WorldPoint(1)), 0.45f, 0.55f);
    }

    [Fact]
    public void ASwingHurtsEnemiesPushesAndCutsBreakablesButOnlyPushesDebrisAndLeavesWalls()
    {
        var a = new WeaponArena();
        var s = a.Mount(Saber).GetComponent<saber>()!;
        // Loose things in the blade's path: in front, to the left and to the right.
        var enemy = a.Enemy(new Vector3(0f, 0.06f, 0.4f), size: 0.12f, mass: 0.5f);
        var crate = a.Box("crate", new Vector3(-0.3f, 0.06f, 0.3f), new Vector3(0.1f), mass: 0.3f);
        var cut = crate.AddComponent<CutProbe>();
        var debris = a.Box("dest", new Vector3(0.15f, 0.06f, 0.4f), new Vector3(0.1f), tag: Tags.Dest, mass: 0.3f);
        var debrisCut = debris.AddComponent<CutProbe>();
        // The wall has a body too, so that its speed can be read like the others'; its 50 kg
        // against their 0.3 and its tag set it apart.
        var wall = a.Box("wall", new Vector3(0.38f, 0.06f, 0.2f), new Vector3(0.1f), tag: Tags.Wall, mass: 50f);
        a.RunUntil(0.5f);
        float rise = 0f, debrisRise = 0f, wallRise = 0f; // fastest speed seen
        s.fire(false);
        // Keeps the peak speeds, since the things struck slow down again before the watch ends.
        a.Watch(0.85f, () =>
        {
            rise = MathF.Max(rise, crate.GetComponent<Rigidbody>()!.Velocity.Length());
            debrisRise = MathF.Max(debrisRise, debris.GetComponent<Rigidbody>()!.Velocity.Length());
            wallRise = MathF.Max(wallRise, wall.GetComponent<Rigidbody>()!.Velocity.Length());
        });
        s.stopFire();
        // A single hit of 0.5, even though the trigger is held until 0.85 s.
        Assert.Equal(0.5f, enemy.total);
        Assert.Equal(1, cut.cuts);
        Assert.True(rise > 0.6f, $"the crate was thrown ({rise})");
        // Debris is tagged Dest: it must be thrown like the crate but get no "destWaite".
        Assert.Equal(0, debrisCut.cuts);
        Assert.True(debrisRise > 0.6f, $"the debris was thrown ({debrisRise})");
        Assert.True(wallRise < 0.5f, $"the wall stayed put ({wallRise})");
        Assert.NotEmpty(a.Born("saberHit(Clone)"));
    }

    [Fact]
    public void TwoEnemiesStruckInOneSlashRingTheHitSoundOnce()
    {
        var a = new WeaponArena();
        var s = a.Mount(Saber).GetComponent<saber>()!;
        // Left and right of the slash, met about a tenth of a second apart.
        var left = a.Enemy(new Vector3(-0.2f, 0.06f, 0.35f), size: 0.1f, mass: 0.5f);
        var right = a.Enemy(new Vector3(0.2f, 0.06f, 0.35f), size: 0.1f, mass: 0.5f);
        a.RunUntil(0.5f);
        s.fire(false);
        // Released in the same frame, so that one slash alone meets both enemies.
        s.stopFire();
        var rings = new List<float>();
        float last = s.audioLastTime;
        a.Watch(0.9f, () =>
        {
            // Each change of audioLastTime counts as one ring of the hit sound.
            if (s.audioLastTime != last) rings.Add(a.Now);
            last = s.audioLastTime;
        });
        // Both must have been hurt, or the single ring would prove nothing about sharing it.
        Assert.Equal((0.5f, 0.5f), (left.total, right.total));
        Assert.Single(rings);
    }

    [Fact]
    public void ASwordCutBreaksARealCupATenthOfASecondLater()
    {
        var a = new WeaponArena();
        var s = a.Mount(Saber).GetComponent<saber>()!;
        var cup = a.Spawn("templates/house/cup", new Vector3(0f, 0.0f, 0.35f), Quaternion.Identity);
        a.RunUntil(0.5f);
        s.fire(false);
        s.stopFire();
        // Leaves 0.4 s for the blade to arrive and for the cup to break after its short delay.
        a.RunUntil(0.9f);
        Assert.True(cup.IsDestroyed, "the cup broke");
        // Pieces tagged Dest show that the cup broke up and was not merely removed.
        Assert.Contains(a.World.Objects, o => o.CompareTag(Tags.Dest));
    }
}

/// <summary>The spin hammer on its hinge.</summary>
public class HammerTests
{
    /// <summary>
    /// Where the hammer sits on the player, in the player's own space.
    /// </summary>
    static readonly Vector3 Offset = new(0.17f, 0f, -0.009f);

    static (WeaponArena, hummer) Mounted()
    {
        var a = new WeaponArena();
        var p = a.Player.Transform;
        // TransformPoint turns the offset into a world position, and the player is passed as
        // parent so that the hammer is carried along.
        var g = a.World.Instantiate(Templates.Load("templates/weapons/hummer"), p.TransformPoint(Offset), p.Rotation, p);
        return (a, g.GetComponent<hummer>()!);
    }

    [Fact]
    public void HeldItSpinsUpAboutTheRobotsMiddleToTheCapAndReleasedItCutsTheDrive()
    {
        var (a, h) = Mounted();
        var hinge = h.GetComponent<Hinge>()!;
        var head = h.Transform.Find("Head")!;
        a.RunUntil(0.3f);
        // The resting distance of the head from the robot's middle, taken after 0.3 s of settling,
        // is the radius that the spin is measured against.
        float radius = Vector3.Distance(head.Position.Flat(), a.Player.Transform.Position.Flat());
        Assert.False(h.banner!.ActiveSelf);
        h.fire(false);
        Assert.True(h.banner.ActiveSelf);
        float worstPivot = 0f, worstRadius = 0f;
        a.Watch(2.3f, () =>
        {
            // The hinge's anchor is local to the hammer; in world space it must stay on the
            // player's position, or the hammer is drifting off its pivot.
            worstPivot = MathF.Max(worstPivot, Vector3.Distance(h.Transform.TransformPoint(hinge.anchor), a.Player.Transform.Position));
            worstRadius = MathF.Max(worstRadius, MathF.Abs(Vector3.Distance(head.Position.Flat(), a.Player.Transform.Position.Flat()) - radius));
        });
        var w = h.rigid!.AngularVelocity;
        // The spin is about Y in the negative direction, and the range shows that it has come
        // close to 20 radians a second without passing it.
        Assert.InRange(w.Y, -20.01f, -19f);
        Assert.InRange(new Vector2(w.X, w.Z).Length(), 0f, 0.05f);
        Assert.InRange(h.Speed, -400f, -100f);
        Assert.True(worstPivot < 0.03f, $"the pivot stayed on the robot ({worstPivot})");
        Assert.True(worstRadius < 0.03f, $"the head kept its circle ({worstRadius})");

        h.stopFire();
        // The drive drops to zero at once, while the body keeps its spin and is given until 5 s to
        // slow below 1.
        Assert.Equal(0f, h.Speed);
        Assert.False(h.banner.ActiveSelf);
        a.RunUntil(5f);
        Assert.InRange(MathF.Abs(h.rigid.AngularVelocity.Y), 0f, 1f);
    }

    [Fact]
    public void AnIdleHammerTouchingAnEnemyDoesNoHarm()
    {
        var (a, h) = Mounted();
        // Against the head at rest, so the contact begins before any drive.
        var enemy = a.Enemy(new Vector3(0.48f, 0.08f, 0.12f), size: 0.1f, mass: 0.5f);
        // Nearly half a second of contact passes with no call to fire.
        a.RunUntil(0.5f);
        Assert.Equal(0f, enemy.total);
    }

    [Fact]
    public void ADrivenHammerHurtsAnEnemyInItsPath()
    {
        var (a, h) = Mounted();
        // On the robot's far side, reached once the hammer spins.
        var enemy = a.Enemy(new Vector3(-0.48f, 0.08f, 0f), size: 0.1f, mass: 0.5f);
        a.RunUntil(0.2f);
        h.fire(false);
        a.RunUntil(2.5f);
        Assert.True(enemy.total >= 0.3f - 1e-4f, $"struck ({enemy.total})");
        // The total must be a whole number of 0.3 hits. IEEERemainder measures to the nearest
        // multiple, so 0.8999 gives about -0.0001 where % would give 0.2999.
        Assert.Equal(0f, MathF.IEEERemainder(enemy.total, 0.3f), 3);
    }
}

/// <summary>The flail: ball, chain and thruster.</summary>
public class FlailTests
{
    static (WeaponArena, morningStar) Mounted()
    {
        var a = new WeaponArena();
        var m = a.Mount("templates/weapons/morningStar").GetComponent<morningStar>()!;
        return (a, m);
    }

    [Fact]
    public void EachPressTogglesTheDriveAndReleasingChangesNothing()
    {
        var (a, m) = Mounted();
        a.Step();
        m.fire(false);
        // The release must leave fireFlag as the press set it; only the next press turns the drive
        // off.
        m.stopFire();
        Assert.True(m.fireFlag);
        Assert.True(m.banner!.ActiveSelf);
        a.RunUntil(0.5f);
        Assert.True(m.Speed > 0f);
        m.fire(false);
        m.stopFire();
        Assert.False(m.fireFlag);
        float s = m.Speed;
        a.RunUntil(1f);
        // Switching off leaves Speed at its last value instead of clearing it, and nothing may
        // change it while the drive is off.
        Assert.Equal(s, m.Speed);
    }

    [Fact]
    public void TheDrivenBallWhirlsOnItsChainAndNeverBeatsTenUnitsASecond()
    {
        var (a, m) = Mounted();
        var chain = m.GetComponent<Chain>()!;
        a.RunUntil(0.5f);
        m.fire(false);
        float fastest = 0f, furthest = 0f;
        a.Watch(8f, () =>
        {
            fastest = MathF.Max(fastest, m.rigid!.Velocity.Length());
            // Measures from the chain's anchor on the post, turned into world space, to the ball.
            furthest = MathF.Max(furthest, Vector3.Distance(m.ballTrs!.Position, m.Transform.TransformPoint(chain.anchor)));
        });
        Assert.True(fastest > 8f, $"it got going ({fastest})");
        // The lower bound above keeps this cap from passing just because the ball hardly moved.
        Assert.True(fastest <= morningStar.TopSpeed + 0.01f, $"capped ({fastest})");
        // Five links of 0.1 from the post: the chain may stretch a little under the whirl, not come apart.
        Assert.True(furthest < 0.56f, $"the chain held ({furthest})");
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void TheBallHurtsAnEnemyOnlyWhileDriven(bool driven, float least)
    {
        var (a, m) = Mounted();
        // Across the ball's circle, on the robot's right.
        var enemy = a.Enemy(new Vector3(0.5f, 0.1f, 0f), size: 0.12f, mass: 0.3f);
        a.RunUntil(0.3f);
        if (driven) m.fire(false);
        a.RunUntil(4f);
        Assert.True(enemy.total >= least - 1e-4f, $"hurt {enemy.total}");
        // The minimum of 0 lets any damage through in the undriven case, so that case needs this
        // exact check as well.
        if (!driven) Assert.Equal(0f, enemy.total);
        Assert.Equal(0f, MathF.IEEERemainder(enemy.total, 0.5f), 3);
    }

    [Fact]
    public void UnmountingTakesTheLooseChainAndBallAlong()
    {
        var (a, m) = Mounted();
        a.RunUntil(0.2f);
        // The ball has no parent, so destroying the weapon does not take it along through the
        // hierarchy; the weapon has to remove it and the chain itself.
        Assert.Null(m.ballTrs!.Parent);
        a.World.Destroy(m.GameObject);
        // Lets the removals take effect before the world is searched.
        a.Step();
        Assert.DoesNotContain(a.World.Objects, o => o.Name.StartsWith("Morning Chain") || o.Name == morningStar.Ball);
    }
}
