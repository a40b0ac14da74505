using System.Diagnostics;
using System.Text.Json;
using Brumlo;
using Brumlo.Engine;

Options opt;
try { opt = Options.Parse(args); }
catch (UsageException e)
{
    if (e.Reason != null) Console.Error.WriteLine("Brumlo: " + e.Reason);
    (e.Reason != null ? Console.Error : Console.Out).WriteLine(Options.Usage);
    return e.Reason != null ? 2 : 0;
}

if (opt.ExportSounds != null) return SoundExport.Run(opt.ExportSounds, Console.Out);

return Runner.Run(opt);

namespace Brumlo
{
    /// <summary>Wires the world to a backend and runs it.</summary>
    public static class Runner
    {
        public static int Run(Options opt)
        {
            var world = new World(opt.Seed);
            var real = Stopwatch.StartNew();
            if (!opt.Headless)
                Log.Info("the window backend is not built yet: running headless");
            if (opt.Headless) Log.Info("sound: headless, running silent");
            else Brumlo.Engine.Raylib.RaylibAudio.Attach(world.Audio);
            int frames = opt.Frames ?? (int)MathF.Round((opt.Seconds ?? 10f) * 60f);
            for (int i = 0; i < frames && !world.QuitRequested; i++) world.RunFrame(1f / 60f);
            world.Audio.Shutdown();
            if (opt.Summary != null) WriteSummary(opt.Summary, world, frames, real.Elapsed.TotalSeconds);
            return 0;
        }

        public static void WriteSummary(string path, World world, long frames, double realSeconds)
        {
            var summary = new Dictionary<string, object>
            {
                ["scene"] = world.Scenes.ActiveName,
                ["frames"] = frames,
                ["simulatedSeconds"] = Math.Round(world.Clock.RealNow, 3),
                ["realSeconds"] = Math.Round(realSeconds, 3),
                ["errors"] = Log.ErrorCount,
                ["maxObjects"] = world.MaxObjects,
            };
            File.WriteAllText(path, JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
        }
    }
}
