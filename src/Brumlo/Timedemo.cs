using System.Globalization;
using Brumlo.Engine;

namespace Brumlo;

/// <summary>The frame times of a timedemo: each frame's cost as the world measured it, summed up at the end.</summary>
public sealed class Timedemo(World world)
{
    readonly List<double> ms = new(1 << 16);

    public void AfterFrame() => ms.Add(world.LastFrame.Ms);

    /// <summary>Frames, their total, frames per second, and the mean, median, 95th and 99th percentile and worst frame in ms.</summary>
    public Dictionary<string, object> Figures()
    {
        var sorted = ms.Order().ToArray();
        double total = ms.Sum();
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new()
        {
            ["timedemoFrames"] = sorted.Length,
            ["timedemoSeconds"] = Math.Round(total / 1000.0, 3),
            ["timedemoFps"] = total > 0 ? Math.Round(sorted.Length / (total / 1000.0), 1) : 0,
            ["frameMsMean"] = sorted.Length > 0 ? Math.Round(total / sorted.Length, 4) : 0,
            ["frameMsMedian"] = Math.Round(P(0.5), 4),
            ["frameMsP95"] = Math.Round(P(0.95), 4),
            ["frameMsP99"] = Math.Round(P(0.99), 4),
            ["frameMsMax"] = Math.Round(sorted.Length > 0 ? sorted[^1] : 0, 4),
        };
    }

    public string Report()
    {
        var f = Figures();
        string N(string k) => Convert.ToString(f[k], CultureInfo.InvariantCulture)!;
        return $"timedemo: {N("timedemoFrames")} frames in {N("timedemoSeconds")} s, {N("timedemoFps")} frames per second; " +
               $"ms per frame: mean {N("frameMsMean")}, median {N("frameMsMedian")}, 95% {N("frameMsP95")}, 99% {N("frameMsP99")}, worst {N("frameMsMax")}";
    }
}
