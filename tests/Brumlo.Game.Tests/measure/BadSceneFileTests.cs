using System.Text.RegularExpressions;
using Brumlo.Engine;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// Every scene of the game with one of its numbers made a word: the program stops with a message
/// naming the file, the line and the field, and the scene runs again once the file is mended.
/// </summary>
[LongRun]
public sealed partial class BadSceneFileTests(ITestOutputHelper output) : IDisposable
{
    readonly string assets = Path.Combine(Path.GetTempPath(), "brumlo-assets-" + Guid.NewGuid().ToString("N"));


    public void Dispose()
    {
        try { Directory.Delete(assets, recursive: true); } catch (IOException) { }
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    // "speed: 3" on its own line or inside braces, "{type: Camera, Near: 0.03}".
    [GeneratedRegex(@"(?<=^\s+|[{,]\s*)([A-Za-z_]\w*): (-?\d+(?:\.\d+)?)(?=\s*(?:[,}]|$))")]
    private static partial Regex NumberField();

    [Fact]
    public void ABadFieldInAnySceneFileIsNamedWithItsFileAndLine()
    {
        Copy(Assets.Root, assets);
        var scenes = Directory.GetFiles(Path.Combine(assets, "scenes"), "*.yaml").OrderBy(f => f).ToList();
        Assert.NotEmpty(scenes);
        // The copy's scene files, read afresh at every load (a mended file must be seen).
        ISceneSource Copied() => new FileSceneSource(new SceneLibrary(assets));
        bool first = true;
        foreach (var file in scenes)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var good = File.ReadAllLines(file);
            // The last number in the file: deep in the scene, after everything it builds on.
            int at = Array.FindLastIndex(good, l => NumberField().IsMatch(l));
            Assert.True(at >= 0, $"{name} has no number field to break");
            var match = NumberField().Matches(good[at])[^1];
            var field = match.Groups[1].Value;
            var bad = (string[])good.Clone();
            bad[at] = good[at][..match.Index] + field + ": lots" + good[at][(match.Index + match.Length)..];
            File.WriteAllLines(file, bad);

            // The program itself once, on the first scene; the same load in this process for the rest.
            var data = Path.Combine(assets, "..", Path.GetFileName(assets) + "-data");
            string err;
            if (first)
            {
                var (status, _, programErr) = Runs.Program(["--headless", "--frames", "5", "--scene", name, "--data-dir", data], assets: assets);
                Assert.Equal(1, status);
                err = programErr;
            }
            else
            {
                var e = Assert.ThrowsAny<Exception>(() => InProcessStart.Run(data, name, 5, seed: 1, scenes: Copied()));
                err = e.Message;
            }
            Assert.Contains($"scenes/{name}.yaml:{at + 1}:", err);
            Assert.Contains(field, err);
            Assert.Contains("lots", err);
            output.WriteLine(err.Trim().Split('\n')[0]);

            File.WriteAllLines(file, good);
            if (first)
            {
                var (again, _, againErr) = Runs.Program(["--headless", "--frames", "5", "--scene", name, "--data-dir", data], assets: assets);
                Assert.True(again == 0, $"{name} mended: {againErr}");
            }
            else InProcessStart.Run(data, name, 5, seed: 1, scenes: Copied());
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            first = false;
        }
    }
}
