using System.Collections.Concurrent;

namespace Brumlo.Engine;

/// <summary>A text resource named by path in data ("text/gun_en" reads <c>assets/text/gun_en.txt</c>).</summary>
public sealed class TextAsset(string path, string text)
{
    public string Path { get; } = path;
    public string Text { get; } = text;
    public override string ToString() => Path;
}

/// <summary>
/// Resources named by path in data files: sounds, materials, meshes, textures, clips. The
/// engine's own kinds are known from the first use; other code registers a resolver for its type
/// (<c>Resources.Register&lt;T&gt;(path =&gt; ...)</c>); a field of that type then takes a path string. Results are cached per type and path.
/// Resolvers run on loading threads, so they must be thread-safe and must not touch the world;
/// a missing resource is an exception from the resolver.
/// </summary>
public static class Resources
{
    static readonly ConcurrentDictionary<Type, Func<string, object>> resolvers = new();
    static readonly ConcurrentDictionary<(Type, string), Lazy<object>> cache = new();

    // The engine's own kinds, in place before anything is looked up or registered over them.
    static Resources()
    {
        Register(path => new TextAsset(path, Assets.LoadText(path)));
        Register<AudioClip>(Sounds.Load);
        CacheCleared += Sounds.ClearCache;
        Register<Material>(MaterialFiles.LoadMaterial);
        Register<Texture>(MaterialFiles.LoadTexture);
        Register<UiCall>(UiCall.Parse);
    }

    /// <summary>Raised after <see cref="ClearCache"/>, so layers can drop what they built from resources.</summary>
    public static event Action? CacheCleared;

    /// <summary>Registers (or replaces) the resolver for a resource type.</summary>
    public static void Register<T>(Func<string, T> resolve) where T : class
    {
        resolvers[typeof(T)] = path => resolve(path) ?? throw new FileNotFoundException($"{typeof(T).Name} '{path}' does not exist");
        foreach (var k in cache.Keys) if (k.Item1 == typeof(T)) cache.TryRemove(k, out _);
    }

    /// <summary>True when fields of this type take a resource path.</summary>
    public static bool IsResourceType(Type t) => ResolverFor(t) != null;

    public static T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// <summary>The resource of that type at that path; throws when it does not exist.</summary>
    public static object Load(Type type, string path)
    {
        var resolve = ResolverFor(type) ?? throw new InvalidOperationException($"no resolver is registered for {type.Name}");
        var lazy = cache.GetOrAdd((type, path), k => new Lazy<object>(() => resolve(k.Item2), LazyThreadSafetyMode.ExecutionAndPublication));
        try { return lazy.Value; }
        catch
        {
            cache.TryRemove(new KeyValuePair<(Type, string), Lazy<object>>((type, path), lazy)); // a later fix on disk may succeed
            throw;
        }
    }

    /// <summary>Forgets every cached resource (the development reload).</summary>
    public static void ClearCache()
    {
        cache.Clear();
        CacheCleared?.Invoke();
    }

    static Func<string, object>? ResolverFor(Type t)
    {
        // A resolver for a base type serves subclasses too.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (resolvers.TryGetValue(x, out var r)) return r;
        return null;
    }
}
