using System.Globalization;
using Brumlo.Engine;

namespace Brumlo;

/// <summary>
/// The frame times of a timedemo: each frame's cost as the world measured it, summed up at the
/// end; and where the time goes, by part of the frame and behaviour type, from one frame in
/// <see cref="ProfileEvery"/> (profiling costs a little, so those frames stay out of the times).
/// </summary>
public sealed class Timedemo(World world)
{
    public const int ProfileEvery = 10;

    readonly List<double> ms = new(1 << 16);
    readonly FrameProfile profile = new();
    long frame, profiled;

    public void BeforeFrame() => world.Profile = frame % ProfileEvery == ProfileEvery - 1 ? profile : null;

    public void AfterFrame()
    {
        if (world.Profile != null) profiled++;
        else ms.Add(world.LastFrame.Ms);
        world.Profile = null;
        frame++;
    }

    /// <summary>The parts of the frame and behaviour types that took most, in ms per profiled frame (nested parts are in their parents too).</summary>
    public Dictionary<string, double> Where(int n) => profiled == 0 ? new() : profile.Entries
        .GroupBy(e => e.Type == null || e.Type == typeof(GameObject) ? e.ToString() : e.Type.Name)
        .Select(g => (g.Key, Ms: g.Sum(e => e.Ms) / profiled))
        .OrderByDescending(x => x.Ms).Take(n)
        .ToDictionary(x => x.Key, x => Math.Round(x.Ms, 4));

    /// <summary>Frames played and timed, the timed ones' total, frames per second, mean, median, 95th and 99th percentile and worst frame in ms, and where the time goes.</summary>
    public Dictionary<string, object> Figures()
    {
        var sorted = ms.Order().ToArray();
        double total = ms.Sum();
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new()
        {
            ["timedemoFrames"] = frame,
            ["timedemoTimedFrames"] = sorted.Length,
            ["timedemoSeconds"] = Math.Round(total / 1000.0, 3),
            ["timedemoFps"] = total > 0 ? Math.Round(sorted.Length / (total / 1000.0), 1) : 0,
            ["frameMsMean"] = sorted.Length > 0 ? Math.Round(total / sorted.Length, 4) : 0,
            ["frameMsMedian"] = Math.Round(P(0.5), 4),
            ["frameMsP95"] = Math.Round(P(0.95), 4),
            ["frameMsP99"] = Math.Round(P(0.99), 4),
            ["frameMsMax"] = Math.Round(sorted.Length > 0 ? sorted[^1] : 0, 4),
            ["frameMsByPart"] = Where(12),
        };
    }

    public string Report()
    {
        var f = Figures();
        string N(string k) => Convert.ToString(f[k], CultureInfo.InvariantCulture)!;
        return $"timedemo: {N("timedemoFrames")} frames, {N("timedemoTimedFrames")} timed: {N("timedemoSeconds")} s, {N("timedemoFps")} frames per second; " +
               $"ms per frame: mean {N("frameMsMean")}, median {N("frameMsMedian")}, 95% {N("frameMsP95")}, 99% {N("frameMsP99")}, worst {N("frameMsMax")}\n" +
               $"timedemo: where a frame's time goes (ms, one frame in {ProfileEvery}): " +
               string.Join(", ", Where(12).Select(kv => $"{kv.Key} {kv.Value.ToString("0.000", CultureInfo.InvariantCulture)}"));
    }
}
