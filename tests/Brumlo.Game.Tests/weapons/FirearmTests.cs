/*
 * Measures firing rates, barrel heat and the rocket launcher's reload motion. Most tests build a
 * weapon whose projectile is a plain marker named "shot", mount it in a WeaponArena and send it
 * Fire and StopFire messages. The arena is then stepped, and a rise in the number of shots gives
 * the time of firing. The gatling tests also read its heat, interval, barrel colour and smoke,
 * which depend on how long the button has been held. The last test repeats the heating on the real
 * template.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.weapons;

/// <summary>The repeat-fire pattern and the gatling's heat, with weapons that spawn plain markers.</summary>
public class FirearmTests
{
    /// <summary>
    /// The barrel's colour before firing. Heat blends it toward pure red, and the expected colours
    /// are worked out from it.
    /// </summary>
    static readonly Color Cold = new(0.2f, 0.2f, 0.22f);

    /// <summary>
    /// Builds a weapon without its template, so that firing creates only countable markers. An
    /// unknown kind throws, so a misspelt row fails at once.
    /// </summary>
    static GameObject Weapon(string kind)
    {
        var g = new GameObject(kind) { Tag = Tags.Gun };
        g.AddComponent<AudioSource>();
        var shot = WeaponArena.Marker("shot");
        switch (kind)
        {
            case "gatoring":
                g.AddComponent(new gatoring { projectile = shot, flash = WeaponArena.Marker("flash"), yakkyo = WeaponArena.Marker("case") });
                var smoke = new GameObject("Smoke");
                var ps = smoke.AddComponent<ParticleSystem>();
                // The smoke is set to play from the start, yet must be silent on a cold gun, so
                // the gatling itself has to stop it. The test never assigns smokeParticle or
                // bareruMaterial; the weapon fills them from these children.
                ps.PlayOnAwake = true;
                ps.Loop = true;
                smoke.Transform.SetParent(g.Transform, false);
                var barrels = new GameObject("Gatoring Bareru");
                MeshRenderer.AddTo(barrels, MeshKit.Cylinder(0.05f, 0.3f), new Material { Color = Cold });
                barrels.Transform.SetParent(g.Transform, false);
                break;
            case "baretto":
                g.AddComponent(new baretto { projectile = shot, flash = WeaponArena.Marker("flash"), particle = WeaponArena.Marker("smoke"), yakkyo = WeaponArena.Marker("case") });
                break;
            case "shutgun":
                g.AddComponent(new shutgun { projectile = shot, flash = WeaponArena.Marker("flash"), yakkyo = WeaponArena.Marker("case") });
                break;
            case "rocket":
                g.AddComponent(new rocket { projectile = shot });
                break;
            default: throw new ArgumentException(kind);
        }
        return g;
    }

    /// <summary>Presses and releases the weapon's button at the given times; returns the shot times.</summary>
    static List<float> Play(WeaponArena a, GameObject gun, (float Down, float Up)[] presses, float until)
    {
        var shots = new List<float>();
        int seen = 0;
        // Presses and releases become one list in time order, so the loop needs only a single
        // position in it.
        var events = presses.SelectMany(p => new[] { (p.Down, true), (p.Up, false) }).OrderBy(e => e.Item1).ToList();
        int next = 0;
        while (a.Now < until)
        {
            // Events that are due are sent before the frame is stepped. The small margin keeps
            // rounding in the clock from delaying one by a frame.
            while (next < events.Count && events[next].Item1 <= a.Now + 1e-5f)
            {
                if (events[next].Item2) gun.Send(Msg.Fire, false);
                else gun.Send(Msg.StopFire);
                next++;
            }
            int n = a.Count("shot");
            // The time noted is that of the frame where the count was seen to rise; several shots
            // within one frame would give a single entry.
            if (n > seen) { shots.Add(a.Now); seen = n; }
            a.Host.Step();
        }
        return shots;
    }

    /// <summary>
    /// Taps(0.2, 0.5, 2) gives the presses (0.2, 0.22) and (0.7, 0.72).
    /// </summary>
    static (float, float)[] Taps(float from, float every, int n, float hold = 0.02f) =>
        Enumerable.Range(0, n).Select(i => (from + i * every, from + i * every + hold)).ToArray();

    /// <summary>
    /// The baretto fires once a second: a tap 0.5 seconds after the first is lost, one 1.1 seconds
    /// after counts, and holding from 0.2 to 3.25 gives shots near 0.2, 1.2, 2.2 and 3.2. The
    /// gatling held for one second fits 13 shots, the first at once and twelve more at 0.08 seconds
    /// each.
    /// </summary>
    public static TheoryData<string, (float, float)[], float, int, int> Patterns => new()
    {
        // kind, presses, run until, fewest shots, most shots
        { "baretto", Taps(0.2f, 0.5f, 2), 3f, 1, 1 },
        { "baretto", Taps(0.2f, 1.1f, 2), 3f, 2, 2 },
        { "baretto", [(0.2f, 3.25f)], 3.5f, 4, 4 },
        { "shutgun", [(0.2f, 3.25f)], 3.5f, 3, 3 },
        { "shutgun", Taps(0.2f, 0.4f, 6), 3f, 2, 2 },
        // taps every 0.05 s never beat the gatling's 0.08 s
        { "gatoring", Taps(0.2f, 0.05f, 20), 1.3f, 10, 13 },
        { "gatoring", [(0.2f, 1.2f)], 1.3f, 12, 13 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void HoldingRepeatsAtTheRateAndTapsNeverFireFaster(string kind, (float, float)[] presses, float until, int min, int max)
    {
        var a = new WeaponArena();
        var gun = a.Mount(Weapon(kind));
        int shots = Play(a, gun, presses, until).Count;
        Assert.InRange(shots, min, max);
    }

    [Fact]
    public void RocketsWaitForTheFirstSecondOfTheClockThenLeaveEverySecond()
    {
        var a = new WeaponArena();
        var gun = a.Mount(Weapon("rocket"));
        var shots = Play(a, gun, [(0f, 3.5f)], 3.6f);
        // The button is down from time 0, but nothing leaves during the first second. Shots then
        // fall just after 1, 2 and 3, and a fourth would come after the release at 3.5.
        Assert.Equal(3, shots.Count);
        Assert.True(shots[0] > 1f, $"first rocket at {shots[0]}");
        Assert.Equal(1f, shots[1] - shots[0], 0.05f);
    }

    [Fact]
    public void RocketLauncherReloadMotionEndsAtTheRestingPose()
    {
        var a = new WeaponArena();
        var gun = a.Mount(Weapon("rocket"));
        a.RunUntil(0.1f);
        Assert.Equal(Vector3.One, gun.Transform.LocalScale);
        a.RunUntil(0.5f);
        var mid = gun.Transform.LocalScale;
        Assert.True(mid.X > 1f && mid.X < 2f, $"easing out, scale {mid}");
        // By one second the motion must have landed on the resting values exactly, as these
        // comparisons have no tolerance.
        a.RunUntil(1f);
        Assert.Equal(new Vector3(2f, 2f, 1.6f), gun.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, 0.069f, 0f), gun.Transform.LocalPosition);
    }

    static (WeaponArena, gatoring, GameObject) Gatling()
    {
        // Fine frames so the 0.08 s interval is not rounded to whole frames.
        var a = new WeaponArena(frameTime: 1f / 500f);
        // Frames of 0.002 seconds fit 40 times into the 0.08 second interval, which makes a
        // tolerance of 0.004 in the gaps usable.
        var g = a.Mount(Weapon("gatoring"));
        return (a, g.GetComponent<gatoring>()!, g);
    }

    [Fact]
    public void GatlingHeatsOverTenSecondsOfFire()
    {
        var (a, gun, g) = Gatling();
        a.Host.Step();
        Assert.False(gun.smokeParticle!.IsPlaying);
        var shots = new List<float>();
        var samples = new Dictionary<float, (Color Colour, bool Smoke)>();
        // The times lie on either side of the changes: smoke begins between 2.4 and 2.6, and the
        // barrel is fully red by 3.1.
        float[] at = [1.5f, 2.4f, 2.6f, 3.1f, 9.9f];
        int seen = 0, k = 0;
        g.Send(Msg.Fire, false);
        a.Watch(10f, () =>
        {
            int n = a.Count("shot");
            if (n > seen) { shots.Add(a.Now); seen = n; }
            if (k < at.Length && a.Now >= at[k]) samples[at[k++]] = (gun.bareruMaterial!.Color, gun.smokeParticle.IsPlaying);
        });
        var gaps = shots.Zip(shots.Skip(1), (x, y) => (At: x, Gap: y - x)).ToList();
        // The gap is 0.08 until 2.5 seconds of heat, grows evenly to 0.2 at 5 seconds and then
        // stays there; at 3.75 it is 0.14. The cuts at 2.4 and 5.2 keep clear of the bends.
        Assert.All(gaps.Where(p => p.At < 2.4f), p => Assert.Equal(0.08f, p.Gap, 0.004f));
        Assert.All(gaps.Where(p => p.At > 5.2f), p => Assert.Equal(0.2f, p.Gap, 0.004f));
        var middle = gaps.First(p => p.At > 3.75f);
        Assert.Equal(0.08f + (middle.At - 2.5f) * 0.12f / 2.5f, middle.Gap, 0.01f);

        // Full red takes three seconds, so at 1.5 the red part is halfway: 0.2 + 0.8 × 0.5 = 0.6.
        Assert.Equal(Cold.R + (1f - Cold.R) * 0.5f, samples[1.5f].Colour.R, 0.01f);
        Assert.Equal(new Color(1f, 0f, 0f), samples[3.1f].Colour);
        Assert.Equal([false, false, true, true, true], samples.Values.Select(s => s.Smoke));
        // Ten seconds of fire leave the heat at its cap of 5.
        Assert.Equal((5f, 0.2f), (gun.pastTime, gun.fireRate));
    }

    [Fact]
    public void GatlingCoolsAtTheRateItHeated()
    {
        var (a, gun, g) = Gatling();
        g.Send(Msg.Fire, false);
        a.RunUntil(5.2f);
        g.Send(Msg.StopFire);
        a.RunUntil(7.2f);
        // Heat stopped at 5 and falls by one each second, so two seconds of rest leave 3. The
        // interval follows it down to 0.08 + 0.5 × 0.048 = 0.104, and the barrel is still fully
        // red at that heat.
        Assert.Equal(3f, gun.pastTime, 0.02f);
        Assert.Equal(0.104f, gun.fireRate, 0.002f);
        Assert.Equal(new Color(1f, 0f, 0f), gun.bareruMaterial!.Color);

        // Firing again starts from that heat.
        int before = a.Count("shot");
        g.Send(Msg.Fire, false);
        a.Watch(a.Now + 0.5f, () => { });
        int fired = a.Count("shot") - before;
        Assert.InRange(fired, 4, 5); // one at once, then about every 0.104 s and slowing

        // A second gun rests for 5.1 seconds, just longer than its five seconds of heat need. Heat
        // and interval must stop exactly at their cold values.
        var (b, cold, h) = Gatling();
        h.Send(Msg.Fire, false);
        b.RunUntil(5.2f);
        h.Send(Msg.StopFire);
        b.RunUntil(10.3f);
        Assert.Equal((0f, 0.08f), (cold.pastTime, cold.fireRate));
        Assert.Equal(Cold, cold.bareruMaterial!.Color);
        Assert.False(cold.smokeParticle!.IsPlaying);
    }

    [Fact]
    public void TheWholeBarrelClusterOfTheGatlingTemplateHeatsRed()
    {
        var a = new WeaponArena();
        var g = a.Mount("templates/weapons/gatoring");
        a.Step();
        g.Send(Msg.Fire, false);
        // At 3.3 seconds both the full red and the smoke are due.
        a.RunUntil(3.3f);
        var cluster = g.Transform.FindDeep("Gatoring Bareru")!.GameObject.GetComponentsInChildren<MeshRenderer>();
        // Without more than one renderer the check below would not show that the colour reaches
        // the whole cluster.
        Assert.True(cluster.Count > 1);
        Assert.All(cluster, r => Assert.Equal(new Color(1f, 0f, 0f), r.SharedMaterial!.Color));
        Assert.True(g.Transform.FindDeep("Smoke")!.GameObject.GetComponent<ParticleSystem>()!.IsPlaying);
    }
}
