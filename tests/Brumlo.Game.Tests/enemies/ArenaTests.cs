using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.enemies;

/// <summary>The arena scene with the real robot and play controller: each enemy, visited in turn, goes for it.</summary>
public class ArenaTests
{
    [Fact]
    public void EachEnemyWakesAndHurtsTheRobotThatComesNear()
    {
        using var progress = new FreshProgress();
        using var log = Log.Capture();
        var host = new HeadlessHost(new FileSceneSource(), seed: 3);
        host.Load("arena");
        host.Step();
        var robot = host.World.FindWithTag(Tags.Player)!;
        var controller = host.World.FindFirst<camControll>()!;
        // Every enemy of the arena fires at once: give the robot enough health to outlast them all.
        controller.maxHp = controller.hp = 1000f;
        // Nobody drives: the robot is held where it is put.
        robot.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation;
        var names = new[] { "enemyDorone", "miniGantu", "takyaku", "gantu", "takyakuBoss" };
        foreach (var name in names)
        {
            var enemy = host.World.Find(name)!;
            var body = robot.GetComponent<Rigidbody>()!;
            body.Position = enemy.Transform.Position with { Y = 0.005f } + enemy.Transform.Forward * 2.5f;
            float hp = controller.hp;
            host.Seconds(4f);
            Assert.True(enemy.GetComponent<EnemyBase>()!.movable, $"{name} stayed asleep: robot {robot.Transform.Position}, it {enemy.Transform.Position}");
            Assert.True(controller.hp < hp, $"{name} did not hurt the robot");
            controller.hp = controller.maxHp; // keep the run going
        }
        // The boss drone has no radius: it sleeps until it is hit.
        Assert.False(host.World.Find("bossDrone")!.GetComponent<bossDrone>()!.movable);
        Assert.Empty(log.Errors);
    }
}
