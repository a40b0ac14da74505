using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

/// <summary>The turret, the pole laser, the brick pillars and the practice target where the stages place them, driven in the real scenes.</summary>
public class HazardTests
{
    static List<taihou_ball> Shells(World w) => w.FindAll<taihou_ball>().Where(s => !s.GameObject.IsDestroyPending).ToList();

    [Fact]
    public void TheDeckCannonFiresAcrossTheFarDeckEveryThreeSecondsAndAShellThatMeetsTheRobotCostsTen()
    {
        using var run = new SceneRun("athletic");
        var cannon = run.Named("deckCannon");
        var barrel = cannon.GetComponentInChildren<taihou_body>()!;
        Assert.Equal(3f, barrel.sycle);
        Assert.Empty(Shells(run.World));

        // The first shell leaves the muzzle after 3 s, heading across the deck (+x), and no shell
        // outlives its 5 s, so never more than two are about.
        Assert.True(run.Host.Until(() => Shells(run.World).Count > 0, 200), "the cannon never fired");
        Assert.InRange(run.World.Clock.Now, 2.9f, 3.2f);
        var first = Shells(run.World)[0];
        run.Host.Step(6);
        var v = first.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.X > 8f && MathF.Abs(v.Z) < 0.5f, $"the shell flies {v}");
        Assert.InRange(first.Transform.Position.Z, 23.4f, 24f);
        int most = 0;
        run.Host.Until(() => { most = Math.Max(most, Shells(run.World).Count); return false; }, 12 * 60);
        Assert.InRange(most, 1, 2);

        // The robot parked on the line of fire takes one shell: 10 health, and the shell bursts.
        float before = run.Cam.hp;
        Assert.True(before > 10f);
        run.Place(new Vector3(0, 0.005f, 23.7f), 90f);
        Assert.True(run.Host.Until(() =>
        {
            run.Robot.rigid!.Velocity = Vector3.Zero;
            return run.Cam.hp < before;
        }, 5 * 60), "no shell reached the robot");
        run.Host.Step(2);
        Assert.Equal(before - 10f, run.Cam.hp, 3);
        Assert.DoesNotContain(Shells(run.World), s => s.onceFlag);
    }

    [Fact]
    public void ShotAtTheDeckCannonFallsApartIntoLooseBreakablePartsAndItsHeavyBarrelLiesWhereItFell()
    {
        using var run = new SceneRun("athletic");
        var cannon = run.Named("deckCannon");
        var parts = cannon.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(4, parts.Count);
        Assert.All(parts, p => Assert.False(p.GetComponent<destroy>()!.Enabled));

        // The robot's own gun from beside the cannon, below its line of fire.
        run.Place(new Vector3(-5.2f, 0.005f, 22.2f), 0f);
        run.Robot.fire();
        Assert.True(run.Host.Until(() => !cannon.Alive(), 120), "the robot's shots did not break the cannon");
        run.Robot.stopFire();

        Assert.All(parts, p =>
        {
            Assert.True(p.Alive(), p.Name);
            Assert.Null(p.Transform.Parent);
            Assert.NotNull(p.GetComponent<Rigidbody>());
            Assert.True(p.GetComponent<destroy>()!.Enabled, p.Name);
        });
        var body = parts.Single(p => p.Name == "Taihou Body");
        Assert.Equal(50f, body.GetComponent<Rigidbody>()!.Mass);
        // The swivel post is the loose barrel's collider; it comes to rest on the deck (top at 0).
        run.Host.Seconds(3f);
        var rest = body.GetComponent<Collider>()!.Bounds;
        Assert.InRange(rest.Min.Y, -0.05f, 0.05f);
        Assert.True(body.GetComponent<Rigidbody>()!.Velocity.Length() < 0.2f, "the barrel is still falling");
    }

    [Fact]
    public void ThePantryLaserBurnsWhileTouchedAndStaysOnThroughAReturnWithinHalfASecond()
    {
        using var run = new SceneRun("lockedHouse");
        var pole = run.Named("pantryLaser");
        var beam = pole.Transform.Find("raserBeam")!.GameObject;
        run.Host.Step(2);
        Assert.False(beam.ActiveSelf);

        // Into the volume, onto the beam in front of the pantry door: on, and about 6 a second.
        run.Place(new Vector3(2.6f, 0.005f, 14.75f), 0f);
        run.Host.Step(2);
        Assert.True(beam.ActiveSelf);
        float hp = run.Cam.hp;
        run.Host.Until(() => { run.Robot.rigid!.Velocity = Vector3.Zero; return false; }, 60);
        Assert.InRange(hp - run.Cam.hp, 4.5f, 7f);

        // Out of the volume: still on for a moment, off within half a second.
        run.Place(new Vector3(2.6f, 0.005f, 12.2f - 0.6f), 0f);
        run.Host.Step(6);
        Assert.True(beam.ActiveSelf, "the beam went off at once");
        run.Host.Seconds(0.5f);
        Assert.False(beam.ActiveSelf, "the beam stayed on after the robot left");

        // Out and back within 0.5 s: the beam never goes off.
        run.Place(new Vector3(2.6f, 0.005f, 14.2f), 0f);
        run.Host.Step(2);
        Assert.True(beam.ActiveSelf);
        run.Place(new Vector3(2.6f, 0.005f, 11.6f), 0f);
        run.Host.Seconds(0.3f);
        run.Place(new Vector3(2.6f, 0.005f, 14.2f), 0f);
        bool wentOff = false;
        run.Host.Until(() => { wentOff |= !beam.ActiveSelf; run.Robot.rigid!.Velocity = Vector3.Zero; return false; }, 60);
        Assert.False(wentOff, "the beam blinked off on the robot's return");
    }

    [Theory]
    [InlineData(10f, 30)] // as built
    [InlineData(0.2f, 3)]
    [InlineData(2f, 6)]
    [InlineData(40f, 50)]
    public void ABrickPillarOfTheTrapRoomCrumblesIntoFragmentsByItsMassOnItsFifthHit(float mass, int fragments)
    {
        using var run = new SceneRun("athletic");
        var pillar = run.World.FindAll<structure>().OrderBy(s => Vector3.Distance(s.Transform.Position, new Vector3(-2.6f, 0.5f, 28.2f))).First();
        pillar.GetComponent<Rigidbody>()!.Mass = mass;
        for (int hit = 1; hit <= 4; hit++) pillar.GameObject.Send("dest");
        run.Host.Step();
        Assert.True(pillar.GameObject.Alive(), "broke before its fifth hit");
        Assert.Empty(run.Debris());
        pillar.GameObject.Send("dest");
        run.Host.Step();
        Assert.False(pillar.GameObject.Alive() && !pillar.GameObject.IsDestroyPending);
        Assert.Equal(fragments, run.Debris().Count);
    }

    [Fact]
    public void TheShootingLessonsTargetSwaysAcrossTheHallAndAScopeShotLeavesAHoleForTwoSeconds()
    {
        using var run = new SceneRun("tutorial");
        var target = run.Named("practiceTarget");
        Assert.NotNull(target.GetComponent<target>());
        // Between the first hint point (z -5) and the vases.
        float z = target.Transform.Position.Z;
        Assert.InRange(z, -4.6f, -3.6f);

        float minX = float.MaxValue, maxX = float.MinValue;
        run.Host.Until(() =>
        {
            var x = target.Transform.Position.X;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            return false;
        }, (int)(MathF.Tau * 60f) + 10);
        Assert.InRange(maxX - minX, 2.8f, 3.1f);
        Assert.True(minX - 0.3f > -2f && maxX + 0.3f < 2f, $"the board leaves the hall: x {minX}..{maxX}");
        Assert.InRange(target.Transform.Position.Z, z - 0.01f, z + 0.01f);

        // The robot's own gun fires under the board; through the scope, pitched up, it hits.
        var at = target.Transform.Position;
        run.Place(new Vector3(at.X, 0.005f, at.Z - 1.2f), 0f);
        run.Cam.angle(-30f);
        run.Cam.target();
        Assert.True(run.Cam.targetFlag);
        run.Robot.fire();
        Transform? hole = null;
        Assert.True(run.Host.Until(() =>
        {
            run.Robot.rigid!.Velocity = Vector3.Zero;
            hole = target.Transform.Children.FirstOrDefault(t => t.GameObject.Name.StartsWith("bulletHole"));
            return hole != null;
        }, 90), "no bullet hole in the target");
        run.Robot.stopFire();
        Assert.InRange(hole!.Position.Y, 0.2f, 0.8f);
        var hit = hole.GameObject;
        run.Host.Seconds(2.1f);
        Assert.False(hit.Alive() && !hit.IsDestroyPending, "the hole outlived its 2 s");
        Assert.True(target.Alive(), "the practice target is not to be destroyed");
    }
}
