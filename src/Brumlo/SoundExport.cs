/*
 * Renders the sound recipes to WAV files one at a time, so a recipe that cannot be read or a file
 * that cannot be written is reported on the error stream and counted while the rest go on. That
 * count shapes the summary line and decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Brumlo.Engine;

namespace Brumlo;

/// <summary><c>--export-sounds DIR</c>: renders every sound recipe and writes it as a WAV file.</summary>
public static class SoundExport
{
    /// <summary>Writes DIR/&lt;path&gt;.wav for each clip and prints name, length and peak; 1 when a recipe fails.</summary>
    public static int Run(string dir, TextWriter output)
    {
        Directory.CreateDirectory(dir);
        int failed = 0;
        var all = Sounds.All();
        var watch = Stopwatch.StartNew();
        foreach (var path in all)
        {
            try
            {
                var clip = Sounds.Load(path);
                // Cuts the folder name and its slash off the recipe path, so Folder + "/a/b"
                // becomes a/b.wav under dir. The next line makes the subdirectory, since Wav.Write
                // is given a path that may be nested.
                var file = Path.Combine(dir, path[(Sounds.Folder.Length + 1)..].Replace('/', Path.DirectorySeparatorChar) + ".wav");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                Wav.Write(file, clip);
                float peak = clip.Peak;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path,-34} {clip.Length,7:0.000} s  {clip.Channels} ch  peak {peak:0.000} ({20 * MathF.Log10(peak):0.0} dBFS)"));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                failed++;
                Console.Error.WriteLine("Brumlo: " + e.Message);
            }
        }
        output.WriteLine($"{all.Count - failed} clips written to {dir} in {watch.Elapsed.TotalSeconds:0.00} s" + (failed > 0 ? $", {failed} failed" : ""));
        return failed > 0 ? 1 : 0;
    }
}
