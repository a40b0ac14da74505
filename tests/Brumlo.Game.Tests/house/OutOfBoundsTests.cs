/*
 * Checks that objects leaving the level bounds are removed without being scored, and that debris
 * templates use discrete collision detection. The first test spawns an enemy, a boss and a piece,
 * moves them out and compares the counters before and after. The robot is the exception and stays
 * in the simulation. The second test walks through the template library and needs no scene.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.house;

public class OutOfBoundsTests
{
    [Fact]
    public void WhatIsThrownOutOfTheRoomIsGoneAtOnceAndCountsNowhereButTheRobotKeepsItsFall()
    {
        using var room = new BattleRoom();
        room.QuietDirector();
        var d = room.Director;
        var w = room.World;
        var bounds = w.Physics.LevelBounds!.Value;
        var enemy = w.Instantiate(d.runbaEnemy!, new Vector3(-3, 0.1f, 6), Quaternion.Identity);
        var boss = w.Instantiate(d.gantuBoss!, new Vector3(3, 0.1f, 8), Quaternion.Identity);
        foreach (var e in new[] { enemy, boss }) { e.Send(Msg.ChangeMove, true); e.Send(Msg.SetGameManager, d.GameObject); }
        // These two were spawned by hand and not by a wave, so the director's count is raised to
        // include them.
        d.enemyCnt += 2;
        var piece = w.Instantiate(Templates.Load("templates/house/destWood"), new Vector3(0, 0.5f, 4), Quaternion.Identity);
        piece.Transform.LocalScale = new Vector3(0.05f);
        room.Host.Step(10);
        int counted = d.enemyCnt, cleaned = room.Cam.destCount;

        // An enemy and a boss carried past the walls, a piece flung at blast speed.
        enemy.Transform.Position = bounds.Max + new Vector3(1, -1, -1);
        boss.Transform.Position = new Vector3(0, bounds.Min.Y - 1, 0);
        // At 60 frames per second this speed carries the piece about 133 along x in a single step.
        piece.GetComponent<Rigidbody>()!.Velocity = new Vector3(8000, 2000, 0);
        room.Host.Step();
        // RemovedOutOfBounds tells this removal apart from an ordinary kill, which would also
        // leave the object destroyed.
        foreach (var gone in new[] { enemy, boss, piece })
            Assert.True(gone.IsDestroyed && gone.RemovedOutOfBounds, $"{gone.Name} is still there");
        Assert.Equal(counted - 2, d.enemyCnt);    // the next wave is not held back by them
        Assert.Equal(0, d.breakCnt);
        Assert.Equal(0, d.breakBossCnt);
        Assert.Equal(0, d.keyCnt);                // a first boss kill would have brought a key
        Assert.Equal(cleaned, room.Cam.destCount);

        // The robot falls on past the bounds: that is the fall-out volumes' and the fall camera's business.
        room.RobotTrs.Position = new Vector3(0, bounds.Min.Y - 2, 0);
        room.Host.Step(3);
        Assert.False(room.Robot.GameObject.RemovedOutOfBounds);
        Assert.True(room.Robot.rigid!.IsInSimulation);
    }

    [Fact]
    public void DebrisNeverTakesContinuousDetection()
    {
        _ = new World(1);
        var lib = new SceneLibrary(Assets.Root);
        var pieces = new List<string>();
        foreach (var path in lib.TemplatePaths())
        {
            var t = lib.Template(path);
            foreach (var p in t.GetComponentsInChildren<dest>(true))
            {
                pieces.Add(path);
                var rb = p.GetComponent<Rigidbody>();
                // Debris without a Rigidbody of its own passes, as it has no detection mode to get
                // wrong.
                Assert.True(rb == null || rb.CollisionDetection == CollisionDetectionMode.Discrete, $"{path}: debris in {rb?.CollisionDetection} detection");
            }
        }
        // Guards against a search that finds nothing; a path is listed once per piece, not once
        // per template.
        Assert.True(pieces.Count >= 5, string.Join(", ", pieces));
    }
}
