using System.ComponentModel;
using System.Diagnostics;

namespace Brumlo.Engine;

/// <summary>
/// Opens web addresses in the user's browser through the system's opener (xdg-open on Linux,
/// open on macOS, the shell's URL handler on Windows). The address is handed over as one
/// argument and never passes through a command shell; only http and https addresses are opened.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    /// <summary>The opener program; by default the system's.</summary>
    public string Opener { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Whether the address is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    public bool Open(string url)
    {
        if (!IsWebAddress(url)) { Log.Warn($"not a web address, not opened: '{url}'"); return false; }
        var uri = new Uri(url).AbsoluteUri;
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(uri) { UseShellExecute = true };
            else
            {
                info = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                info.ArgumentList.Add(uri);
            }
            using var p = Process.Start(info);
            if (p == null) return false;
            // The opener hands the address to the browser and leaves; drain its output so it cannot block.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, e) => { if (!string.IsNullOrEmpty(e.Data)) Log.Info("browser: " + e.Data); };
            if (!OperatingSystem.IsWindows()) { p.BeginOutputReadLine(); p.BeginErrorReadLine(); }
            Log.Info($"opened {uri} in the browser");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warn($"no browser to open {uri}: {e.Message}");
            return false;
        }
    }
}
