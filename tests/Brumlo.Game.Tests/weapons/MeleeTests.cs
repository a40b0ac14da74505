using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests;

/// <summary>Notes the "destWaite" a breakable would answer.</summary>
sealed class CutProbe : Behaviour
{
    public int cuts;
    public void destWaite() => cuts++;
}

/// <summary>The sword, the spin hammer and the flail, from their templates on real physics.</summary>
public class MeleeTests
{
    const string Saber = "templates/weapons/saber", Hammer = "templates/weapons/hummer", Flail = "templates/weapons/morningStar";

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
        var held = Swings(a, s, 1.45f);
        s.stopFire();
        // One at 0.5 (before watching), then each time 0.3 s have passed.
        Assert.Equal(3, held.Count);
        Assert.All(held.Zip(held.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.3f, 0.3f + 1.5f / 60f));

        a.RunUntil(2f);
        s.fire(false); s.stopFire();
        float next = s.nextFire;
        a.RunUntil(2.2f);
        s.fire(false); s.stopFire();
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
        Assert.InRange(Tip(), 0.1f * 40f - 1f, 0.1f * 40f + 1f);
        a.RunUntil(0.3f);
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
        var wall = a.Box("wall", new Vector3(0.38f, 0.06f, 0.2f), new Vector3(0.1f), tag: Tags.Wall, mass: 50f);
        a.RunUntil(0.5f);
        float rise = 0f, debrisRise = 0f, wallRise = 0f; // fastest speed seen
        s.fire(false);
        a.Watch(0.85f, () =>
        {
            rise = MathF.Max(rise, crate.GetComponent<Rigidbody>()!.Velocity.Length());
            debrisRise = MathF.Max(debrisRise, debris.GetComponent<Rigidbody>()!.Velocity.Length());
            wallRise = MathF.Max(wallRise, wall.GetComponent<Rigidbody>()!.Velocity.Length());
        });
        s.stopFire();
        Assert.Equal(0.5f, enemy.total);
        Assert.Equal(1, cut.cuts);
        Assert.True(rise > 0.6f, $"the crate was thrown ({rise})");
        Assert.Equal(0, debrisCut.cuts);
        Assert.True(debrisRise > 0.6f, $"the debris was thrown ({debrisRise})");
        Assert.True(wallRise < 0.2f, $"the wall stayed put ({wallRise})");
        Assert.NotEmpty(a.Born("saberHit(Clone)"));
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
        a.RunUntil(0.9f);
        Assert.True(cup.IsDestroyed, "the cup broke");
        Assert.Contains(a.World.Objects, o => o.CompareTag(Tags.Dest));
    }
}
