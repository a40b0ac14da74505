using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;

namespace Brumlo.Engine.Raylib;

/// <summary>
/// The window library's own lines go to the game's log. This build of it carries on after its
/// platform failed to start (no display connection, no OpenGL context) and then crashes inside
/// its drawing set-up; the lines that announce such a failure end the program at once, with the
/// reason, a clear message and status 1, before that crash can happen.
/// </summary>
public static unsafe class RaylibTrace
{
    static readonly string[] Fatal =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLAD: Cannot load OpenGL extensions",
        "PLATFORM: Failed to initialize graphics device",
    ];

    // GLFW errors that, while the window is being opened, mean it will not open: the API or
    // version of OpenGL missing (65542, 65543), no pixel format (65545), no display (65550).
    static readonly int[] FatalWhileOpening = [65542, 65543, 65545, 65550];

    static bool installed;

    /// <summary>Set while the window is being opened: then a GLFW error of the kinds above is fatal too.</summary>
    internal static bool Opening;

    /// <summary>Routes the library's lines through <see cref="Log"/>; call before the window opens.</summary>
    public static void Install()
    {
        if (installed) return;
        SetTraceLogCallback(&OnLine);
        installed = true;
    }

    /// <summary>Whether a line of the window library means it cannot go on.</summary>
    public static bool IsFatal(string format, string line, bool opening)
    {
        if (Array.Exists(Fatal, f => format.StartsWith(f, StringComparison.Ordinal))) return true;
        const string error = "GLFW: Error: ";
        if (!opening || !line.StartsWith(error, StringComparison.Ordinal)) return false;
        int end = line.IndexOf(' ', error.Length);
        return int.TryParse(end < 0 ? line[error.Length..] : line[error.Length..end], out int code) && Array.IndexOf(FatalWhileOpening, code) >= 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string raw = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            string line = Format(format, args) ?? raw;
            if (IsFatal(raw, line, Opening))
            {
                Log.Error($"no window: the window library could not start ({line}); {Display.Advice}");
                Log.SetFile(null);
                Environment.Exit(1);
            }
            var kind = (Raylib_cs.TraceLogLevel)level;
            Log.Write(kind >= Raylib_cs.TraceLogLevel.Error ? LogLevel.Error : kind == Raylib_cs.TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Debug, "raylib: " + line);
        }
        catch (Exception) { /* nothing may cross back into the native library */ }
    }

    static string? Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux()) return null;
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = vsnprintf(buffer, size, format, args);
        return n < 0 ? null : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
