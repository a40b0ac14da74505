using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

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

    public static GameObject Clone(GameObject source)
    {
        var spare = spareMaps ??= new Stack<Dictionary<object, object>>();
        var map = spare.Count > 0 ? spare.Pop() : new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            var copy = CopyTree(source, map);
            foreach (var (from, to) in map)
                if (to is Component c) Remap(c, map);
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
