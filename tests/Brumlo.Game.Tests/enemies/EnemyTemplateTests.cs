using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.enemies;

/// <summary>The enemies as the game has them: their template files, on a floor, facing a player stand-in.</summary>
public class EnemyTemplateTests
{
    static readonly SceneLibrary Library = new(Assets.Root);

    static (EnemyArena Arena, GameObject Enemy) Room(string template, Vector3 at, Vector3 playerAt, bool handOver = false)
    {
        var a = new EnemyArena(playerAt);
        a.Player.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.1f, 0.4f);
        // The box is 0.1 high and centred at 0.05, so it stands on the player's origin; the floor,
        // 0.2 thick and centred at -0.1, likewise has its top at zero.
        a.Player.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.05f, 0f);
        var floor = a.World.Create("floor", new Vector3(0f, -0.1f, 0f));
        floor.Tag = Tags.Floor;
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.2f, 40f);
        var e = a.World.Instantiate(Library.Template(template), at, Quaternion.Identity);
        // Sent before the first step. The boss drone needs it because the player's distance does
        // not wake it.
        if (handOver)
        {
            e.Send(Msg.ChangeMove, true);
            e.Send(Msg.SetGameManager, a.Director);
        }
        return (a, e);
    }

    [Theory]
    [InlineData("templates/enemies/enemyDorone", 1f, false, "enemyBullet(Clone)")]
    [InlineData("templates/enemies/bossDrone", 1f, true, "enemyBullet(Clone)")]
    [InlineData("templates/enemies/gantu", 0f, false, "heavyBullet(Clone)")]
    [InlineData("templates/enemies/miniGantu", 0f, false, "heavyBullet(Clone)")]
    [InlineData("templates/enemies/takyaku", 0f, false, "enemyBullet(Clone)")]
    [InlineData("templates/enemies/takyakuBoss", 0f, false, "takyakuBarretoBall(Clone)")]
    public void EachEnemyHuntsAndShootsThePlayer(string template, float height, bool handOver, string shot)
    {
        using var log = Log.Capture();
        var (a, e) = Room(template, new Vector3(0f, height, 0f), new Vector3(0.3f, 0f, 3.5f), handOver);
        int shots = 0;
        var seen = new HashSet<GameObject>();
        // Gives the enemy at most 600 frames to wake, turn and fire, and stops at the first shot.
        for (int i = 0; i < 600 && shots == 0; i++)
        {
            a.Host.Step();
            // Looks after every frame, since a shot may be gone by the end of the run; the set
            // keeps one clone from counting twice.
            foreach (var g in a.All(shot)) if (seen.Add(g)) shots++;
        }
        Assert.True(shots > 0, $"{template} fired no {shot}");
        Assert.False(e.IsDestroyed);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void WalkerLegsStepWithTheBody()
    {
        using var log = Log.Capture();
        // The player is 60 units off, so the walker is woken by hand and the long cool time keeps
        // it awake.
        var (a, e) = Room("templates/enemies/takyaku", Vector3.Zero, new Vector3(0f, 0f, 60f));
        var w = e.GetComponent<takyaku>()!;
        w.movable = true;
        w.coolTime = 1e6f; // keep it wandering
        var leg = e.Transform.Find("Takyaku Leg0")!;
        var toe = leg.Find("Toe")!;
        // Status 1 is the walking phase. It lasts far longer than the frames sampled here, so the
        // walker should still be in it at the end.
        Assert.True(a.Host.Until(() => w.status == 1, 300));
        a.Host.Step();
        var start = e.Transform.Position;
        // Measured in the body's own space, where the body's movement cancels out and only the
        // leg's animation can shift the toe.
        var toeBefore = e.Transform.InverseTransformPoint(toe.Position);
        a.Host.Step(8);
        Assert.Equal(1, w.status);
        Assert.Equal(-1.5f, w.anim!.States[0].Speed);
        Assert.True(Vector3.Dot(e.Transform.Position - start, e.Transform.Forward) > 0.1f, "the body walks forwards");
        // The legs move in the body's frame while it walks; the clips run in step on layer 1.
        Assert.True(Vector3.Distance(toeBefore, e.Transform.InverseTransformPoint(toe.Position)) > 0.005f);
        Assert.All(w.anim.States, s => Assert.True(s.Enabled && s.Layer == 1));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void GatlingBarrelGlowsWithHeat()
    {
        var (a, e) = Room("templates/enemies/gantu", Vector3.Zero, new Vector3(0f, 0f, 60f)); // asleep: the test drives the gun
        var gun = e.Transform.Find("Gantu L/gantu_gato_l")!.GameObject.GetComponent<gantuGatoring>()!;
        a.Host.Step();
        var cold = gun.bareruMaterial!.Color;
        // The order goes straight to the gun, because the sleeping boss gives none.
        gun.GameObject.Send(Msg.Fire, false);
        a.Host.Seconds(1.5f);
        var hot = gun.bareruMaterial.Color;
        Assert.True(hot.R > cold.R + 0.3f, $"{cold} -> {hot}");
        // The tinted material must be the very one the barrel's renderer draws with, or the glow
        // would not show.
        Assert.Same(gun.bareruMaterial, gun.Transform.Find("Gatoring Bareru")!.GameObject.GetComponent<MeshRenderer>()!.Material);
    }
}
