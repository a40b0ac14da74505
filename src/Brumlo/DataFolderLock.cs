using Brumlo.Engine;

namespace Brumlo;

/// <summary>
/// One copy of the game per data folder: "brumlo.lock" is held open, locked, while the game runs
/// (the system drops the lock when the process ends, however it ends), and "brumlo.pid" names
/// the holder so a second copy can say who has the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string LockFileName = "brumlo.lock", PidFileName = "brumlo.pid";

    // Every folder this process holds, once each (a test may run several programs in one process).
    static readonly Dictionary<string, DataFolderLock> held = new();

    readonly FileStream stream;

    /// <summary>The folder this lock holds.</summary>
    public string Folder { get; }

    DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    /// <summary>
    /// Takes the folder for this process (again, if it has it already). Null, with why, when
    /// another process holds it (<paramref name="inUse"/>) or it cannot be locked (a read-only
    /// folder, say).
    /// </summary>
    public static DataFolderLock? Acquire(string folder, out string? problem, out bool inUse)
    {
        lock (held) return Take(Path.GetFullPath(folder), out problem, out inUse);
    }

    static DataFolderLock? Take(string folder, out string? problem, out bool inUse)
    {
        problem = null;
        inUse = false;
        if (held.TryGetValue(folder, out var h)) return h;
        var path = Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on Unix: a second open fails at once.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            var taken = held[folder] = new DataFolderLock(folder, fs);
            // Written beside and swapped in: a pipe or a folder at the name must not hold the start.
            try { SafeFile.WriteAtomic(Path.Combine(folder, PidFileName), System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return taken;
        }
        // A lock file left by an earlier run on a read-only disk fails to open too: that folder
        // is not in use, it only cannot be locked.
        catch (IOException) when (File.Exists(path) && TakesNewFiles(folder))
        {
            inUse = true;
            problem = $"the data folder {folder} is in use by another copy of the game ({Holder(folder)}); " +
                      "close that one first, or give this one its own folder with --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {folder} cannot be used: {e.Message}";
            return null;
        }
    }

    static bool TakesNewFiles(string folder)
    {
        try
        {
            using (new FileStream(Path.Combine(folder, $".brumlo-probe-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static string Holder(string folder)
    {
        try
        {
            var text = SafeFile.ReadText(Path.Combine(folder, PidFileName), 64)?.Trim();
            return int.TryParse(text, out var pid) ? $"process {pid}" : "process unknown";
        }
        catch (IOException) { return "process unknown"; }
    }

    /// <summary>Lets the folder go (the program's end does the same).</summary>
    public void Dispose()
    {
        lock (held)
            if (held.TryGetValue(Folder, out var h) && h == this) held.Remove(Folder);
        try { File.Delete(Path.Combine(Folder, PidFileName)); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        stream.Dispose();
    }
}
