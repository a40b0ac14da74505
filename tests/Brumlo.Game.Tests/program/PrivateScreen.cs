using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brumlo.Game.Tests.program;

/// <summary>
/// A virtual X screen of the test's own: no other window of the suite can cover its window's
/// pixels or take its keyboard focus while the tests run side by side.
/// </summary>
/// <remarks>
/// The server goes with the test process even when that process dies without disposing it (a
/// crashed test host): it runs under a small shell that ends it when its standard input, a pipe
/// from the test process, closes. A server left behind would live on forever, and with it every
/// file handle it inherited (the landing lock among them).
/// </remarks>
public sealed unsafe class PrivateScreen : IDisposable
{
    readonly Process server;

    /// <summary>The DISPLAY value of the screen, ":n".</summary>
    public string Display { get; }

    /// <param name="extra">More server options (<c>-extension GLX</c> takes OpenGL away).</param>
    public PrivateScreen(int width = 1280, int height = 720, params string[] extra)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("Xvfb \"$@\" & x=$!; cat >/dev/null; kill $x; wait $x");
        psi.ArgumentList.Add("xvfb");
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }.Concat(extra)) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(number))
        {
            Dispose();
            Assert.Fail("Xvfb did not start");
        }
        Display = ":" + number;
    }

    public void Dispose()
    {
        try
        {
            if (keys != 0) { XCloseDisplay(keys); keys = 0; }
            // Closing the pipe ends the server; a shell that does not go is ended with it.
            server.StandardInput.Close();
            if (!server.WaitForExit(5000)) server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    /// <summary>
    /// What the screen shows now, as the X server holds it (what a player sees: not the game's
    /// own screenshot), from the top-left corner: RGBA bytes, row by row.
    /// </summary>
    public byte[] Grab(int width, int height)
    {
        nint d = XOpenDisplay(Display);
        Assert.True(d != 0, $"cannot open the display {Display}");
        try
        {
            var img = (XImage*)XGetImage(d, XDefaultRootWindow(d), 0, 0, (uint)width, (uint)height, ~0UL, ZPixmap);
            Assert.True(img != null, "XGetImage failed");
            try
            {
                Assert.Equal(32, img->bits_per_pixel);
                var rgba = new byte[width * height * 4];
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        // A 24-bit screen's pixel is 0x00RRGGBB in a little-endian word.
                        uint v = *(uint*)(img->data + y * img->bytes_per_line + x * 4);
                        int i = (y * width + x) * 4;
                        rgba[i] = (byte)(v >> 16); rgba[i + 1] = (byte)(v >> 8); rgba[i + 2] = (byte)v; rgba[i + 3] = 255;
                    }
                return rgba;
            }
            finally { XDestroyImage((nint)img); }
        }
        finally { XCloseDisplay(d); }
    }

    nint keys;

    /// <summary>
    /// A key of the screen's keyboard goes down or up at once (XTest, as a keyboard would; the
    /// focused window gets it). In the test's own process, so a key is let go a moment after the
    /// test decides to, where starting a program for it could take a tenth of a second on a busy machine.
    /// </summary>
    public void SendKey(string keysym, bool down)
    {
        if (keys == 0) keys = XOpenDisplay(Display);
        Assert.True(keys != 0, $"cannot open the display {Display}");
        var sym = XStringToKeysym(keysym);
        Assert.True(sym != 0, $"no key named {keysym}");
        XTestFakeKeyEvent(keys, XKeysymToKeycode(keys, sym), down ? 1 : 0, 0);
        XFlush(keys);
    }

    const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint w, uint h, ulong planes, int format);
    [DllImport("libX11.so.6")] static extern int XDestroyImage(nint image);
    [DllImport("libX11.so.6")] static extern nuint XStringToKeysym(string name);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport("libX11.so.6")] static extern int XFlush(nint display);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}
