using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Brumlo.Engine;
using Brumlo.Game.Tests.measure;

namespace Brumlo.Game.Tests.program;

/// <summary>A folder for the files of a test's program runs, gone after the test.</summary>
public abstract class ProgramRunFolder : IDisposable
{
    protected readonly string dir = FreshProgress.NewFolder();

    public void Dispose() { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }

    protected string Folder(string name) => Directory.CreateDirectory(Path.Combine(dir, name)).FullName;
}

/// <summary>
/// Whole runs of the program recorded twice on one seed, each in its own process. One class per
/// scene, so that the three scenes' runs go side by side.
/// </summary>
public abstract class SeedRuns : ProgramRunFolder
{
    protected async Task TwoProcessesPlayAlike(string scene)
    {
        // Each recording holds every frame's input and a state hash per simulated second:
        // equal files are equal hashes, second by second.
        var runs = new[] { "a", "b" }.Select(n => Task.Run(() =>
        {
            var rec = Path.Combine(dir, $"{scene}-{n}.rec");
            var r = Runs.Program(["--headless", "--autoplay", "--scene", scene, "--seed", "7", "--seconds", "120",
                "--record", rec, "--data-dir", Folder(scene + n)], timeoutMs: 300_000);
            Assert.True(r.Status == 0, r.Err);
            return File.ReadAllBytes(rec);
        })).ToArray();
        var files = await Task.WhenAll(runs);
        Assert.True(files[0].AsSpan().SequenceEqual(files[1]),
            $"the two runs of {scene} differ: replay one of {dir} with --replay to see the first frame that differs");
    }
}

[LongRun]
public sealed class ReplayTests : SeedRuns
{
    [Fact]
    public Task TwoProcessesGivenOneSeedPlayTheBattleAlikeEveryFrame() => TwoProcessesPlayAlike(SceneNames.Battle);
}

[LongRun]
public sealed class GunshipReplayTests : SeedRuns
{
    [Fact]
    public Task TwoProcessesGivenOneSeedPlayTheGunshipAlikeEveryFrame() => TwoProcessesPlayAlike("gunship");
}

[LongRun]
public sealed class AthleticReplayTests : SeedRuns
{
    [Fact]
    public Task TwoProcessesGivenOneSeedPlayTheAthleticStageAlikeEveryFrame() => TwoProcessesPlayAlike("athletic");
}

/// <summary>
/// Recorded runs replayed and timed in another process (these run beside <see cref="ReplayTests"/>:
/// each waits on processes, not on this one).
/// </summary>
[LongRun]
public sealed class RecordedRunTests : ProgramRunFolder
{
    [Fact]
    public void ARecordedBattleReplaysInAnotherProcessAndTimesAsATimedemo()
    {
        var rec = Path.Combine(dir, "battle.rec");
        var played = Folder("played");
        var r = Runs.Program(["--headless", "--autoplay", "--scene", SceneNames.Battle, "--seed", "11", "--seconds", "60",
            "--record", rec, "--data-dir", played], timeoutMs: 300_000);
        Assert.True(r.Status == 0, r.Err);

        var replayed = Folder("replayed");
        var summary = Path.Combine(dir, "replay.json");
        r = Runs.Program(["--replay", rec, "--headless", "--data-dir", replayed, "--summary", summary], timeoutMs: 300_000);
        Assert.True(r.Status == 0, r.Err + r.Out);
        Assert.Contains("replay: matched the recording: 3600 frames, 60 state checks", r.Out);
        using (var json = JsonDocument.Parse(File.ReadAllText(summary)))
            Assert.Equal("matched", json.RootElement.GetProperty("replay").GetString());
        // the replay played in a folder of its own: the player's save there is left alone
        Assert.True(File.Exists(Path.Combine(played, GamePaths.SaveFileName(BuildSettings.Current))));
        Assert.False(File.Exists(Path.Combine(replayed, GamePaths.SaveFileName(BuildSettings.Current))));

        r = Runs.Program(["--timedemo", rec, "--data-dir", replayed, "--summary", summary], timeoutMs: 300_000);
        Assert.True(r.Status == 0, r.Err);
        Assert.Contains("timedemo: 3600 frames, 3240 timed:", r.Out);
        Assert.Matches("timedemo: where a frame's time goes \\(ms, one frame in 10\\): .*physics step", r.Out);
        using (var json = JsonDocument.Parse(File.ReadAllText(summary)))
        {
            var s = json.RootElement;
            Assert.Equal(3600, s.GetProperty("timedemoFrames").GetInt32());
            Assert.True(s.GetProperty("frameMsByPart").GetProperty("camControll").GetDouble() > 0);
            Assert.True(s.GetProperty("frameMsMedian").GetDouble() > 0);
            Assert.True(s.GetProperty("frameMsP99").GetDouble() >= s.GetProperty("frameMsMedian").GetDouble());
            Assert.Equal("matched", s.GetProperty("replay").GetString());
        }
    }

}

/// <summary>Recordings across the kinds of run: through the background load, in a window and headless.</summary>
[LongRun]
public sealed class RunKindReplayTests : ProgramRunFolder
{
    [Fact]
    public async Task ARunThroughTheLoadingSceneReplaysHoweverFastTheBackgroundLoadWas()
    {
        // The stage is prepared on a worker thread; how far it got in each frame is part of the recording.
        var runs = Enumerable.Range(0, 3).Select(i => Task.Run(() =>
        {
            var rec = Path.Combine(dir, $"loading{i}.rec");
            var r = Runs.Program(["--headless", "--scene", SceneNames.Loading, "--seed", "4", "--seconds", "10", "--record", rec, "--data-dir", Folder($"load{i}")]);
            Assert.True(r.Status == 0, r.Err);
            return Runs.Program(["--replay", rec, "--headless", "--data-dir", Folder($"load{i}-replayed")]);
        })).ToArray();
        foreach (var r in await Task.WhenAll(runs))
        {
            Assert.True(r.Status == 0, r.Err + r.Out);
            Assert.Contains("replay: matched the recording: 600 frames, 10 state checks", r.Out);
        }
    }

    [Fact]
    public void AWindowRecordingReplaysHeadlessAndAHeadlessOneInAWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run on a virtual screen (xvfb-run)");
        // the window's frames last what they last: the recording keeps each one's time
        var win = Path.Combine(dir, "window.rec");
        var r = Runs.Program(["--autoplay", "--scene", SceneNames.Battle, "--seed", "3", "--seconds", "3", "--size", "640x360",
            "--record", win, "--data-dir", Folder("win")], timeoutMs: 300_000);
        Assert.True(r.Status == 0, r.Err);
        r = Runs.Program(["--replay", win, "--headless", "--data-dir", Folder("win-headless")], timeoutMs: 300_000);
        Assert.True(r.Status == 0, r.Err + r.Out);
        Assert.Contains("replay: matched the recording:", r.Out);

        var headless = Path.Combine(dir, "headless.rec");
        r = Runs.Program(["--headless", "--autoplay", "--scene", SceneNames.Battle, "--seed", "3", "--seconds", "3",
            "--record", headless, "--data-dir", Folder("headless")], timeoutMs: 300_000);
        Assert.True(r.Status == 0, r.Err);
        r = Runs.Program(["--replay", headless, "--size", "640x360", "--data-dir", Folder("headless-win")], timeoutMs: 300_000);
        Assert.True(r.Status == 0, r.Err + r.Out);
        Assert.Contains("replay: matched the recording: 180 frames, 3 state checks", r.Out);
    }

}

/// <summary>One good recording of a short run, made once for the bad-recording cases.</summary>
public sealed class GoodRecording : ProgramRunFolder
{
    public string Saved { get; }

    public GoodRecording()
    {
        Saved = Path.Combine(dir, "good.rec");
        var r = Runs.Program(["--headless", "--frames", "90", "--scene", SceneNames.StageSelect, "--seed", "2", "--record", Saved, "--data-dir", Folder("rec")]);
        Assert.True(r.Status == 0, r.Err);
    }
}

/// <summary>Spoilt recordings: the replay stops with status 2 and says why, one process each.</summary>
public sealed class BadRecordingTests(GoodRecording recording) : ProgramRunFolder, IClassFixture<GoodRecording>
{
    /// <summary>The inflated contents of a recording (its header text first), changed and packed again.</summary>
    static byte[] Repack(byte[] file, Func<string, string> header, Func<byte[], byte[]>? rest = null)
    {
        using var z = new DeflateStream(new MemoryStream(file, 10, file.Length - 10), CompressionMode.Decompress);
        var r = new BinaryReader(z, Encoding.UTF8);
        string h = r.ReadString();
        var tail = new MemoryStream();
        z.CopyTo(tail);
        var o = new MemoryStream();
        o.Write(file, 0, 10);
        using (var zw = new DeflateStream(o, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(zw, Encoding.UTF8))
        {
            w.Write(header(h));
            w.Write(rest == null ? tail.ToArray() : rest(tail.ToArray()));
        }
        return o.ToArray();
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> BadRecordings() => new()
    {
        { "text", _ => "not a recording at all"u8.ToArray(), "is not a Brumlo recording" },
        { "truncated", b => b[..(b.Length * 2 / 3)], "is cut short" },
        { "another build", b => Repack(b, h => h.Replace("\"build\":\"", "\"build\":\"other-")), "was recorded by build other-" },
        { "data file outside its folder", b => Repack(b, h => h.Replace("\"files\":{}", "\"files\":{\"../escape\":\"AAAA\"}")), "not a plain file name" },
        { "a frame spoiled", b => Repack(b, h => h, t => { t[1] = 0x70; return t; }), "is damaged" },   // the first frame's flags, after the frame count
    };

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void ABadRecordingExitsWithStatusTwoAndSaysWhy(string what, Func<byte[], byte[]> spoil, string message)
    {
        var bad = Path.Combine(dir, what + ".rec");
        File.WriteAllBytes(bad, spoil(File.ReadAllBytes(recording.Saved)));
        var r = Runs.Program(["--replay", bad, "--headless", "--data-dir", Folder("bad")]);
        Assert.Equal(2, r.Status);
        Assert.Contains(message, r.Err);
        Assert.DoesNotContain("Unhandled exception", r.Err);
        Assert.False(File.Exists(Path.Combine(dir, "escape")));
    }
}

/// <summary>The crash handler, called in this process, on a run with services and a log of its own.</summary>
public sealed class CrashReplayTests : IDisposable
{
    readonly string dir = FreshProgress.NewFolder();

    public void Dispose() { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }

    string Folder(string name) => Directory.CreateDirectory(Path.Combine(dir, name)).FullName;

    [Fact]
    public void ACrashLeavesAReplayBesideTheLogThatPlaysUpToTheFailingFrame()
    {
        var data = Folder("crash");
        var opt = new Options { Headless = true, Scene = SceneNames.StageSelect, Seed = 5, DataDir = data };
        var services = GameServices.Use(new GameServices());
        var ownLog = Log.Use(new LogSink());
        try
        {
            var world = Runner.Setup(opt, out int status)!;
            Assert.Equal(0, status);
            var recorder = Runner.StartRecording(world, opt);
            Runner.RunHeadless(world, new Options { Frames = 150 });
            Runner.OnCrash(new InvalidOperationException("boom"));
            Assert.Equal(150, recorder.Frames);
        }
        finally { Replays.KeepForCrash(null, null); ownLog.Dispose(); services.Dispose(); }

        var crash = Path.Combine(data, Replays.CrashReplayName);
        var log = File.ReadAllText(Path.Combine(data, Runner.LogFileName));
        Assert.Contains("the program stopped: System.InvalidOperationException: boom", log);
        Assert.Contains($"a replay of this run up to the failing frame was saved to '{crash}'", log);
        var r = Runs.Program(["--replay", crash, "--headless", "--data-dir", Folder("crash-replayed")]);
        Assert.True(r.Status == 0, r.Err);
        Assert.Contains("matched the recording: 150 frames, 2 state checks", r.Out);
    }
}
