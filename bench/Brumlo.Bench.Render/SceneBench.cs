/*
 * Times whole game stages drawn by the engine against the same views drawn by BareScene. For each
 * scene, Run lets the stage play for a while, takes the camera's position, derives the headings
 * from it and builds a BareScene for those poses. It then draws one bare and one engine frame per
 * step at the same pose and keeps their times and ratio. EngineFrame moves the stage's real
 * camera, so the pose is restored once the scene is done. One window and world serve all scenes.
 */
using System.Diagnostics;
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;
using static Raylib_cs.Raylib;

namespace Brumlo.Bench.Render;

/// <summary>
/// Each stage's own draw list from a fixed camera path (the stage's camera after its first
/// frames, turned to four headings), drawn by the engine and by <see cref="BareScene"/> (the
/// visible triangles merged per material beforehand) frame by frame in turn in one window.
/// </summary>
public static class SceneBench
{
    public static readonly string[] AllScenes = ["attractions", "arena", "gunship", "battle", "lockedHouse", "tutorial", "athletic", "sandbox", "orpning", "stageSelect", "custom"];
    const int SettleFrames = 60, FramesPerPose = 10;
    /// <summary>
    /// Degrees added to the camera's own heading, not absolute directions.
    /// </summary>
    static readonly float[] Headings = [-30f, -10f, 10f, 30f];

    public static int Run(int width, int height, int frames, int rounds, IReadOnlyList<string> scenes)
    {
        // The process id keeps runs going on at the same time from sharing a data folder. The path
        // is set before the world is made and any stage is loaded.
        var data = Path.Combine(Path.GetTempPath(), "brumlo-scene-bench-" + Environment.ProcessId);
        GamePaths.PersistentDataPath = data;
        var world = new World(7);
        world.Scenes.Source = new FileSceneSource();
        world.Graphics.Settings.VSync = false;
        world.Graphics.Settings.TargetFps = 0;
        using var host = new DesktopHost(world, new DesktopOptions { Width = width, Height = height });
        host.Open();
        SetTargetFPS(0);
        Console.WriteLine($"scene bench {width}x{height}, shadows {world.Graphics.Settings.ShadowMapSize}, {rounds * frames} frames each, {Headings.Length} headings of {FramesPerPose} frames in turn");
        Console.WriteLine("| scene | engine ms | bare ms | engine/bare (median of neighbouring frames) | engine calls | engine triangles | bare calls | bare triangles |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var scene in scenes)
        {
            world.Scenes.LoadNow(scene);
            for (int i = 0; i < SettleFrames && !WindowShouldClose(); i++) host.RunFrame();
            var cam = world.Graphics.MainCamera;
            // A scene without a main camera still gets a table row, and the run goes on with the
            // next one.
            if (cam == null) { Console.WriteLine($"| {scene} | no camera |"); continue; }
            var t = cam.Transform;
            var (pos0, rot0) = (t.Position, t.Rotation);
            // Multiplying the turn on the left applies it about the world's vertical axis after
            // the camera's own rotation, so its pitch is kept.
            var poses = Headings.Select(h => (pos0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, h * MathF.PI / 180f) * rot0)).ToList();
            // Built after settling, from the stage as it then stands, and disposed at the end of
            // this scene's pass, before the next one loads.
            using var bare = new BareScene(world.Graphics, cam, poses);
            for (int i = 0; i < 10; i++) { bare.Frame(i); EngineFrame(host, t, poses, i); }
            // Frame by frame in turn: other work on the machine swings the frame time by a factor of
            // two within seconds, so only neighbouring frames compare fairly.
            var bareMs = new List<double>(); var engineMs = new List<double>(); var ratios = new List<double>();
            var calls = new List<int>(); var tris = new List<int>(); var shadowTris = new List<int>();
            int total = frames * rounds;
            for (int i = 0; i < total && !WindowShouldClose(); i++)
            {
                // Holds each heading for ten frames. With 80 frames and 3 rounds, 240 steps give
                // poses 0 to 23, which EngineFrame wraps to six passes over the four headings.
                int pose = i / FramesPerPose;
                long t0 = Stopwatch.GetTimestamp();
                bare.Frame(pose);
                long t1 = Stopwatch.GetTimestamp();
                EngineFrame(host, t, poses, pose);
                long t2 = Stopwatch.GetTimestamp();
                double b = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, e = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                // The ratio is taken per neighbouring pair, so its median can differ from the
                // ratio of medians: engine 4, 10, 12 against bare 2, 10, 8 gives 1.5, not 10 / 8 =
                // 1.25.
                bareMs.Add(b); engineMs.Add(e); ratios.Add(e / b);
                calls.Add(world.Graphics.Stats.DrawCalls); tris.Add(world.Graphics.Stats.Triangles); shadowTris.Add(world.Graphics.Stats.ShadowTriangles);
            }
            // Bare calls and triangles over the same path.
            int bc = 0, bt = 0;
            // Runs untimed after the measurement, visiting each pose once; the table shows the
            // averages, cut to whole numbers by integer division.
            for (int k = 0; k < bare.PoseCount; k++) { bare.Frame(k); bc += bare.DrawCalls; bt += bare.Triangles; }
            double em = Median(engineMs), bm = Median(bareMs);
            Console.WriteLine($"| {scene} | {em:0.0} | {bm:0.0} | {Median(ratios):0.00} | {Median(calls)} | {Median(tris)} | {bc / bare.PoseCount} | {bt / bare.PoseCount} |");
            // Goes to the error stream, so the table on standard output can be redirected without
            // these details.
            Console.Error.WriteLine($"  {scene}: engine ms p10/p50/p90 {Pct(engineMs, 0.1):0.0}/{em:0.0}/{Pct(engineMs, 0.9):0.0}, bare {Pct(bareMs, 0.1):0.0}/{bm:0.0}/{Pct(bareMs, 0.9):0.0}, ratio of medians {em / bm:0.00}; engine shadow triangles {Median(shadowTris)}");
            t.SetPositionAndRotation(pos0, rot0);
        }
        // A folder that was never created also ends up here, since DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Accepts any pose number from zero up and wraps it: pose 5 of 4 uses entry 1. DrawOnly takes
    /// the place of the RunFrame used while settling.
    /// </summary>
    static void EngineFrame(DesktopHost host, Transform cam, List<(Vector3 pos, Quaternion rot)> poses, int pose)
    {
        var (p, r) = poses[pose % poses.Count];
        cam.SetPositionAndRotation(p, r);
        host.DrawOnly();
    }

    static double Median(List<double> v) { v = [.. v.Order()]; return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2; }
    /// <summary>
    /// For an even count this takes the upper of the middle two instead of averaging, so the result
    /// is a count that really occurred: 1, 2, 3, 4 gives 3.
    /// </summary>
    static int Median(List<int> v) { v = [.. v.Order()]; return v.Count == 0 ? 0 : v[v.Count / 2]; }

    /// <summary>
    /// Takes the sorted value at q times the count, rounded down and capped at the last index: for
    /// ten values, 0.5 picks index 5, and 1 would pick 10 but is held at 9.
    /// </summary>
    static double Pct(List<double> v, double q) { var o = v.Order().ToList(); return o.Count == 0 ? 0 : o[(int)Math.Min(o.Count - 1, q * o.Count)]; }
}
