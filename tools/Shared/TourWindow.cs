using Brumlo.Engine;
using Brumlo.Engine.Raylib;

namespace Brumlo.Tools;

/// <summary>
/// What every tour tool starts with: OUTDIR from the command line, a fresh data folder inside it,
/// a fixed seed, the program's own set-up of the world, and a window with the interface drawn.
/// </summary>
public sealed class TourWindow : IDisposable
{
    public required string OutDir { get; init; }
    public required Options Options { get; init; }
    public required World World { get; init; }
    public required DesktopHost Host { get; init; }

    /// <summary>Null with the exit status when the tour cannot start (usage 2, no display 1, set-up's own status).</summary>
    public static TourWindow? Open(string usage, string[] args, int seed, string? scene, out int status)
    {
        status = 0;
        if (args.Length < 1) { Console.Error.WriteLine("usage: " + usage); status = 2; return null; }
        var outDir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(outDir);
        string[] fixedArgs = scene == null
            ? ["--data-dir", Path.Combine(outDir, "data"), "--seed", seed.ToString()]
            : ["--data-dir", Path.Combine(outDir, "data"), "--seed", seed.ToString(), "--scene", scene];
        var opt = Options.Parse([.. fixedArgs, .. args.Skip(1)]);
        if (Display.Problem() is { } problem) { Console.Error.WriteLine(problem); status = 1; return null; }
        if (Directory.Exists(opt.DataDir)) Directory.Delete(opt.DataDir!, recursive: true);

        var world = Runner.Setup(opt, out status);
        if (world == null) return null;
        var host = new DesktopHost(world, new DesktopOptions { Width = opt.Width, Height = opt.Height });
        host.AddHooks(new RaylibUiHooks());
        host.Open();
        return new TourWindow { OutDir = outDir, Options = opt, World = world, Host = host };
    }

    /// <summary>Frames until that much game time has passed.</summary>
    public void Seconds(float s)
    {
        float end = World.Clock.Now + s;
        while (World.Clock.Now < end) Host.RunFrame();
    }

    /// <summary>Frames until that much real time has passed (waits that run on real time: fades, loading, advertisements).</summary>
    public void RealSeconds(float s)
    {
        float end = World.Clock.RealNow + s;
        while (World.Clock.RealNow < end) Host.RunFrame();
    }

    /// <summary>One frame, saved as OUTDIR/<paramref name="name"/>.png; the name (and the note) go to the console.</summary>
    public void Shot(string name, string? note = null)
    {
        Host.RunFrame(Path.Combine(OutDir, name + ".png"));
        Console.WriteLine(note == null ? name : $"{name}: {note}");
    }

    public void Dispose() => Host.Dispose();
}
