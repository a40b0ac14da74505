/*
 * Runs the warm-up over the game and engine assemblies and requires it to finish, call the game's
 * own paths and log no warning.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.Program;

public sealed class GameWarmUpTests
{
    [Fact]
    public async Task The_games_warm_up_gets_through_every_type_and_its_own_paths_without_a_warning()
    {
        using var log = Log.Capture();
        bool pathsRan = false;
        var task = CodeWarmUp.Start(() => { GameWarmUp.Paths(); pathsRan = true; }, typeof(camControll).Assembly, typeof(World).Assembly);
        // Racing a delay turns a hang into a failure after 120 seconds.
        Assert.True(await Task.WhenAny(task, Task.Delay(120_000)) == task, "the warm-up did not end");
        Assert.True(await task > 1000);
        Assert.Empty(log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
        Assert.True(pathsRan);
    }
}
