using System.Diagnostics;
using Brumlo.Engine;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.measure;

/// <summary>Random touches, clicks, keys and gamepad input on every scene of the game: no error lines.</summary>
public sealed class RandomInputTests(ITestOutputHelper output)
{
    [Fact]
    public void EverySceneTakesRandomInputWithoutAnErrorLine()
    {
        var names = new FileSceneSource().Names;
        float seconds = Runs.Long ? 600 : 15;
        using var progress = new FreshProgress();
        // Capture keys write pictures: into the scratch folder, not the user's.
        progress.Services.PicturesFolder = Path.Combine(progress.Folder, "pictures");
        for (int s = 0; s < names.Count; s++) Run(names[s], seed: 31 + s, seconds);
        if (names.Count == 0) output.WriteLine("there are no scene files yet");
    }

    void Run(string scene, int seed, float seconds)
    {
        var host = new HeadlessHost(new FileSceneSource(), seed);
        var monkey = new RandomInput(host.Input, new Random(seed), host.World.Ui.ScreenSize);
        host.BeforeFrame = _ => monkey.Frame();
        var visited = new SortedSet<string>();
        var watch = Stopwatch.StartNew();
        int frames = (int)(seconds * 60), restarts = 0;
        using var log = Log.Capture();
        host.Load(scene);
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            visited.Add(host.World.Scenes.ActiveName);
            // Random keys find the way out of the game too; start again where this run began.
            if (host.World.QuitRequested)
            {
                host.World.QuitRequested = false;
                host.Load(scene);
                restarts++;
            }
            if (log.ErrorCount > 0) break;
        }
        output.WriteLine($"{scene}: {frames} frames ({seconds} s) of {monkey.Events} random input events in {watch.Elapsed.TotalSeconds:0.0} s; " +
            $"scenes reached: {string.Join(", ", visited)}; quit {restarts} times; at most {host.World.MaxObjects} objects");
        Assert.True(log.ErrorCount == 0, $"{scene} under random input, seed {seed}: {string.Join(" | ", log.Errors.Take(5))}");
    }
}
