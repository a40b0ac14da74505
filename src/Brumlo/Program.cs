using System.Diagnostics;
using System.Text.Json;
using Brumlo;
using Brumlo.Engine;
using Brumlo.Game;

// Before anything hashes: the physics' pair sets then iterate alike in every process.
Repeatability.FixProcessHashSeed();

Options opt;
try
{
    opt = Options.Parse(args);
    opt.CheckPaths();
}
catch (UsageException e)
{
    if (e.Reason != null) Console.Error.WriteLine("Brumlo: " + e.Reason);
    (e.Reason != null ? Console.Error : Console.Out).WriteLine(Options.Usage);
    return e.Reason != null ? 2 : 0;
}

if (opt.ExportSounds != null) return SoundExport.Run(opt.ExportSounds, Console.Out);

// A pickup or a run's end saves; the disk's flush happens beside the frames, not in one.
saveStore.SharedWritesBehind = true;

return Runner.Run(opt);

namespace Brumlo
{
    /// <summary>Wires the world to a backend and runs it.</summary>
    public static class Runner
    {
        /// <summary>Name of the log file in the data folder; the previous run's log is kept beside it.</summary>
        public const string LogFileName = "brumlo.log";
        /// <summary>The desktop controls file in the data folder (written with the defaults on the first windowed run).</summary>
        public const string ControlsFileName = "controls.txt";
        /// <summary>The scene the game opens when none is named.</summary>
        public const string FirstScene = "orpning";
        /// <summary>With no target set, the loading scene loads the title: the game's own way in.</summary>
        public const string LoadingScene = "loading";
        /// <summary>Frames per simulated second of a headless run.</summary>
        public const float HeadlessFrameRate = 60f;

        public static int Run(Options opt)
        {
            DrawFigures = null;
            // A replay takes its scene, seed, language and data files from the recording.
            InputPlayback? playback = null;
            if ((opt.Replay ?? opt.Timedemo) is string recording)
            {
                try { playback = InputPlayback.Open(recording); }
                catch (RecordingException e) { Console.Error.WriteLine("Brumlo: " + e.Message); return 2; }
                var h = playback.Header;
                if (h.Build != Replays.BuildId && opt.Timedemo == null)
                {
                    Console.Error.WriteLine($"Brumlo: '{recording}' was recorded by build {h.Build}; this is build {Replays.BuildId}, whose run would differ (--timedemo plays it anyway)");
                    return 2;
                }
                opt.Scene = h.Scene; opt.Seed = h.Seed; opt.Lang = h.Lang;
            }
            // Without a display the native window library would abort: say so and stop.
            if (!opt.Headless && Brumlo.Engine.Raylib.Display.Problem() is { } problem)
            {
                Console.Error.WriteLine($"Brumlo: {problem}; {Brumlo.Engine.Raylib.Display.Advice}.");
                return 1;
            }
            // The automated player plays a stage: the battle stage unless a scene is named.
            if (opt.Autoplay && opt.Scene == null)
            {
                var files = new FileSceneSource();
                opt.Scene = files.Contains(SceneNames.Battle) ? SceneNames.Battle : files.Contains(SceneNames.Sandbox) ? SceneNames.Sandbox : null;
            }
            // A player's window compiles the game's code beside its first scenes, not in the frames
            // that first use it; so does a headless run that plays or measures (--autoplay, --summary),
            // whose frame times would otherwise hold the compiling. Other headless runs are tests and
            // tools: they keep their processor.
            if (!opt.Headless || opt.Autoplay || opt.Summary != null) CodeWarmUp.Start(GameWarmUp.Paths, typeof(camControll).Assembly, typeof(World).Assembly, typeof(Jitter2.World).Assembly);
            World? world;
            int status;
            try { world = Setup(opt, out status, playback?.Header); }
            catch (RecordingException e) { Console.Error.WriteLine("Brumlo: " + e.Message); world = null; status = 2; }
            if (world == null)
            {
                Brumlo.Engine.Raylib.Display.Release();
                return status;
            }
            if (playback != null && playback.Header.Build != Replays.BuildId)
                Log.Warn($"timedemo: recorded by build {playback.Header.Build}, played by {Replays.BuildId}: the run may take another course");

            var real = Stopwatch.StartNew();
            if (opt.Headless) Log.Info("sound: headless, running silent");
            else Brumlo.Engine.Raylib.RaylibAudio.Attach(world.Audio);
            // Every run is recorded in memory: --record saves it, a crash leaves it beside the log.
            InputRecorder? recorder = null;
            if (playback == null) recorder = StartRecording(world, opt);
            else
            {
                playback.StopAtDivergence = opt.Timedemo == null;
                playback.Attach(world);
                Log.Info($"{(opt.Timedemo != null ? "timedemo" : "replay")}: {playback.TotalFrames} frames of '{playback.Header.Scene}', seed {playback.Header.Seed}, recorded {playback.Header.Mode}");
            }
            // The game's counters are read after every frame; the automated player sets the controls before it.
            var counters = new Autoplay.RunCounters(world);
            var player = opt.Autoplay && playback == null ? new Autoplay.AutoPlayer(world, world.Random.SeededWith ?? 1) : null;
            if (player != null) Log.Info("autoplay: the automated player plays");
            var times = opt.Timedemo != null ? new Timedemo(world) : null;
            Action before = () => player?.BeforeFrame(), after = () => { counters.AfterFrame(); saveStore.ReportShared(); };
            if (times != null) { before = times.BeforeFrame; after = () => { counters.AfterFrame(); saveStore.ReportShared(); times.AfterFrame(); }; }
            long frames;
            try { frames = opt.Headless ? RunHeadless(world, opt, before, after) : RunWindowed(world, opt, before, after); }
            catch (Brumlo.Engine.Raylib.WindowException e)
            {
                // The window library could not start (the display went away, no OpenGL): said, not a crash.
                Log.Error($"no window: {e.Message}");
                Console.Error.WriteLine($"Brumlo: no window: {e.Message}; {Brumlo.Engine.Raylib.Display.Advice}.");
                saveStore.FlushShared();
                world.Audio.Shutdown();
                Log.SetFile(null);
                return 1;
            }
            // The last save reaches the disk (or is said to fail) before the run is summed up.
            saveStore.FlushShared();
            world.Audio.Shutdown();
            Replays.KeepForCrash(null, null);

            var extra = new Dictionary<string, object>(counters.Counters());
            status = 0;
            if (recorder != null && opt.Record != null)
            {
                try
                {
                    recorder.Save(opt.Record);
                    Log.Info($"recording: {recorder.Frames} frames saved to '{opt.Record}' ({new FileInfo(opt.Record).Length / 1024.0:0.#} KB)");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"could not write the recording '{opt.Record}': {e.Message}");
                    Console.Error.WriteLine($"Brumlo: could not write the recording '{opt.Record}': {e.Message}");
                    status = 1;
                }
            }
            if (playback != null)
            {
                // --frames or --seconds may end a replay early on purpose: what was played is judged
                bool cut = !playback.Finished && playback.FirstDivergence == null && (opt.Frames != null || opt.Seconds != null) && !world.QuitRequested;
                bool good = playback.Matched || cut;
                string verdict = cut ? $"matched the recording for the {playback.Frame} frames played of {playback.TotalFrames}, {playback.Checkpoints} state checks" : ReplayVerdict(playback);
                (good ? Console.Out : Console.Error).WriteLine((opt.Timedemo != null ? "timedemo: " : "replay: ") + verdict);
                Log.Info("replay: " + verdict);
                extra["replay"] = good ? "matched" : playback.FirstDivergence != null ? "diverged" : "stopped";
                extra["replayFrames"] = playback.Frame;
                extra["replayCheckpoints"] = playback.Checkpoints;
                if (playback.FirstDivergence is { } d)
                {
                    extra["replayDivergedAt"] = d.Frame;
                    extra["replayDifference"] = d.ToString();
                }
                if (!good && opt.Timedemo == null) status = 1;
            }
            if (times != null)
            {
                var figures = times.Figures();
                Console.Out.WriteLine(times.Report());
                foreach (var (k, v) in figures) extra[k] = v;
            }
            Finish(opt, world, frames, real.Elapsed.TotalSeconds, extra);
            if (ReplayFolder != null)
            {
                try { Directory.Delete(ReplayFolder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                ReplayFolder = null;
            }
            return status;
        }

        /// <summary>Records the run from its next frame on; a crash saves what it has beside the log.</summary>
        internal static InputRecorder StartRecording(World world, Options opt)
        {
            var recorder = new InputRecorder(world, Replays.Header(world, world.Scenes.ActiveName, !opt.Headless, StartFiles));
            Replays.KeepForCrash(recorder, LogFolder);
            return recorder;
        }

        /// <summary>One line on how a replay went: matched, where it first differed, or where it stopped short.</summary>
        public static string ReplayVerdict(InputPlayback p)
        {
            if (p.FirstDivergence is { } d) return $"differs from the recording at {d}";
            if (!p.Finished) return $"stopped at frame {p.Frame} of {p.TotalFrames} before the recording ended";
            return $"matched the recording: {p.Frame} frames, {p.Checkpoints} state checks";
        }

        /// <summary>The data files a run found before its scene loaded (what a recording starts from), and the log's folder.</summary>
        static Dictionary<string, string>? StartFiles;
        static string? LogFolder, ReplayFolder;

        /// <summary>
        /// Everything a run needs before its first frame, whatever the backend: the data folder
        /// (<c>--data-dir</c>), the log file in it, the seed, the scene source and the first scene
        /// (<c>--scene</c>). Null with an exit status when the run cannot start.
        /// </summary>
        public static World? Setup(Options opt, out int status, RecordingHeader? replaying = null)
        {
            status = 0;
            // Scene and template files name the game's behaviours.
            ComponentTypes.Register(typeof(camControll).Assembly);
            // The settings of the build name the data folder: a bad one stops the start, named.
            try { BuildSettings.Current.Check(); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Console.Error.WriteLine($"Brumlo: {e.Message}");
                status = 1;
                return null;
            }
            if (opt.DataDir != null) GamePaths.PersistentDataPath = opt.DataDir;
            // One copy of the game per data folder, taken before the log file is turned over.
            // A folder where no lock file can be made (read-only) still plays: nothing can be saved
            // there by either copy, and the records layer says so.
            if (DataFolderLock.Acquire(GamePaths.PersistentDataPath, out var busy, out bool inUse) == null)
            {
                if (inUse)
                {
                    Console.Error.WriteLine($"Brumlo: {busy}.");
                    status = 1;
                    return null;
                }
                Console.Error.WriteLine($"Brumlo: warning: {busy}; playing on without the lock.");
            }
            LogFolder = GamePaths.PersistentDataPath;
            OpenLogFile(LogFolder);
            if (replaying != null)
            {
                // The log stays where it is; the game's own files (save, settings) come from the recording.
                var folder = ReplayFolder = Replays.PrepareDataFolder(replaying);
                Progress.Reset(folder);
                Log.Info($"replay: playing in the data folder '{folder}'");
            }
            StartFiles = replaying == null ? Replays.DataFiles(GamePaths.PersistentDataPath) : null;
            // The player's settings, then the command line over them.
            var settings = GameSettings.Current = GameSettings.Load(GameSettings.DefaultPath);
            if (opt.Lang != null) GameLanguage.Current = GameLanguage.Parse(opt.Lang);
            else if (settings.language != "auto") GameLanguage.Current = settings.Language;
            // A crash ends up in the log file too, not only on the console.
            AppDomain.CurrentDomain.UnhandledException -= LogCrash;
            AppDomain.CurrentDomain.UnhandledException += LogCrash;

            var source = new FileSceneSource();
            string? scene = opt.Scene;
            if (scene != null && !source.Contains(scene))
            {
                var known = source.Names;
                Console.Error.WriteLine($"Brumlo: there is no scene '{scene}'; known scenes: {(known.Count == 0 ? "none yet" : string.Join(", ", known))}");
                status = 2;
                return null;
            }
            scene ??= source.Contains(LoadingScene) ? LoadingScene : source.Contains(FirstScene) ? FirstScene : source.Names.FirstOrDefault();

            // A run without --seed still gets a seed, written to the log, so it can be repeated.
            int seed = opt.Seed ?? (Environment.TickCount & 0x7fffffff);
            // Compiles the physics' paths now, not in the frame that first breaks a barrel.
            PhysicsWorld.WarmUp();
            var world = new World(seed);
            // The run's services belong to its world; behaviours reach the records through it.
            GameServices.Give(world, GameServices.Current);
            world.Scenes.Source = source;
            // Keyboard, mouse and gamepads drive the on-screen controls; players rebind them in the data folder.
            if (replaying != null) world.Input.Bindings = InputBindings.Parse(replaying.Bindings, "the recording's controls");
            else if (!opt.Headless) world.Input.Bindings = InputBindings.LoadOrCreate(Path.Combine(GamePaths.PersistentDataPath, ControlsFileName));
            SaveNotice.Watch(world);
            settings.Apply(world);
            if (opt.SizeGiven) { world.Graphics.Settings.WindowWidth = opt.Width; world.Graphics.Settings.WindowHeight = opt.Height; }
            if (opt.Fullscreen) world.Graphics.Settings.Fullscreen = true;
            Prompts.Install(world);
            Log.Info($"seed {seed}{(opt.Seed == null ? " (pass --seed to repeat this run)" : "")}");

            if (scene == null) { Log.Info("there are no scenes yet: running an empty world"); return world; }
            try { world.Scenes.LoadNow(scene); }
            catch (Exception e)
            {
                Log.Error($"scene '{scene}' failed to load: {e.Message}");
                Console.Error.WriteLine($"Brumlo: scene '{scene}' failed to load: {e.Message}");
                status = 1;
                return null;
            }
            Log.Info($"scene '{scene}'");
            return world;
        }

        static void LogCrash(object sender, UnhandledExceptionEventArgs e) => OnCrash(e.ExceptionObject);

        /// <summary>The program is going down: the log says why, and the run so far is kept as a replay beside it.</summary>
        internal static void OnCrash(object exception)
        {
            Log.Error($"the program stopped: {exception}");
            if (Replays.SaveCrashReplay() is { } path) Log.Error($"a replay of this run up to the failing frame was saved to '{path}' (play it with --replay)");
        }

        /// <summary>Runs frames of a fixed 1/60 s as fast as the machine allows until the frame or time limit (10 s by default) or a quit request.</summary>
        public static long RunHeadless(World world, Options opt, Action? beforeFrame = null, Action? afterFrame = null)
        {
            long limit = opt.Frames ?? (opt.Seconds is float s ? (long)MathF.Round(s * HeadlessFrameRate)
                : world.Playback != null ? world.Playback.TotalFrames : (long)MathF.Round(10f * HeadlessFrameRate));
            long frames = 0;
            while (frames < limit && !world.QuitRequested)
            {
                beforeFrame?.Invoke();
                world.RunFrame(1f / HeadlessFrameRate);
                afterFrame?.Invoke();
                frames++;
            }
            return frames;
        }

        /// <summary>The drawing figures of the last windowed run with a summary ("drawCalls", "triangles", "drawMs", "wallFrameMs"; "frameMs" is the game's own time, from the counters).</summary>
        public static Dictionary<string, object>? DrawFigures;

        /// <summary>Called with the desktop host before its window opens: input, interface and other device bindings add their hooks here.</summary>
        public static readonly List<Action<Brumlo.Engine.Raylib.DesktopHost>> DesktopSetup = new();

        /// <summary>
        /// Runs in a window (<c>--size</c>, <c>--fullscreen</c>) until it is closed, the game quits or the frame
        /// or time limit; with <c>--screenshot FILE --frames N</c> frame N is saved as a PNG.
        /// </summary>
        public static long RunWindowed(World world, Options opt, Action? beforeFrame = null, Action? afterFrame = null)
        {
            // In a window --seconds counts the play the frames cover, not frames at an assumed rate.
            using var host = new Brumlo.Engine.Raylib.DesktopHost(world, new Brumlo.Engine.Raylib.DesktopOptions
            {
                Width = world.Graphics.Settings.WindowWidth, Height = world.Graphics.Settings.WindowHeight,
                Fullscreen = world.Graphics.Settings.Fullscreen, Frames = opt.Frames ?? 0, Seconds = opt.Seconds ?? 0, Screenshot = opt.Screenshot,
                Development = BuildSettings.Current.Development,
                MeasureDrawing = opt.Summary != null,
                // A size from the settings file fits the screen; --size is taken as it stands.
                FitScreen = !opt.SizeGiven,
            });
            host.AddHooks(new Brumlo.Engine.Raylib.RaylibUiHooks());
            host.AddHooks(new Brumlo.Engine.Raylib.RaylibPlatformHooks());
            foreach (var setup in DesktopSetup) setup(host);
            // Silence while the window is in the background, when the settings ask for it.
            host.AddHooks(new Autoplay.FrameHooks(() => world.Audio.Muted = !world.WindowFocused && GameSettings.Current.muteUnfocused, null));
            if (beforeFrame != null || afterFrame != null) host.AddHooks(new Autoplay.FrameHooks(beforeFrame, afterFrame));
            host.Run();
            Log.Info($"window: {host.Frame} frames, {host.MeanFrameMs:0.0} ms per frame");
            DrawFigures = host.Figures.Summary();
            return host.Frame;
        }

        /// <summary>The end of a run: the summary when asked for, and the log file closed.</summary>
        public static void Finish(Options opt, World world, long frames, double realSeconds, IReadOnlyDictionary<string, object>? counters = null)
        {
            if (opt.Summary != null)
            {
                try { WriteSummary(opt.Summary, world, frames, realSeconds, counters); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"could not write the summary '{opt.Summary}': {e.Message}"); }
            }
            Log.Info($"{frames} frames in {realSeconds:0.###} s, {Log.ErrorCount} errors");
            Log.SetFile(null);
        }

        /// <summary>Sends the log to the data folder too; the previous run's log becomes brumlo.prev.log.</summary>
        public static void OpenLogFile(string dataFolder)
        {
            var path = Path.Combine(dataFolder, LogFileName);
            try { Directory.CreateDirectory(dataFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"no log file in '{dataFolder}': {e.Message}");
                return;
            }
            // Whatever stands at the name (a pipe would hold the start) goes to the previous log's
            // place; when that cannot be, this run appends to what is there, if it is a file.
            var previous = Path.ChangeExtension(path, ".prev.log");
            try { if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Move(path, previous, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"the previous log '{path}' could not be kept as '{previous}': {e.Message}");
            }
            if (SafeFile.KindOf(path) is FileKind.Missing or FileKind.Regular) Log.SetFile(path);
            else Log.Warn($"no log file: '{path}' is not a regular file");
        }

        /// <summary>
        /// The JSON summary of a run: "scene", "frames", "simulatedSeconds" (frames × frame time),
        /// "realSeconds", "errors" (error lines logged), "maxObjects", "seed", plus any counters given.
        /// </summary>
        public static void WriteSummary(string path, World world, long frames, double realSeconds, IReadOnlyDictionary<string, object>? counters = null)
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
            if (world.Random.SeededWith is int seed) summary["seed"] = seed;
            if (counters != null) foreach (var (k, v) in counters) summary[k] = v;
            if (DrawFigures != null) foreach (var (k, v) in DrawFigures) summary[k] = v;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(path, JsonSerializer.Serialize(summary, new JsonSerializerOptions { WriteIndented = true }));
        }
    }
}
