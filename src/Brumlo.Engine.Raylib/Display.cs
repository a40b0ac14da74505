using System.Runtime.InteropServices;

namespace Brumlo.Engine.Raylib;

/// <summary>Checks that a window can be opened before the native library is asked to (it would abort).</summary>
public static class Display
{
    static IntPtr held, x11;

    /// <summary>
    /// Null when an X display can be reached; otherwise why not. The probe's connection is kept
    /// until <see cref="Release"/>: an X server that loses its last client resets, and a window
    /// connecting during that reset fails or crashes, so the server must never be left without
    /// one of ours between the probe and the window. A second call reuses the first probe.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() || held != IntPtr.Zero) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "this build needs X11 (XWayland): DISPLAY is not set";
        // The library stays loaded: the window opens through it right after this check, and
        // unloading and loading it again in between made that first connection unreliable.
        if (x11 == IntPtr.Zero && !NativeLibrary.TryLoad("libX11.so.6", out x11)) return "the X11 client library (libX11.so.6) is not installed";
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        var d = open(name);
        if (d == IntPtr.Zero) return $"cannot open the display '{name}'";
        held = d;
        return null;
    }

    /// <summary>The size of the X screen the window will open on (after <see cref="Problem"/>, while the probe's connection is held); null when not known.</summary>
    public static (int W, int H)? ScreenSize()
    {
        if (held == IntPtr.Zero) return null;
        var screen = Marshal.GetDelegateForFunctionPointer<XIntOf>(NativeLibrary.GetExport(x11, "XDefaultScreen"))(held);
        int w = Marshal.GetDelegateForFunctionPointer<XIntOfScreen>(NativeLibrary.GetExport(x11, "XDisplayWidth"))(held, screen);
        int h = Marshal.GetDelegateForFunctionPointer<XIntOfScreen>(NativeLibrary.GetExport(x11, "XDisplayHeight"))(held, screen);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>Closes the probe's connection: once the window has its own, or when no window will open.</summary>
    public static void Release()
    {
        if (held == IntPtr.Zero) return;
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
        close(held);
        held = IntPtr.Zero;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XCloseDisplay(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XIntOf(IntPtr display);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int XIntOfScreen(IntPtr display, int screen);

    public const string Advice = "run it under a virtual X server (xvfb-run -a dotnet run --project src/Brumlo -c Release) or with --headless";
}
