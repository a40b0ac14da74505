using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Development captures: pictures of the screen written to the user's pictures folder for the game.</summary>
public static class Capture
{
    /// <summary>
    /// The game's folder in the user's pictures folder: on Linux the XDG pictures directory
    /// (XDG_PICTURES_DIR, or its entry in user-dirs.dirs, else ~/Pictures) + "/Brumlo". With a
    /// named data folder and no XDG_PICTURES_DIR, its "Pictures" folder instead: a run on its own
    /// data folder writes nothing elsewhere. A folder named in the run's services goes before all.
    /// </summary>
    public static string PicturesFolder() => PicturesFolder(Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"));

    /// <summary>The same with <paramref name="given"/> as the value of XDG_PICTURES_DIR (null: not set).</summary>
    internal static string PicturesFolder(string? given)
    {
        if (GameServices.Current.PicturesFolder is { } named) return Path.Combine(named, BuildSettings.Current.ProductName);
        if (GamePaths.DataFolderGiven && (string.IsNullOrEmpty(given) || !Path.IsPathRooted(given)))
            return Path.Combine(GamePaths.PersistentDataPath, "Pictures", BuildSettings.Current.ProductName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string pictures;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        else
            pictures = XdgPictures(home, given);
        if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(home, "Pictures");
        return Path.Combine(pictures, BuildSettings.Current.ProductName);
    }

    public static string PicturesFile(string name) => Path.Combine(PicturesFolder(), name);

    static string XdgPictures(string home, string? v)
    {
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs))
                foreach (var raw in File.ReadLines(dirs))
                {
                    var line = raw.Trim();
                    if (!line.StartsWith("XDG_PICTURES_DIR=")) continue;
                    var value = line["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
                    if (Path.IsPathRooted(value)) return value;
                }
        }
        catch (IOException) { }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>Writes the next drawn frame (3D and interface) into a PNG file.</summary>
    public static void Screen(World world, string path) => world.Graphics.CaptureScreen(picture =>
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            picture.SavePng(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"could not write '{path}': {e.Message}");
        }
    });
}
