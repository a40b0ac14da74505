using Brumlo.Autoplay;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// Shots, spent cases, effects, enemies and debris come back from the engine's pool in play, across
/// the stage's reloads after a lost robot too: a battle played by the automated player must be the
/// same battle with the pool on and off, second by second.
/// </summary>
public sealed class PooledPlayTests
{
    static (List<ulong> Hashes, long Reused, int Kills, int Loads) Battle(bool pooling, int seconds)
    {
        using var progress = new FreshProgress();
        var host = new HeadlessHost(new FileSceneSource(), seed: 11);
        host.World.Pooling = pooling;
        var player = new AutoPlayer(host.World, 11);
        host.Load(SceneNames.Battle);
        var counters = new RunCounters(host.World);
        var hash = new StateHash();
        var hashes = new List<ulong>();
        using var log = Log.Capture();
        for (int f = 1; f <= seconds * 60; f++)
        {
            player.BeforeFrame();
            host.World.RunFrame(host.FrameTime);
            counters.AfterFrame();
            if (f % 60 == 0) { hash.Take(host.World); hashes.Add(hash.Total); }
        }
        Assert.True(log.ErrorCount == 0, string.Join(" | ", log.Errors.Take(5)));
        return (hashes, host.World.PoolReuses, counters.Kills, host.World.Scenes.LoadCount);
    }

    [Fact]
    public void ABattleIsTheSameBattleWithThePoolOnAndOff()
    {
        var on = Battle(pooling: true, seconds: 90);
        var off = Battle(pooling: false, seconds: 90);
        Assert.True(on.Reused > 50, $"only {on.Reused} copies came back from the pool");
        Assert.Equal(0, off.Reused);
        Assert.True(on.Loads >= 2, "the robot was never lost: no reload carried parked copies over");
        int first = Enumerable.Range(0, off.Hashes.Count).FirstOrDefault(i => on.Hashes[i] != off.Hashes[i], -1);
        Assert.True(first < 0, $"the runs part at second {first + 1}");
        Assert.Equal(off.Kills, on.Kills);
    }
}
