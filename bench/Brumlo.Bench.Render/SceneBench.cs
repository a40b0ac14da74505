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
/// visible triangles merged per material beforehand) in alternating rounds in one window.
/// </summary>
public static class SceneBench
{
    public static readonly string[] AllScenes = ["attractions", "arena", "gunship", "battle", "lockedHouse", "tutorial", "athletic", "sandbox", "orpning", "stageSelect", "custom"];
    const int SettleFrames = 60, FramesPerPose = 10;
    static readonly float[] Headings = [-30f, -10f, 10f, 30f];

    public static int Run(int width, int height, int frames, int rounds, IReadOnlyList<string> scenes)
    {
        var data = Path.Combine(Path.GetTempPath(), "brumlo-scene-bench-" + Environment.ProcessId);
        GamePaths.PersistentDataPath = data;
        var world = new World(7);
        world.Scenes.Source = new FileSceneSource();
        world.Graphics.Settings.VSync = false;
        world.Graphics.Settings.TargetFps = 0;
        using var host = new DesktopHost(world, new DesktopOptions { Width = width, Height = height });
        host.Open();
        SetTargetFPS(0);
        Console.WriteLine($"scene bench {width}x{height}, shadows {world.Graphics.Settings.ShadowMapSize}, {rounds} rounds of {frames} frames each, {Headings.Length} headings");
        Console.WriteLine("| scene | engine ms | bare ms | engine/bare | engine calls | engine triangles | bare calls | bare triangles |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var scene in scenes)
        {
            world.Scenes.LoadNow(scene);
            for (int i = 0; i < SettleFrames && !WindowShouldClose(); i++) host.RunFrame();
            var cam = world.Graphics.MainCamera;
            if (cam == null) { Console.WriteLine($"| {scene} | no camera |"); continue; }
            var t = cam.Transform;
            var (pos0, rot0) = (t.Position, t.Rotation);
            var poses = Headings.Select(h => (pos0, Quaternion.CreateFromAxisAngle(Vector3.UnitY, h * MathF.PI / 180f) * rot0)).ToList();
            using var bare = new BareScene(world.Graphics, cam, poses);
            var bareRounds = new List<double>(); var engineRounds = new List<double>();
            var calls = new List<int>(); var tris = new List<int>();
            for (int r = 0; r < rounds && !WindowShouldClose(); r++)
            {
                for (int i = 0; i < 10; i++) bare.Frame(i);
                bareRounds.Add(Time(frames, i => bare.Frame(i / FramesPerPose)));
                for (int i = 0; i < 10; i++) EngineFrame(host, t, poses, i);
                calls.Clear(); tris.Clear();
                engineRounds.Add(Time(frames, i =>
                {
                    EngineFrame(host, t, poses, i / FramesPerPose);
                    calls.Add(world.Graphics.Stats.DrawCalls); tris.Add(world.Graphics.Stats.Triangles);
                }));
            }
            // Bare calls and triangles over the same path.
            int bc = 0, bt = 0;
            for (int k = 0; k < bare.PoseCount; k++) { bare.Frame(k); bc += bare.DrawCalls; bt += bare.Triangles; }
            double e = Median(engineRounds), b = Median(bareRounds);
            Console.WriteLine($"| {scene} | {e:0.0} | {b:0.0} | {e / b:0.00} | {Median(calls)} | {Median(tris)} | {bc / bare.PoseCount} | {bt / bare.PoseCount} |");
            Console.Error.WriteLine($"  {scene} rounds (bare/engine ms): {string.Join("  ", bareRounds.Zip(engineRounds, (x, y) => $"{x:0.0}/{y:0.0}"))}");
            t.SetPositionAndRotation(pos0, rot0);
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }

    static void EngineFrame(DesktopHost host, Transform cam, List<(Vector3 pos, Quaternion rot)> poses, int pose)
    {
        var (p, r) = poses[pose % poses.Count];
        cam.SetPositionAndRotation(p, r);
        host.DrawOnly();
    }

    static double Median(List<double> v) { v = [.. v.Order()]; return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2; }
    static int Median(List<int> v) { v = [.. v.Order()]; return v.Count == 0 ? 0 : v[v.Count / 2]; }

    static double Time(int frames, Action<int> frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame(i);
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
