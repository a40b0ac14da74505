using System.Diagnostics;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.Measure;

/// <summary>
/// A process that keeps saving is killed at random moments; after each kill the file must read
/// back as the last state the process finished saving or the one it was writing, never a mix.
/// </summary>
[Collection(RecordsCollection.Name)]
public sealed class SaveKillTests(ITestOutputHelper output) : IDisposable
{
    readonly string folder = FreshProgress.NewFolder();

    public void Dispose()
    {
        Progress.Reset();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    static string Writer => Path.Combine(AppContext.BaseDirectory, "Brumlo.SaveWriter.dll");

    int StoredBattleNum()
    {
        using var log = Brumlo.Engine.Log.Capture();
        var store = new saveStore(folder, BuildSettings.Current);
        Assert.Empty(Directory.GetFiles(folder, "*.unreadable-*"));
        Assert.Empty(log.Errors);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        return store.getRecord(playerDate.playerKey, new PlayerProp()).battleNum;
    }

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_state()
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
            Assert.True(got == last || got == last + 1, $"kill {k}: the file holds {got}, the writer had finished {last}");
            if (got == last + 1) newer++;
            saves += got - stored;
            stored = got;
        }
        output.WriteLine($"{kills} kills over {saves} saves: {beforeFirst} before the first save, {midWrite} with a temporary file half written, " +
            $"{newer} with the save done but not yet reported; the file always read back whole");
        Assert.True(saves > kills, "the writer hardly saved at all: the kills did not land in saves");
    }
}
