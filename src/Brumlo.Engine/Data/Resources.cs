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
/// (<c>Resources.Register&lt;T&gt;(path =&gt; ...)</c>); a field of that type then takes a path string.
/// Each <see cref="SceneLibrary"/> keeps what its data named, once per type and path
/// (<see cref="SceneLibrary.Resource"/>), and a resolver may read the library's own files
/// (materials and textures do), so a library over other assets (a test's) has resources of its own.
/// Resolvers run on loading threads, so they must be thread-safe and must not touch the world;
/// a missing resource is an exception from the resolver.
/// </summary>
public static class Resources
{
    static readonly ConcurrentDictionary<Type, Func<SceneLibrary, string, object>> resolvers = new();

    // The engine's own kinds, in place before anything is looked up or registered over them.
    static Resources()
    {
        Register((lib, path) => lib.LoadText(path));
        Register<AudioClip>((lib, path) => Sounds.Load(lib, path));
        CacheCleared += Sounds.ClearCache;
        Register<Material>((lib, path) => MaterialFiles.LoadMaterial(lib, path));
        Register<Texture>((lib, path) => MaterialFiles.LoadTexture(lib, path));
        Register<UiCall>(UiCall.Parse);
    }

    /// <summary>Raised after <see cref="ClearCache"/>, so layers can drop what they built from the assets folder's resources.</summary>
    public static event Action? CacheCleared;

    /// <summary>Registers (or replaces) the resolver for a resource type; the same in every library.</summary>
    public static void Register<T>(Func<string, T> resolve) where T : class => Register<T>((_, path) => resolve(path));

    /// <summary>Registers (or replaces) the resolver for a resource type that reads files of the library asking.</summary>
    public static void Register<T>(Func<SceneLibrary, string, T> resolve) where T : class =>
        // What libraries made with the resolver replaced is made again on its next use (see SceneLibrary.Resource).
        resolvers[typeof(T)] = (lib, path) => resolve(lib, path) ?? throw new FileNotFoundException($"{typeof(T).Name} '{path}' does not exist");

    /// <summary>True when fields of this type take a resource path.</summary>
    public static bool IsResourceType(Type t) => ResolverFor(t) != null;

    public static T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// <summary>The resource of that type at that path of the default library; throws when it does not exist.</summary>
    public static object Load(Type type, string path) => SceneLibrary.Default.Resource(type, path);

    /// <summary>Forgets the default library's resources and what was built from the assets folder (the development reload).</summary>
    public static void ClearCache()
    {
        SceneLibrary.Default.ClearResources();
        CacheCleared?.Invoke();
    }

    internal static Func<SceneLibrary, string, object>? ResolverFor(Type t)
    {
        // A resolver for a base type serves subclasses too.
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (resolvers.TryGetValue(x, out var r)) return r;
        return null;
    }
}
