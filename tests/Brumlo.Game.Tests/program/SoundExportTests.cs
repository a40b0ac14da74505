/*
 * Exports a scratch sounds folder through the real program and reads the WAV files back. The
 * constructor writes two good recipes, one of them in a subfolder, and one broken recipe. The
 * single test then checks that the broken one is reported and costs the run its exit status
 * without stopping the other two.
 */
using System.Diagnostics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.program;

/// <summary><c>--export-sounds DIR</c> run as a process on a scratch assets folder.</summary>
public sealed class SoundExportTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "brumlo-snd-" + Guid.NewGuid().ToString("N"));

    public SoundExportTests()
    {
        var sounds = Path.Combine(dir, "assets", "sounds");
        Directory.CreateDirectory(Path.Combine(sounds, "ui"));
        File.WriteAllText(Path.Combine(dir, "assets", "assets.txt"), "scratch assets");
        File.WriteAllText(Path.Combine(sounds, "beep.sound"), "osc sine A5\ndecay 0.2\n");
        File.WriteAllText(Path.Combine(sounds, "ui", "tick.sound"), "channels 2\nosc square 2000\npan -0.5\ndecay 0.05\n");
        File.WriteAllText(Path.Combine(sounds, "broken.sound"), "osc sine 440\ndecay fast\n");
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task WritesEveryClipAsWavAndNamesTheBrokenRecipe()
    {
        var outDir = Path.Combine(dir, "out");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Runner).Assembly.Location);
        psi.ArgumentList.Add("--export-sounds");
        psi.ArgumentList.Add(outDir);
        psi.Environment["BRUMLO_ASSETS"] = Path.Combine(dir, "assets");
        using var p = Process.Start(psi)!;
        // Both streams are read at once, so neither pipe can fill up and stall the child.
        var err = p.StandardError.ReadToEndAsync();
        var stdout = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        var stderr = await err;

        // One bad recipe is enough for status 1, even though two clips were written.
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("sounds/broken:2: 'decay': 'fast' is not a number", stderr);
        Assert.Contains("sounds/beep", stdout);
        Assert.Contains("2 clips written", stdout);

        using (var f = File.OpenRead(Path.Combine(outDir, "beep.wav")))
        {
            var beep = Wav.Read("beep", f);
            Assert.Equal((1, 44100), (beep.Channels, beep.SampleRate));
            // The recipe's decay of 0.2 s sets the clip's length.
            Assert.InRange(beep.Length, 0.19f, 0.21f);
            // -1 dBFS is 10^(-1/20), about 0.891 of full scale.
            Assert.Equal(0.891f, beep.Peak, 2);   // normalised to -1 dBFS, not clipped
        }
        using (var f = File.OpenRead(Path.Combine(outDir, "ui", "tick.wav")))
        {
            var tick = Wav.Read("tick", f);
            Assert.Equal(2, tick.Channels);
            float left = 0, right = 0;
            // Stereo samples are interleaved, left at even and right at odd indexes, hence the
            // step of two. The loop keeps each side's peak.
            for (int i = 0; i < tick.Samples.Length; i += 2) { left = MathF.Max(left, MathF.Abs(tick.Samples[i])); right = MathF.Max(right, MathF.Abs(tick.Samples[i + 1])); }
            Assert.True(left > 2 * right, "panned left");
        }
        Assert.False(File.Exists(Path.Combine(outDir, "broken.wav")));
    }
}
