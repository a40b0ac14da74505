using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Brumlo.Engine;

/// <summary>
/// Deep copy of an object hierarchy. Component fields that point into the copied hierarchy are
/// pointed at the copies; arrays and lists are copied; everything else (templates, materials,
/// clips) is shared.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    // Maps of finished copies, kept for the next (a clone's hook may clone again, so more than one).
    [ThreadStatic] static Stack<Dictionary<object, object>>? spareMaps;
    // Where the containers made by the copy under way are noted (pooled copies only); what it owned before a refill.
    [ThreadStatic] static List<object>? madeNow, ownedBefore;

    public static GameObject Clone(GameObject source) => Clone(source, null);

    /// <summary>A copy; the lists, arrays and maps made for its components go to <paramref name="made"/> when given.</summary>
    public static GameObject Clone(GameObject source, List<object>? made)
    {
        var spare = spareMaps ??= new Stack<Dictionary<object, object>>();
        var map = spare.Count > 0 ? spare.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            var copy = CopyTree(source, map);
            madeNow = made;
            foreach (var (from, to) in map)
                if (to is Component c) Remap(c, map);
            madeNow = null;
            foreach (var (from, to) in map)
                if (to is Component c) c.OnCloned((Component)from);
            return copy;
        }
        finally
        {
            // A map that once held a huge tree is not worth its memory.
            if (map.Count <= 4096) { map.Clear(); spare.Push(map); }
        }
    }

    /// <summary>
    /// Makes a destroyed copy of <paramref name="source"/> into a fresh one again, in place: every
    /// field, pose, tag, layer and active flag as a new copy would have them, its own lists
    /// and arrays refilled rather than made anew. False (and nothing changed) when the copy's
    /// shape no longer matches the source's: a component or child came or went.
    /// </summary>
    public static bool Refill(GameObject source, GameObject copy, List<object> made)
    {
        if (!SameShape(source, copy)) return false;
        var before = ownedBefore ??= new List<object>();
        before.Clear();
        before.AddRange(made);
        made.Clear();
        var spare = spareMaps ??= new Stack<Dictionary<object, object>>();
        var map = spare.Count > 0 ? spare.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            RefillTree(source, copy, map);
            madeNow = made;
            foreach (var (from, to) in map)
                if (to is Component c) RemapInto(c, (Component)from, map);
            madeNow = null;
            foreach (var (from, to) in map)
                if (to is Component c) c.OnCloned((Component)from);
            return true;
        }
        finally
        {
            madeNow = null;
            before.Clear();
            if (map.Count <= 4096) { map.Clear(); spare.Push(map); }
        }
    }

    /// <summary>The same components (by type, in order) and children, all the way down.</summary>
    static bool SameShape(GameObject src, GameObject copy)
    {
        var sc = src.components; var cc = copy.components;
        int n = 0;
        for (int i = 0; i < sc.Count; i++)
        {
            if (sc[i].Destroyed) continue;
            if (n >= cc.Count || cc[n].GetType() != sc[i].GetType()) return false;
            n++;
        }
        if (n != cc.Count) return false;
        var sk = src.Transform.Children; var ck = copy.Transform.Children;
        if (sk.Count != ck.Count) return false;
        for (int i = 0; i < sk.Count; i++)
            if (!SameShape(sk[i].GameObject, ck[i].GameObject)) return false;
        return true;
    }

    static void RefillTree(GameObject src, GameObject g, Dictionary<object, object> map)
    {
        g.Name = src.Name;
        g.Revive(src.Tag, src.Layer, src.ActiveSelf);
        g.Transform.CopyLocalFrom(src.Transform);
        map[src] = g;
        map[src.Transform] = g.Transform;
        int n = 0;
        foreach (var c in src.components)
        {
            if (c.Destroyed) continue;
            var cc = g.components[n++];
            CopyValues(c.GetType())(c, cc);
            cc.Destroyed = false;
            cc.MarkedForDestroy = false;
            if (cc is Behaviour b) { b.awoken = b.started = b.enableNotified = false; }
            map[c] = cc;
        }
        var sk = src.Transform.Children; var gk = g.Transform.Children;
        for (int i = 0; i < sk.Count; i++) RefillTree(sk[i].GameObject, gk[i].GameObject, map);
    }

    static readonly ConcurrentDictionary<Type, Action<Component, Component>> valueCopiers = new();

    /// <summary>
    /// Copies every field a <see cref="Fields"/> walk leaves out (values, strings, delegates),
    /// from the component's own type up to <see cref="Behaviour"/>'s, as a memberwise copy would:
    /// the owner and the engine's destroy marks stay the target's.
    /// </summary>
    static Action<Component, Component> CopyValues(Type t) => valueCopiers.GetOrAdd(t, static type =>
    {
        var refs = new HashSet<FieldInfo>(Fields(type));
        var dm = new DynamicMethod("CopyValues_" + type.Name, null, [typeof(Component), typeof(Component)], typeof(Cloner).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        for (var x = type; x != null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (refs.Contains(f)) continue;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return (Action<Component, Component>)dm.CreateDelegate(typeof(Action<Component, Component>));
    });

    /// <summary>Makes a component type's field list and value copier ahead of its first copy (the code warm-up).</summary>
    internal static void WarmUp(Type componentType)
    {
        Fields(componentType);
        // A dynamic method is compiled at its first call, not when it is made: copy between two
        // throwaway instances (made without running a constructor; only their own fields change).
        var copy = CopyValues(componentType);
        var from = (Component)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(componentType);
        var to = (Component)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(componentType);
        copy(from, to);
    }

    static void RemapInto(Component c, Component source, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(source);
            var old = f.GetValue(c);
            var nv = v == null ? null : MapInto(v, map, old);
            if (!ReferenceEquals(nv, old)) f.SetValue(c, nv);
        }
    }

    static bool Owned(object o)
    {
        var before = ownedBefore;
        if (before == null) return false;
        for (int i = 0; i < before.Count; i++) if (ReferenceEquals(before[i], o)) { before[i] = null!; return true; }
        return false;
    }

    static readonly ConcurrentDictionary<Type, bool> referenceLists = new();
    static bool IsListOfReferences(Type t) => referenceLists.GetOrAdd(t, static x =>
        x.IsGenericType && x.GetGenericTypeDefinition() == typeof(List<>) && !x.GetGenericArguments()[0].IsValueType);

    /// <summary>Like <see cref="MapValue"/>, but a list or array the copy already owns is refilled.</summary>
    static object MapInto(object v, Dictionary<object, object> map, object? own)
    {
        // Only a container this copy was given by the cloner is refilled: a field pointed at someone
        // else's list during the copy's life must not have that list cleared.
        if (own != null && !ReferenceEquals(own, v) && own.GetType() == v.GetType() && Owned(own))
        {
            if (v is Array arr && own is Array mine && mine.Length == arr.Length)
            {
                if (arr.GetType().GetElementType()!.IsValueType) { Array.Copy(arr, mine, arr.Length); return mine; }
                var src = (object?[])arr; var dst = (object?[])mine;
                for (int i = 0; i < src.Length; i++) dst[i] = src[i] == null ? null : MapValue(src[i]!, map);
                madeNow?.Add(mine);
                return mine;
            }
            if (v is IList list && own is IList ownList && IsListOfReferences(v.GetType()))
            {
                ownList.Clear();
                for (int i = 0; i < list.Count; i++) { var e = list[i]; ownList.Add(e == null ? null : MapValue(e, map)); }
                madeNow?.Add(ownList);
                return ownList;
            }
        }
        return MapValue(v, map);
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map)
    {
        var g = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        g.Reserve(src.components.Count, src.Transform.Children.Count);
        if (!src.ActiveSelf) g.SetActive(false);
        g.Transform.CopyLocalFrom(src.Transform);
        map[src] = g;
        map[src.Transform] = g.Transform;
        foreach (var c in src.components)
        {
            if (c.Destroyed) continue;
            var cc = c.CloneRaw();
            cc.owner = null;
            cc.Destroyed = false;
            cc.MarkedForDestroy = false;
            if (cc is Behaviour b) { b.awoken = b.started = b.enableNotified = false; }
            g.AddComponent(cc);
            map[c] = cc;
        }
        foreach (var ch in src.Transform.Children)
            g.Transform.AddChildRaw(CopyTree(ch.GameObject, map).Transform);
        return g;
    }

    static FieldInfo[] Fields(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var x = type; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                // Read-only fields too: a `readonly List<T> x = new()` must not be shared with the template.
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = MapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    static object MapValue(object v, Dictionary<object, object> map)
    {
        if (v is GameObject or Transform or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            if (!arr.GetType().GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++) { var e = copy.GetValue(i); if (e != null) copy.SetValue(MapValue(e, map), i); }
            madeNow?.Add(copy);
            return copy;
        }
        var t = v.GetType();
        if (!t.IsGenericType) return v;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>))
        {
            var src = (IList)v;
            var list = (IList)Activator.CreateInstance(t)!;   // the parameterless form needs no binder arrays
            for (int i = 0; i < src.Count; i++) { var e = src[i]; list.Add(e == null ? null : MapValue(e, map)); }
            madeNow?.Add(list);
            return list;
        }
        if (def == typeof(Dictionary<,>))
        {
            var src = (IDictionary)v;
            var dict = (IDictionary)Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(v))!;
            foreach (DictionaryEntry e in src) dict[e.Key] = e.Value == null ? null : MapValue(e.Value, map);
            return dict;
        }
        if (def == typeof(HashSet<>)) return Activator.CreateInstance(t, v, t.GetProperty("Comparer")!.GetValue(v))!; // elements shared
        if (def == typeof(Queue<>)) return Activator.CreateInstance(t, v)!;
        return v;
    }
}
