/*
 * Fires bullets, pellets and spent cases from their templates in a WeaponArena and checks where
 * they stop, whom they hurt, how they spread and when they clink. Things are placed first, then
 * the shot is spawned and the clock moved on, with Watch sampling each frame where the path
 * matters. Endings are read from the objects left behind, such as "hit(Clone)", whose times Born
 * returns. Theories run the same check over several templates.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.weapons;

/// <summary>Bullets, pellets and cases on real physics, from their templates.</summary>
public class ProjectileTests
{
    const string Ball = "templates/weapons/ball", Rifle = "templates/weapons/barettoball", Shot = "templates/weapons/shutShot";

    /// <summary>
    /// No rotation means facing along +Z, which is why targets are placed at positive Z.
    /// </summary>
    static Quaternion Ahead => Quaternion.Identity;

    public static TheoryData<string, bool> Bullets => new()
    {
        { Ball, true }, { Ball, false }, { Rifle, true }, { Rifle, false }, { Shot, true }, { Shot, false },
    };

    /// <summary>A thin static wall or a loose crate 3 units ahead: every bullet meets it, none gets past a wall.</summary>
    [Theory]
    [MemberData(nameof(Bullets))]
    public void FastBulletsDoNotPassThroughWallsOrCrates(string template, bool wall)
    {
        var a = new WeaponArena();
        // Z of the near surface. Each box is shifted back by half its depth, 0.01 or 0.15, so that
        // both begin at 3.
        var face = 3f;
        if (wall) a.Box("wall", new Vector3(0f, 1f, face + 0.01f), new Vector3(4f, 2f, 0.02f), tag: Tags.Wall);
        else a.Box("crate", new Vector3(0f, 0.75f, face + 0.15f), new Vector3(1.5f, 1.5f, 0.3f), mass: 3f);
        var shot = a.Spawn(template, new Vector3(0f, 0.6f, 0f), Ahead);
        // Gathered from the children as well, because a shot can hold several pellets with a body
        // each.
        var bodies = shot.GetComponentsInChildren<Rigidbody>();
        float furthest = 0f;
        a.Watch(1f, () =>
        {
            // Bullets end at different times, so dead bodies are skipped while the others are
            // still followed.
            foreach (var b in bodies)
                if (b.IsAlive) furthest = MathF.Max(furthest, b.Transform.Position.Z);
        });
        Assert.NotEmpty(a.Born("hit(Clone)"));
        // 3.02 is the wall's far face. A pellet at 30 units a second covers 0.5 in a sixtieth of a
        // second, 25 times the wall's thickness, so checks at frame positions alone would miss it.
        if (wall) Assert.True(furthest < face + 0.02f, $"a bullet reached z = {furthest}");
    }

    [Fact]
    public void RifleBulletPassesFiveCratesAndStopsInTheSixth()
    {
        var a = new WeaponArena();
        var crates = new List<GameObject>();
        var damage = new List<DamageCounter>();
        var splinter = Templates.Load("templates/house/destWood");
        for (int i = 0; i < 7; i++)
        {
            // Wooden crates that break into splinters; tall, so the bullet's line stays well clear
            // of the floor while the splinters knock it about.
            var g = new GameObject("crate" + i) { Tag = Tags.Wood };
            g.Transform.Position = new Vector3(0f, 0.35f, 2f + 1.5f * i);
            g.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.7f, 0.3f);
            g.AddComponent<Rigidbody>().Mass = 40f;
            // Gives the crate the splinter template that it leaves when it breaks.
            g.AddComponent(new destroy { des = splinter });
            damage.Add(g.AddComponent<DamageCounter>());
            crates.Add(a.Host.Add(g));
        }
        var bullet = a.Spawn(Rifle, new Vector3(0f, 0.35f, 0f), Ahead);
        a.RunUntil(1.4f);
        Assert.False(bullet.IsLive && !bullet.IsDestroyed, "the bullet stopped in the sixth crate");
        Assert.Equal(6, a.Born("hit(Clone)").Count);
        Assert.Equal(6, a.Born("rifleHitSe(Clone)").Count);
        // Destruction must follow the bullet's path: the first six crates are gone and the
        // seventh, at z = 11, still stands.
        Assert.Equal([true, true, true, true, true, true, false], crates.Select(c => c.IsDestroyed));
        // Twelve is two splinters for each broken crate, enough to show that the bullet flew
        // through debris.
        Assert.True(a.World.Objects.Count(o => o.CompareTag(Tags.Dest)) >= 12, "the crates left splinters on the bullet's path");
        // The crates must break without receiving any damage message.
        Assert.All(damage, d => Assert.Equal(0, d.hits));
    }

    [Theory]
    [InlineData(Ball, 0.1f)]
    [InlineData(Rifle, 0.5f)]
    public void BulletsHurtTheEnemyTheyHit(string template, float damage)
    {
        var a = new WeaponArena();
        var e = a.Enemy(new Vector3(0f, 0.6f, 2f));
        a.Spawn(template, new Vector3(0f, 0.6f, 0f), Ahead);
        a.RunUntil(1f);
        // The count of 1 rules out a bullet that strikes twice on its way through the enemy.
        Assert.Equal((1, damage), (e.hits, e.total));
    }

    [Fact]
    public void BallBouncesOnceOnTheFloorAndNeverEndsOnDebris()
    {
        var a = new WeaponArena();
        // A debris piece in its way first: the bullet goes on.
        a.Box("dest", new Vector3(0f, 0.4f, 1f), new Vector3(0.1f), tag: Tags.Dest, mass: 0.05f);
        // Pitched 8 degrees down from a height of 0.42, the line of flight meets the floor about 3
        // units ahead, beyond the debris.
        var b = a.Spawn(Ball, new Vector3(0f, 0.42f, 0f), MathX.Euler(8f, 0f, 0f));
        var ball = b.GetComponent<ball>()!;
        float bounced = -1f;
        // Notes only the first frame with the flag set; -1 stands for no contact yet.
        a.Watch(3f, () => { if (ball.onceFlag && bounced < 0f) bounced = a.Now; });
        Assert.True(bounced > 0f, "it touched the floor");
        var ends = a.Born("hit(Clone)");
        Assert.Single(ends);
        Assert.True(ends[0] > bounced, "ended on a later floor contact, not the first");
    }

    public static TheoryData<bool, float> Spreads => new() { { true, 20f }, { false, 5f } };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void PelletsSpreadWithinTheirCone(bool isSpread, float limit)
    {
        // A fixed seed makes the random draws repeat, so the check of the widest angle gives the
        // same result on each run.
        var b = new WeaponArena(seed: 3);
        WeaponLayers.KeepOffPlayer(b.World, b.Player);
        b.World.Physics.BoundsMargin = 100f; // the volleys fly in open sky, high above and beyond the floor
        // A private copy of the shot template with the flag set, as scene data would set it.
        var shot = new SceneLibrary(Assets.Root).Template(Shot);
        // The flag has to be set before the volleys are instantiated, since the clones take it
        // from this template. Inactive children are included so that no pellet is left out.
        foreach (var p in shot.GetComponentsInChildren<shutball>(includeInactive: true)) p.isSpread = isSpread;
        var pellets = new List<Transform>();
        // Twenty volleys, 3 units apart so that they start clear of each other, with 8 pellets
        // each make the 160 checked below.
        for (int i = 0; i < 20; i++)
            pellets.AddRange(b.World.Instantiate(shot, new Vector3(i * 3f, 20f, 0f), Ahead).GetComponentsInChildren<shutball>().Select(p => p.Transform));
        b.RunUntil(0.03f);
        Assert.Equal(160, pellets.Count);
        float widest = 0f;
        foreach (var t in pellets)
        {
            var f = t.Forward;
            // Turns the forward vector into two angles, with pitch positive downward: (0, -0.139,
            // 0.990) gives yaw 0 and pitch 8 degrees.
            float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, pitch = MathF.Asin(-f.Y) * MathX.Rad2Deg;
            Assert.True(MathF.Abs(yaw) <= limit + 0.01f && MathF.Abs(pitch) <= limit + 0.01f, $"{t.GameObject.Path}: yaw {yaw}, pitch {pitch}, at {t.Position}");
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(yaw), MathF.Abs(pitch)));
            float speed = t.GameObject.GetComponent<Rigidbody>()!.Velocity.Length();
            Assert.InRange(speed, 29.5f, 50.5f);
        }
        // Without this a shot with no spread at all would pass; some pellet must stray beyond 12
        // of the 20 degrees, or 3 of the 5.
        Assert.True(widest > limit * 0.6f, $"the draws use the cone: widest {widest}");
    }

    public static TheoryData<string, string, string, bool, float> Landings => new()
    {
        // case, what it lands on (name, tag), clinks, seconds from the clink to its end
        { "templates/weapons/yakkyo", "floor", Tags.Floor, true, 1f },
        { "templates/weapons/yakkyo", "yakkyo(Clone)", "Untagged", false, 0f },
        { "templates/weapons/yakkyo", "player2", Tags.Player, false, 0f },
        { "templates/weapons/barettoYakkyo", "barettoYakkyo(Clone)", "Untagged", true, 1.5f },
        { "templates/weapons/yakkyou", "floor", Tags.Floor, true, 1f },
        { "templates/weapons/yakkyou", "yakkyou(Clone)", "Untagged", false, 0f },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void CasesClinkOnceOnTheirFirstQualifyingLanding(string template, string under, string tag, bool clinks, float after)
    {
        var a = new WeaponArena();
        // The top of the box lies at 0.1, so the case falls 0.2 onto it and meets this surface
        // first.
        a.Box(under, new Vector3(2f, 0.05f, 2f), new Vector3(2f, 0.1f, 2f), tag: tag);
        var c = a.Spawn(template, new Vector3(2f, 0.3f, 2f), Ahead);
        var src = c.GetComponent<AudioSource>()!;
        float clinkAt = -1f, goneAt = -1f;
        int sounding = 0;
        a.Watch(2.9f, () =>
        {
            // Records the first frame without the case, then returns before its audio source is
            // read.
            if (c.IsDestroyed) { if (goneAt < 0f) goneAt = a.Now; return; }
            if (src.OneShotCount > 0 && clinkAt < 0f) clinkAt = a.Now;
            // Keeps the highest number of clinks sounding together; more than 1 would mean that a
            // bounce rang again over the first.
            sounding = Math.Max(sounding, src.OneShotCount);
        });
        if (!clinks)
        {
            // Both times still at -1 mean that the case made no sound and was also still there
            // after 2.9 s.
            Assert.Equal((-1f, -1f), (clinkAt, goneAt));
            return;
        }
        Assert.True(clinkAt > 0f, "it clinked");
        Assert.Equal(1, sounding);
        // The lifetime counts from the clink, not from the spawn, so the fall does not affect it.
        Assert.Equal(after, goneAt - clinkAt, 0.05f);
    }
}
