using System.Collections.Concurrent;

namespace Brumlo.Engine;

/// <summary>
/// Clips by resource path ("sounds/shot" is made from <c>assets/sounds/shot.sound</c>). Each
/// recipe is rendered once, on first use, and kept for the life of the process. Safe to call
/// from a scene-loading thread.
/// </summary>
public static class Sounds
{
    /// <summary>File extension of sound recipes.</summary>
    public const string Extension = ".sound";
    /// <summary>Folder of the recipes under the assets folder.</summary>
    public const string Folder = "sounds";

    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> cache = new();

    /// <summary>
    /// The clip of a path ("sounds/shot"; "shot" and a trailing ".sound" are accepted too).
    /// A missing recipe throws <see cref="FileNotFoundException"/> naming the path; a bad one
    /// throws <see cref="FormatException"/> naming file and line.
    /// </summary>
    public static AudioClip Load(string path)
    {
        var key = Normalize(path);
        var lazy = cache.GetOrAdd(key, k => new Lazy<AudioClip>(() => Build(k), LazyThreadSafetyMode.ExecutionAndPublication));
        try { return lazy.Value; }
        catch
        {
            cache.TryRemove(new KeyValuePair<string, Lazy<AudioClip>>(key, lazy));
            throw;
        }
    }

    /// <summary>
    /// The clip of a path named in <paramref name="library"/>'s data: a recipe in the library's
    /// own folder (a test's assets) is rendered for it (the library keeps the clip, see
    /// <see cref="SceneLibrary.Resource"/>); any other is the assets folder's, cached by
    /// <see cref="Load(string)"/>, so scenes elsewhere still play the game's sounds.
    /// </summary>
    public static AudioClip Load(SceneLibrary library, string path)
    {
        if (library.Root == Path.GetFullPath(Assets.Root)) return Load(path);
        var key = Normalize(path);
        if (key.Split('/').Contains("..")) throw new ArgumentException($"sound path '{path}' must stay inside the library's folder");
        var own = Path.Combine(library.Root, key.Replace('/', Path.DirectorySeparatorChar) + Extension);
        return File.Exists(own) ? Build(key, own, library.Root) : Load(path);
    }

    /// <summary>Whether a recipe exists for the path.</summary>
    public static bool Exists(string path) => File.Exists(Assets.FullPath(Normalize(path) + Extension));

    /// <summary>Every clip path under <c>assets/sounds/</c>, sorted.</summary>
    public static IReadOnlyList<string> All()
    {
        var dir = Assets.FullPath(Folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*" + Extension, SearchOption.AllDirectories)
            .Select(f => Folder + "/" + Path.GetRelativePath(dir, f)[..^Extension.Length].Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(p => p, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Renders recipe text into a clip (not cached).</summary>
    public static AudioClip FromRecipe(string name, string recipe) => Synthesizer.Render(RecipeParser.Parse(name, recipe));

    /// <summary>Drops the cache (tests, recipe editing).</summary>
    public static void ClearCache() => cache.Clear();

    static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        if (p.EndsWith(Extension, StringComparison.Ordinal)) p = p[..^Extension.Length];
        if (!p.StartsWith(Folder + "/", StringComparison.Ordinal)) p = Folder + "/" + p;
        return p;
    }

    static AudioClip Build(string key) => Build(key, Assets.FullPath(key + Extension), Assets.Root);

    static AudioClip Build(string key, string file, string root)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"sound '{key}' has no recipe ({key}{Extension} under {root})", file);
        return FromRecipe(key, File.ReadAllText(file));
    }
}
