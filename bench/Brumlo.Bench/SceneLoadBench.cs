/*
 * Writes a temporary scene tree, loads its big scene in three ways and prints the timings. The
 * first way prepares it alone on one thread, the second loads it in the background of a running
 * world, and the third loads it at once into a fresh world to check the second. Each measured load
 * gets its own SceneLibrary, so none starts with templates another has cached. In the background
 * load, activation is held back until the loading loop ends, which lets loading frames and the
 * activation frame be timed apart.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Brumlo.Engine;

namespace Brumlo.Bench;

/// <summary>
/// Loading a scene file of 2,000 objects in the background while a world of 2,000 live objects
/// keeps running frames: the longest frame during the load (target under 20 ms), the activation
/// frame, and whether the result equals the same scene loaded at once.
/// </summary>
public static class SceneLoadBench
{
    /// <summary>
    /// Its field names are the keys used in the YAML that WriteAssets writes, so rename both
    /// together. Between them the fields make the loader handle a number, a vector, a color, a
    /// template and an object reference.
    /// </summary>
    public sealed class Spinner : Behaviour
    {
        public float speed = 1f;
        public Vector3 axis = Vector3.UnitY;
        public Color tint = Color.White;
        public GameObject? spawn;
        public Transform? target;
        protected override void Update() => Transform.Rotate(axis, speed * Time.Delta);
    }

    /// <summary>
    /// Adds the shapes Spinner lacks: an array, a list and a nested object.
    /// </summary>
    public sealed class Crate : Behaviour
    {
        public int hp = 3;
        public float[] weights = [];
        public List<string> tags = new();
        public CrateLook look = new();
    }

    /// <summary>
    /// Not a Behaviour, just a nested value. The scene's things give only bevel, and the crate
    /// template gives only color and size.
    /// </summary>
    public sealed class CrateLook
    {
        public Color color = Color.White;
        public Vector3 size = Vector3.One;
        public float bevel = 0.05f;
    }

    public static void Run(string[] args)
    {
        // Sets the size of the big scene only; the live world keeps its 2,000 idle objects. A
        // missing or non-numeric argument means 2,000.
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        ComponentTypes.Register(typeof(SceneLoadBench).Assembly);
        Log.ConsoleLevel = LogLevel.Warning;
        // The process id keeps two runs at the same time out of each other's files.
        var dir = Path.Combine(Path.GetTempPath(), "brumlo-bench-scene-" + Environment.ProcessId);
        WriteAssets(dir, count);
        // The finally removes the directory even when RunIn throws or returns early on a failed
        // load.
        try { RunIn(dir, count); }
        finally { Directory.Delete(dir, true); }
    }

    static void RunIn(string dir, int count)
    {
        // Load once to warm the JIT on the loader's paths, then measure with fresh caches.
        new SceneLibrary(dir).PrepareScene("big");
        var sw = Stopwatch.StartNew();
        var alone = new SceneLibrary(dir).PrepareScene("big");
        Console.WriteLine($"prepare of {count} objects on one thread, cold template cache: {sw.Elapsed.TotalMilliseconds:0.0} ms ({Count(alone.Roots)} objects with children)");

        var world = new World(1) { Scenes = { Source = new FileSceneSource(new SceneLibrary(dir)) } };
        world.Scenes.LoadNow("idle");
        for (int i = 0; i < 2000; i++) world.Create("idle " + i, new Vector3(i, 0, 0)).AddComponent<Spinner>();
        // Two seconds of game time, so that first-frame costs are not counted against the loader.
        for (int i = 0; i < 120; i++) world.RunFrame(1f / 60f);

        var frames = new List<double>();
        var op = world.Scenes.LoadAsync("big");
        // Must be set before the first frame runs, or the scene could go live inside the timed
        // loop.
        op.AllowActivation = false;
        var total = Stopwatch.StartNew();
        var progress = new List<float>();
        // With activation held, 0.9 is taken as loaded and waiting. IsDone is the other way out,
        // for an operation that ends without being seen at 0.9.
        while (op.Progress < 0.9f && !op.IsDone)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.RunFrame(1f / 60f);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            frames.Add(ms);
            progress.Add(op.Progress);
            // Pace like a 60 Hz display so the loader competes as it would in the game.
            var rest = 1000.0 / 60 - ms;
            // A frame longer than 16.7 ms gets no pause. The pause is left out of the frame's own
            // figure but is part of the total load time.
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        double loadMs = total.Elapsed.TotalMilliseconds;
        if (op.Failed) { Console.WriteLine("load failed"); return; }
        op.AllowActivation = true;
        long a0 = Stopwatch.GetTimestamp();
        world.RunFrame(1f / 60f);
        double activation = Stopwatch.GetElapsedTime(a0).TotalMilliseconds;
        var background = SceneDump.Of(Roots(world)); // before any frame moves the new objects
        long f0 = Stopwatch.GetTimestamp();
        world.RunFrame(1f / 60f);
        double firstFrame = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;

        // Both the longest frame, read from the end, and Pct need ascending order.
        frames.Sort();
        double longest = frames.Count > 0 ? frames[^1] : 0;
        Console.WriteLine($"background load: {loadMs:0} ms over {frames.Count} frames; progress steps seen {progress.Distinct().Count()}");
        Console.WriteLine($"  frame while loading: median {Pct(frames, 0.5):0.00} ms, p99 {Pct(frames, 0.99):0.00} ms, longest {longest:0.00} ms");
        Console.WriteLine($"  target longest frame under 20 ms: {(longest < 20 ? "met" : "MISSED")}");
        Console.WriteLine($"  activation frame (old scene destroyed, {count} roots made live): {activation:0.00} ms; first frame after: {firstFrame:0.00} ms");

        // Same seed and files, and no frame is run before the dump, so no Spinner has turned
        // anything here.
        var once = new World(1) { Scenes = { Source = new FileSceneSource(new SceneLibrary(dir)) } };
        once.Scenes.LoadNow("big");
        bool equal = SceneDump.Of(Roots(once)) == background;
        Console.WriteLine($"  background result equals a load at once: {(equal ? "yes" : "NO")}");
    }

    static IEnumerable<GameObject> Roots(World w) => w.Objects.Where(o => o.Transform.Parent == null && o.Scene == w.ActiveScene);
    /// <summary>
    /// Counts each root and all its descendants. With 2,000 roots the files describe 1,000 things
    /// of 2 objects and 1,000 crates of 3, so 5,000.
    /// </summary>
    static int Count(IEnumerable<GameObject> roots) => roots.Sum(r => 1 + Count(r.Transform.Children.Select(c => c.GameObject)));
    /// <summary>
    /// Needs a sorted list; gives 0 for an empty one. With 40 frames, p 0.99 gives index 39, the
    /// longest frame; the Min keeps p = 1 inside the list.
    /// </summary>
    static double Pct(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];

    /// <summary>Half plain objects with two components and a child, half template instances with overrides.</summary>
    static void WriteAssets(string dir, int count)
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "templates", "props"));
        File.WriteAllText(Path.Combine(dir, "scenes", "idle.yaml"), "objects: []\n");
        // The names Lid and Crate are used again by the overrides in the big scene, so they must
        // stay the same in both.
        File.WriteAllText(Path.Combine(dir, "templates", "props", "crate.yaml"), """
            tag: wood
            layer: 8
            components:
              - type: Crate
                hp: 5
                look: {color: "#a07040", size: [1, 1, 1]}
            children:
              - name: Lid
                position: [0, 0.5, 0]
                components:
                  - type: Spinner
                    speed: 0
              - name: Shard
                components:
                  - type: Spinner
                    target: {object: Lid}
            """);
        var sb = new StringBuilder("settings: {}\nobjects:\n");
        for (int i = 0; i < count; i++)
        {
            // Integer division lays the objects out in rows of 50: i = 123 gives x = 23, z = 2.
            float x = i % 50, z = i / 50;
            if (i % 2 == 0)
            {
                sb.Append($"  - name: thing {i}\n    tag: wall\n    position: [{x}, 0, {z}]\n    rotation: [0, {i % 360}, 0]\n");
                sb.Append("    components:\n");
                // Here i is even, so the speed is a whole number (i = 6 gives 3) and no culture's
                // decimal separator can get into the YAML. Doubled braces come out as single ones.
                sb.Append($"      - type: Spinner\n        speed: {i * 0.5}\n        axis: [0, 1, 0]\n        tint: \"#ff8040\"\n        spawn: {{template: templates/props/crate}}\n        target: {{object: ./Part}}\n");
                sb.Append($"      - type: Crate\n        hp: {i}\n        weights: [0.1, 0.2, 0.3]\n        tags: [a, b]\n        look: {{bevel: 0.1}}\n");
                sb.Append("    children:\n      - name: Part\n        position: [0, 1, 0]\n");
            }
            else
            {
                // Replaces the template's hp of 5 with 0 to 6, and below it the child Lid is
                // switched off and its speed changed from 0 to 3, so both root and child overrides
                // are exercised.
                sb.Append($"  - template: templates/props/crate\n    name: crate {i}\n    position: [{x}, 0, {z}]\n    Crate: {{hp: {i % 7}}}\n");
                sb.Append("    overrides:\n      Lid:\n        active: false\n        Spinner: {speed: 3}\n");
            }
        }
        File.WriteAllText(Path.Combine(dir, "scenes", "big.yaml"), sb.ToString());
    }
}
