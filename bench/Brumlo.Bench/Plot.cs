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
        Level(2.5, "median target 2.5 ms", ScottPlot.Colors.Green, true);
        Level(8, "99th percentile target 8 ms", ScottPlot.Colors.Orange, true);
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

    /// <summary>
    /// Several runs' milliseconds per frame in one picture (before and after a change, measured side
    /// by side), each with its median, and the frame targets marked. Args of the bench entry:
    /// PNG TITLE then pairs of CSV (one ms value per line) and label.
    /// </summary>
    public static void Compare(string[] args)
    {
        if (args.Length < 4 || args.Length % 2 != 0)
        {
            Console.Error.WriteLine("usage: plot PNG TITLE CSV LABEL [CSV LABEL ...]");
            return;
        }
        var plt = new ScottPlot.Plot();
        ScottPlot.Color[] colors = [ScottPlot.Colors.Gray, ScottPlot.Colors.Blue, ScottPlot.Colors.Purple, ScottPlot.Colors.Teal];
        double top = 0;
        for (int k = 2, n = 0; k < args.Length; k += 2, n++)
        {
            var ms = File.ReadAllLines(args[k]).Where(l => l.Length > 0).Select(l => double.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var sorted = ms.OrderBy(x => x).ToArray();
            double median = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
            var xs = Enumerable.Range(0, ms.Length).Select(i => (double)i).ToArray();
            var line = plt.Add.ScatterLine(xs, ms);
            line.Color = colors[n % colors.Length];
            line.LineWidth = 1;
            line.LegendText = $"{args[k + 1]}: median {median:0.00}, p99 {p99:0.0}, max {sorted[^1]:0.0} ms";
            top = Math.Max(top, sorted[^1]);
        }
        void Level(double y, string label, ScottPlot.Color color)
        {
            var h = plt.Add.HorizontalLine(y);
            h.LegendText = label;
            h.Color = color;
            h.LineWidth = 1.5f;
            h.LinePattern = ScottPlot.LinePattern.Dashed;
        }
        Level(2.5, "median target 2.5 ms", ScottPlot.Colors.Green);
        Level(8, "99th percentile target 8 ms", ScottPlot.Colors.Orange);
        Level(16.7, "every frame under 16.7 ms", ScottPlot.Colors.Red);
        double cutAt = Math.Min(top * 1.05, 60);
        plt.Title(top > cutAt ? $"{args[1]}\n(frames above {cutAt:0} ms cut off; slowest {top:0} ms)" : args[1]);
        plt.XLabel("frame (1/60 s of game time each)");
        plt.YLabel("ms");
        plt.Axes.SetLimitsY(0, cutAt);
        plt.ShowLegend(ScottPlot.Alignment.UpperRight);
        plt.SavePng(args[0], 1100, 520);
        Console.WriteLine($"plot: {args[0]}");
    }
}
