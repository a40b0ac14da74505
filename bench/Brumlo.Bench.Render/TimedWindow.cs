using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;
using static Raylib_cs.Raylib;

namespace Brumlo.Bench.Render;

/// <summary>
/// The window the pass-timing benches draw in: the game's scenes, a data folder of its own, no
/// frame cap and every pass timed. Disposing it closes the window and removes the folder.
/// </summary>
sealed class TimedWindow : IDisposable
{
    readonly string data;
    public World World { get; }
    public DesktopHost Host { get; }
    public RenderSettings Settings => World.Graphics.Settings;

    public TimedWindow(string name, int width, int height)
    {
        data = Path.Combine(Path.GetTempPath(), $"brumlo-{name}-bench-{Environment.ProcessId}");
        GamePaths.PersistentDataPath = data;
        World = new World(7);
        World.Scenes.Source = new FileSceneSource();
        Settings.VSync = false; Settings.TargetFps = 0;
        Host = new DesktopHost(World, new DesktopOptions { Width = width, Height = height, MeasureDrawing = true });
        Host.Open();
        SetTargetFPS(0);
        Settings.TimePasses = true;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
