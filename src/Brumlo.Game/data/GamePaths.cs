namespace Brumlo.Game;

/// <summary>
/// The folders the game writes to. The persistent data folder holds the save file; by default it
/// is the user's data folder for the game (on Linux <c>$XDG_DATA_HOME/Sweepa/Brumlo</c>, falling
/// back to <c>~/.local/share</c>). The program's <c>--data-dir</c>, the headless host and tests set it.
/// </summary>
public static class GamePaths
{
    /// <summary>Folder of the save file. Set it before the first record is read.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var s = GameServices.Current;
            return s.persistentPath ??= DefaultFolder(DataHome());
        }
        set
        {
            var s = GameServices.Current;
            s.persistentPath = Path.GetFullPath(value);
            s.dataFolderGiven = true;
        }
    }

    /// <summary>A data folder was named (<c>--data-dir</c>, a test): then everything the game writes goes under it.</summary>
    public static bool DataFolderGiven => GameServices.Current.dataFolderGiven;

    /// <summary>
    /// Folder for throw-away files such as the share picture: "cache" in a named data folder, else
    /// the user's cache folder for the game. Setting null goes back to that.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string TemporaryCachePath
    {
        get
        {
            var s = GameServices.Current;
            return s.cachePath ?? (s.dataFolderGiven ? Path.Combine(PersistentDataPath, "cache") : s.defaultCachePath ??= DefaultFolder(CacheHome()));
        }
        set => GameServices.Current.cachePath = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Full path of the save file in the persistent data folder.</summary>
    public static string SaveFilePath => Path.Combine(PersistentDataPath, SaveFileName(BuildSettings.Current));

    /// <summary>Company name, ".", product name, ".sweepa.json".</summary>
    public static string SaveFileName(BuildSettings s) => s.CompanyName + "." + s.ProductName + ".sweepa.json";

    static string DefaultFolder(string home)
    {
        var s = BuildSettings.Current;
        return Path.Combine(home, s.CompanyName, s.ProductName);
    }

    static string DataHome()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(user, "Library", "Application Support");
        return XdgFolder("XDG_DATA_HOME", Path.Combine(user, ".local", "share"));
    }

    static string CacheHome()
    {
        if (OperatingSystem.IsWindows())
            return Path.GetTempPath();
        var user = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(user, "Library", "Caches");
        return XdgFolder("XDG_CACHE_HOME", Path.Combine(user, ".cache"));
    }

    // The XDG rules ignore a relative value.
    static string XdgFolder(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback;
    }
}
