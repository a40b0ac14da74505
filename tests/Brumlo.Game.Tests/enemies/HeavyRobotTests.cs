using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.enemies;

public class HeavyRobotTests
{
    /// <summary>A heavy boss whose arm guns are stand-ins recording "fire" and "stopFire".</summary>
    static (gantu Boss, Inbox Left, Inbox Right) Gantu(EnemyArena a)
    {
        // Filled in by the setup callback, because Spawn hands back only the behaviour and the
        // guns must exist before the boss goes live.
        Inbox? l = null, r = null;
        var boss = a.Spawn<gantu>(Vector3.Zero, (b, g) =>
        {
            b.dust = a.Dust;
            b.exp = a.Exp;
            EnemyArena.Clips(g, 1f, gantu.WalkRight, gantu.WalkLeft);
            l = EnemyArena.Child(g, "Gantu L/gantu_gato_l").AddComponent<Inbox>();
            r = EnemyArena.Child(g, "Gantu R/gantu_gato_r").AddComponent<Inbox>();
        });
        return (boss, l!, r!);
    }

    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(0f, 7.5f, false)] // too far: it keeps walking
    [InlineData(3.2f, 5f, false)] // on a shelf: it stands its turn without firing
    public void HeavyBossFiresOnlyWithinSevenAndLessThanThreeUnitsOfHeight(float up, float ahead, bool fires)
    {
        var a = new EnemyArena(new Vector3(0f, up, ahead));
        var (boss, left, right) = Gantu(a);
        // The boss walks, so the player is moved before every frame to keep the distance constant.
        // In the shelf case that distance is about 5.9, inside seven, so only the height can hold
        // its fire.
        a.KeepPlayerAt(boss.Transform, new Vector3(0f, up, ahead));
        a.Host.Seconds(12f);
        // Shows that a silent boss was awake and chose not to fire.
        Assert.True(boss.movable);
        Assert.Equal(fires, left.orders.Any(o => o.Message == "fire"));
        Assert.Equal(fires, right.orders.Any(o => o.Message == "fire"));
        if (!fires) return;
        // Bursts of one second: each "fire" is followed by a "stopFire" a second later.
        var o = left.orders;
        int bursts = 0;
        // Stops one short of the end: a burst cut off by the end of the run has no stopFire to
        // compare with.
        for (int i = 0; i + 1 < o.Count; i++)
        {
            if (o[i].Message != "fire") continue;
            Assert.Equal("stopFire", o[i + 1].Message);
            Assert.InRange(o[i + 1].Time - o[i].Time, 0.999f, 1f + 2f / 60f);
            bursts++;
        }
        Assert.True(bursts >= 2, $"{bursts} bursts");
        Assert.True(boss.anim!.IsPlaying(gantu.WalkRight) && boss.anim.IsPlaying(gantu.WalkLeft));
    }

    /// <summary>An arm gun with its barrel and smoke children.</summary>
    static gantuGatoring Gun(EnemyArena a)
    {
        var g = new GameObject("gantu_gato_l");
        g.AddComponent<AudioSource>();
        var barrel = EnemyArena.Child(g, "Gatoring Bareru");
        MeshRenderer.AddTo(barrel, MeshKit.Cylinder(0.1f, 0.4f), new Material { Color = new Color(0.1f, 0.1f, 0.1f) });
        EnemyArena.Child(g, "Smoke").AddComponent<ParticleSystem>();
        var gun = g.AddComponent<gantuGatoring>();
        gun.projectile = a.Bullet;
        a.World.Add(g);
        // One frame lets the gun set itself up before a test reads its colours or sends it orders.
        a.Host.Step();
        return gun;
    }

    [Fact]
    public void ABurstHeatsTheBarrelBySecondsAndItCoolsAfterwards()
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 5f));
        var gun = Gun(a);
        var black = gun.blackColor;
        gun.GameObject.Send(Msg.Fire, false);
        a.Host.Seconds(1f);
        gun.GameObject.Send(Msg.StopFire, false);
        // Heat is counted in seconds of firing, so one second gives about 1. At 0.08 s a shot that
        // second holds 12.5 shots, hence 12 or 13.
        Assert.InRange(gun.pastTime, 0.95f, 1.05f);
        Assert.InRange(a.Bullets, 12, 13); // 0.08 s apart
        Assert.False(gun.smokeParticle!.IsPlaying);

        a.Host.Seconds(1.2f);
        // Exactly zero: 1.2 s is more than enough to cool, and the heat stops there instead of
        // going negative.
        Assert.Equal(0f, gun.pastTime);
        Assert.Equal(black, gun.bareruMaterial!.Color);
        int shots = a.Bullets;
        // A gun still firing would add about six shots in this half second.
        a.Host.Seconds(0.5f);
        Assert.Equal(shots, a.Bullets);
    }

    [Fact]
    public void SustainedFireSmokesAndSlowsTowardAFifthOfASecond()
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 5f));
        var gun = Gun(a);
        gun.GameObject.Send(Msg.Fire, false);
        a.Host.Seconds(2.4f);
        Assert.False(gun.smokeParticle!.IsPlaying);
        Assert.Equal(gun.rateMin, gun.fireRate);
        // Brings the heat to 3.75 s. That is (3.75 - 2.5) / 2.5 = 0.5 of the way, so the interval
        // is 0.08 + 0.5 × 0.12 = 0.14 s.
        a.Host.Seconds(1.35f);
        Assert.True(gun.smokeParticle.IsPlaying);
        Assert.InRange(gun.fireRate, 0.13f, 0.15f); // half of the way from 2.5 s of heat to 5
        Assert.Equal(new Color(1f, 0f, 0f), gun.bareruMaterial!.Color);
        a.Host.Seconds(2f);
        // After 5.75 s of fire the heat is held at 5, which also holds the interval at its
        // maximum.
        Assert.Equal(5f, gun.pastTime);
        Assert.Equal(gun.rateMAx, gun.fireRate);
    }

    static miniGantu Mini(EnemyArena a, int enemyDis, Vector3 at = default) =>
        a.Spawn<miniGantu>(at, (m, g) =>
        {
            m.enemyDis = enemyDis;
            m.bullet = a.Bullet;
            m.dust = a.Dust;
            m.flash = a.Flash;
            EnemyArena.Clips(g, 1.667f, miniGantu.OpeningClips);
        });

    [Theory]
    [InlineData(4.5f, 4, 0f, true)]
    [InlineData(5.5f, 5, 0f, false)]  // beyond 5 units
    [InlineData(3f, 4, 3.2f, false)]   // 3 or more units higher
    public void SmallHeavyRobotHitWhileWanderingTurnsToFireWithinFive(float dist, int enemyDis, float up, bool fires)
    {
        // Each case starts with the player outside the notice radius, so the robot wanders with
        // enemyFlag down until it is hit. In the last case the player is about 4.4 units away,
        // within five, so the height alone prevents the shot.
        var a = new EnemyArena(new Vector3(dist, up, 0f));
        var m = Mini(a, enemyDis);
        a.Host.Step(5);
        Assert.True(m.movable);
        Assert.False(m.enemyFlag);

        m.damage(0.05f);
        a.Host.Step(2);
        Assert.True(m.enemyFlag);
        Assert.Equal(2, m.status);
        Assert.Equal(fires ? 1 : 0, a.Bullets);
        Assert.Equal(fires ? 1 : 0, a.Count("flash(Clone)"));
    }

    [Fact]
    public void SmallHeavyRobotOpensOnAHigherLayerEachTimeAndHoldsTheOpenPose()
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 2.5f));
        var m = Mini(a, 20);
        a.KeepPlayerAt(m.Transform, new Vector3(0f, 0f, 2.5f));
        a.Host.Step();
        Assert.Equal(1, m.cnt);
        Assert.False(m.anim!.IsPlaying());

        Assert.True(a.Host.Until(() => m.status == 2, 400));
        // cnt serves as the animation layer of the current opening; it is kept here to compare
        // with the next one.
        int layer = m.cnt;
        Assert.True(layer >= 2);
        Assert.All(m.anim.States, s => Assert.Equal(layer, s.Layer));
        Assert.All(m.anim.States, s => Assert.Equal(1.5f, s.Speed));

        // At speed 1.5 the clips advance up to 0.675 s in this time, enough to reach the open
        // pose, where speed zero freezes them.
        a.Host.Seconds(0.45f);
        Assert.True(m.isOpen);
        Assert.All(m.anim.States, s => Assert.Equal((0f, miniGantu.OpenPose), (s.Speed, s.Time)));
        Assert.True(a.Bullets >= 1);

        // Status 3 closes the robot again: the clips are released at their old speed, and the next
        // opening goes one layer up.
        Assert.True(a.Host.Until(() => m.status == 3, 120));
        Assert.False(m.isOpen);
        Assert.All(m.anim.States, s => Assert.Equal(1.5f, s.Speed));
        Assert.True(a.Host.Until(() => m.status == 2, 400));
        Assert.Equal(layer + 1, m.cnt);
        Assert.All(m.anim.States, s => Assert.Equal(layer + 1, s.Layer));
    }
}
