using System.Diagnostics;
using Brumlo.Engine;
using static Raylib_cs.Raylib;

namespace Brumlo.Bench.Render;

/// <summary>
/// What each step of the picture's post-processing costs: a stage's draw list drawn with the
/// steps switched on one at a time, all together and none, frame by frame in turn in one window
/// (other work on the machine swings frame times within seconds; neighbouring frames compare
/// fairly). Prints medians of the whole drawing and of the post pass alone per setting.
/// </summary>
public static class PostBench
{
    sealed record Setup(string Name, bool Fxaa, bool Bloom, bool Grade, bool Msaa, bool Ao = true, int Aniso = 1);

    static readonly Setup[] Setups =
    [
        new("none", false, false, false, false, Ao: false),
        new("contact shade alone", false, false, false, false),
        new("fxaa", true, false, false, false),
        new("bloom", false, true, false, false),
        new("grade", false, false, true, false),
        new("defaults", true, true, true, false),
        new("defaults, anisotropic 4x", true, true, true, false, Aniso: 4),
        new("defaults, anisotropic 16x", true, true, true, false, Aniso: 16),
    ];
    static readonly Setup[] Multisampled = [new("msaa", false, false, true, true), new("msaa+all", true, true, true, true)];

    public static int Run(int width, int height, int frames, IReadOnlyList<string> scenes)
    {
        using var window = new TimedWindow("post", width, height);
        var world = window.World;
        var host = window.Host;
        var s = window.Settings;
        Console.WriteLine($"post bench {width}x{height}, {frames} frames per setting, settings in turn frame by frame");
        Console.WriteLine("| scene | setting | drawing ms | post pass ms | drawing minus 'none' ms |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var scene in scenes)
        {
            world.Scenes.LoadNow(scene);
            for (int i = 0; i < 60 && !WindowShouldClose(); i++) host.RunFrame();
            var all = Setups.Concat(Multisampled).ToArray();
            var draw = all.ToDictionary(x => x.Name, _ => new List<double>());
            var post = all.ToDictionary(x => x.Name, _ => new List<double>());
            void Frame(Setup x, bool keep)
            {
                s.Fxaa = x.Fxaa; s.Bloom = x.Bloom; s.ColorGrading = x.Grade; s.Msaa = x.Msaa; s.AmbientOcclusion = x.Ao; s.Anisotropy = x.Aniso;
                long t0 = Stopwatch.GetTimestamp();
                host.DrawOnly();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (keep) { draw[x.Name].Add(ms); post[x.Name].Add(world.Graphics.Stats.PostMs); }
            }
            for (int i = 0; i < frames && !WindowShouldClose(); i++)
                foreach (var x in Setups) Frame(x, i > 2);
            // Multisampling makes its own images when switched: blocks of frames, the first of each left out.
            for (int b = 0; b < frames / 10 && !WindowShouldClose(); b++)
            {
                foreach (var x in Multisampled) for (int i = 0; i < 11; i++) Frame(x, i > 0);
                for (int i = 0; i < 11; i++) Frame(Setups[0], false);
            }
            double none = Median(draw["none"]);
            foreach (var x in all)
                Console.WriteLine($"| {scene} | {x.Name} | {Median(draw[x.Name]):0.0} | {Median(post[x.Name]):0.00} | {Median(draw[x.Name]) - none:+0.0;-0.0;0.0} |");
        }
        s.Msaa = false;
        return 0;
    }

    static double Median(List<double> v) { if (v.Count == 0) return 0; var o = v.Order().ToList(); return o.Count % 2 == 1 ? o[o.Count / 2] : (o[o.Count / 2 - 1] + o[o.Count / 2]) / 2; }
}
