using System.Diagnostics;
using Brumlo.Engine;
using static Raylib_cs.Raylib;

namespace Brumlo.Bench.Render;

/// <summary>
/// What versions of the lit shader cost on a stage: its draw list drawn with each in
/// turn, frame by frame in one window (neighbouring frames compare fairly on a shared machine).
/// Prints the medians of the opaque pass and of the whole drawing per version, and saves a
/// picture of each so the looks can be compared.
/// </summary>
public static class ShaderBench
{
    public static int Run(int width, int height, int frames, string scene, IReadOnlyList<string> files, string? pictures)
    {
        using var window = new TimedWindow("shader", width, height);
        var world = window.World;
        var host = window.Host;
        var s = window.Settings;
        var r = host.Renderer!;
        var sources = new List<(string name, (string, string) fs)> { ("shipped", r.LitSource) };
        // X.fs comes with X.vs where there is one, else with the shipped vertex shader.
        foreach (var f in files)
        {
            var vs = Path.ChangeExtension(f, ".vs");
            sources.Add((Path.GetFileName(f), (File.Exists(vs) ? File.ReadAllText(vs) : r.LitSource.Vs, File.ReadAllText(f))));
        }
        world.Scenes.LoadNow(scene);
        for (int i = 0; i < 60 && !WindowShouldClose(); i++) host.RunFrame();
        var opaque = sources.ToDictionary(x => x.name, _ => new List<double>());
        var draw = sources.ToDictionary(x => x.name, _ => new List<double>());
        var ratio = sources.ToDictionary(x => x.name, _ => new List<double>());
        for (int i = 0; i < frames + 3 && !WindowShouldClose(); i++)
            foreach (var (name, fs) in sources)
            {
                r.LitSource = fs;
                long t0 = Stopwatch.GetTimestamp();
                host.DrawOnly();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (i < 3) continue;
                draw[name].Add(ms); opaque[name].Add(world.Graphics.Stats.OpaqueMs);
                ratio[name].Add(world.Graphics.Stats.OpaqueMs / opaque["shipped"][^1]);
            }
        Console.WriteLine($"lit shader versions on {scene}, {width}x{height}, {frames} frames each in turn");
        Console.WriteLine("| version | opaque pass ms | drawing ms | opaque against shipped (median of neighbouring frames) |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (name, _) in sources)
            Console.WriteLine($"| {name} | {Median(opaque[name]):0.00} | {Median(draw[name]):0.0} | {Median(ratio[name]):0.00} |");
        if (pictures != null)
        {
            Directory.CreateDirectory(pictures);
            foreach (var (name, fs) in sources)
            {
                r.LitSource = fs;
                var pic = world.Graphics.Capture(world.Graphics.MainCamera!);
                pic.SavePng(Path.Combine(pictures, $"{scene}-{Path.GetFileNameWithoutExtension(name)}.png"));
            }
        }
        r.LitSource = sources[0].fs;
        return 0;
    }

    static double Median(List<double> v) { if (v.Count == 0) return 0; var o = v.Order().ToList(); return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2; }
}
