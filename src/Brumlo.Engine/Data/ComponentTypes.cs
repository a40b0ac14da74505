using System.Reflection;

namespace Brumlo.Engine;

/// <summary>
/// Finds the types named in scene files ("camControll", "Rigidbody") by their code name. The
/// engine's own types are known; the program registers the assembly of the behaviours its data
/// names (the game's) with <see cref="Register"/> before it loads a scene, and so do tests and
/// tools with their own.
/// </summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static readonly List<Assembly> assemblies = [typeof(Component).Assembly];
    static Dictionary<string, List<Type>>? index;

    /// <summary>Makes the types of an assembly nameable in data files.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (assemblies.Contains(assembly)) return;
            assemblies.Add(assembly);
            index = null;
        }
    }

    /// <summary>The component type of that name; null when there is none.</summary>
    /// <exception cref="AmbiguousMatchException">Two registered types share the simple name.</exception>
    public static Type? FindComponent(string name) => Find(name, typeof(Component));

    /// <summary>A type of that name (simple or full) assignable to <paramref name="baseType"/>.</summary>
    public static Type? Find(string name, Type baseType)
    {
        var idx = Index();
        if (!idx.TryGetValue(name, out var list)) return null;
        Type? found = null;
        foreach (var t in list)
        {
            if (!baseType.IsAssignableFrom(t)) continue;
            if (found != null)
                throw new AmbiguousMatchException($"'{name}' names both {found.FullName} and {t.FullName}; write the full name");
            found = t;
        }
        return found;
    }

    /// <summary>Names of the known concrete types assignable to <paramref name="baseType"/> (for messages).</summary>
    public static IEnumerable<string> NamesOf(Type baseType) =>
        Index().Values.SelectMany(l => l).Where(baseType.IsAssignableFrom).Select(t => t.Name).Distinct().Order();

    static Dictionary<string, List<Type>> Index()
    {
        var idx = index;
        if (idx != null) return idx;
        lock (gate)
        {
            if (index != null) return index;
            idx = new Dictionary<string, List<Type>>();
            foreach (var a in assemblies)
            {
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                bool engine = a == typeof(Component).Assembly;
                foreach (var t in types)
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || t.IsInterface) continue;
                    if (t.Name.StartsWith('<')) continue; // compiler-made
                    if (engine && t.Namespace != "Brumlo.Engine") continue;
                    Add(idx, t.Name, t);
                    if (t.FullName != null && t.FullName != t.Name) Add(idx, t.FullName.Replace('+', '.'), t);
                }
            }
            return index = idx;
        }
    }

    static void Add(Dictionary<string, List<Type>> idx, string key, Type t)
    {
        if (!idx.TryGetValue(key, out var l)) idx[key] = l = new List<Type>();
        if (!l.Contains(t)) l.Add(t);
    }
}
