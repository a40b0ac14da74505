using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Brumlo.Tests.Shared;

/// <summary>
/// File permissions as an ordinary user sees them. Tests often run as root, which reads and
/// writes anything; on Linux a thread of its own with the file-system user of "nobody" loses
/// that power (the kernel drops the overriding capabilities with it), so a file without read
/// permission or a read-only folder is what it is for the game.
/// </summary>
static class OrdinaryUser
{
    const uint Nobody = 65534;

    [DllImport("libc")] static extern int setfsuid(uint uid);
    [DllImport("libc")] static extern int setfsgid(uint gid);
    [DllImport("libc")] static extern uint geteuid();
    [DllImport("libc", SetLastError = true)] static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Runs <paramref name="action"/> with the permission checks of an ordinary user, on a thread of its own.</summary>
    public static T Run<T>(Func<T> action)
    {
        if (!IsRoot) return action();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        // The caller's context goes along, so log captures see what the action logs.
        var context = ExecutionContext.Capture()!;
        var t = new Thread(() => ExecutionContext.Run(context, _ =>
        {
            setfsgid(Nobody);
            setfsuid(Nobody);
            try { result = action(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { setfsuid(0); setfsgid(0); }
        }, null), 16 << 20);
        t.Start();
        t.Join();
        failure?.Throw();
        return result;
    }

    public static void Run(Action action) => Run(() => { action(); return 0; });

    /// <summary>Sets the permission bits of a file or folder.</summary>
    public static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    /// <summary>Makes a named pipe (FIFO): opening it for reading waits for a writer that never comes.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }
}
