using System.Diagnostics;

namespace Brumlo.Game.Tests.Program;

/// <summary>
/// A virtual X screen of the test's own: no other window of the suite can cover its window's
/// pixels or take its keyboard focus while the tests run side by side.
/// </summary>
public sealed class PrivateScreen : IDisposable
{
    readonly Process server;

    /// <summary>The DISPLAY value of the screen, ":n".</summary>
    public string Display { get; }

    public PrivateScreen(int width = 1280, int height = 720)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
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
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
