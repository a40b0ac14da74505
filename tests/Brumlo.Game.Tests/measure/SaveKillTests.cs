using System.Diagnostics;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// A process that keeps saving is killed at random moments; after each kill the file must read
/// back as the last state the process finished saving or the one it was writing, never a mix.
/// </summary>
public abstract class SaveKillRuns(ITestOutputHelper output) : IDisposable
{
    protected readonly ITestOutputHelper output = output;
    protected readonly string folder = FreshProgress.NewFolder();
    readonly IDisposable services = GameServices.Use(new GameServices());

    public void Dispose()
    {
        services.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    protected static string Writer => Path.Combine(AppContext.BaseDirectory, "Brumlo.SaveWriter.dll");

    protected int StoredBattleNum()
    {
        using var log = Brumlo.Engine.Log.Capture();
        var store = new saveStore(folder, BuildSettings.Current);
        Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        return store.getRecord(playerDate.playerKey, new PlayerProp()).battleNum;
    }
}

/// <summary>Kills during the saves of a running game, written in place and behind the frame.</summary>
[LongRun]
public sealed class SaveKillTests(ITestOutputHelper output) : SaveKillRuns(output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASaveKilledAtAnyMomentLeavesTheOldOrTheNewState(bool behind)
    {
        int kills = Runs.Count(60, 300);
        var r = new Random(17);
        int stored = 0, newer = 0, midWrite = 0, beforeFirst = 0;
        long saves = 0;
        for (int k = 0; k < kills; k++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Writer);
            psi.ArgumentList.Add(folder);
            if (behind) psi.ArgumentList.Add("behind");
            using var p = new Process { StartInfo = psi };
            int last = stored, startedAt = -1;
            var ready = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not { } line) return;
                var parts = line.Split(' ');
                if (parts.Length == 2 && int.TryParse(parts[1], out var n))
                {
                    if (parts[0] == "start") { startedAt = n; ready.Set(); }
                    else Volatile.Write(ref last, n);
                }
            };
            p.Start();
            p.BeginOutputReadLine();
            // Most kills land while it saves; some while it is still starting up.
            if (r.Next(6) == 0) Thread.Sleep(r.Next(0, 120));
            else
            {
                if (!ready.Wait(30_000)) { p.Kill(); Assert.Fail("the writer did not start"); }
                Thread.Sleep(r.Next(0, 40));
                Thread.SpinWait(r.Next(0, 200_000));
            }
            p.Kill();
            p.WaitForExit();
            if (startedAt < 0) beforeFirst++;
            else Assert.Equal(stored, startedAt);
            // A killed writer's temporary file stays until the next store on the folder removes it.
            if (Directory.GetFiles(folder, "*.tmp").Length > 0) midWrite++;

            int got = StoredBattleNum();
            // Written behind, a save that returned may still be on its way: the file holds a whole
            // earlier state, never one older than the last kill left.
            if (behind) Assert.True(got >= stored && got <= last + 1, $"kill {k}: the file holds {got}, the writer had handed over {last}, the last kill left {stored}");
            else Assert.True(got == last || got == last + 1, $"kill {k}: the file holds {got}, the writer had finished {last}");
            if (got == last + 1) newer++;
            saves += got - stored;
            stored = got;
        }
        output.WriteLine($"{kills} kills over {saves} saves: {beforeFirst} before the first save, {midWrite} with a temporary file half written, " +
            $"{newer} with the save done but not yet reported; the file always read back whole");
        Assert.True(saves > kills, "the writer hardly saved at all: the kills did not land in saves");
    }
}

/// <summary>Kills while a bad file is set aside at the start, and an end right after a save written behind.</summary>
[LongRun]
public sealed class SaveSetAsideKillTests(ITestOutputHelper output) : SaveKillRuns(output)
{
    [Fact]
    public void AProcessThatEndsRightAfterASaveWrittenBehindLeavesItOnTheDisk()
    {
        for (int run = 1; run <= 3; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Writer, folder, "behind", "40" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "the writer did not end");
            Assert.Equal(0, p.ExitCode);
            Assert.EndsWith($"saved {run * 40}", stdout.TrimEnd());
            Assert.Equal(run * 40, StoredBattleNum());
        }
    }

    [Fact]
    public void ASetAsideKilledAtAnyMomentLeavesAWholeSaveAndTheBadBytes()
    {
        var settings = BuildSettings.Current;
        var good = saveStore.RecordJson(new PlayerProp { battleNum = 5, point = 40 });
        // A good player record beside a stage record cut short: at the start the file is copied aside, then cleaned.
        var text = saveStore.BuildStoreText([new(playerDate.playerKey, good), new("Stage", "{\"currentStage\":3,")]);
        byte[] bad = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.ASCII.GetBytes(SaveCipher.Encipher(text, settings.SaveKey, settings.SaveIv)), (byte)'\n'];
        var save = Path.Combine(folder, GamePaths.SaveFileName(settings));
        int kills = Runs.Count(30, 100), untouched = 0, copiedOnly = 0, cleaned = 0;
        var r = new Random(23);
        // How long a writer takes to get through its start (the set-aside and the first save).
        double startMs = 0, killMs = 0;
        for (int k = 0; k < kills; k++)
        {
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllBytes(save, bad);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Writer);
            psi.ArgumentList.Add(folder);
            using var p = new Process { StartInfo = psi };
            var ready = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("start") == true) ready.Set(); };
            var watch = Stopwatch.StartNew();
            p.Start();
            p.BeginOutputReadLine();
            if (k == 0)
            {
                // The first run measures the start and is not killed before it.
                Assert.True(ready.Wait(30_000), "the writer did not start");
                startMs = watch.Elapsed.TotalMilliseconds;
                killMs = startMs / 2;
            }
            else
            {
                // The kill time walks towards the moment of the set-aside: later after a kill before it, earlier after one past it.
                var at = TimeSpan.FromMilliseconds(killMs * (0.9 + 0.2 * r.NextDouble()));
                while (watch.Elapsed < at && !ready.IsSet) Thread.SpinWait(2_000);
            }
            p.Kill();
            p.WaitForExit();

            Assert.True(File.Exists(save), $"kill {k}: there is no save file");
            var live = File.ReadAllBytes(save);
            var kept = Directory.GetFiles(folder, "*.unreadable-*").Where(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bad)).ToList();
            if (live.AsSpan().SequenceEqual(bad))
            {
                if (kept.Count == 0) untouched++; else copiedOnly++;
                if (k > 0) killMs *= 1.15;
                continue;
            }
            // Replaced: only after the bad bytes were kept whole, and the new file is a whole save with the good record.
            Assert.True(kept.Count > 0, $"kill {k}: the file was replaced and the bad bytes are gone");
            using var log = Brumlo.Engine.Log.Capture();
            var store = new saveStore(folder, settings);
            Assert.Empty(log.Errors);
            // The writer raises the record after its start: the good one is there, as it was or raised.
            Assert.True(store.getRecord(playerDate.playerKey, new PlayerProp()).battleNum >= 5, $"kill {k}: the good record is lost");
            cleaned++;
            if (k > 0) killMs *= 0.9;
        }
        output.WriteLine($"{kills} kills around a set-aside (start {startMs:0} ms): {untouched} before it, {copiedOnly} between the copy and the replace, {cleaned} after");
        Assert.True(cleaned > 0 && untouched + copiedOnly > 0, "the kills did not land around the set-aside");
    }
}
