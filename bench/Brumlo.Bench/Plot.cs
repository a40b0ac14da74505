namespace Brumlo.Bench;

/// <summary>Pictures of measured figures, drawn with ScottPlot.</summary>
public static class Plot
{
    /// <summary>Milliseconds per frame, frame by frame, with the median, the 99th percentile and the targets marked.</summary>
    public static void FrameTimes(string path, double[] ms, string title, double median, double p99)
    {
        var plt = new ScottPlot.Plot();
        var xs = Enumerable.Range(0, ms.Length).Select(i => (double)i).ToArray();
        var line = plt.Add.ScatterLine(xs, ms);
        line.LegendText = "ms per frame";
        line.LineWidth = 1;
        void Level(double y, string label, ScottPlot.Color color, bool dashed)
        {
            var h = plt.Add.HorizontalLine(y);
            h.LegendText = label;
            h.Color = color;
            h.LineWidth = 1.5f;
            if (dashed) h.LinePattern = ScottPlot.LinePattern.Dashed;
        }
        Level(median, $"median {median:0.00} ms", ScottPlot.Colors.Green, false);
        Level(p99, $"99th percentile {p99:0.00} ms", ScottPlot.Colors.Orange, false);
        Level(3, "median target 3 ms", ScottPlot.Colors.Green, true);
        Level(12, "99th percentile target 12 ms", ScottPlot.Colors.Orange, true);
        // A few frames far above the rest would squash everything else to the floor: cut them off and say so.
        double top = Math.Min(ms.Max() * 1.05, Math.Max(13, p99 * 1.6));
        int cut = ms.Count(m => m > top);
        plt.Title(cut == 0 ? title : $"{title}\n{cut} frames above {top:0} ms are cut off (slowest {ms.Max():0} ms)");
        plt.XLabel("frame (1/60 s of game time each)");
        plt.YLabel("ms");
        plt.Axes.SetLimitsY(0, top);
        plt.ShowLegend(ScottPlot.Alignment.UpperRight);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        plt.SavePng(path, 1100, 520);
    }
}
