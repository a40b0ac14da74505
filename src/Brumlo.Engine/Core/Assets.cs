namespace Brumlo.Engine;

/// <summary>
/// Where the game's authored data lives: the <c>assets/</c> folder of the repository, or the one
/// copied beside the program. Paths are relative to it, with forward slashes ("text/gun_en").
/// </summary>
public static class Assets
{
    static string? root;

    /// <summary>The assets folder; found by walking up from the program's folder unless set.</summary>
    public static string Root
    {
        get => root ??= Locate();
        set => root = Path.GetFullPath(value);
    }

    static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("BRUMLO_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(p) && File.Exists(Path.Combine(p, "assets.txt"))) return p;
        }
        throw new DirectoryNotFoundException("The game's assets folder was not found (looked upwards from " + AppContext.BaseDirectory + "); set BRUMLO_ASSETS.");
    }

    /// <summary>Full file path of an asset path. Rejects paths that leave the assets folder.</summary>
    public static string FullPath(string relative)
    {
        if (Path.IsPathRooted(relative) || relative.Split('/', '\\').Contains(".."))
            throw new ArgumentException($"asset path '{relative}' must be relative to the assets folder");
        return Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// Text resource by path without extension ("text/gun_en" reads <c>assets/text/gun_en.txt</c>).
    /// A missing resource is an error that names the path.
    /// </summary>
    public static string LoadText(string path)
    {
        foreach (var ext in new[] { ".txt", "" })
        {
            var f = FullPath(path + ext);
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException($"text resource '{path}' does not exist under {Root}");
    }

    public static bool Exists(string relative) => File.Exists(FullPath(relative));
}
