using Brumlo.Engine;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// A start of the game on a data folder inside the test's process, as the program's start does it
/// for the records: services of its own on the folder, the scene opened, frames played (by the
/// automated player when asked). Tests that start the real program once check the rest this way.
/// </summary>
static class InProcessStart
{
    /// <summary>Runs the start; the error lines it logged (a scene that cannot load throws).</summary>
    public static List<string> Run(string folder, string scene, int frames, int seed, bool autoplay = false, ISceneSource? scenes = null)
    {
        using var services = GameServices.Use(new GameServices());
        Progress.Reset(folder);
        using var log = Log.Capture();
        var host = new HeadlessHost(scenes ?? new FileSceneSource(), seed);
        var player = autoplay ? new Brumlo.Autoplay.AutoPlayer(host.World, seed) : null;
        host.World.Scenes.LoadNow(scene);
        for (int i = 0; i < frames && !host.World.QuitRequested; i++)
        {
            player?.BeforeFrame();
            host.Step();
        }
        // What the program does as it ends: the last write reaches the disk.
        saveStore.FlushShared();
        return log.Errors.ToList();
    }
}
