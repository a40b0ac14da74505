using System.Collections.Concurrent;

namespace Brumlo.Engine;

/// <summary>
/// A shader by name. "Standard" (lit), "Unlit" and "Particles" are built in; any other name
/// "A/B" is the file <c>assets/shaders/A/B.fs</c> (GLSL 330 fragment shader, one per pass;
/// a line <c>//#pass</c> starts the next pass).
/// </summary>
public sealed class Shader
{
    static readonly ConcurrentDictionary<string, Shader?> found = new();
    public const string PassMarker = "//#pass";

    Shader(string name, bool builtIn, string[] passes, string? path)
    {
        Name = name; IsBuiltIn = builtIn; PassSources = passes; Path = path;
    }

    public string Name { get; }
    /// <summary>Lit and unlit shading of meshes, drawn by the renderer itself.</summary>
    public bool IsBuiltIn { get; }
    /// <summary>Fragment source of each pass (custom shaders).</summary>
    public IReadOnlyList<string> PassSources { get; }
    public int PassCount => Math.Max(1, PassSources.Count);
    public string? Path { get; }
    public bool IsSupported => true;
    /// <summary>Owned by the renderer backend (compiled programs).</summary>
    public object? BackendHandle { get; set; }

    public static Shader Standard => Find("Standard")!;
    public static Shader Unlit => Find("Unlit")!;

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        return found.GetOrAdd(name, static n =>
        {
            if (n is "Standard" or "Unlit" or "Particles") return new Shader(n, true, [], null);
            string rel = "shaders/" + n + ".fs";
            string full;
            try { full = Assets.FullPath(rel); } catch (Exception) { return null; }
            if (!File.Exists(full)) return null;
            return new Shader(n, false, SplitPasses(File.ReadAllText(full)), full);
        });
    }

    /// <summary>Splits a file into pass sources; lines before the first marker are shared by every pass.</summary>
    public static string[] SplitPasses(string text)
    {
        var parts = text.Replace("\r\n", "\n").Split(PassMarker + "\n");
        if (parts.Length == 1) return [text];
        string common = parts[0];
        return parts.Skip(1).Select(p => common + p).ToArray();
    }

    /// <summary>A shader made in code (tests, tools), registered under its name.</summary>
    public static Shader Create(string name, params string[] passSources)
    {
        var s = new Shader(name, false, passSources, null);
        found[name] = s;
        return s;
    }

    public override string ToString() => $"Shader '{Name}' ({PassCount} pass{(PassCount == 1 ? "" : "es")})";
}
