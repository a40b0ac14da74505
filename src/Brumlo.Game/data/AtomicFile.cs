using System.Text;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Writes a text file whole beside the old one, flushes it and swaps it in: a crash never leaves half a file.</summary>
public static class AtomicFile
{
    public static bool Write(string path, string text)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            Log.Error($"cannot write {path}: {e.Message}");
            return false;
        }
    }
}
