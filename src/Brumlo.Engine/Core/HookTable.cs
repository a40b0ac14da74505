/*
 * Reflects over a behaviour type on its first lookup and caches the resulting flags for later
 * calls from any thread.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brumlo.Engine;

/// <summary>Finds once per behaviour type which per-frame hooks it overrides, so idle types cost nothing.</summary>
internal static class HookTable
{
    static readonly ConcurrentDictionary<Type, HookSet> cache = new();

    public static HookSet For(Type t) => cache.GetOrAdd(t, static type =>
    {
        var h = HookSet.None;
        if (Overrides(type, "Update")) h |= HookSet.Update;
        if (Overrides(type, "LateUpdate")) h |= HookSet.LateUpdate;
        if (Overrides(type, "FixedUpdate")) h |= HookSet.FixedUpdate;
        if (Overrides(type, "OnLayout")) h |= HookSet.Layout;
        return h;
    });

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Behaviour's own virtual, so a same-named method that hides
        // it with "new" doesn't count; an inherited, never overridden one fails the last test.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
