/*
 * Tests SystemBrowser.Open by pointing its Opener at a small shell script that writes its
 * arguments to a file. A test judges the outcome from the returned bool and, where the script is
 * used, from that file. Every test case gets its own temp folder, because xUnit builds a new
 * instance per case and calls Dispose after it.
 */
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Platform;

public sealed class BrowserTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "brumlo-browser-" + Guid.NewGuid().ToString("N"));

    public BrowserTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>An opener that writes how many arguments it got and the first one.</summary>
    string RecordingOpener(string output)
    {
        var script = Path.Combine(folder, "opener.sh");
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n%s\\n' \"$#\" \"$1\" > '{output}'\n");
        // The script is started directly, so it needs the execute bit; SetUnixFileMode throws on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("sweepa.example/apps")]
    [InlineData("")]
    [InlineData("https://")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        var output = Path.Combine(folder, "args.txt");
        var browser = new SystemBrowser { Opener = RecordingOpener(output) };
        Assert.False(browser.Open(url));
        // An opener would run as a separate process, so it gets time to write before the missing
        // file counts as proof.
        Thread.Sleep(100);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void TheAddressReachesTheOpenerAsOneArgumentWithoutAShell()
    {
        if (OperatingSystem.IsWindows()) return;
        var output = Path.Combine(folder, "args.txt");
        var browser = new SystemBrowser { Opener = RecordingOpener(output) };
        const string url = "https://sweepa.example/apps?a=1&b=$(touch x);echo hi";

        Assert.True(browser.Open(url));

        // Waits up to 100 times 20 ms, about two seconds, for the other process to write a full
        // line.
        for (int i = 0; i < 100 && !(File.Exists(output) && File.ReadAllText(output).EndsWith('\n')); i++) Thread.Sleep(20);
        var lines = File.ReadAllLines(output);
        Assert.Equal("1", lines[0]);
        // AbsoluteUri escapes the space as %20, so the raw string would not match.
        Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
        Assert.False(File.Exists(Path.Combine(folder, "x")));
    }

    [Fact]
    public void AMissingOpenerIsReportedAsNotOpened()
    {
        var browser = new SystemBrowser { Opener = Path.Combine(folder, "no-such-opener") };
        Assert.False(browser.Open("https://sweepa.example/apps"));
    }
}
