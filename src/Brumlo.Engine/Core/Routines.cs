/*
 * Steps iterators from wait to wait. Start runs a new routine at once as far as its first wait and
 * lists it if it has not ended; from then on Run asks Ready whether the stored wait is over and,
 * if so, has Advance step it to the next one. Advance writes the wait fields of Routine and Ready
 * reads them, while Stop and StopAll only set Finished. Run drops finished routines after its loop
 * and then takes in those started meanwhile, so neither a start nor a stop changes the list during
 * the loop.
 */
using System.Collections;
using System.Reflection;

namespace Brumlo.Engine;

/// <summary>Waits a number of seconds of scaled game time inside a routine.</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float Seconds = seconds; }
/// <summary>Waits a number of real (unscaled) seconds inside a routine.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float Seconds = seconds; }
/// <summary>Waits until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> Condition = condition; }
/// <summary>Waits while the condition holds (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) { public readonly Func<bool> Condition = condition; }

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Behaviour Owner = null!;
    internal string? Name;
    // The running iterator; the ones it is nested in wait below it (most routines nest none).
    internal IEnumerator? Top;
    /// <summary>
    /// Created at the first nested iterator; the innermost suspended one is on top.
    /// </summary>
    internal Stack<IEnumerator>? Below;
    /// <summary>
    /// Clock times to reach; negative infinity means no such wait, as every time passes the test in
    /// Ready.
    /// </summary>
    internal double WaitGame = double.NegativeInfinity, WaitReal = double.NegativeInfinity;
    internal Func<bool>? Until;
    internal Routine? Awaited;
    /// <summary>
    /// The result Until must give for the wait to end: true for WaitUntil, false for WaitWhile.
    /// </summary>
    internal bool UntilValue;
    /// <summary>
    /// Frame in which the routine yielded; it resumes in a later one. -1 means no frame wait.
    /// </summary>
    internal long WaitFrame = -1;
    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool Finished { get; internal set; }
}

/// <summary>
/// Timed routines: iterators that yield null (one frame), a wait of game or real time, a
/// condition, or another iterator (run to its end first).
/// </summary>
public sealed class Routines
{
    readonly World world;
    readonly List<Routine> active = new();
    /// <summary>
    /// Routines started while Run is looping; they join active after the loop and so get their
    /// second step in a later Run.
    /// </summary>
    readonly List<Routine> added = new();
    bool running;

    internal Routines(World world) => this.world = world;

    /// <summary>Routines running now, including those started this frame.</summary>
    public int Count => active.Count + added.Count;

    /// <summary>
    /// Finds the method by name and calls it to get the iterator. If that fails the error is logged
    /// or reported and the returned routine is already Finished, so another routine that yields it
    /// is not held up for good.
    /// </summary>
    internal Routine Start(Behaviour owner, string? name, object? arg)
    {
        var found = FindMethod(owner.GetType(), name!, arg);
        if (found == null)
        {
            Log.Error($"routine '{name}' not found on {owner}");
            return new Routine { Owner = owner, Name = name, Finished = true };
        }
        var (m, param, zero) = found;
        // FindMethod lets a mismatched argument through only between numeric types, so this
        // converts numbers: an int 3 for a float parameter becomes 3f.
        if (param != null && arg != null && !param.IsInstanceOfType(arg))
            arg = Convert.ChangeType(arg, param, System.Globalization.CultureInfo.InvariantCulture);
        IEnumerator it;
        // The bound delegate lets the method's own exception through, while Invoke wraps it in
        // TargetInvocationException; hence the two catches.
        try { it = zero != null ? zero(owner) : (IEnumerator)m.Invoke(owner, param == null ? null : [arg])!; }
        catch (TargetInvocationException e) { World.ReportHandlerError(owner, name!, e); return new Routine { Owner = owner, Name = name, Finished = true }; }
        catch (Exception e) when (zero != null) { World.ReportHandlerError(owner, name!, e); return new Routine { Owner = owner, Name = name, Finished = true }; }
        return Start(owner, name, it);
    }

    /// <summary>A routine method, the type of its argument (null: none) and, without one, a compiled call.</summary>
    sealed record RoutineMethod(MethodInfo Method, Type? Param, Func<Behaviour, IEnumerator>? Zero);

    // By behaviour type, name and argument type: the lookup walks every method of the type.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type?), RoutineMethod?> methods = new();

    /// <summary>
    /// Looks up the method once per key and keeps the result, misses included: a stored null makes
    /// TryGetValue return true, so an unknown name is not searched for again.
    /// </summary>
    static RoutineMethod? FindMethod(Type type, string name, object? arg)
    {
        var key = (type, name, arg?.GetType());
        if (methods.TryGetValue(key, out var r)) return r;
        var m = FindMethodUncached(type, name, arg);
        if (m == null) return methods.GetOrAdd(key, (RoutineMethod?)null);
        var ps = m.GetParameters();
        Func<Behaviour, IEnumerator>? zero = null;
        // A delegate can return a class type as IEnumerator without conversion, but a struct
        // iterator must be boxed, which the expression below does with its Convert.
        if (ps.Length == 0 && !m.ReturnType.IsValueType)
            zero = BindZero.MakeGenericMethod(m.DeclaringType!).CreateDelegate<Func<MethodInfo, Func<Behaviour, IEnumerator>>>()(m);
        else if (ps.Length == 0)
        {
            var b = System.Linq.Expressions.Expression.Parameter(typeof(Behaviour), "b");
            var call = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Convert(b, m.DeclaringType!), m);
            zero = System.Linq.Expressions.Expression.Lambda<Func<Behaviour, IEnumerator>>(
                System.Linq.Expressions.Expression.Convert(call, typeof(IEnumerator)), b).Compile();
        }
        return methods.GetOrAdd(key, new RoutineMethod(m, ps.Length == 0 ? null : ps[0].ParameterType, zero));
    }

    /// <summary>
    /// The open generic method; FindMethod closes it over the type that declares the routine
    /// method. The lookup is by name among private static methods, so Zero must stay both.
    /// </summary>
    static readonly MethodInfo BindZero = typeof(Routines).GetMethod(nameof(Zero), BindingFlags.NonPublic | BindingFlags.Static)!;

    // A delegate bound to the routine method itself: nothing is compiled in the frame that first starts it.
    static Func<Behaviour, IEnumerator> Zero<TB>(MethodInfo m) where TB : Behaviour
    {
        // The delegate takes its target as first argument, so one cached delegate serves every
        // instance of the type.
        var d = (Func<TB, IEnumerator>)m.CreateDelegate(typeof(Func<TB, IEnumerator>));
        return b => d((TB)b);
    }

    static MethodInfo? FindMethodUncached(Type type, string name, object? arg)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Walks from the derived type to its bases, so the most derived match wins. Each level is
        // asked separately because reflection on a derived type leaves out the private methods of
        // its bases.
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(f | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && arg == null) return m;
                // A null argument also accepts a one-parameter method, which is then invoked with
                // null.
                if (ps.Length == 1 && (arg == null || ps[0].ParameterType.IsInstanceOfType(arg) || Numeric(arg.GetType()) && Numeric(ps[0].ParameterType))) return m;
            }
        return null;
    }

    /// <summary>
    /// Primitive also covers bool, char and the native integers, which are excluded here; decimal
    /// is not a primitive and so does not count.
    /// </summary>
    static bool Numeric(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr);

    internal Routine Start(Behaviour owner, string? name, IEnumerator it)
    {
        var r = new Routine { Owner = owner, Name = name, Top = it };
        // The first step runs at once, as far as the first wait.
        Advance(r);
        if (!r.Finished) (running ? added : active).Add(r);
        return r;
    }

    /// <summary>
    /// Only marks the routines, so a routine may call it while Run loops; Run removes them later.
    /// Those started without a name never match.
    /// </summary>
    internal void Stop(Behaviour owner, string name)
    {
        foreach (var r in active) if (r.Owner == owner && r.Name == name) r.Finished = true;
        foreach (var r in added) if (r.Owner == owner && r.Name == name) r.Finished = true;
    }

    internal void Stop(Routine r) => r.Finished = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in active) if (r.Owner == owner) r.Finished = true;
        foreach (var r in added) if (r.Owner == owner) r.Finished = true;
    }

    /// <summary>Stops the routines of behaviours on an object that went inactive or was destroyed.</summary>
    internal void StopAll(GameObject obj)
    {
        foreach (var r in active) if (r.Owner.owner == obj) r.Finished = true;
        foreach (var r in added) if (r.Owner.owner == obj) r.Finished = true;
    }

    internal void Run()
    {
        running = true;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Finished) continue;
            // An inactive owner ends the routine rather than pausing it: activating the object
            // again does not resume it.
            if (!r.Owner.IsAlive || !r.Owner.GameObject.ActiveInHierarchy) { r.Finished = true; continue; }
            var profile = world.Profile;
            var mark = profile != null ? FrameProfile.Begin() : default;
            if (Ready(r)) Advance(r);
            profile?.End(mark, r.Name ?? "routine", r.Owner.GetType());
        }
        running = false;
        active.RemoveAll(static r => r.Finished);
        foreach (var r in added) if (!r.Finished) active.Add(r);
        added.Clear();
    }

    /// <summary>
    /// Tells whether the stored wait is over, clearing Awaited and Until as each is met.
    /// </summary>
    bool Ready(Routine r)
    {
        // A null yielded in frame 10 stores 10, so the routine stays put for the rest of frame 10
        // and resumes in frame 11.
        if (r.WaitFrame >= 0 && world.Clock.Frame <= r.WaitFrame) return false;
        // The margin absorbs rounding: ten steps of 0.1 add up to 0.9999999999999999, which must
        // still satisfy a wait until 1.
        if (world.Clock.NowExact + 1e-9 < r.WaitGame) return false;
        if (world.Clock.RealNow + 1e-9 < r.WaitReal) return false;
        if (r.Awaited != null)
        {
            if (!r.Awaited.Finished) return false;
            r.Awaited = null;
        }
        if (r.Until != null)
        {
            bool v;
            try { v = r.Until(); }
            catch (Exception e) { World.ReportHandlerError(r.Owner, r.Name ?? "routine", e); r.Finished = true; return false; }
            if (v != r.UntilValue) return false;
            r.Until = null;
        }
        return true;
    }

    /// <summary>
    /// Clears the old wait, then steps the top iterator until one yields a wait, all are done or
    /// one throws. Entering a nested iterator and returning from it cost no frame: if A yields B,
    /// B's first step follows at once, and when B ends A goes on in the same call.
    /// </summary>
    void Advance(Routine r)
    {
        r.WaitFrame = -1; r.WaitGame = r.WaitReal = double.NegativeInfinity; r.Until = null; r.Awaited = null;
        while (r.Top != null && !r.Finished)
        {
            var it = r.Top;
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e) { World.ReportHandlerError(r.Owner, r.Name ?? "routine", e); r.Finished = true; return; }
            if (!more) { r.Top = r.Below is { Count: > 0 } below ? below.Pop() : null; continue; }
            switch (it.Current)
            {
                case null: r.WaitFrame = world.Clock.Frame; return;
                // Sets no frame wait, so with zero seconds the next Run resumes the routine even
                // if the frame has not changed.
                case WaitForSeconds w: r.WaitGame = world.Clock.NowExact + w.Seconds; return;
                case WaitForSecondsRealtime w: r.WaitReal = world.Clock.RealNow + w.Seconds; return;
                // A condition that already holds is passed without waiting.
                case WaitUntil w: r.Until = w.Condition; r.UntilValue = true; if (w.Condition()) { r.Until = null; continue; } return;
                case WaitWhile w: r.Until = w.Condition; r.UntilValue = false; if (!w.Condition()) { r.Until = null; continue; } return;
                case IEnumerator nested: (r.Below ??= new Stack<IEnumerator>()).Push(it); r.Top = nested; continue;
                case Routine other: r.Awaited = other; return;
                default: r.WaitFrame = world.Clock.Frame; return;
            }
        }
        r.Finished = true;
    }

    internal void Clear() { active.Clear(); added.Clear(); }
}
