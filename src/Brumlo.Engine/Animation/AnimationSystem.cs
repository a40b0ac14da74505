namespace Brumlo.Engine;

/// <summary>
/// The world's animation step: advances and poses every enabled <see cref="Animation"/> on an
/// active object once per frame, after routines and before the after-all-work hooks.
/// </summary>
public sealed class AnimationSystem
{
    readonly List<Animation?> players = new();
    int holes;

    internal AnimationSystem() { }

    /// <summary>Players that take part in the step.</summary>
    public int Count => players.Count - holes;

    internal void Register(Animation a)
    {
        if (a.systemIndex >= 0) return;
        a.systemIndex = players.Count;
        players.Add(a);
    }

    internal void Unregister(Animation a)
    {
        if (a.systemIndex < 0) return;
        // Leave a hole; the list is compacted at the next step, so mass destruction stays linear.
        players[a.systemIndex] = null;
        a.systemIndex = -1;
        holes++;
    }

    internal void Step()
    {
        if (holes > 0) Compact();
        // Players added during the step (by animation events) wait for the next frame.
        int n = players.Count;
        for (int i = 0; i < n; i++)
        {
            var a = players[i];
            if (a == null) continue;
            try { a.Step(); }
            catch (Exception e) { World.ReportHandlerError(a, "animation", e); }
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < players.Count; r++)
        {
            var a = players[r];
            if (a == null) continue;
            a.systemIndex = w;
            players[w++] = a;
        }
        players.RemoveRange(w, players.Count - w);
        holes = 0;
    }
}
