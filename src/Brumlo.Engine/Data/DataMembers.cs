/*
 * Finds by reflection which members of a type may be set from data, and reads or writes them by
 * name. DataMembers.Of builds a map from name to DataMember on first use of a type and caches it;
 * Suggest uses the same map to word the hint for an unknown name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brumlo.Engine;

/// <summary>A field or property that data files may set, by its code name.</summary>
internal sealed class DataMember
{
    /// <summary>
    /// Exactly one of these two is set, by the constructor used, and the other members branch on
    /// fieldInfo.
    /// </summary>
    readonly FieldInfo? fieldInfo;
    readonly PropertyInfo? property;

    public DataMember(FieldInfo f) { fieldInfo = f; Name = f.Name; Type = f.FieldType; }
    public DataMember(PropertyInfo p) { property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public bool CanRead => fieldInfo != null || property!.GetMethod != null;

    /// <summary>
    /// Null may also mean that the property has no getter; CanRead tells the two apart.
    /// </summary>
    public object? Get(object target) => fieldInfo != null ? fieldInfo.GetValue(target) : property!.GetMethod != null ? property.GetValue(target) : null;
    public void Set(object target, object? value)
    {
        if (fieldInfo != null) fieldInfo.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>The settable members of each type, resolved once: public (or [Field]) instance fields and properties.</summary>
internal static class DataMembers
{
    /// <summary>
    /// The cached map is handed out itself, not a copy, so callers must not change it.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Dictionary<string, DataMember>> cache = new();

    public static Dictionary<string, DataMember> Of(Type type) => cache.GetOrAdd(type, Build);

    static Dictionary<string, DataMember> Build(Type type)
    {
        var map = new Dictionary<string, DataMember>(StringComparer.Ordinal);
        // DeclaredOnly makes the loop take one class at a time, which also reaches private members
        // of base classes.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so a member hiding a base member wins.
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                // Compiler-made backing fields have '<' in their names; the property itself is
                // taken below.
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (!Wanted(f, f.IsPublic)) continue;
                map.TryAdd(f.Name, new DataMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod == null) continue;
                // The setter decides: a public property with a private setter needs [Field].
                if (!Wanted(p, p.SetMethod.IsPublic)) continue;
                map.TryAdd(p.Name, new DataMember(p));
            }
        }
        return map;
    }

    static bool Wanted(MemberInfo m, bool isPublic)
    {
        // Exclusion is tested first, so [NotData] wins over [Field].
        if (m.IsDefined(typeof(NotDataAttribute))) return false;
        if (m.IsDefined(typeof(NonSerializedAttribute))) return false;
        return isPublic || m.IsDefined(typeof(FieldAttribute));
    }

    /// <summary>Close spellings of an unknown name, for the error message.</summary>
    public static string Suggest(Type type, string name)
    {
        var map = Of(type);
        var near = map.Keys.Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase) || Distance(k, name) <= 2).Take(3).ToList();
        if (near.Count > 0) return "; did you mean " + string.Join(" or ", near.Select(n => $"'{n}'")) + "?";
        if (map.Count == 0) return $"; {type.Name} has no settable fields";
        return $"; {type.Name} has: " + string.Join(", ", map.Keys.Order().Take(40));
    }

    static int Distance(string a, string b)
    {
        // The distance is at least the difference in length, so 99 just means 'beyond the limit of
        // 2'.
        if (Math.Abs(a.Length - b.Length) > 2) return 99;
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        // Each cell is the cheapest of deleting, inserting or replacing a letter: "Sped" to
        // "Speed" costs 1, so it is suggested.
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }
}
