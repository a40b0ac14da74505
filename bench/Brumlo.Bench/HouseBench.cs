using System.Diagnostics;
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Bench;

/// <summary>
/// The house's breakables with their real templates: the frame in which sixteen pieces of
/// furniture break at once (about 150 debris pieces appear on top of each other) and the frames
/// of the spray after it; and a frame with 600 pieces resting on the floor while 50 are swept
/// through them at a robot's speed. Frames of 1/60 s, physics 0.02 s. Args: [runs] (default 5).
/// </summary>
public static class HouseBench
{
    // Sixteen breakables that leave debris, heavy ones among them, as a battle room fills up.
    static readonly string[] Pieces =
    [
        "chair", "chair", "chair", "chair", "smallTable", "smallTable", "smallTable", "stool",
        "stool", "vase", "tallVase", "tallVase", "glassPane", "lamp", "flowerPot", "gasCan",
    ];

    static World Room(int seed)
    {
        Log.ConsoleEnabled = false;
        var w = new World(seed);
        var floor = w.Create("floor", new Vector3(0, -0.1f, 0));
        floor.Tag = Tags.Floor;
        floor.AddComponent(new BoxCollider { Size = new Vector3(30, 0.2f, 30), Friction = 0 });
        return w;
    }

    static double Ms(long t0) => (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;

    public static void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        Breaks(runs);
        Debris(runs);
    }

    static void Breaks(int runs)
    {
        var breakFrame = new List<double>();
        var spray = new List<double>();
        var settle = new List<double>();
        int pieces = 0;
        for (int run = 0; run < runs + 1; run++)
        {
            var w = Room(100 + run);
            var objs = new List<GameObject>();
            for (int i = 0; i < Pieces.Length; i++)
                objs.Add(w.Instantiate(Templates.Load("templates/house/" + Pieces[i]), new Vector3((i % 4) * 1.2f - 1.8f, 0, (i / 4) * 1.2f - 1.8f), Quaternion.Identity));
            for (int i = 0; i < 120; i++) w.RunFrame(1f / 60f);
            foreach (var o in objs) o.Send("dest");
            long t0 = Stopwatch.GetTimestamp();
            w.RunFrame(1f / 60f); // the explosions' effects and the first step of the pile
            double first = Ms(t0);
            var frames = new double[120];
            for (int i = 0; i < frames.Length; i++) { t0 = Stopwatch.GetTimestamp(); w.RunFrame(1f / 60f); frames[i] = Ms(t0); }
            if (run == 0) continue; // warm-up
            pieces = w.FindAll<dest>().Count;
            breakFrame.Add(first);
            spray.Add(Median(frames[..30]));
            settle.Add(Median(frames[30..]));
        }
        Console.WriteLine($"16 breaks at once ({pieces} pieces): break frame median {Median(breakFrame):0.00} ms (max {breakFrame.Max():0.00}), " +
                          $"next 0.5 s median {Median(spray):0.00} ms, the 1.5 s after {Median(settle):0.00} ms  ({runs} runs)");
    }

    static void Debris(int runs)
    {
        var w = Room(7);
        var rng = new Random(3);
        float U(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        string[] kinds = ["destWood", "destCeramic", "destGlass"];
        var moving = new List<Rigidbody>();
        for (int i = 0; i < 650; i++)
        {
            var p = w.Instantiate(Templates.Load("templates/house/" + kinds[i % 3]), new Vector3(U(-6, 6), 0.05f, U(-6, 6)), Quaternion.Identity);
            p.Transform.LocalScale = new Vector3(U(0.03f, 0.1f), U(0.03f, 0.1f), U(0.03f, 0.08f));
            var rb = p.GetComponent<Rigidbody>()!;
            rb.Mass = 0.1f * p.Transform.LocalScale.Length();
            if (i >= 600) moving.Add(rb);
        }
        for (int i = 0; i < 600; i++) w.RunFrame(1f / 60f); // 10 s: the pile settles and sleeps (pieces fade from 30 s on)
        int asleep = w.FindAll<dest>().Count(p => p.GetComponent<Rigidbody>()!.IsSleeping);
        int frame = 0;
        void Sweep()
        {
            // The 50 are swept round the room at about a robot's speed, ploughing through the rest.
            frame++;
            foreach (var rb in moving)
            {
                var p = rb.Transform.Position;
                var round = new Vector3(-p.Z, 0, p.X);
                if (round.LengthSquared() < 1e-4f) round = Vector3.UnitX;
                var v = Vector3.Normalize(round) * 1.2f - new Vector3(p.X, 0, p.Z) * 0.05f;
                rb.Velocity = new Vector3(v.X, rb.Velocity.Y, v.Z);
            }
        }
        for (int i = 0; i < 60; i++) { Sweep(); w.RunFrame(1f / 60f); }
        var idle = new double[120];
        for (int i = 0; i < idle.Length; i++) { long t1 = Stopwatch.GetTimestamp(); w.RunFrame(1f / 60f); idle[i] = Ms(t1); }
        Console.WriteLine($"650 debris, none moving: frame median {Median(idle):0.00} ms");
        var times = new double[Math.Min(runs * 120, 900)];
        long bytes = 0;
        for (int i = 0; i < times.Length; i++)
        {
            Sweep();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            w.RunFrame(1f / 60f);
            times[i] = Ms(t0);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        int awake = w.FindAll<dest>().Count(p => !p.GetComponent<Rigidbody>()!.IsSleeping);
        var sorted = times.OrderBy(t => t).ToArray();
        Console.WriteLine($"600 resting + 50 moving debris: frame median {sorted[sorted.Length / 2]:0.00} ms, 95th {sorted[sorted.Length * 95 / 100]:0.00} ms, " +
                          $"max {sorted[^1]:0.00} ms, {bytes / times.Length} B/frame  ({asleep} of 650 asleep before, {awake} awake during; {times.Length} frames)");
    }

    static double Median(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }
}
