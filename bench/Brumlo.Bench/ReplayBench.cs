using System.Diagnostics;
using System.Numerics;
using Brumlo.Autoplay;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Bench;

/// <summary>
/// What recordings cost, and the standard timedemo. "recording": the state hash on the battle
/// stage in play and with 600 more debris pieces, frames with and without the recorder taken
/// alternately, and the recording's size per simulated minute. "timedemo": a heavy battle
/// recorded once by the program (or a recording given), then played with --timedemo in fresh
/// processes; the spread of their medians says how steady the figure is.
/// </summary>
public static class ReplayBench
{
    const float Frame = 1f / 60f;

    static (HeadlessHost Host, AutoPlayer Player) Battle(int seed)
    {
        Log.ConsoleEnabled = false;
        Progress.Reset(Path.Combine(Path.GetTempPath(), "brumlo-bench-" + Guid.NewGuid().ToString("N")));
        var files = new FileSceneSource();
        var host = new HeadlessHost(files, seed);
        host.Load(SceneNames.Battle);
        return (host, new AutoPlayer(host.World, seed));
    }

    static void Play(HeadlessHost host, AutoPlayer player, int frames)
    {
        for (int i = 0; i < frames; i++) { player.BeforeFrame(); host.World.RunFrame(Frame); }
    }

    /// <summary>Args: [simulated seconds recorded] (default 180).</summary>
    public static void Recording(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 180;
        var (host, player) = Battle(7);
        var w = host.World;
        var rec = new InputRecorder(w, new RecordingHeader { Build = "bench", Seed = 7, Scene = SceneNames.Battle });
        Play(host, player, 60 * 60);
        var hash = new StateHash();
        Console.WriteLine($"battle after a minute of play: {w.Physics.BodyCount} bodies, {w.Objects.Count} objects");
        var r = Measure.Run("state hash, battle in play", n => { for (int i = 0; i < n; i++) hash.Take(w); }, 20);
        Measure.Target(r, 50_000);

        float floor = w.FindWithTag(Tags.Player)?.Transform.Position.Y ?? 0f;
        var rng = new Random(5);
        float U(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        string[] kinds = ["destWood", "destCeramic", "destGlass"];
        for (int i = 0; i < 600; i++)
        {
            var p = w.Instantiate(Templates.Load("templates/house/" + kinds[i % 3]), new Vector3(U(-7, 7), floor + 0.05f, U(-1, 14)), Quaternion.Identity);
            p.Transform.LocalScale = new Vector3(U(0.03f, 0.1f), U(0.03f, 0.1f), U(0.03f, 0.08f));
        }
        Play(host, player, 30);
        Console.WriteLine($"with 600 more debris pieces: {w.Physics.BodyCount} bodies, {w.Objects.Count} objects");
        r = Measure.Run("state hash, battle + 600 debris", n => { for (int i = 0; i < n; i++) hash.Take(w); }, 20);
        Measure.Target(r, 50_000);

        // The recorder's own work in a frame: the frame's time, four input events (what the
        // player sends in a busy frame), and a state hash every 60th frame. Timing whole frames
        // with and without it cannot show a cost this small on a shared machine: frames differ
        // by more from one second to the next.
        var events = new List<InputState.Event>
        {
            new(InputState.Kind.PadAxis, (int)GamepadAxis.LeftX, default, Pad: 3, Value: 0.5f),
            new(InputState.Kind.PadAxis, (int)GamepadAxis.LeftY, default, Pad: 3, Value: -0.25f),
            new(InputState.Kind.PadAxis, (int)GamepadAxis.RightX, default, Pad: 3, Value: 0.75f),
            new(InputState.Kind.PadButton, (int)GamepadButton.South, default, true, 3),
        };
        var own = Measure.Run("recorder per frame (4 events)", n => { for (int i = 0; i < n; i++) { rec.BeginFrame(Frame); rec.Input(events, 0); rec.EndFrame(); } }, 600);
        double perFrameNs = own.NanosPerOp + r.NanosPerOp / 60;
        var frameMs = new List<double>();
        for (int i = 0; i < 1200; i++)
        {
            player.BeforeFrame();
            long t0 = Stopwatch.GetTimestamp();
            w.RunFrame(Frame);
            frameMs.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
        }
        double mean = frameMs.Average(), cost = perFrameNs / 1e6 / mean * 100;
        Console.WriteLine($"  recording's share of a frame: {perFrameNs / 1000:0.00} µs of {mean:0.000} ms = {cost:0.00} % (target < 2 %: {(cost < 2 ? "met" : "MISSED")})");

        // Size: a fresh run recorded for the given time, saved as the program saves it.
        var (h2, p2) = Battle(7);
        var rec2 = new InputRecorder(h2.World, new RecordingHeader { Build = "bench", Seed = 7, Scene = SceneNames.Battle });
        Play(h2, p2, seconds * 60);
        var file = Path.Combine(Path.GetTempPath(), "brumlo-bench-" + Guid.NewGuid().ToString("N") + ".rec");
        rec2.Save(file);
        double kbPerMinute = new FileInfo(file).Length / 1024.0 / (seconds / 60.0);
        File.Delete(file);
        Console.WriteLine($"  size: {rec2.Bytes / 1024.0:0.0} KB of frames in memory, {kbPerMinute:0.0} KB per simulated minute on disk " +
                          $"(target < 100 KB: {(kbPerMinute < 100 ? "met" : "MISSED")})");
    }

    /// <summary>Args: [recording] [runs] (default: the standard heavy battle, 5 runs).</summary>
    public static void Timedemo(string[] args)
    {
        string? file = args.Length > 0 && !int.TryParse(args[0], out _) ? args[0] : null;
        int runs = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 5);
        var data = Path.Combine(Path.GetTempPath(), "brumlo-bench-" + Guid.NewGuid().ToString("N"));
        if (file == null)
        {
            // The standard timedemo: three minutes of battle, seed 7, played by the automated player.
            file = Path.Combine(data, "heavy-battle.rec");
            var made = Program(["--headless", "--autoplay", "--scene", SceneNames.Battle, "--seed", "7", "--seconds", "180", "--record", file, "--data-dir", Path.Combine(data, "rec")]);
            if (made.Status != 0) { Console.Error.WriteLine(made.Err); return; }
            Console.WriteLine($"recorded the standard timedemo: 3 minutes of battle, seed 7, {new FileInfo(file).Length / 1024.0:0.0} KB");
        }
        var medians = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var summary = Path.Combine(data, $"timedemo{i}.json");
            var r = Program(["--timedemo", file, "--data-dir", Path.Combine(data, "play"), "--summary", summary]);
            var line = r.Out.Split('\n').FirstOrDefault(l => l.StartsWith("timedemo: ") && l.Contains(" timed: ")) ?? r.Err.Trim();
            Console.WriteLine($"  run {i + 1}: {line}");
            if (r.Status != 0) return;
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(summary));
            medians.Add(json.RootElement.GetProperty("frameMsMedian").GetDouble());
        }
        double lo = medians.Min(), hi = medians.Max();
        Console.WriteLine($"  frame-time medians {string.Join(", ", medians.Select(m => m.ToString("0.0000")))} ms: spread {(hi / lo - 1) * 100:0.0} % " +
                          $"(target within 3 % on a quiet machine: {(hi / lo - 1 <= 0.03 ? "met" : "MISSED")})");
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    static (int Status, string Out, string Err) Program(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Runner).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.Result);
    }
}
