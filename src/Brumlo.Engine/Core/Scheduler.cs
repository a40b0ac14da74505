/*
 * Keeps a list of method calls with due times and makes those that have come due at each Run.
 * Schedule resolves the method name to a delegate and stores an entry; Cancel only marks entries
 * dead, and Run removes them after its loop. Entries scheduled during Run wait in a second list
 * until the loop ends, so a call with zero delay made from a scheduled method runs in a later Run.
 */
namespace Brumlo.Engine;

/// <summary>Named self-calls scheduled after a delay of scaled game time.</summary>
public sealed class Scheduler
{
    /// <summary>
    /// A struct: reading it from the list gives a copy, so each change must be written back to its
    /// index.
    /// </summary>
    struct Entry
    {
        public Behaviour Owner;
        public string Method;
        public Action<Behaviour> Call;
        public double Due;
        public float Repeat;
        public bool Dead;
    }

    readonly World world;
    readonly List<Entry> entries = new();
    readonly List<Entry> added = new();
    bool running;

    internal Scheduler(World world) => this.world = world;

    public int Count => entries.Count + added.Count;

    internal void Schedule(Behaviour owner, string method, float delay, float repeat)
    {
        var call = Messages.ZeroArg(owner.GetType(), method);
        if (call == null)
        {
            Log.Error($"scheduled call '{method}' not found on {owner}");
            return;
        }
        // A negative delay counts as zero; a repeat of zero or less means a single call.
        var e = new Entry { Owner = owner, Method = method, Call = call, Due = world.Clock.NowExact + Math.Max(0f, delay), Repeat = repeat };
        (running ? added : entries).Add(e);
    }

    /// <summary>
    /// A null method cancels all of the owner's calls.
    /// </summary>
    internal void Cancel(Behaviour owner, string? method)
    {
        Kill(entries, owner, method);
        Kill(added, owner, method);
    }

    static void Kill(List<Entry> list, Behaviour owner, string? method)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Owner == owner && (method == null || e.Method == method)) { e.Dead = true; list[i] = e; }
        }
    }

    internal bool IsScheduled(Behaviour owner, string method)
    {
        foreach (var e in entries) if (!e.Dead && e.Owner == owner && e.Method == method) return true;
        foreach (var e in added) if (!e.Dead && e.Owner == owner && e.Method == method) return true;
        return false;
    }

    internal void Run()
    {
        running = true;
        double now = world.Clock.NowExact;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Dead) continue;
            if (!e.Owner.IsAlive) { e.Dead = true; entries[i] = e; continue; }
            if (e.Due > now + 1e-9) continue;
            // Stored before the call, so that a Cancel made inside it is not overwritten and a
            // single call no longer counts as scheduled while it runs. Repeats advance from the
            // due time, not from now, and run once per pass: due 1.0, repeat 0.5 and now 1.7 gives
            // one call and a new due time of 1.5, met at the next Run.
            if (e.Repeat > 0f) { e.Due += e.Repeat; entries[i] = e; }
            else { e.Dead = true; entries[i] = e; }
            var profile = world.Profile;
            var mark = profile != null ? FrameProfile.Begin() : default;
            try { e.Call(e.Owner); }
            catch (Exception ex) { World.ReportHandlerError(e.Owner, e.Method, ex); }
            profile?.End(mark, e.Method, e.Owner.GetType());
        }
        running = false;
        entries.RemoveAll(static e => e.Dead);
        entries.AddRange(added);
        added.Clear();
    }

    internal void Clear() { entries.Clear(); added.Clear(); }
}
