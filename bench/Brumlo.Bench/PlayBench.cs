using System.Diagnostics;
using System.Numerics;
using Brumlo.Autoplay;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Bench;

/// <summary>
/// The battle stage played by the automated player, headless, at 60 frames per simulated second:
/// the frames of a heavy moment, the frame in which sixteen pieces of furniture break at once,
/// managed allocations and gen-2 collections in steady play, and each scene's load times.
/// </summary>
public static class PlayBench
{
    const float Frame = 1f / 60f;

    /// <summary>Saves written beside the frames, as the game does; "sync-save" among a bench's arguments writes them in the frame (the old way).</summary>
    static bool WritesBehind = true;

    /// <summary>The game's code compiled before play, as a windowed game does at its start; "cold-code" leaves it to the frames.</summary>
    static bool WarmCode = true;

    static readonly Lazy<Task<int>> warmed = new(() =>
    {
        var watch = Stopwatch.StartNew();
        var t = CodeWarmUp.Start(GameWarmUp.Paths, typeof(camControll).Assembly, typeof(World).Assembly, typeof(Jitter2.World).Assembly);
        t.Wait();
        Console.WriteLine($"  code warm-up: {t.Result} methods compiled in {watch.Elapsed.TotalSeconds:0.0} s (beside the first scenes in the game)");
        return t;
    });

    /// <summary>A battle (or the stand-in play scene) on fresh progress that owns every weapon, with the player at the controls.</summary>
    sealed class Play
    {
        public readonly HeadlessHost Host;
        public readonly AutoPlayer Player;
        public readonly RunCounters Counters;
        public World World => Host.World;

        public Play(int seed, bool sturdy)
        {
            Log.ConsoleEnabled = false;
            var data = Path.Combine(Path.GetTempPath(), "brumlo-bench-" + Guid.NewGuid().ToString("N"));
            saveStore.SharedWritesBehind = WritesBehind; // as the game does
            Progress.Reset(data);
            var records = new playerDate();
            for (int g = 0; g <= (int)playerDate.GUNS.NUM; g++) records.setGuns(g);
            var files = new FileSceneSource();
            PhysicsWorld.WarmUp(); // as the game does before its world
            // A player's game compiles its code beside the title and stage select; here it is done before play.
            if (WarmCode) warmed.Value.Wait();
            Host = new HeadlessHost(files, seed);
            Player = new AutoPlayer(Host.World, seed);
            Host.Load(files.Contains(SceneNames.Battle) ? SceneNames.Battle : SceneNames.Sandbox);
            Counters = new RunCounters(Host.World);
            Step();
            // The measured moment must not end with the robot: it takes no lasting harm.
            if (sturdy && World.FindFirst<camControll>() is { } cam) cam.maxHp = cam.hp = 1e9f;
        }

        /// <summary>Managed bytes the last frame's <c>World.RunFrame</c> allocated on this thread (not the player's, not the counters').</summary>
        public long LastBytes;
        /// <summary>The last frame's CPU time on this thread, and how often the machine took the processor away meanwhile.</summary>
        public double LastCpuMs;
        public long LastPreemptions;
        /// <summary>The last frame's time compiling code on this thread.</summary>
        public double LastJitMs;

        public double Step()
        {
            Player.BeforeFrame();
            long a = GC.GetAllocatedBytesForCurrentThread();
            long p0 = ThreadClock.Preemptions();
            double c0 = ThreadClock.CpuMs();
            var j0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long t0 = Stopwatch.GetTimestamp();
            World.RunFrame(Frame);
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            LastJitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - j0).TotalMilliseconds;
            LastCpuMs = ThreadClock.CpuMs() - c0;
            LastPreemptions = ThreadClock.Preemptions() - p0;
            LastBytes = GC.GetAllocatedBytesForCurrentThread() - a;
            Counters.AfterFrame();
            saveStore.ReportShared();
            return ms;
        }

        public int Enemies() => World.Objects.Count(o => o.GetComponent<EnemyBase>() != null && !o.IsDestroyed);
    }

    static (double Median, double P99, double Max) Stats(double[] ms)
    {
        var s = ms.OrderBy(x => x).ToArray();
        return (s[s.Length / 2], s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)], s[^1]);
    }

    static void Met(string what, double value, double target, string unit) =>
        Console.WriteLine($"  {what}: {value:0.00} {unit} (target {target} {unit}: {(value <= target ? "met" : "MISSED")})");

    // ---- the heavy moment --------------------------------------------------------------------

    /// <summary>
    /// 600 debris pieces (or as many as asked) strewn over the floor, 50 of them kept moving, 20 enemies and 5 bosses
    /// from the director's own templates, the player fighting; physics on one thread.
    /// Args: [frames to time] [plot PNG] [debris pieces strewn, 600] ["detail": what slow frames spent
    /// their time on]. Also writes the frame times as a CSV beside the PNG (for the "plot" entry).
    /// </summary>
    public static void Battle(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 900;
        string plot = args.Length > 1 ? args[1] : Path.Combine("bench", "frame-times.png");
        int pieces = args.Length > 2 && int.TryParse(args[2], out var d) ? d : 600;
        bool detail = args.Contains("detail");
        WritesBehind = !args.Contains("sync-save");
        WarmCode = !args.Contains("cold-code");
        var play = new Play(seed: 21, sturdy: true);
        var w = play.World;
        w.Physics.MultiThreaded = false;
        var rng = new Random(5);
        float U(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        float floor = w.FindWithTag(Tags.Player)!.Transform.Position.Y;

        string[] kinds = ["destWood", "destCeramic", "destGlass"];
        var moving = new List<Rigidbody>();
        for (int i = 0; i < pieces; i++)
        {
            var p = w.Instantiate(Templates.Load("templates/house/" + kinds[i % 3]), new Vector3(U(-7, 7), floor + 0.05f, U(-1, 14)), Quaternion.Identity);
            p.Transform.LocalScale = new Vector3(U(0.03f, 0.1f), U(0.03f, 0.1f), U(0.03f, 0.08f));
            var rb = p.GetComponent<Rigidbody>()!;
            rb.Mass = 0.1f * p.Transform.LocalScale.Length();
            if (i < 50) moving.Add(rb);
        }
        var director = w.FindFirst<gameController>();
        if (director != null)
        {
            GameObject?[] enemies = [director.runbaEnemy, director.doroneEnemy, director.takyaku, director.miniGantu];
            GameObject?[] bosses = [director.gantuBoss, director.takyakuBoss, director.bossDrone];
            for (int i = 0; i < 25; i++)
            {
                var template = i < 20 ? enemies[i % enemies.Length] : bosses[i % bosses.Length];
                if (template == null) continue;
                var e = w.Instantiate(template, new Vector3(U(-7, 7), floor, U(4, 14)), Quaternion.Identity);
                e.Send(Msg.ChangeMove, true);
                e.Send(Msg.SetGameManager, director.GameObject);
            }
            director.enemyCnt += 25;
        }
        // "detail": what the slow frames spent their time on (handlers by type, Jitter's phases)
        FrameProfile? profile = detail ? new FrameProfile() : null;
        w.Profile = profile;
        // Settle: the pile comes to rest, the enemies wake.
        for (int i = 0; i < 180; i++) play.Step();

        void Sweep()
        {
            foreach (var rb in moving)
            {
                if (!rb.IsAlive) continue;
                var p = rb.Transform.Position;
                var round = new Vector3(-(p.Z - 6), 0, p.X);
                if (round.LengthSquared() < 1e-4f) round = Vector3.UnitX;
                var v = Vector3.Normalize(round) * 1.2f;
                rb.Velocity = new Vector3(v.X, rb.Velocity.Y, v.Z);
            }
        }
        int Awake() => w.Objects.Count(o => o.Tag == Tags.Dest && !o.IsDestroyed && o.GetComponent<Rigidbody>() is { IsSleeping: false });
        int debrisBefore = play.Counters.Debris, enemiesBefore = play.Enemies(), awakeBefore = Awake();
        var times = new double[frames];
        long cleanedBefore = play.Counters.DestCount;
        var simulate = new double[frames];
        var gcs = new string[frames];
        int solveSpikes = 0, narrowSpikes = 0;
        var cpu = new double[frames];
        var preempted = new long[frames];
        var jit = new double[frames];
        using var jitWatch = args.Contains("jit") ? new JitWatch() : null;
        for (int i = 0; i < frames; i++)
        {
            if (jitWatch != null) jitWatch.Frame = i;
            Sweep();
            long steps = w.Physics.StepCount;
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            times[i] = play.Step();
            cpu[i] = play.LastCpuMs;
            preempted[i] = play.LastPreemptions;
            jit[i] = play.LastJitMs;
            gcs[i] = GC.CollectionCount(2) > g2 ? "gen-2 GC" : GC.CollectionCount(1) > g1 ? "gen-1 GC" : GC.CollectionCount(0) > g0 ? "gen-0 GC" : "";
            // Jitter's own step (the last of the frame's steps) and how many steps the frame ran.
            simulate[i] = w.Physics.StepCount > steps ? w.Physics.Timings[1] : 0;
            if (w.Physics.StepCount > steps)
            {
                var jt = w.Physics.jw.DebugTimings.ToArray();
                if (jt[(int)Jitter2.World.Timings.Solve] > 5) solveSpikes++;
                if (jt[(int)Jitter2.World.Timings.NarrowPhase] > 5) narrowSpikes++;
                if (detail && simulate[i] > 8)
                {
                    string[] names = Enum.GetNames<Jitter2.World.Timings>();
                    Console.WriteLine($"  slow step in frame {i}: {simulate[i]:0.0} ms [" + string.Join(" ", Enumerable.Range(0, Math.Min(jt.Length, names.Length)).Where(k => jt[k] > 0.5).Select(k => $"{names[k]} {jt[k]:0.0}")) + "]");
                }
            }
            if (profile != null && times[i] - simulate[i] > 8)
                Console.WriteLine($"  slow frame {i}: {times[i]:0.0} ms, Jitter {simulate[i]:0.0}; last step's sync in {w.Physics.Timings[0]:0.0}, sync out and triggers {w.Physics.Timings[2]:0.0}, contact hooks {w.Physics.Timings[3]:0.0}, trigger hooks {w.Physics.Timings[4]:0.0}, contact pairs {w.Physics.ContactPairCount}; " + string.Join("; ", profile.Entries.OrderByDescending(e => e.Ticks).Take(8).Select(e => $"{e} {e.Ms:0.0} ms ×{e.Calls}")));
            profile?.Clear();
        }
        if (jitWatch != null)
            lock (jitWatch.Compiled)
                foreach (var g in jitWatch.Compiled.GroupBy(c => c.Frame).Where(g => jit[g.Key] >= 1).OrderByDescending(g => jit[g.Key]).Take(6))
                    Console.WriteLine($"  frame {g.Key} compiled {g.Count()} methods in {jit[g.Key]:0.0} ms: " + string.Join(", ", g.Select(c => c.Method).Take(40)));
        var (median, p99, max) = Stats(times);
        Console.WriteLine($"battle, heavy moment, physics on one thread: {frames} frames; live debris {debrisBefore} -> {play.Counters.Debris}, " +
                          $"moving 50, enemies and bosses {enemiesBefore} -> {play.Enemies()}, {play.Counters.Kills} kills, " +
                          $"{play.Counters.DestCount - cleanedBefore} pieces cleaned while timed; debris awake {awakeBefore} at the start, {Awake()} at the end");
        var rest = Enumerable.Range(0, frames).Select(i => times[i] - simulate[i]).ToArray();
        Console.WriteLine($"  frame median {median:0.00} ms, 99th percentile {p99:0.00} ms, max {max:0.00} ms; " +
                          $"of a frame, Jitter's step median {Stats(simulate).Median:0.00} ms, all the rest (behaviours, sync, hooks) median {Stats(rest).Median:0.00} ms");
        var slow = Enumerable.Range(0, frames).OrderByDescending(i => times[i]).Take(5).ToList();
        Console.WriteLine($"  slowest frames: {string.Join(", ", slow.Select(i => $"#{i} {times[i]:0.0} ms (Jitter step {simulate[i]:0.0} ms, CPU {cpu[i]:0.0} ms{(jit[i] >= 0.5 ? $", compiling code {jit[i]:0.0} ms" : "")}{(preempted[i] > 0 ? $", preempted {preempted[i]}×" : "")}{(gcs[i] == "" ? "" : ", " + gcs[i])})"))}; " +
                          $"{times.Count(t => t > 16.7)} frames over 16.7 ms");
        var (cMedian, cP99, cMax) = Stats(cpu);
        Console.WriteLine($"  the thread's own CPU time per frame: median {cMedian:0.00} ms, 99th percentile {cP99:0.00} ms, max {cMax:0.00} ms, {cpu.Count(t => t > 16.7)} frames over 16.7 ms; " +
                          $"{preempted.Count(x => x > 0)} frames in which the machine took the processor away");
        Console.WriteLine($"  Jitter steps with a solve phase over 5 ms: {solveSpikes}, with a narrow phase over 5 ms: {narrowSpikes}");
        Met("median", median, 2.5, "ms");
        Met("99th percentile", p99, 8, "ms");
        Met("slowest frame", max, 16.7, "ms");
        File.WriteAllLines(Path.ChangeExtension(plot, ".csv"), times.Select(t => t.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)));
        Plot.FrameTimes(plot, times, $"Battle stage, heavy moment ({debrisBefore} debris, {enemiesBefore} enemies and bosses, autoplay firing)",
            median, p99);
        Console.WriteLine($"  plot: {plot}");
    }

    // ---- sixteen breaks at once ---------------------------------------------------------------

    /// <summary>Sixteen pieces of the director's furniture break in one frame, with and without multi-threaded stepping. Args: [runs].</summary>
    public static void Breaks(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        foreach (bool threads in new[] { true, false })
        {
            var frames = new List<double>();
            int pieces = 0;
            for (int run = 0; run <= runs; run++)
            {
                var play = new Play(seed: 40 + run, sturdy: true);
                var w = play.World;
                w.Physics.MultiThreaded = threads;
                var director = w.FindFirst<gameController>();
                var robot = w.FindWithTag(Tags.Player)!.Transform.Position;
                var furniture = new List<GameObject>();
                var templates = director?.kaguObj.Where(k => k != null).ToArray() ?? [];
                for (int i = 0; i < 16 && templates.Length > 0; i++)
                    furniture.Add(w.Instantiate(templates[i % templates.Length]!, robot + new Vector3((i % 4) * 1.4f - 2.1f, 0, 3 + (i / 4) * 1.4f), Quaternion.Identity));
                for (int i = 0; i < 120; i++) play.Step();
                int before = play.Counters.Debris;
                foreach (var f in furniture) if (!f.IsDestroyed) f.Send("dest");
                double ms = play.Step();
                play.Step();
                if (run == 0) continue; // warm-up
                frames.Add(ms);
                pieces = play.Counters.Debris - before;
            }
            var (median, _, max) = Stats([.. frames]);
            Console.WriteLine($"16 breaks at once in the battle room ({pieces} new pieces), {(threads ? "multi-threaded" : "one-thread")} stepping: " +
                              $"break frame median {median:0.00} ms, max {max:0.00} ms over {runs} runs");
            if (threads) Met("break frame (max)", max, 16.7, "ms");
        }
    }

    // ---- memory -------------------------------------------------------------------------------

    /// <summary>
    /// Steady play: managed bytes allocated per frame, the frames of robot deaths, gen-2 collections
    /// over simulated minutes of autoplay with its losses and retries. Args: [minutes] [profile]
    /// ("profile" also books every handler's bytes to its behaviour type and prints the largest).
    /// </summary>
    public static void Memory(string[] args)
    {
        float minutes = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 10;
        bool profile = args.Contains("profile");
        var play = new Play(seed: 33, sturdy: false);
        for (int i = 0; i < 60 * 60; i++) play.Step(); // a minute to warm up
        int frames = (int)(minutes * 3600);
        // Frames within two seconds of a scene coming up (each retry reloads the stage) are counted apart.
        long lastLoad = -1000;
        int loads = 0;
        play.World.Scenes.Loaded += _ => { lastLoad = play.World.Clock.Frame; loads++; };
        int gen2 = GC.CollectionCount(2), gen1 = GC.CollectionCount(1), gen0 = GC.CollectionCount(0);
        long all = GC.GetTotalAllocatedBytes(precise: true);
        var bytes = new long[frames];
        var loading = new bool[frames];
        var deaths = new List<int>();
        using var sampler = new AllocationSampler { Sampling = true };
#if !BASELINE
        var book = profile ? new FrameProfile() : null;
#endif
        for (int i = 0; i < frames; i++)
        {
            bool robotBefore = play.World.FindWithTag(Tags.Player) != null;
#if !BASELINE
            play.World.Profile = book != null && play.World.Clock.Frame - lastLoad >= 120 ? book : null;
#endif
            play.Step();
            bytes[i] = play.LastBytes;
            loading[i] = play.World.Clock.Frame - lastLoad < 120;
            if (robotBefore && play.World.FindWithTag(Tags.Player) == null && !loading[i]) deaths.Add(i);
        }
        double perFrame = (double)(GC.GetTotalAllocatedBytes(precise: true) - all) / frames;
        var steady = Enumerable.Range(0, frames).Where(i => !loading[i]).Select(i => bytes[i]).ToArray();
        double steadyMean = steady.Average();
        var sorted = steady.OrderBy(b => b).ToArray();
        long steadyMedian = sorted[sorted.Length / 2], p99 = sorted[(int)(sorted.Length * 0.99)];
        double loadShare = Enumerable.Range(0, frames).Where(i => loading[i]).Sum(i => (double)bytes[i]) / Math.Max(1, bytes.Sum());
        int g2 = GC.CollectionCount(2) - gen2;
        Console.WriteLine($"steady play on the battle stage, {minutes} simulated minutes after one of warm-up ({frames} frames): " +
                          $"{perFrame:0} B allocated per frame on average by the whole process (all threads, the player and the bench included)");
        Console.WriteLine($"  the game's frames (World.RunFrame, main thread), away from the {loads} scene loads: {steadyMean:0} B on average, " +
                          $"median {steadyMedian} B, 99th percentile {p99} B, worst {steady.Max()} B ({steady.Length} frames, {steady.Count(b => b == 0)} of them 0 B); " +
                          $"the {frames - steady.Length} frames within 2 s of a load hold {loadShare:P0} of the game's bytes");
        if (deaths.Count > 0)
        {
            var at = deaths.Select(i => bytes[i]).ToArray();
            var after = deaths.Select(i => Enumerable.Range(i, Math.Min(60, frames - i)).Where(j => !loading[j]).Sum(j => bytes[j])).ToArray();
            Console.WriteLine($"  {deaths.Count} robot deaths: the frame of the death {at.Average():0} B on average, worst {at.Max()} B; " +
                              $"that frame and the second after it {after.Average():0} B on average, worst {after.Max()} B");
        }
        Console.WriteLine($"  collections: {GC.CollectionCount(0) - gen0} gen-0, {GC.CollectionCount(1) - gen1} gen-1, {g2} gen-2; " +
                          $"{play.Player.Retries} retries, {play.Counters.Kills} kills, {play.Counters.DestCount} pieces cleaned");
        sampler.Sampling = false;
        Console.WriteLine($"  sampled by type (about one sample per 100 KB, whole process): {string.Join(", ", sampler.Top(12).Select(t => $"{t.Type} {t.Bytes / 1048576.0:0.0} MB"))}");
#if !BASELINE
        if (book != null)
        {
            Console.WriteLine($"  by part of the frame and behaviour type, bytes per frame of play ({steady.Length} frames):");
            foreach (var e in book.Top(40).Where(e => e.Bytes > 0 && !e.Part.Contains("scene change")))
                Console.WriteLine($"    {e,-48} {(double)e.Bytes / steady.Length,9:0.0} B  ({e.Calls} calls, {(double)e.Bytes / e.Calls:0} B a call)");
        }
#endif
        Met("mean allocated per frame of play", steadyMean, 256, "B");
        Met("median frame of play", steadyMedian, 0, "B");
        if (deaths.Count > 0) Met("worst robot death frame", deaths.Max(i => bytes[i]) / 1024.0, 64, "KB");
        Console.WriteLine($"  gen-2 collections: {g2} (target none: {(g2 == 0 ? "met" : "MISSED")})");
    }

    // ---- loading ------------------------------------------------------------------------------

    /// <summary>Each scene loaded at once (first time and again) and in the background while frames run.</summary>
    public static void Loading(string[] args)
    {
        Log.ConsoleEnabled = false;
        var data = Path.Combine(Path.GetTempPath(), "brumlo-bench-" + Guid.NewGuid().ToString("N"));
        Progress.Reset(data);
        var names = new FileSceneSource().Names;
        Console.WriteLine($"   {"scene",-14} {"first ms",9} {"again ms",9} {"objects",8}   {"background: frames",19} {"longest ms",11}");
        foreach (var name in names)
        {
            // A fresh scene source each time, so the first load reads and builds its templates.
            var cold = new HeadlessHost(new FileSceneSource(new SceneLibrary(Assets.Root)), 1);
            long t0 = Stopwatch.GetTimestamp();
            cold.Load(name);
            double first = Ms(t0);
            cold.Step();
            int objects = cold.World.Objects.Count;
            t0 = Stopwatch.GetTimestamp();
            cold.Load(name);
            double again = Ms(t0);

            // In the background, from a running scene (the loading scene where there is one), with frames going on.
            var bg = new HeadlessHost(new FileSceneSource(new SceneLibrary(Assets.Root)), 1);
            bg.Load(names.Contains(SceneNames.Loading) && name != SceneNames.Loading ? SceneNames.Loading : name);
            bg.Step(5);
            var op = bg.World.Scenes.LoadAsync(name);
            op.AllowActivation = true;
            double longest = 0;
            int frames = 0;
            while (!op.IsDone && frames < 3000)
            {
                long f0 = Stopwatch.GetTimestamp();
                bg.World.RunFrame(Frame);
                longest = Math.Max(longest, Ms(f0));
                frames++;
                Thread.Sleep(1); // a frame's worth of waiting, so the worker gets its own core as it would with a window
            }
            for (int i = 0; i < 3; i++) { long f0 = Stopwatch.GetTimestamp(); bg.World.RunFrame(Frame); longest = Math.Max(longest, Ms(f0)); }
            Console.WriteLine($"   {name,-14} {first,9:0.0} {again,9:0.0} {objects,8}   {frames,19} {longest,11:0.0}");
        }
    }

    static double Ms(long t0) => (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
}
