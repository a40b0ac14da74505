using System.Diagnostics;

namespace Brumlo.Engine;

/// <summary>
/// Where the frames' time and managed allocations go, by part of the frame and behaviour type:
/// set <see cref="World.Profile"/> (benchmarks do) and read <see cref="Top"/>. Costs two clock
/// and allocation reads per handler call while set, nothing while not. Instantiations are booked
/// too ("new NAME"), inside the handler that made them.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>What one part of the frame or one handler of a behaviour type cost so far.</summary>
    public sealed class Entry(string part, Type? type)
    {
        public string Part { get; } = part;
        public Type? Type { get; } = type;
        public long Bytes { get; internal set; }
        public long Ticks { get; internal set; }
        public long Calls { get; internal set; }
        public double Ms => Ticks * 1000.0 / Stopwatch.Frequency;
        public override string ToString() => Type == null ? Part : Type == typeof(GameObject) ? $"new {Part}" : $"{Type.Name}.{Part}";
    }

    readonly Dictionary<(string, Type?), Entry> entries = new();

    /// <summary>A mark to pass to <see cref="End"/>.</summary>
    public static (long Bytes, long Ticks) Begin() => (GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp());

    /// <summary>Books what happened since the mark to a part of the frame (and the behaviour type that ran).</summary>
    public void End((long Bytes, long Ticks) mark, string part, Type? type = null)
    {
        long ticks = Stopwatch.GetTimestamp() - mark.Ticks, bytes = GC.GetAllocatedBytesForCurrentThread() - mark.Bytes;
        if (!entries.TryGetValue((part, type), out var e)) entries[(part, type)] = e = new Entry(part, type);
        e.Bytes += bytes;
        e.Ticks += ticks;
        e.Calls++;
    }

    public IReadOnlyCollection<Entry> Entries => entries.Values;

    /// <summary>The entries that allocated most, largest first.</summary>
    public List<Entry> Top(int n) => entries.Values.OrderByDescending(e => e.Bytes).Take(n).ToList();

    public void Clear() => entries.Clear();
}

/// <summary>
/// One frame of <see cref="World.RunFrame"/>: its time in ms, the managed bytes it allocated on
/// the frame's thread, and whether a scene became active in it.
/// </summary>
public readonly record struct FrameCost(double Ms, long AllocatedBytes, bool SceneChanged);
