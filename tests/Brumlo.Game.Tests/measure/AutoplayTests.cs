using System.Diagnostics;
using System.Text.Json;
using Brumlo.Autoplay;
using Brumlo.Engine;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// The automated player on a play scene, headless: it keeps playing (cleans debris, comes back
/// after the robot is lost), nothing logs an error, and the number of live objects levels off.
/// The battle and the sandbox, the longest, have classes of their own so that they run beside the others.
/// </summary>
public abstract class AutoplayRuns(ITestOutputHelper output)
{
    protected void KeepsPlaying(string scene)
    {
        float minutes = Runs.Long ? 60 : 2;
        using var progress = new FreshProgress();
        var host = new HeadlessHost(new FileSceneSource(), seed: 11);
        var player = new AutoPlayer(host.World, 11);
        host.Load(scene);
        var counters = new RunCounters(host.World);
        int frames = (int)(minutes * 3600);
        var objects = new int[frames];
        int noRobot = 0, longestWithoutRobot = 0;
        var watch = Stopwatch.StartNew();
        var robots = new List<WeakReference>();
        GameObject? lastRobot = null;
        using var log = Log.Capture();
        for (int f = 0; f < frames && log.ErrorCount == 0; f++)
        {
            player.BeforeFrame();
            host.World.RunFrame(host.FrameTime);
            counters.AfterFrame();
            objects[f] = host.World.Objects.Count;
            var robot = host.World.FindWithTag(Tags.Player);
            if (robot != null && robot != lastRobot) { robots.Add(new WeakReference(robot)); lastRobot = robot; }
            noRobot = robot == null ? noRobot + 1 : 0;
            longestWithoutRobot = Math.Max(longestWithoutRobot, noRobot);
        }
        // A battle grows with its waves for a while; over an hour the second half must not outgrow the first.
        int early = objects[..(frames / 2)].Max(), late = objects[(frames / 2)..].Max();
        output.WriteLine($"{scene}: {minutes} simulated minutes in {watch.Elapsed.TotalSeconds:0.0} s; {counters.DestCount} debris cleaned, " +
            $"{counters.Kills} kills, {player.Retries} retries, {player.WeaponSwitches} weapon switches, at most {counters.MaxDebris} debris; " +
            $"objects at most {early} in the first half and {late} after; longest time without a robot {longestWithoutRobot / 60f:0.0} s; ends in {host.World.Scenes.ActiveName}, {player.Doing}");

        Assert.True(log.ErrorCount == 0, string.Join(" | ", log.Errors.Take(5)));
        Assert.True(counters.DestCount > 0, "it cleaned no debris");
        Assert.True(longestWithoutRobot < 15 * 60, "the robot was gone for good: retry did not bring it back");
        Assert.True(Math.Max(early, late) < 2500, $"live objects ran away: {Math.Max(early, late)}");
        if (Runs.Long) Assert.True(late <= early * 1.25 + 100, $"live objects keep growing: {early} then {late}");

        // Runs left behind are let go: nothing keeps old scenes (and the pictures of their result panels)
        // alive. The first is not counted: the movement sticks' list stays from the first play scene on
        // purpose; and one more may linger in a reused buffer (the last contact, the last drawn camera).
        lastRobot = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int kept = robots.Skip(1).SkipLast(1).Count(w => w.IsAlive);
        Assert.True(kept <= 1, $"{kept} of {robots.Count} robots of earlier runs are still held");
    }
}

[LongRun]
public sealed class AutoplayBattleTests(ITestOutputHelper output) : AutoplayRuns(output)
{
    [Fact]
    public void TheAutomatedPlayerKeepsPlayingTheBattleWithoutErrorsAndObjectsLevelOff() => KeepsPlaying(SceneNames.Battle);
}

[LongRun]
public sealed class AutoplaySandboxTests(ITestOutputHelper output) : AutoplayRuns(output)
{
    [Fact]
    public void TheAutomatedPlayerKeepsPlayingTheSandboxWithoutErrorsAndObjectsLevelOff() => KeepsPlaying(SceneNames.Sandbox);
}

[LongRun]
public sealed class AutoplayTests(ITestOutputHelper output) : AutoplayRuns(output)
{
    public static TheoryData<string> PlayScenes()
    {
        var files = new FileSceneSource();
        var data = new TheoryData<string>();
        foreach (var s in new[] { "arena" })
            if (files.Contains(s)) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlayScenes))]
    public void TheAutomatedPlayerKeepsPlayingWithoutErrorsAndObjectsLevelOff(string scene) => KeepsPlaying(scene);

    [Fact]
    public void TheProgramPlaysByItselfAndWritesTheCountersIntoItsSummary()
    {
        using var progress = new FreshProgress();
        var summary = Path.Combine(progress.Folder, "summary.json");
        var (status, _, err) = Runs.Program(["--headless", "--autoplay", "--scene", SceneNames.Sandbox, "--seconds", "40", "--seed", "4",
            "--data-dir", progress.Folder, "--summary", summary]);
        Assert.True(status == 0, err);
        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        var s = json.RootElement;
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.True(s.GetProperty("destCount").GetInt32() > 0);
        Assert.True(s.GetProperty("maxDebris").GetInt32() >= s.GetProperty("destCount").GetInt32() / 2);
        foreach (var counter in new[] { "kills", "bossKills", "keys", "coins", "gcGen2" }) Assert.True(s.GetProperty(counter).GetInt32() >= 0, counter);
        Assert.True(s.GetProperty("peakWorkingSetMB").GetDouble() > 10);

        // The frames of play: every frame but the first (the scene's start-ups), timed and weighed.
        var ms = s.GetProperty("frameMs");
        double p50 = ms.GetProperty("p50").GetDouble(), p99 = ms.GetProperty("p99").GetDouble(), max = ms.GetProperty("max").GetDouble();
        Assert.True(p50 > 0 && p50 <= p99 && p99 <= max && double.IsFinite(max), $"frameMs p50 {p50}, p99 {p99}, max {max}");
        Assert.InRange(ms.GetProperty("frames").GetInt64(), 40 * 60 - 10, 40 * 60 - 1);
        double bytes = s.GetProperty("allocatedBytesPerFrame").GetDouble();
        Assert.True(bytes >= 0 && double.IsFinite(bytes), $"allocatedBytesPerFrame {bytes}");
    }
}
