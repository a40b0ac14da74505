using System.Diagnostics;
using Brumlo.Engine;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// Bad save files: whatever is wrong with the file, the game starts, the bad file survives
/// byte for byte beside the new one, and the next start is clean.
/// </summary>
[LongRun]
public sealed class SaveFaultTests(ITestOutputHelper output) : IDisposable
{
    readonly string root = FreshProgress.NewFolder();
    // Each case starts the records over on a folder of its own, in services of this test's own.
    readonly IDisposable services = GameServices.Use(new GameServices());

    public void Dispose()
    {
        services.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>A save file with some progress in it, written by the game itself.</summary>
    byte[] GoodFile()
    {
        var folder = Path.Combine(root, "good");
        Progress.Reset(folder);
        var d = new playerDate();
        d.setPoint(40);
        d.setBattery(3, 1);
        d.setKey(3, 0);
        d.setBattleNum(12);
        d.setGunsEquiped(0);
        return File.ReadAllBytes(GamePaths.SaveFilePath);
    }

    SaveMutations Mutations() => new(GoodFile(), BuildSettings.Current.SaveKey, BuildSettings.Current.SaveIv);

    // What any start of the game reads of the records before a scene does anything with them.
    static void ReadProgress()
    {
        var d = new playerDate();
        d.getHp();
        d.getGunsEqiped();
        d.getPoint();
        d.getIsNew();
        d.getTotallKey();
        d.getCurrentStage();
        d.getBattleNum();
    }

    static string[] KeptAside(string folder) => Directory.GetFiles(folder, "*.unreadable-*");

    /// <summary>Checks the bad bytes survived in the folder as a kept-aside copy, or were readable (and may have been saved over).</summary>
    static bool WasKeptAside(string folder, byte[] bad, string what)
    {
        var kept = KeptAside(folder);
        if (kept.Length == 0)
        {
            // A file the game could read it may write again; then it must read back cleanly.
            Assert.True(File.Exists(GamePaths.SaveFilePath), $"{what}: the save file is gone and was not kept aside");
            if (!File.ReadAllBytes(GamePaths.SaveFilePath).AsSpan().SequenceEqual(bad))
            {
                using var log = Log.Capture();
                _ = new saveStore(Path.GetDirectoryName(GamePaths.SaveFilePath)!, BuildSettings.Current);
                Assert.True(log.ErrorCount == 0 && KeptAside(folder).Length == 0, $"{what}: the file was rewritten unreadable");
            }
            return false;
        }
        Assert.True(kept.Any(k => File.ReadAllBytes(k).AsSpan().SequenceEqual(bad)), $"{what}: no kept file holds the bad bytes");
        return true;
    }

    [Fact]
    public void EveryBadSaveFileStartsWithTheFileKeptAsideAndTheNextStartIsClean()
    {
        var mutations = Mutations();
        int cases = 1000, aside = 0;
        var perFault = new int[5];
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            var fault = (SaveFault)(i % 5);
            var bad = mutations.Make(fault, new Random(i));
            string what = $"case {i} ({fault})";
            var folder = Path.Combine(root, "c" + i);
            Directory.CreateDirectory(folder);
            Progress.Reset(folder);
            File.WriteAllBytes(GamePaths.SaveFilePath, bad);

            using (var log = Log.Capture())
            {
                ReadProgress();
                if (WasKeptAside(folder, bad, what))
                {
                    aside++;
                    perFault[(int)fault]++;
                    Assert.Contains(log.Errors, e => e.Contains("kept as", StringComparison.Ordinal));
                }
                else Assert.Empty(log.Errors);
            }

            // The program started again on what the first start left behind reads it without trouble.
            int keptBefore = KeptAside(folder).Length;
            Progress.Reset(folder);
            using (var again = Log.Capture())
            {
                ReadProgress();
                new playerDate().setBattleNum(1000);
                Assert.True(again.ErrorCount == 0, $"{what}: the second start logged {string.Join("; ", again.Errors)}");
            }
            Assert.Equal(keptBefore, KeptAside(folder).Length);
            Directory.Delete(folder, recursive: true);
        }
        output.WriteLine($"{cases} bad save files in {watch.Elapsed.TotalSeconds:0.0} s: {aside} kept aside " +
            $"({string.Join(", ", Enum.GetValues<SaveFault>().Select(f => $"{f} {perFault[(int)f]}"))}), {cases - aside} readable as they were");
        // Each kind of fault but the flips (which may hit the BOM or the line feed) is unreadable nearly always.
        Assert.True(aside > cases * 3 / 4, $"only {aside} of {cases} files were unreadable: the mutations are too mild to test anything");
    }

    [Fact]
    public void TheProgramStartsOnBadSaveFilesAndKeepsThem()
    {
        var mutations = Mutations();
        // The scenes that read the records first: stage select, customization and the battle.
        var files = new FileSceneSource();
        var scenes = new[] { SceneNames.StageSelect, SceneNames.Custom, Runs.PlayScene() }.Where(n => n != null && files.Contains(n)).ToArray();
        int odd = SaveMutations.OddButReadable.Length + SaveMutations.OddStages.Length;
        int cases = odd + Runs.Count(10, 1000);
        int keptOdd = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++)
        {
            // First every odd record the store reads without complaint, then the random faults.
            var fault = (SaveFault)(i % 5);
            var bad = i < odd ? mutations.Odd(i) : mutations.Make(fault, new Random(100_000 + i));
            string what = i < odd ? $"odd record {i}" : $"case {i} ({fault})";
            var folder = Path.Combine(root, "p" + i);
            Directory.CreateDirectory(folder);
            Progress.Reset(folder);
            File.WriteAllBytes(GamePaths.SaveFilePath, bad);

            var scene = scenes.Length > 0 ? scenes[i % scenes.Length] : null;
            what += $" on {scene ?? "the first scene"}";
            List<string> errors;
            if (i == 0 || scene == null || Runs.Long)
            {
                // The program itself, once (every time in the long run); the same start in this process for the other files.
                List<string> args = ["--headless", "--frames", "30", "--seed", i.ToString(), "--data-dir", folder];
                if (scene != null) args.AddRange(["--scene", scene]);
                var (status, _, err) = Runs.Program(args);
                var log = File.ReadAllText(Path.Combine(folder, Runner.LogFileName));
                Assert.True(status == 0, $"{what}: exit {status}: {err}");
                errors = log.Split('\n').Where(l => l.Contains(" error: ")).ToList();
            }
            else errors = InProcessStart.Run(folder, scene, 30, seed: i);
            // The one error line allowed is the one that says where the bad file was kept.
            errors.RemoveAll(l => l.Contains("kept as"));
            Assert.True(errors.Count == 0, $"{what}: {string.Join(" | ", errors.Take(3))}");
            if (WasKeptAside(folder, bad, what) && i < odd) keptOdd++;
            Directory.Delete(folder, recursive: true);
        }
        output.WriteLine($"{cases} starts on bad save files (the first by the program) ({string.Join(", ", scenes)}) in {watch.Elapsed.TotalSeconds:0.0} s; " +
            $"{keptOdd} of the {odd} readable files with values out of range were kept aside");
    }
}

/// <summary>
/// A pipe, a device, a folder, a dangling link or a huge file at the save file's name: the game
/// starts on it without hanging or filling the memory, and the next start is clean.
/// </summary>
[LongRun]
public sealed class SaveSpecialFileTests : IDisposable
{
    readonly string root = FreshProgress.NewFolder();

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    [InlineData("dangling link")]
    [InlineData("huge")]
    public void TheProgramStartsOnASpecialFileAtTheSaveNameInEverySceneThatReadsTheRecords(string hazard)
    {
        var files = new FileSceneSource();
        bool first = true;
        foreach (var scene in new[] { SceneNames.StageSelect, SceneNames.Custom, Runs.PlayScene() }.Where(n => n != null && files.Contains(n)))
        {
            var folder = Path.Combine(root, $"{hazard}-{scene}".Replace(' ', '-').Replace('/', '-'));
            Directory.CreateDirectory(folder);
            var save = Path.Combine(folder, GamePaths.SaveFileName(BuildSettings.Current));
            byte[]? bytes = null;
            switch (hazard)
            {
                case "fifo": Brumlo.Tests.Shared.OrdinaryUser.MakeFifo(save); break;
                case "link to /dev/zero": File.CreateSymbolicLink(save, "/dev/zero"); break;
                case "folder": Directory.CreateDirectory(Path.Combine(save, "inside")); break;
                case "dangling link": File.CreateSymbolicLink(save, Path.Combine(folder, "gone")); break;
                default: bytes = new byte[saveStore.MaxFileBytes + 1]; Array.Fill(bytes, (byte)'A'); File.WriteAllBytes(save, bytes); break;
            }
            // A pipe or a device at the name must neither hold the start nor fill the memory: the
            // program itself shows it once (a hang is killed), the same start in this process the rest.
            List<string> errors;
            if (first)
            {
                string[] args = ["--headless", "--autoplay", "--frames", "120", "--seed", "3", "--scene", scene!, "--data-dir", folder];
                var (status, _, err) = Runs.Program(args, timeoutMs: 60_000);
                Assert.True(status == 0, $"{hazard} on {scene}: exit {status}: {err}");
                errors = File.ReadAllLines(Path.Combine(folder, Runner.LogFileName)).Where(l => l.Contains(" error: ")).ToList();
            }
            else errors = InProcessStart.Run(folder, scene!, 120, seed: 3, autoplay: true);
            first = false;
            Assert.True(errors.Count <= (hazard == "dangling link" ? 0 : 1), $"{hazard} on {scene}: {string.Join(" | ", errors.Take(3))}");
            if (hazard != "dangling link") Assert.NotEmpty(Directory.GetFileSystemEntries(folder, "*.unreadable-*"));
            if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(Directory.GetFiles(folder, "*.unreadable-*").Single()));
            // The next start finds a save of its own and nothing to complain about.
            Assert.Empty(InProcessStart.Run(folder, scene!, 120, seed: 3, autoplay: true));
        }
    }
}
