using Brumlo.Engine;

namespace Brumlo.Autoplay;

/// <summary>
/// The cost of the frames of play for a run's summary: "frameMs" (p50, p99 and max of the time
/// <see cref="World.RunFrame"/> took: physics and handlers, no drawing, no waiting) and
/// "allocatedBytesPerFrame" (mean managed bytes a frame allocated). The frame in which a scene
/// became active and the one after it (the scene's start-ups) are scene loads, not play; so is
/// the first frame of a run. Frames over 33 ms and over 100 ms are counted (a player sees those as
/// freezes) and the slowest few are kept with their frame numbers, so a second run of the same
/// seed or a replay tells a spike of the game from a busy machine.
/// </summary>
public sealed class PlayFrames
{
    // Times go into fixed buckets, so an hour of frames costs no memory: 0.01 ms up to 50 ms, then 1 ms.
    const double Fine = 0.01, FineTop = 50, Coarse = 1;
    const int FineBuckets = (int)(FineTop / Fine), Buckets = FineBuckets + 2000;
    const int KeptSlowest = 8;
    readonly int[] counts = new int[Buckets];
    readonly List<(long Frame, double Ms)> slowest = new(KeptSlowest + 1);
    int skip = 1;

    public long Frames { get; private set; }
    public long AllocatedBytes { get; private set; }
    public double MaxMs { get; private set; }
    /// <summary>Frames of play over 33 ms (two frames' budget at 60 a second).</summary>
    public long Over33 { get; private set; }
    /// <summary>Frames of play over 100 ms.</summary>
    public long Over100 { get; private set; }
    /// <summary>The slowest frames of play, slowest first, with the frame number each had.</summary>
    public IReadOnlyList<(long Frame, double Ms)> Slowest => slowest;

    /// <summary>Call after each frame with <see cref="World.LastFrame"/> and the frame's number.</summary>
    public void Add(FrameCost frame, long number = 0)
    {
        if (frame.SceneChanged) { skip = 1; return; }
        if (skip > 0) { skip--; return; }
        Frames++;
        AllocatedBytes += frame.AllocatedBytes;
        if (frame.Ms > MaxMs) MaxMs = frame.Ms;
        if (frame.Ms > 33) Over33++;
        if (frame.Ms > 100) Over100++;
        counts[Bucket(frame.Ms)]++;
        if (slowest.Count < KeptSlowest || frame.Ms > slowest[^1].Ms)
        {
            int at = slowest.FindIndex(s => frame.Ms > s.Ms);
            slowest.Insert(at < 0 ? slowest.Count : at, (number, frame.Ms));
            if (slowest.Count > KeptSlowest) slowest.RemoveAt(KeptSlowest);
        }
    }

    static int Bucket(double ms) =>
        ms < FineTop ? Math.Max(0, (int)(ms / Fine)) : Math.Min(Buckets - 1, FineBuckets + (int)((ms - FineTop) / Coarse));

    static double Upper(int bucket) => bucket < FineBuckets ? (bucket + 1) * Fine : FineTop + (bucket - FineBuckets + 1) * Coarse;

    /// <summary>The q-th quantile of the frame times (to the bucket's upper edge, never above the slowest frame).</summary>
    public double Percentile(double q)
    {
        if (Frames == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(q * Frames)), seen = 0;
        for (int i = 0; i < Buckets; i++)
        {
            seen += counts[i];
            if (seen >= rank) return Math.Min(Upper(i), MaxMs);
        }
        return MaxMs;
    }

    public double MeanAllocatedBytes => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;

    /// <summary>The summary's fields.</summary>
    public Dictionary<string, object> Summary() => new()
    {
        ["frameMs"] = new Dictionary<string, object>
        {
            ["p50"] = Math.Round(Percentile(0.5), 2),
            ["p99"] = Math.Round(Percentile(0.99), 2),
            ["max"] = Math.Round(MaxMs, 2),
            ["frames"] = Frames,
            ["over33"] = Over33,
            ["over100"] = Over100,
            ["slowest"] = slowest.Select(s => new Dictionary<string, object> { ["frame"] = s.Frame, ["ms"] = Math.Round(s.Ms, 2) }).ToList(),
        },
        ["allocatedBytesPerFrame"] = Math.Round(MeanAllocatedBytes, 1),
    };
}
