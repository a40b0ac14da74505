using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Brumlo.Engine;

/// <summary>
/// Named messages: a method name plus at most one argument, run at once on every behaviour of
/// the target that has a method of that name taking no argument or one compatible argument.
/// Lookups are compiled once per (type, name, argument type) and cached; a send allocates nothing.
/// </summary>
public static class Messages
{
    readonly record struct Key(Type Type, string Name, Type? Arg);

    abstract class Handler { }
    sealed class Handler0(Action<Behaviour> call) : Handler { public readonly Action<Behaviour> Call = call; }
    sealed class Handler1<T>(Action<Behaviour, T> call) : Handler { public readonly Action<Behaviour, T> Call = call; }

    static readonly ConcurrentDictionary<Key, Handler?> cache = new();

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    internal static bool Send(GameObject target, string name, bool requireReceiver = true)
    {
        bool handled = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.Destroyed) continue;
            var h = Lookup(b.GetType(), name, null);
            if (h is Handler0 h0) { handled = true; Run(b, name, h0.Call); }
        }
        if (!handled && requireReceiver) NoReceiver(target, name);
        return handled;
    }

    internal static bool Send<T>(GameObject target, string name, T arg, bool requireReceiver = true)
    {
        bool handled = false;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.Destroyed) continue;
            var h = Lookup(b.GetType(), name, typeof(T));
            if (h == null) continue;
            handled = true;
            if (h is Handler1<T> h1)
            {
                try { h1.Call(b, arg); }
                catch (Exception e) { World.ReportHandlerError(b, name, e); }
            }
            else if (h is Handler0 h0) Run(b, name, h0.Call);
        }
        if (!handled && requireReceiver) NoReceiver(target, name);
        return handled;
    }

    /// <summary>Whether a behaviour type has a handler for the message with no argument.</summary>
    public static bool Handles(Type behaviourType, string name) => Lookup(behaviourType, name, null) != null;

    /// <summary>Whether a behaviour type has a handler for the message with an argument of that type (or none).</summary>
    public static bool Handles(Type behaviourType, string name, Type? argument) => Lookup(behaviourType, name, argument) != null;

    static void Run(Behaviour b, string name, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { World.ReportHandlerError(b, name, e); }
    }

    static void NoReceiver(GameObject target, string name) =>
        Log.Error($"message '{name}' has no receiver on '{target.Name}'");

    static Handler? Lookup(Type type, string name, Type? arg)
    {
        var key = new Key(type, name, arg);
        if (cache.TryGetValue(key, out var h)) return h;
        return cache.GetOrAdd(key, static k => Build(k.Type, k.Name, k.Arg));
    }

    static Handler? Build(Type type, string name, Type? arg)
    {
        MethodInfo? zero = null, exact = null, convertible = null;
        if (!MethodsOf(type).TryGetValue(name, out var named)) return null;
        foreach (var m in named)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) zero ??= m;
            else if (ps.Length == 1 && arg != null)
            {
                var p = ps[0].ParameterType;
                if (p == arg) exact ??= m;
                else if (Convertible(arg, p)) convertible ??= m;
            }
        }
        var method = exact ?? convertible;
        if (method != null && arg != null)
        {
            var p = method.GetParameters()[0].ParameterType;
            // The plain case is a delegate bound to the method itself: no code is generated in the
            // frame that first sends the message. A conversion or a return value takes a tree.
            if (p == arg && method.ReturnType == typeof(void))
                return BindOne.MakeGenericMethod(method.DeclaringType!, arg).CreateDelegate<Func<MethodInfo, Handler>>()(method);
            var bParam = Expression.Parameter(typeof(Behaviour), "b");
            var aParam = Expression.Parameter(arg, "a");
            Expression argExpr = p == arg ? aParam : Expression.Convert(aParam, p);
            var call = Expression.Call(Expression.Convert(bParam, method.DeclaringType!), method, argExpr);
            var del = Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(Behaviour), arg), call, bParam, aParam).Compile();
            return (Handler)Activator.CreateInstance(typeof(Handler1<>).MakeGenericType(arg), del)!;
        }
        if (zero != null) return new Handler0(Compile0(zero));
        return null;
    }

    // A behaviour type's methods that could take a message (at most one parameter, not generic), by
    // name, own type's first: a send to a type without the method finds that out without a walk.
    static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> methodsByName = new();

    static Dictionary<string, MethodInfo[]> MethodsOf(Type type) => methodsByName.GetOrAdd(type, static type =>
    {
        var lists = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                if (!lists.TryGetValue(m.Name, out var l)) lists[m.Name] = l = new List<MethodInfo>();
                l.Add(m);
            }
        var byName = new Dictionary<string, MethodInfo[]>(lists.Count, StringComparer.Ordinal);
        foreach (var (n, l) in lists) byName[n] = [.. l];
        return byName;
    });

    /// <summary>
    /// Binds every message a behaviour type can take (each method of at most one parameter, with
    /// that parameter's type), so the first send of each in play finds its handler made.
    /// </summary>
    internal static void WarmUp(Type behaviourType)
    {
        foreach (var (name, ms) in MethodsOf(behaviourType))
            foreach (var m in ms)
            {
                if (m.IsSpecialName) continue;
                var ps = m.GetParameters();
                var p = ps.Length == 0 ? null : ps[0].ParameterType;
                if (p != null && (p.IsByRef || p.IsPointer || p.IsByRefLike || p.ContainsGenericParameters)) continue; // no message carries these
                try { Lookup(behaviourType, name, p); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException) { }
            }
    }

    static readonly MethodInfo BindZero = typeof(Messages).GetMethod(nameof(Zero), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo BindOne = typeof(Messages).GetMethod(nameof(One), BindingFlags.NonPublic | BindingFlags.Static)!;

    static Action<Behaviour> Zero<TB>(MethodInfo m) where TB : Behaviour
    {
        var d = m.CreateDelegate<Action<TB>>();
        return b => d((TB)b);
    }

    static Handler One<TB, TA>(MethodInfo m) where TB : Behaviour
    {
        var d = m.CreateDelegate<Action<TB, TA>>();
        return new Handler1<TA>((b, a) => d((TB)b, a));
    }

    static Action<Behaviour> Compile0(MethodInfo m)
    {
        if (m.ReturnType == typeof(void)) return BindZero.MakeGenericMethod(m.DeclaringType!).CreateDelegate<Func<MethodInfo, Action<Behaviour>>>()(m);
        var bParam = Expression.Parameter(typeof(Behaviour), "b");
        Expression call = Expression.Call(Expression.Convert(bParam, m.DeclaringType!), m);
        return Expression.Lambda<Action<Behaviour>>(call, bParam).Compile();
    }

    /// <summary>A compiled no-argument call of a method by name, for scheduled calls; null if there is none.</summary>
    internal static Action<Behaviour>? ZeroArg(Type type, string name) =>
        Lookup(type, name, null) is Handler0 h ? h.Call : null;

    static readonly Type[] numeric = [typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double)];

    static bool Convertible(Type from, Type to)
    {
        if (to.IsAssignableFrom(from)) return true;
        int a = Array.IndexOf(numeric, from), b = Array.IndexOf(numeric, to);
        if (a >= 0 && b >= 0) return true; // numeric conversions (int to float and back)
        return false;
    }
}
