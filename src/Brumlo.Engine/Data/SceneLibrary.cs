using System.Collections.Concurrent;

namespace Brumlo.Engine;

/// <summary>
/// The scenes and object templates of one assets folder: scenes in <c>scenes/NAME.yaml</c>,
/// templates anywhere (by convention <c>templates/**</c>) named by path without extension
/// ("templates/enemy/enemyRunba"). Templates are built once per library and shared; everything
/// here is safe to call from loading threads.
/// </summary>
public sealed class SceneLibrary
{
    /// <summary>Extension of scene and template files.</summary>
    public const string Extension = ".yaml";

    static SceneLibrary? defaultLibrary;

    // Building is serialised: a template that includes another one builds it inside the same
    // lock (re-entrant), so two loading threads can never wait on each other's templates.
    readonly object buildGate = new();
    // Read without the lock, so the frame never waits for a loading thread that is building.
    readonly ConcurrentDictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    readonly HashSet<string> building = new(StringComparer.Ordinal);
    // Resources named in this library's data, with the resolver that made each (one registered over it makes it again).
    readonly ConcurrentDictionary<(Type, string), (Func<SceneLibrary, string, object> Resolver, Lazy<object> Value)> resources = new();

    public SceneLibrary(string root) => Root = Path.GetFullPath(root);

    /// <summary>The library over <see cref="Assets.Root"/>.</summary>
    public static SceneLibrary Default
    {
        get
        {
            var lib = defaultLibrary;
            var root = Path.GetFullPath(Assets.Root);
            if (lib == null || lib.Root != root) defaultLibrary = lib = new SceneLibrary(root);
            return lib;
        }
    }

    /// <summary>The library a world's scenes come from: its file source's, else <see cref="Default"/>.</summary>
    public static SceneLibrary Of(World world) => world.Scenes.Source is FileSceneSource files ? files.Library : Default;

    /// <summary>Absolute path of the assets folder.</summary>
    public string Root { get; }

    /// <summary>Names of the scenes in <c>scenes/</c>, sorted.</summary>
    public IReadOnlyList<string> SceneNames()
    {
        var dir = Path.Combine(Root, "scenes");
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*" + Extension).Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();
    }

    public bool HasScene(string name) => IsSimpleName(name) && File.Exists(Path.Combine(Root, "scenes", name + Extension));

    /// <summary>Paths of every template under <c>templates/</c> ("templates/enemy/enemyRunba"), sorted.</summary>
    public IReadOnlyList<string> TemplatePaths()
    {
        var dir = Path.Combine(Root, "templates");
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*" + Extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')[..^Extension.Length])
            .Order(StringComparer.Ordinal).ToList();
    }

    public bool HasTemplate(string path) => ValidPath(path) && File.Exists(FileOf(path));

    /// <summary>
    /// The template at that path: a detached prototype object, built on first use and shared.
    /// Instantiate copies of it (<c>world.Instantiate</c>); never make the prototype itself live.
    /// </summary>
    /// <exception cref="SceneDataException">The file is missing or broken.</exception>
    public GameObject Template(string path)
    {
        if (templates.TryGetValue(path, out var cached)) return cached;
        lock (buildGate)
        {
            if (templates.TryGetValue(path, out var t)) return t;
            if (!ValidPath(path))
                throw new ArgumentException($"'{path}' is not a template path (a path under the assets folder without extension, such as \"templates/enemy/enemyRunba\")");
            var file = FileOf(path);
            if (!File.Exists(file))
                throw new FileNotFoundException($"template '{path}' does not exist (no file {path}{Extension})");
            if (!building.Add(path))
                throw new InvalidOperationException($"template '{path}' contains itself");
            try
            {
                var built = new DataLoader(this, path + Extension).LoadTemplate(File.ReadAllText(file), DefaultName(path));
                templates[path] = built;
                return built;
            }
            finally { building.Remove(path); }
        }
    }

    /// <summary>A data object of that type from the file at path (for resource resolvers; cache it yourself).</summary>
    /// <exception cref="SceneDataException">The file is broken.</exception>
    public object LoadObject(string path, Type type)
    {
        if (!ValidPath(path)) throw new ArgumentException($"'{path}' is not a resource path (a path under the assets folder without extension, such as \"materials/wood\")");
        var file = FileOf(path);
        if (!File.Exists(file)) throw new FileNotFoundException($"{type.Name} '{path}' does not exist (no file {path}{Extension})");
        return new DataLoader(this, path + Extension).LoadObject(File.ReadAllText(file), type);
    }

    /// <summary>A data object from text (tests, tools).</summary>
    public object ParseObject(string text, Type type, string file = "inline.yaml") => new DataLoader(this, file).LoadObject(text, type);

    /// <summary>Builds a template from text (tests, tools); not cached.</summary>
    public GameObject ParseTemplate(string text, string file = "templates/inline.yaml") =>
        new DataLoader(this, file).LoadTemplate(text, DefaultName(file.EndsWith(Extension) ? file[..^Extension.Length] : file));

    /// <summary>Reads and builds a scene: detached roots and its settings. Call it off the frame for large scenes.</summary>
    /// <exception cref="SceneDataException">The file is broken or refers to something missing.</exception>
    public PreparedScene PrepareScene(string name, Action<float>? progress = null)
    {
        if (!HasScene(name)) throw new KeyNotFoundException($"scene '{name}' does not exist (no file scenes/{name}{Extension})");
        var rel = "scenes/" + name + Extension;
        var text = File.ReadAllText(Path.Combine(Root, "scenes", name + Extension));
        return new DataLoader(this, rel, progress).LoadScene(text, name);
    }

    /// <summary>Builds a scene from text (tests, tools).</summary>
    public PreparedScene ParseScene(string text, string name = "inline", Action<float>? progress = null) =>
        new DataLoader(this, "scenes/" + name + Extension, progress).LoadScene(text, name);

    /// <summary>A text resource of this library ("text/gun_en").</summary>
    public TextAsset LoadText(string path)
    {
        if (!ValidPath(path)) throw new FileNotFoundException($"'{path}' is not a resource path");
        foreach (var ext in new[] { ".txt", "" })
        {
            var f = FileOf(path, ext);
            if (File.Exists(f)) return new TextAsset(path, File.ReadAllText(f));
        }
        throw new FileNotFoundException($"text resource '{path}' does not exist (no file {path}.txt)");
    }

    /// <summary>Forgets the built templates so the next use reads the files again.</summary>
    public void ClearCache()
    {
        lock (buildGate) templates.Clear();
    }

    /// <summary>
    /// The resource of that type named by <paramref name="path"/> in this library's data
    /// (a material, a sound, a texture), made by its type's resolver on first use and shared after.
    /// </summary>
    public object Resource(Type type, string path)
    {
        var resolve = Resources.ResolverFor(type) ?? throw new InvalidOperationException($"no resolver is registered for {type.Name}");
        var key = (type, path);
        if (!resources.TryGetValue(key, out var entry) || entry.Resolver != resolve)
        {
            var made = (resolve, new Lazy<object>(() => resolve(this, path), LazyThreadSafetyMode.ExecutionAndPublication));
            entry = resources.AddOrUpdate(key, made, (_, old) => old.Resolver == resolve ? old : made);
        }
        try { return entry.Value.Value; }
        catch
        {
            resources.TryRemove(new KeyValuePair<(Type, string), (Func<SceneLibrary, string, object>, Lazy<object>)>(key, entry)); // a later fix on disk may succeed
            throw;
        }
    }

    public T Resource<T>(string path) where T : class => (T)Resource(typeof(T), path);

    /// <summary>Forgets the resources of this library, so the next use reads their files again.</summary>
    public void ClearResources() => resources.Clear();

    string FileOf(string path, string ext = Extension) => Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar) + ext);

    static string DefaultName(string path) => path[(path.LastIndexOf('/') + 1)..];

    static bool IsSimpleName(string name) => name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != "..";

    static bool ValidPath(string path) =>
        path.Length > 0 && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.EndsWith(Extension)
        && path.Split('/').All(s => s.Length > 0 && s != "." && s != "..");
}

/// <summary>
/// Templates for game code: <c>Templates.Load(world, "templates/enemy/enemyRunba")</c> takes them
/// from the library the world's scenes come from, so a world on other assets (a test's) gets its
/// own; the forms without a world use the default library.
/// </summary>
public static class Templates
{
    /// <summary>The shared prototype of a template of the world's library (<see cref="SceneLibrary.Of"/>).</summary>
    public static GameObject Load(World world, string path) => SceneLibrary.Of(world).Template(path);
    public static bool Exists(World world, string path) => SceneLibrary.Of(world).HasTemplate(path);

    /// <summary>The shared prototype of a template; see <see cref="SceneLibrary.Template(string)"/>.</summary>
    public static GameObject Load(string path) => SceneLibrary.Default.Template(path);
    public static bool Exists(string path) => SceneLibrary.Default.HasTemplate(path);
}
