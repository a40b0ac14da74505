using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;
using static Raylib_cs.Raylib;

namespace Brumlo.Bench.Render;

/// <summary>
/// A shadow map kept and drawn again in parts against one drawn whole, on the same frame: a stage
/// is played (its casters move, the map is drawn in parts), then its main camera is captured with
/// the map as kept and again with the map drawn all anew. Prints how many frames drew parts and
/// how far the two pictures are apart.
/// </summary>
public static class KeptShadowCheck
{
    public static int Run(int width, int height, int frames, IReadOnlyList<string> scenes, string? pictures)
    {
        var data = Path.Combine(Path.GetTempPath(), "brumlo-shadow-check-" + Environment.ProcessId);
        GamePaths.PersistentDataPath = data;
        var world = new World(7);
        world.Scenes.Source = new FileSceneSource();
        using var host = new DesktopHost(world, new DesktopOptions { Width = width, Height = height });
        host.Open();
        var g = world.Graphics;
        foreach (var scene in scenes)
        {
            world.Scenes.LoadNow(scene);
            int parts = 0;
            for (int i = 0; i < frames && !WindowShouldClose(); i++) { host.RunFrame(); if (g.Stats.ShadowPartial) parts++; }
            var kept = g.Capture(g.MainCamera!);
            host.Renderer!.RedrawShadowMap();
            var whole = g.Capture(g.MainCamera!);
            long diff = 0; int most = 0;
            for (int i = 0; i < kept.Pixels.Length; i++) { int d = Math.Abs(kept.Pixels[i] - whole.Pixels[i]); diff += d; most = Math.Max(most, d); }
            Console.WriteLine($"{scene}: {parts} of {frames} frames drew the map in parts; kept against whole: mean difference {diff / (double)kept.Pixels.Length:0.0000} of 255, most {most}");
            if (pictures != null)
            {
                Directory.CreateDirectory(pictures);
                kept.SavePng(Path.Combine(pictures, $"{scene}-kept.png"));
                whole.SavePng(Path.Combine(pictures, $"{scene}-whole.png"));
            }
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }
}
