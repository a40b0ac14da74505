/*
 * Starts the built game as a separate dotnet process and judges it from outside: exit status,
 * output streams, summary JSON and the files left in the data folder. The constructor lays out
 * scratch assets with two scenes, and the tests put their data folders below the same root. Run
 * starts a process, waits for its end and returns what it said. The test of a second copy starts
 * the first one by hand, since that process has to stay alive while Run starts another.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Brumlo.Game.Tests.program;

/// <summary>The program run as a process, headless, on a scratch assets folder and data folder.</summary>
public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the GUID gives each
    /// case its own folder and log.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "brumlo-run-" + Guid.NewGuid().ToString("N"));

    public RunnerTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "assets", "scenes"));
        File.WriteAllText(Path.Combine(dir, "assets", "assets.txt"), "scratch assets");
        // The build's settings name the data folder and the save key: every start checks them.
        Directory.CreateDirectory(Path.Combine(dir, "assets", "settings"));
        // Taken from the assets the test process itself resolves, so the child checks real
        // settings although its assets folder is scratch.
        File.Copy(Brumlo.Engine.Assets.FullPath(BuildSettings.AssetPath), Path.Combine(dir, "assets", "settings", "build.json"));
        File.WriteAllText(Path.Combine(dir, "assets", "scenes", "aaa.yaml"), "objects:\n  - name: lone\n");
        // Three objects counting the nested child, the number the summary must report. The name
        // sorts after "aaa", so a start without --scene that lands here did not just take the
        // alphabetically first scene.
        File.WriteAllText(Path.Combine(dir, "assets", "scenes", "orpning.yaml"), "objects:\n  - name: a\n  - name: b\n    children:\n      - name: c\n");
    }

    public void Dispose()
    {
        // A file still held at teardown must not fail a test that passed; exceptions other than
        // IOException still surface.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    (int status, string stdout, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The dotnet host takes the first argument as the assembly to run, so the path has to come
        // before the game's own options.
        psi.ArgumentList.Add(typeof(Runner).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Set on the child only; the test process keeps its own assets folder.
        psi.Environment["BRUMLO_ASSETS"] = Path.Combine(dir, "assets");
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is read below. Reading one stream to its end before
        // touching the other could deadlock once the child fills the unread pipe.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // Stdout has already closed here, so the 60 seconds count from that point and not from the
        // start.
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void AHeadlessRunOpensTheFirstSceneLogsIntoTheDataFolderAndWritesItsSummary()
    {
        var data = Path.Combine(dir, "data");
        var summary = Path.Combine(dir, "out", "summary.json");
        var (status, _, stderr) = Run("--headless", "--frames", "45", "--seed", "7", "--data-dir", data, "--summary", summary);
        // The child's stderr is the failure message, which a plain comparison of the status would
        // lose.
        Assert.True(status == 0, stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        var s = json.RootElement;
        Assert.Equal("orpning", s.GetProperty("scene").GetString());
        Assert.Equal(45, s.GetProperty("frames").GetInt64());
        // Headless frames are a sixtieth of a second each: 45 / 60 = 0.75.
        Assert.Equal(0.75, s.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.True(s.GetProperty("realSeconds").GetDouble() >= 0);
        Assert.Equal(0, s.GetProperty("errors").GetInt64());
        Assert.Equal(3, s.GetProperty("maxObjects").GetInt32());
        Assert.Equal(7, s.GetProperty("seed").GetInt32());
        var log = File.ReadAllText(Path.Combine(data, Runner.LogFileName));
        Assert.Contains("seed 7", log);
        Assert.Contains("scene 'orpning'", log);

        // A second run keeps the first one's log aside.
        Assert.Equal(0, Run("--headless", "--seconds", "0.1", "--scene", "aaa", "--data-dir", data, "--summary", summary).status);
        Assert.Contains("scene 'orpning'", File.ReadAllText(Path.Combine(data, "brumlo.prev.log")));
        using var second = JsonDocument.Parse(File.ReadAllText(summary));
        // 0.1 s at 60 frames a second is 6 frames. The summary path is the same as before, so this
        // also shows that the second run replaced the file.
        Assert.Equal(("aaa", 6L), (second.RootElement.GetProperty("scene").GetString(), second.RootElement.GetProperty("frames").GetInt64()));
    }

    /// <summary>
    /// The last value tells whether the usage text follows the message: mistakes in the options
    /// print it, an unknown scene name does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "nosuch" }, "there is no scene 'nosuch'; known scenes: aaa, orpning", false)]
    [InlineData(new[] { "--frames", "ten" }, "--frames takes a whole number", true)]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'", true)]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds takes a positive number of seconds, not 'NaN'", true)]
    [InlineData(new[] { "--frames", "3", "--screenshot", "shot.png" }, "--screenshot needs a window", true)]
    [InlineData(new[] { "--replay", "run.rec", "--autoplay" }, "--replay plays the recorded input: --autoplay cannot go with it", true)]
    [InlineData(new[] { "--timedemo", "run.rec", "--seed", "3" }, "--timedemo takes the scene, seed and language from the recording", true)]
    [InlineData(new[] { "--record" }, "option --record needs a value", true)]
    public void BadCommandLinesExitWithStatusTwoAndSayWhy(string[] args, string message, bool usage)
    {
        // The common options go after the row's own, and two rows depend on it: --headless is what
        // makes --screenshot wrong, and it is the word after --record, where an option name must
        // not pass for the missing value.
        var (status, _, stderr) = Run([.. args, "--headless", "--data-dir", Path.Combine(dir, "data")]);
        Assert.Equal(2, status);
        Assert.Contains(message, stderr);
        Assert.Equal(usage, stderr.Contains("usage: Brumlo [options]"));
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysWhichProcessHoldsItAndStops()
    {
        var data = Path.Combine(dir, "data");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // A million seconds keeps the first copy running until the finally block kills it.
        foreach (var a in new[] { typeof(Runner).Assembly.Location, "--headless", "--seconds", "1000000", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["BRUMLO_ASSETS"] = Path.Combine(dir, "assets");
        using var first = Process.Start(psi)!;
        // Nobody looks at this output, but it has to be drained or the child could block on a full
        // pipe.
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            var log = Path.Combine(data, Runner.LogFileName);
            // Polls for up to 30 s (600 × 50 ms) until the log names the scene, proof that the
            // first copy is up and holds the folder. Starting the second copy earlier would make
            // it a race for the lock.
            for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains("scene 'orpning'")); i++) Thread.Sleep(50);
            var (status, _, stderr) = Run("--headless", "--frames", "5", "--data-dir", data);
            Assert.Equal(1, status);
            Assert.Contains($"is in use by another copy of the game (process {first.Id})", stderr);
            // The second copy left the first one's log alone.
            Assert.Contains("scene 'orpning'", File.ReadAllText(log));
        }
        finally
        {
            // Kill gives the holder no chance to tidy up, and it only requests the end, so the
            // wait is needed before the folder is tried again.
            first.Kill();
            first.WaitForExit();
        }
        // However the holder ended, the folder is free again.
        var again = Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.True(again.status == 0, again.stderr);
    }

    [Fact]
    public void OddThingsAtTheLogAndLockNamesNeitherHoldNorStopTheStart()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A pipe where the holder's process number goes, a folder where the previous log goes.
        Brumlo.Tests.Shared.OrdinaryUser.MakeFifo(Path.Combine(data, DataFolderLock.PidFileName));
        // With a folder under that name the old log cannot be moved aside, so the run has to
        // append to it: the old line stays first and the new seed follows.
        Directory.CreateDirectory(Path.Combine(data, "brumlo.prev.log"));
        File.WriteAllText(Path.Combine(data, Runner.LogFileName), "the last run\n");
        var (status, _, stderr) = Run("--headless", "--frames", "5", "--seed", "7", "--data-dir", data);
        Assert.True(status == 0, stderr);
        var log = File.ReadAllText(Path.Combine(data, Runner.LogFileName));
        Assert.StartsWith("the last run\n", log);
        Assert.Contains("seed 7", log);
        // A pipe at the log's own name goes aside and the run logs into a file.
        var pipe = Path.Combine(dir, "pipe");
        Directory.CreateDirectory(pipe);
        // Opening a pipe that has no other end blocks, so a start that simply opened its log here
        // would hang until the time limit.
        Brumlo.Tests.Shared.OrdinaryUser.MakeFifo(Path.Combine(pipe, Runner.LogFileName));
        Assert.Equal(0, Run("--headless", "--frames", "5", "--seed", "8", "--data-dir", pipe).status);
        Assert.Contains("seed 8", File.ReadAllText(Path.Combine(pipe, Runner.LogFileName)));
    }
}
