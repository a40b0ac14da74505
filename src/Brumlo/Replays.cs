using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo;

/// <summary>
/// The program's side of recordings: what a recording starts from (build, seed, scene, language,
/// the data folder's files), the data folder a replay plays in, and the replay kept when the
/// program crashes.
/// </summary>
public static class Replays
{
    /// <summary>Name of the replay written beside the log when the program crashes.</summary>
    public const string CrashReplayName = "brumlo-crash.rec";
    /// <summary>Files of the data folder larger than this are not carried in a recording.</summary>
    public const int MaxCarriedFile = 1 << 20;

    static string? buildId;

    /// <summary>
    /// This build's identity: its program assemblies and its assets folder. Two builds with the
    /// same identity run a recording alike; any change of code or data gives another.
    /// </summary>
    public static string BuildId => buildId ??= ComputeBuildId();

    static string ComputeBuildId()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var a in new[] { typeof(Replays).Assembly, typeof(World).Assembly, typeof(camControll).Assembly })
            sha.AppendData(a.ManifestModule.ModuleVersionId.ToByteArray());
        var root = Assets.Root;
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/') + "\n"));
            sha.AppendData(File.ReadAllBytes(file));
        }
        var version = typeof(Replays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        int plus = version.IndexOf('+');
        if (plus >= 0) version = version[..plus];
        return $"{version}-{Convert.ToHexStringLower(sha.GetHashAndReset())[..16]}";
    }

    /// <summary>The files of the data folder a run starts from (the save, the controls), not logs, locks or recordings.</summary>
    public static Dictionary<string, string> DataFiles(string folder)
    {
        var files = new Dictionary<string, string>();
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (name is DataFolderLock.LockFileName or DataFolderLock.PidFileName) continue;
            if (name.EndsWith(".log", StringComparison.Ordinal) || name.EndsWith(".rec", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            try
            {
                var info = new FileInfo(path);
                if (info.LinkTarget != null || info.Length > MaxCarriedFile) continue;
                // Only regular files: a pipe in the data folder would hold the start for ever.
                if (SafeFile.ReadBytes(path, MaxCarriedFile) is { } bytes) files[name] = Convert.ToBase64String(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"recording: '{name}' of the data folder could not be read and is left out: {e.Message}");
            }
        }
        return files;
    }

    /// <summary>What a run of this world starts from, as a recording's header.</summary>
    public static RecordingHeader Header(World world, string scene, bool windowed, Dictionary<string, string>? files) => new()
    {
        Build = BuildId,
        Seed = world.Random.SeededWith ?? 0,
        Scene = scene,
        Lang = GameLanguage.IsJapanese ? "ja" : "en",
        Width = world.Graphics.ScreenWidth,
        Height = world.Graphics.ScreenHeight,
        Mode = windowed ? "window" : "headless",
        Bindings = world.Input.Bindings.ToText(),
        Files = files ?? new(),
    };

    /// <summary>
    /// A fresh folder holding the data files the recording started from; a replay plays there so
    /// it finds what the recorded run found and leaves the player's own save alone.
    /// </summary>
    public static string PrepareDataFolder(RecordingHeader header)
    {
        var files = new List<(string name, byte[] bytes)>();
        foreach (var (name, base64) in header.Files)
        {
            // Only plain names: a recording must not write outside its folder.
            if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new RecordingException($"the recording names a data file '{name}' that is not a plain file name");
            try { files.Add((name, Convert.FromBase64String(base64))); }
            catch (FormatException) { throw new RecordingException($"the recording's data file '{name}' is damaged"); }
        }
        var dir = Path.Combine(Path.GetTempPath(), "brumlo-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(dir, name), bytes);
        return dir;
    }

    // ---- the replay kept on a crash ----------------------------------------------------------

    static InputRecorder? running;
    static string? crashFolder;

    /// <summary>The recorder of the running program, saved beside the log in <paramref name="logFolder"/> should it crash.</summary>
    public static void KeepForCrash(InputRecorder? recorder, string? logFolder)
    {
        running = recorder;
        crashFolder = logFolder;
    }

    /// <summary>Writes the crash replay (the frames so far and the one that failed); its path, or null when there is none.</summary>
    public static string? SaveCrashReplay()
    {
        if (running == null || crashFolder == null) return null;
        var path = Path.Combine(crashFolder, CrashReplayName);
        try
        {
            running.Save(path, withUnfinishedFrame: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the replay of this run could not be saved to '{path}': {e.Message}");
            return null;
        }
    }
}
