using System.Diagnostics;

namespace Brumlo.Bench;

/// <summary>Times an operation and counts what it allocates on this thread.</summary>
public static class Measure
{
    public readonly record struct Result(string Name, double NanosPerOp, double BytesPerOp, long Ops);

    /// <summary>Warms up, then runs <paramref name="op"/> in batches of <paramref name="batch"/> for about
    /// <paramref name="seconds"/>, reporting the best batch's time per op and the mean allocation per op.</summary>
    public static Result Run(string name, Action<int> op, int batch, double seconds = 1.0)
    {
        op(batch); op(batch);
        double best = double.MaxValue;
        long ops = 0, bytes = 0;
        var total = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds || ops < 5L * batch)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            op(batch);
            long t1 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            ops += batch;
            best = Math.Min(best, (t1 - t0) * 1e9 / Stopwatch.Frequency / batch);
        }
        var r = new Result(name, best, (double)bytes / ops, ops);
        Console.WriteLine($"{name,-44} {Format(r.NanosPerOp),12}/op  {r.BytesPerOp,8:0.##} B/op  ({ops:N0} ops)");
        return r;
    }

    static string Format(double ns) =>
        ns >= 1e6 ? $"{ns / 1e6:0.000} ms" : ns >= 1e3 ? $"{ns / 1e3:0.00} µs" : $"{ns:0.0} ns";

    /// <summary>Prints whether a figure met its target.</summary>
    public static void Target(Result r, double maxNanos, double maxBytes = 0)
    {
        bool ok = r.NanosPerOp <= maxNanos && r.BytesPerOp <= maxBytes;
        Console.WriteLine($"  target {Format(maxNanos)} and {maxBytes} B: {(ok ? "met" : "MISSED")}");
    }
}
