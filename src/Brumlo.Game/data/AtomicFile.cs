using System.Text;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Writes a text file whole beside the old one, flushes it and swaps it in: a crash never leaves half a file.</summary>
public static class AtomicFile
{
    public static bool Write(string path, string text)
    {
        // A name no other writer uses, a link at the name kept, the folder flushed after the swap.
        try
        {
            SafeFile.WriteAtomic(path, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"cannot write {path}: {e.Message}");
            return false;
        }
    }
}
