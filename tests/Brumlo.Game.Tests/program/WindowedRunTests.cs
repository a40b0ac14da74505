using System.Diagnostics;
using System.Text.Json;
using Brumlo.Game.Tests.measure;

namespace Brumlo.Game.Tests.program;

/// <summary>The program in a real window on the suite's virtual screen.</summary>
[LongRun]
public sealed class WindowedRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("brumlo-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run on a virtual screen (xvfb-run)");

    [Fact]
    public void SecondsInAWindowCountThePlayItsFramesCover()
    {
        NeedDisplay();
        var summary = Path.Combine(dir, "s.json");
        var (status, _, err) = Runs.Program(["--seconds", "1.5", "--size", "640x360", "--data-dir", Path.Combine(dir, "data"), "--summary", summary]);
        Assert.True(status == 0, err);
        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        // However long a frame took to draw, the run covers the play asked for and no more.
        Assert.Equal(1.5, json.RootElement.GetProperty("simulatedSeconds").GetDouble(), 0.002);
    }

    [Fact]
    public async Task WindowedStartsInARowAllOpenTheirWindow()
    {
        NeedDisplay();
        int rounds = Runs.Count(3, 25), together = 4, clean = 0;
        var failures = new List<string>();
        for (int r = 0; r < rounds; r++)
        {
            // Starts side by side, each the X server's only client for a moment: the condition in which they failed.
            var runs = Enumerable.Range(0, together).Select(i => Task.Run(() =>
                Runs.Program(["--frames", "3", "--size", "320x200", "--data-dir", Path.Combine(dir, $"data{i}")]))).ToArray();
            foreach (var (status, output, err) in await Task.WhenAll(runs))
            {
                if (status == 0 && !(output + err).Contains("GLFW")) clean++;
                else failures.Add($"status {status}: {err.Trim()}");
            }
        }
        Assert.True(failures.Count == 0, $"{clean} of {rounds * together} clean starts:\n{string.Join("\n", failures.Take(5))}");
    }

    [Fact]
    public void AScreenWithoutOpenGLEndsTheStartWithAMessageAndStatusOne()
    {
        // A private X server without the GL extension: the window library fails inside its start.
        using var x = new PrivateScreen(640, 480, "-extension", "GLX");
        var (status, output, err) = Runs.Program(["--frames", "3", "--data-dir", Path.Combine(dir, "data")], display: x.Display);
        Assert.True(status == 1, $"status {status}: {output}{err}");
        Assert.Contains("no window: the window library could not start", err);
        Assert.Contains("no window", File.ReadAllText(Path.Combine(dir, "data", Runner.LogFileName)));
    }

    [Theory]
    // A settings file's size (a larger monitor's, or a hand-edited one that used to open a window
    // too large to draw a frame of) fits the screen, shape kept; --size is taken as it stands.
    [InlineData("""{"windowWidth": 16384, "windowHeight": 16384}""", null, 720, 720)]
    [InlineData("""{"windowWidth": 2560, "windowHeight": 1440}""", null, 1280, 720)]
    [InlineData("""{"windowWidth": 960, "windowHeight": 540}""", null, 960, 540)]
    [InlineData("""{"windowWidth": 2560, "windowHeight": 1440}""", "1600x900", 1600, 900)]
    public void A_window_sized_by_the_settings_fits_the_screen(string settings, string? size, int w, int h)
    {
        using var screen = new PrivateScreen(1280, 720);
        var data = Path.Combine(dir, "data-" + w);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);
        var png = Path.Combine(dir, $"fit-{w}.png");
        var args = new List<string> { "--scene", "stageSelect", "--frames", "5", "--data-dir", data, "--screenshot", png };
        if (size != null) args.AddRange(["--size", size]);
        var (status, output, err) = Runs.Program(args, timeoutMs: 90_000, display: screen.Display);
        Assert.True(status == 0, err);
        Engine.Png.Decode(File.ReadAllBytes(png), out int pw, out int ph);
        Assert.Equal((w, h), (pw, ph));
        Assert.Equal(size == null && w != 960, (output + err).Contains("does not fit the screen"));
    }
}
