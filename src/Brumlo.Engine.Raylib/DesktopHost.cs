using System.Diagnostics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

public sealed class DesktopOptions
{
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    public string Title = "Brumlo";
    /// <summary>Stop after this many frames (0: until the window closes).</summary>
    public long Frames;
    /// <summary>Stop once the frames have handed this much time to the world, in seconds (0: no limit).</summary>
    public double Seconds;
    /// <summary>With <see cref="Frames"/>: save the last frame (3D and interface) as a PNG here.</summary>
    public string? Screenshot;
    /// <summary>Hide the window (render tests, benchmarks).</summary>
    public bool Hidden;
    /// <summary>Development build: F5 reloads the current scene from disk.</summary>
    public bool Development;
    /// <summary>
    /// The window (at the start and whenever the settings size it) is made no larger than the
    /// screen it is on: a size from a settings file or a larger monitor must not give a window
    /// off the screen's edges, or one too large to draw. An explicit size (tests, pictures) is kept.
    /// </summary>
    public bool FitScreen;
    /// <summary>Keep each frame's drawing figures (<see cref="DesktopHost.Figures"/>); each pass then waits for the GPU, so the times are real.</summary>
    public bool MeasureDrawing;
}

/// <summary>The window could not be opened; the message says why.</summary>
public sealed class WindowException(string message) : InvalidOperationException(message);

/// <summary>
/// The desktop program around a world: a resizable window, the frame loop (the world's frame,
/// then the cameras, then the overlays), F11 and Alt+Enter for borderless fullscreen, and the
/// device hooks of input, sound and the interface.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly List<IDeviceHooks> hooks = new();
    readonly DesktopOptions options;
    RenderTexture? captureRt;
    bool open;

    public DesktopHost(World world, DesktopOptions? options = null)
    {
        World = world;
        this.options = options ?? new DesktopOptions();
    }

    public World World { get; }
    public Graphics Graphics => World.Graphics;
    public RaylibRenderer? Renderer { get; private set; }
    public long Frame { get; private set; }
    /// <summary>Time the frames have handed to the world so far, in seconds.</summary>
    public double PlayedSeconds { get; private set; }
    /// <summary>Average real time of a frame over the run so far, ms (for summaries).</summary>
    public double MeanFrameMs => Frame > 0 ? elapsed.Elapsed.TotalMilliseconds / Frame : 0;
    readonly Stopwatch elapsed = new();
    public IReadOnlyList<IDeviceHooks> Hooks => hooks;
    /// <summary>Each frame's drawing figures, with <see cref="DesktopOptions.MeasureDrawing"/>.</summary>
    public DrawFigures Figures { get; } = new();
    readonly FrameStatsOverlay statsOverlay = new();
    long lastFrameStart;

    /// <summary>Adds a device binding; overlays draw in their order.</summary>
    public void AddHooks(IDeviceHooks h)
    {
        hooks.Add(h);
        hooks.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        if (open) h.OnWindowOpened(this);
    }

    /// <summary>Opens the window and the renderer. Throws <see cref="WindowException"/> with a clear message when it cannot.</summary>
    public void Open()
    {
        if (Display.Problem() is { } p) throw new WindowException(p);
        try { OpenWindow(); }
        // The probe's connection is let go only once the window has its own (or has failed).
        finally { Display.Release(); }
    }

    void OpenWindow()
    {
        var s = Graphics.Settings;
        SetTraceLogLevel(R.TraceLogLevel.Warning);
        RaylibTrace.Install();
        var flags = R.ConfigFlags.ResizableWindow;
        // With post-processing the picture is multisampled in the chain's own image; the window's samples would be wasted.
        if (s.Msaa && !s.PostProcess) flags |= R.ConfigFlags.Msaa4xHint;
        if (s.VSync) flags |= R.ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= R.ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        var (w0, h0) = (options.Width, options.Height);
        if (options.FitScreen && Display.ScreenSize() is { } screen) (w0, h0) = Fitted(w0, h0, screen.W, screen.H);
        RaylibTrace.Opening = true;
        try { InitWindow(w0, h0, options.Title); }
        finally { RaylibTrace.Opening = false; }
        if (!IsWindowReady()) throw new WindowException("the window could not be opened (the display refused it, or it has no OpenGL 3.3)");
        SetWindowMinSize(320, 200);
        SetExitKey(R.KeyboardKey.Null);
        SetTargetFPS(s.TargetFps);
        if (options.Fullscreen) s.Fullscreen = true;
        applied = new Applied(s.TargetFps, s.VSync, false, options.Width, options.Height);
        ApplySettings();
        Graphics.SetScreenSize(GetRenderWidth(), GetRenderHeight());
        Renderer = new RaylibRenderer(Graphics);
        Graphics.Backend = Renderer;
        open = true;
        foreach (var h in hooks) h.OnWindowOpened(this);
        elapsed.Start();
    }

    /// <summary>Runs until the window closes, the world asks to quit or the frame limit; returns the exit code.</summary>
    public int Run()
    {
        if (!open) Open();
        if (options.MeasureDrawing) Graphics.Settings.TimePasses = true;
        while (!WindowShouldClose() && !World.QuitRequested)
        {
            bool last = options.Frames > 0 && Frame + 1 >= options.Frames;
            RunFrame(last && options.Screenshot != null ? options.Screenshot : null);
            if (last || (options.Seconds > 0 && PlayedSeconds >= options.Seconds - 1e-6)) break;
        }
        return 0;
    }

    /// <summary>One frame: devices, the world, the cameras, the overlays. With a path, the frame is also saved as a PNG.</summary>
    public void RunFrame(string? screenshot = null)
    {
        long now = Stopwatch.GetTimestamp();
        if (lastFrameStart != 0) Graphics.Stats.FrameMs = Stopwatch.GetElapsedTime(lastFrameStart, now).TotalMilliseconds;
        lastFrameStart = now;
        HandleWindowKeys();
        ApplySettings();
        World.WindowFocused = IsWindowFocused();
        if (IsWindowResized())
        {
            Graphics.SetScreenSize(Math.Max(1, GetRenderWidth()), Math.Max(1, GetRenderHeight()));
            Graphics.TrimTemporaries();
        }
        foreach (var h in hooks) h.BeforeFrame(this);
        float dt = GetFrameTime();
        dt = dt > 0 ? MathF.Min(dt, 0.25f) : 1f / 60f;
        // The last frame of a time limit is cut to end on it.
        if (options.Seconds > 0) dt = (float)Math.Min(dt, Math.Max(1e-4, options.Seconds - PlayedSeconds));
        World.RunFrame(dt);
        PlayedSeconds += dt;
        foreach (var h in hooks) h.AfterFrame(this);
        Draw(screenshot);
        Frame++;
    }

    /// <summary>Draws the world as it stands, without running a frame of it (benches of the drawing alone).</summary>
    public void DrawOnly() { HandleWindowKeys(); Draw(null); Frame++; }

    void Draw(string? screenshot)
    {
        var r = Renderer!;
        bool capture = screenshot != null || Graphics.ScreenCaptureRequested;
        long start = Stopwatch.GetTimestamp(), allocated = GC.GetAllocatedBytesForCurrentThread();
        BeginDrawing();
        if (capture && (captureRt == null || captureRt.Width != Graphics.ScreenWidth || captureRt.Height != Graphics.ScreenHeight))
        {
            captureRt?.Release();
            captureRt = new RenderTexture(Graphics.ScreenWidth, Graphics.ScreenHeight) { Name = "screen capture" };
        }
        r.BeginFrame(capture ? captureRt : null);
        Graphics.RenderFrame();
        r.FinishScene();
        var stats = Graphics.Stats;
        long ui = Stopwatch.GetTimestamp();
        foreach (var h in hooks)
        {
            try { h.DrawOverlay(this); }
            catch (Exception e) { Log.Error($"{h.GetType().Name} failed to draw: {e.Message}"); }
        }
        r.Sync();
        stats.UiMs = FrameStats.Since(ui);
        if (statsOverlay.Visible) statsOverlay.Draw(stats, GetFPS());
        R.Rlgl.DrawRenderBatchActive();
        if (options.MeasureDrawing || statsOverlay.Visible)
        {
            GL.Finish();
            stats.DrawMs = FrameStats.Since(start);
            stats.DrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            if (options.MeasureDrawing && Frame > 0) Figures.Add(stats);
        }
        Texture2D? shot = capture ? r.ReadPixels(captureRt!) : null;
        r.EndFrame();
        EndDrawing();
        if (shot == null) return;
        var px = shot.Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        shot.Apply();
        if (screenshot != null)
        {
            shot.SavePng(screenshot);
            Log.Info($"saved {shot.Width}x{shot.Height} screenshot to {screenshot}");
        }
        if (Graphics.ScreenCaptureRequested) Graphics.CompleteScreenCapture(shot);
    }

    void HandleWindowKeys()
    {
        // F3: colliders, triggers and contacts drawn over the scene.
        if (IsKeyPressed(R.KeyboardKey.F3)) World.Physics.DebugView = !World.Physics.DebugView;
        // F4: the drawing statistics of each frame (passes then wait for the GPU, so their times are real).
        if (IsKeyPressed(R.KeyboardKey.F4)) Graphics.Settings.TimePasses = statsOverlay.Visible = !statsOverlay.Visible;
        if (IsKeyPressed(R.KeyboardKey.F5) && options.Development)
        {
            Log.Info($"reloading scene '{World.Scenes.ActiveName}' from disk");
            World.Scenes.ReloadFromDisk();
        }
        bool alt = IsKeyDown(R.KeyboardKey.LeftAlt) || IsKeyDown(R.KeyboardKey.RightAlt);
        if (IsKeyPressed(R.KeyboardKey.F11) || (alt && IsKeyPressed(R.KeyboardKey.Enter)))
            Graphics.Settings.Fullscreen = !Graphics.Settings.Fullscreen;
    }

    readonly record struct Applied(int Fps, bool VSync, bool Fullscreen, int Width, int Height);
    Applied applied;

    // The settings screen and F11 change what is wanted; the window follows here, between frames.
    void ApplySettings()
    {
        var s = Graphics.Settings;
        if (s.TargetFps != applied.Fps) SetTargetFPS(s.TargetFps);
        if (s.VSync != applied.VSync)
        {
            if (s.VSync) SetWindowState(R.ConfigFlags.VSyncHint);
            else ClearWindowState(R.ConfigFlags.VSyncHint);
        }
        bool resized = false;
        if (s.Fullscreen != applied.Fullscreen)
        {
            ToggleBorderlessWindowed();
            resized = true;
        }
        int w = s.WindowWidth > 0 ? s.WindowWidth : applied.Width, h = s.WindowHeight > 0 ? s.WindowHeight : applied.Height;
        if (!s.Fullscreen && (w != applied.Width || h != applied.Height))
        {
            var (fw, fh) = (w, h);
            if (options.FitScreen)
            {
                int m = GetCurrentMonitor();
                (fw, fh) = Fitted(w, h, GetMonitorWidth(m), GetMonitorHeight(m));
            }
            SetWindowSize(fw, fh);
            resized = true;
        }
        applied = new Applied(s.TargetFps, s.VSync, s.Fullscreen, w, h);
        if (resized)
        {
            Graphics.SetScreenSize(Math.Max(1, GetRenderWidth()), Math.Max(1, GetRenderHeight()));
            Graphics.TrimTemporaries();
        }
    }

    /// <summary>A window size made to fit a screen of <paramref name="screenW"/>×<paramref name="screenH"/> (its shape kept); unchanged when it fits or the screen is unknown.</summary>
    public static (int W, int H) Fitted(int w, int h, int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0 || w <= 0 || h <= 0 || (w <= screenW && h <= screenH)) return (w, h);
        double k = Math.Min((double)screenW / w, (double)screenH / h);
        var fitted = (Math.Max(1, (int)(w * k)), Math.Max(1, (int)(h * k)));
        Log.Warn($"window: {w}x{h} does not fit the screen ({screenW}x{screenH}): {fitted.Item1}x{fitted.Item2} instead");
        return fitted;
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var h in hooks) { try { h.OnWindowClosing(this); } catch (Exception e) { Log.Error($"{h.GetType().Name} failed on close: {e.Message}"); } }
        captureRt?.Release();
        Graphics.TrimTemporaries();
        Graphics.Backend = Graphics.NullRenderer;
        Renderer?.Dispose();
        CloseWindow();
        open = false;
    }
}
