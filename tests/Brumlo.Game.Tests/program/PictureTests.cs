using Brumlo.Game.Tests.measure;

namespace Brumlo.Game.Tests.program;

/// <summary>
/// The picture through the post-process chain (glow, tone mapping, grade, edge smoothing) in a
/// real window, on a screen of the test's own (a window of another test over it would spoil the pixels).
/// Three classes, so that their program runs go side by side.
/// </summary>
public abstract class PictureRuns : IDisposable
{
    protected readonly string dir = Directory.CreateTempSubdirectory("brumlo-picture-").FullName;
    protected readonly PrivateScreen screen = new();

    public void Dispose()
    {
        screen.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    protected const int Cells = 8;

    /// <summary>The scene's last frame with these settings, as mean brightness in an 8×8 grid of cells.</summary>
    protected float[] Shot(string scene, string name, string settings)
    {
        var data = Path.Combine(dir, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{" + settings + "}");
        var png = Path.Combine(dir, name + ".png");
        var (status, _, err) = Runs.Program(["--scene", scene, "--frames", "20", "--size", "640x360", "--seed", "7", "--data-dir", data, "--screenshot", png], display: screen.Display);
        Assert.True(status == 0, err);
        var px = Engine.Png.Decode(File.ReadAllBytes(png), out int w, out int h);
        return Grid(px, w, h);
    }

    protected static float[] Grid(byte[] px, int w, int h)
    {
        var grid = new float[Cells * Cells];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                grid[y * Cells / h * Cells + x * Cells / w] += (0.299f * px[i] + 0.587f * px[i + 1] + 0.114f * px[i + 2]) / 255f;
            }
        for (int i = 0; i < grid.Length; i++) grid[i] /= w * h / (Cells * Cells);
        return grid;
    }

    protected static float Correlation(float[] a, float[] b)
    {
        float ma = a.Average(), mb = b.Average(), ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++) { ab += (a[i] - ma) * (b[i] - mb); aa += (a[i] - ma) * (a[i] - ma); bb += (b[i] - mb) * (b[i] - mb); }
        return ab / MathF.Sqrt(aa * bb + 1e-9f);
    }

    protected void StaysTheSamePictureUprightLitAndNotBlownOut(string scene)
    {
        var plain = Shot(scene, "plain", "\"antiAliasing\": \"off\", \"bloom\": false, \"colorGrading\": false");
        var chain = Shot(scene, "chain", "");
        var multi = Shot(scene, "multi", "\"multisampling\": true");
        // The measure itself tells an upside-down picture apart.
        var flipped = new float[plain.Length];
        for (int i = 0; i < plain.Length; i++) flipped[i] = plain[(Cells - 1 - i / Cells) * Cells + i % Cells];
        Assert.True(Correlation(plain, flipped) < 0.5f, $"flipped: {Correlation(plain, flipped):0.00}");
        foreach (var (name, pic) in new[] { ("defaults", chain), ("multisampled", multi) })
        {
            // A flipped, shifted or black picture loses the layout of bright and dark cells (darker corners cost a little).
            Assert.True(Correlation(plain, pic) > 0.8f, $"{name}: correlation with the plain picture {Correlation(plain, pic):0.00}");
            // The grade may shift the picture's brightness a little, never by much.
            Assert.InRange(pic.Average() / plain.Average(), 0.8f, 1.25f);
        }
    }

}

[LongRun]
public sealed class BattlePictureTests : PictureRuns
{
    [Fact]
    public void ThroughTheChainTheBattleStaysTheSamePictureUprightLitAndNotBlownOut() => StaysTheSamePictureUprightLitAndNotBlownOut("battle");
}

[LongRun]
public sealed class PictureTests : PictureRuns
{
    [Fact]
    public void ThroughTheChainTheTitleStaysTheSamePictureUprightLitAndNotBlownOut() => StaysTheSamePictureUprightLitAndNotBlownOut("orpning");

    [Fact]
    public void ThingsStandingOnTheFloorShadeItAroundTheirFeetAndNothingElseChanges()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run on a virtual screen (xvfb-run)");
        var without = Shot("orpning", "no-shade", "\"ambientOcclusion\": false");
        var with = Shot("orpning", "shade", "");
        int darker = 0, lighter = 0;
        for (int i = 0; i < with.Length; i++)
        {
            if (with[i] < without[i] - 0.002f) darker++;
            if (with[i] > without[i] + 0.002f) lighter++;
        }
        // The title room's furniture stands all over its floor: several cells darken a little; the
        // two runs' frames differ a little in time, so a cell may lighten where something moved.
        Assert.True(darker >= 4 && lighter * 3 < darker, $"{darker} cells darker, {lighter} lighter");
        Assert.InRange(with.Average() / without.Average(), 0.9f, 0.999f);
    }

}

[LongRun]
public sealed class WindowPictureTests : PictureRuns
{
    [Fact]
    public void TheWindowItselfShowsTheWholePictureNotOnlyTheScreenshot()
    {
        // The screenshot draws into an image of its own; a player sees the window, so read the
        // screen as the X server holds it while the title runs.
        var data = Path.Combine(dir, "window");
        Directory.CreateDirectory(data);
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(Runner).Assembly.Location, "--scene", "orpning", "--seconds", "120", "--size", "1280x720", "--seed", "7", "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        byte[] px;
        try
        {
            // The title shows its room once the scene is up; give it a few frames after that.
            var until = DateTime.UtcNow.AddSeconds(90);
            while (!File.Exists(Path.Combine(data, "brumlo.log")) || !File.ReadAllText(Path.Combine(data, "brumlo.log")).Contains("scene 'orpning'"))
            {
                Assert.False(p.HasExited, $"the program ended early with status {(p.HasExited ? p.ExitCode : 0)}");
                Assert.True(DateTime.UtcNow < until, "the title never came up");
                Thread.Sleep(200);
            }
            // Its first frames come slowly on a busy machine: look until no part of the window is
            // black any more, or the time is up (a window that never shows the picture still fails).
            Thread.Sleep(4000);
            px = screen.Grab(1280, 720);
            var look = DateTime.UtcNow.AddSeconds(60);
            while (Grid(px, 1280, 720).Any(c => c < 0.02f) && DateTime.UtcNow < look && !p.HasExited)
            {
                Thread.Sleep(500);
                px = screen.Grab(1280, 720);
            }
        }
        finally { p.Kill(entireProcessTree: true); p.WaitForExit(); }

        var window = Grid(px, 1280, 720);
        var shot = Shot("orpning", "window-shot", "");
        int black = window.Count(c => c < 0.02f);
        Assert.True(black == 0, $"{black} of {Cells * Cells} cells of the window are black");
        Assert.True(Correlation(shot, window) > 0.8f, $"correlation of the window with the screenshot {Correlation(shot, window):0.00}");
    }
}
