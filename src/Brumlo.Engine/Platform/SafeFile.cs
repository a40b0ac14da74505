using System.Runtime.InteropServices;
using System.Text;

namespace Brumlo.Engine;

/// <summary>What stands at a path, following symbolic links.</summary>
public enum FileKind { Missing, Regular, Directory, Special, DanglingLink }

/// <summary>A file that could not be read as a small regular file of text.</summary>
public sealed class UnreadableFileException(string path, string reason, Exception? inner = null)
    : IOException($"{path}: {reason}", inner)
{
    public string Path { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// Reading and writing the few small files of the data folder without trusting what is there:
/// only regular files are opened (a FIFO would block for ever, a device would never end), reads
/// are bounded, text is strict UTF-8, and no exception but <see cref="UnreadableFileException"/>
/// leaves <see cref="ReadBytes"/> or <see cref="ReadText"/>.
/// </summary>
public static class SafeFile
{
    /// <summary>What is at <paramref name="path"/> once links are followed.</summary>
    public static FileKind KindOf(string path)
    {
        try
        {
            // Both follow links; File.Exists is true for devices and pipes too.
            if (Directory.Exists(path)) return FileKind.Directory;
            if (!File.Exists(path)) return new FileInfo(path).LinkTarget != null ? FileKind.DanglingLink : FileKind.Missing;
            return Unix.Type(path) switch
            {
                Unix.FileType.Regular => FileKind.Regular,
                Unix.FileType.Directory => FileKind.Directory,
                Unix.FileType.Unknown => FileKind.Regular,
                _ => FileKind.Special,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A link loop or a name the system refuses: nothing usable is there.
            return FileKind.Special;
        }
    }

    /// <summary>The whole content of a regular file of at most <paramref name="maxBytes"/> bytes; null when there is no file.</summary>
    public static byte[]? ReadBytes(string path, int maxBytes)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing or FileKind.DanglingLink: return null;
            case FileKind.Directory: throw new UnreadableFileException(path, "it is a folder, not a file");
            case FileKind.Special: throw new UnreadableFileException(path, "it is not a regular file (a device, pipe or socket)");
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            long length = fs.Length;
            if (length > maxBytes) throw new UnreadableFileException(path, $"it is {length} bytes, more than the {maxBytes} such a file can be");
            // Read one byte past the cap: a file that grows (or a device posing as one) is caught too.
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(length, 4096))];
            int got = 0;
            while (got < buffer.Length)
            {
                int n = fs.Read(buffer, got, buffer.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got > maxBytes) throw new UnreadableFileException(path, $"it holds more than the {maxBytes} bytes such a file can be");
            return buffer[..got];
        }
        catch (UnreadableFileException) { throw; }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UnreadableFileException(path, e is UnauthorizedAccessException ? "no permission to read it" : e.Message, e);
        }
    }

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Strict UTF-8 (a leading byte-order mark skipped); invalid bytes are an error naming the offset.</summary>
    public static string DecodeUtf8(byte[] bytes, string path)
    {
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try { return StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException e)
        {
            throw new UnreadableFileException(path, $"it is not UTF-8 text (byte {start + e.Index})", e);
        }
    }

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/> bytes; null when there is no file.</summary>
    public static string? ReadText(string path, int maxBytes) =>
        ReadBytes(path, maxBytes) is { } b ? DecodeUtf8(b, path) : null;

    /// <summary>The path a write should replace: the final target when the name is a symbolic link, so the link stays.</summary>
    public static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException) { return path; }
    }

    /// <summary>
    /// Writes a file whole or not at all: a temporary file of a name no other writer uses, flushed
    /// to the disk, renamed over the target, and the folder flushed so the rename survives a power
    /// cut. A symbolic link at the name keeps pointing at the file it names.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> content, Action<string>? beforeReplace = null)
    {
        var target = WriteTarget(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
        Directory.CreateDirectory(dir);
        var tmp = $"{target}.{Environment.ProcessId}-{Random.Shared.Next():x8}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(tmp);
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        Unix.SyncFolder(dir);
    }

    /// <summary>Removes temporary files an interrupted <see cref="WriteAtomic"/> of <paramref name="path"/> left behind.</summary>
    public static int RemoveStaleTemporaries(string path)
    {
        int removed = 0;
        try
        {
            var target = WriteTarget(path);
            var dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
            if (!Directory.Exists(dir)) return 0;
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(target) + ".*tmp"))
            {
                try { File.Delete(f); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>The few system calls .NET does not offer: the type of a file and flushing a folder.</summary>
    static class Unix
    {
        public enum FileType { Unknown, Regular, Directory, Other }

        const int AtFdCwd = -100, StatxType = 0x1, SIfmt = 0xF000, SIfreg = 0x8000, SIfdir = 0x4000;
        const int ORdonly = 0, ODirectory = 0x10000, OCloexec = 0x80000;
        static bool missing;

        [DllImport("libc", SetLastError = true)]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc")] static extern int fsync(int fd);
        [DllImport("libc")] static extern int close(int fd);

        /// <summary>The type of the file a path names (links followed); Unknown where the call is not there.</summary>
        public static FileType Type(string path)
        {
            if (!OperatingSystem.IsLinux() || missing) return FileType.Unknown;
            try
            {
                // struct statx is the same on every Linux architecture: stx_mode is the u16 at offset 28.
                var buf = new byte[256];
                if (statx(AtFdCwd, path, 0, StatxType, buf) != 0) return FileType.Unknown;
                int mode = BitConverter.ToUInt16(buf, 28) & SIfmt;
                return mode == SIfreg ? FileType.Regular : mode == SIfdir ? FileType.Directory : FileType.Other;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                missing = true;
                return FileType.Unknown;
            }
        }

        public static void SyncFolder(string dir)
        {
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                int fd = open(dir, ORdonly | ODirectory | OCloexec);
                if (fd < 0) return;
                fsync(fd);
                close(fd);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
