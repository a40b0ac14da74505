using System.Diagnostics;
using System.Text.Json;
using Brumlo.Tests.Shared;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.measure;

/// <summary>
/// Autoplay on a data folder where nothing can be written: a read-only folder, and a disk that is
/// full (a small tmpfs, where this user may mount one). The game plays on exactly as it does on a
/// writable folder, says once that it cannot save, and the save file there stays as it was.
/// </summary>
[LongRun]
public sealed class SaveDiskFaultTests(ITestOutputHelper output) : IDisposable
{
    readonly string root = FreshProgress.NewFolder();
    readonly List<string> mounts = new();
    readonly IDisposable services = GameServices.Use(new GameServices());

    public void Dispose()
    {
        services.Dispose();
        foreach (var m in mounts) Tool("umount", "-l", m);
        OrdinaryUser.SetMode(root, (UnixFileMode)0x1ff);
        foreach (var d in Directory.GetDirectories(root)) OrdinaryUser.SetMode(d, (UnixFileMode)0x1ff);
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    static int Tool(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    /// <summary>A save file with progress in it, written by the game itself.</summary>
    byte[] GoodSave()
    {
        Progress.Reset(Path.Combine(root, "made"));
        var d = new playerDate();
        d.setPoint(40);
        d.setBattery(2, 1);
        d.setBattleNum(12);
        var bytes = File.ReadAllBytes(GamePaths.SaveFilePath);
        Progress.Reset();
        return bytes;
    }

    string Folder(string name, byte[] save)
    {
        var f = Path.Combine(root, name);
        Directory.CreateDirectory(f);
        File.WriteAllBytes(Path.Combine(f, GamePaths.SaveFileName(BuildSettings.Current)), save);
        return f;
    }

    (JsonElement summary, string log) Play(string folder, string scene, float seconds)
    {
        var summary = Path.Combine(root, Path.GetFileName(folder) + ".json");
        var (status, stdout, stderr) = Runs.Program(["--headless", "--autoplay", "--seed", "5", "--scene", scene,
            "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", folder, "--summary", summary], timeoutMs: 600_000);
        Assert.True(status == 0, $"{folder}: exit {status}: {stderr}");
        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        return (json.RootElement.Clone(), stdout + stderr);
    }

    static (int, int, int, int) Play(JsonElement s) =>
        (s.GetProperty("frames").GetInt32(), s.GetProperty("coins").GetInt32(), s.GetProperty("destCount").GetInt32(), s.GetProperty("kills").GetInt32());

    [Fact]
    public void AutoplayOnAReadOnlyFolderAndAFullDiskPlaysAsOnAWritableOne()
    {
        var scene = Runs.PlayScene();
        if (scene == null) return;
        float seconds = Runs.Count(20, 120);
        var save = GoodSave();
        var (baseline, _) = Play(Folder("writable", save), scene, seconds);
        output.WriteLine($"writable: frames, coins, debris, kills {Play(baseline)}");

        // Read-only: the mode bits, with the checks of an ordinary user (root passes them all).
        var readOnly = Folder("read-only", save);
        OrdinaryUser.SetMode(readOnly, (UnixFileMode)0x16d); // r-xr-xr-x
        List<(string name, string folder)> cases = [];
        if (!OrdinaryUser.IsRoot) cases.Add(("read-only folder", readOnly));
        else
        {
            // Root writes anywhere, so its read-only folder is a file system mounted read-only.
            var ro = Path.Combine(root, "ro-mount");
            Directory.CreateDirectory(ro);
            if (Tool("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", ro) == 0)
            {
                mounts.Add(ro);
                File.WriteAllBytes(Path.Combine(ro, GamePaths.SaveFileName(BuildSettings.Current)), save);
                if (Tool("mount", "-o", "remount,ro", ro) == 0) cases.Add(("read-only file system", ro));
            }
        }
        var full = Path.Combine(root, "full");
        Directory.CreateDirectory(full);
        if (Tool("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", full) == 0)
        {
            mounts.Add(full);
            File.WriteAllBytes(Path.Combine(full, GamePaths.SaveFileName(BuildSettings.Current)), save);
            // What is left of the disk fills up: the log, the lock and every save find it full.
            try { File.WriteAllBytes(Path.Combine(full, "filler"), new byte[1 << 20]); } catch (IOException) { }
            cases.Add(("full disk", full));
        }
        else output.WriteLine("no tmpfs can be mounted here: the full disk is not tried");
        Assert.NotEmpty(cases);

        foreach (var (name, folder) in cases)
        {
            var (s, text) = Play(folder, scene, seconds);
            output.WriteLine($"{name}: frames, coins, debris, kills {Play(s)}, {s.GetProperty("errors").GetInt64()} error lines");
            Assert.Equal(Play(baseline), Play(s));
            var errors = text.Split('\n').Where(l => l.StartsWith("error:")).ToList();
            Assert.True(errors.Count <= 1, $"{name}: {string.Join(" | ", errors.Take(3))}");
            Assert.Equal(save, File.ReadAllBytes(Path.Combine(folder, GamePaths.SaveFileName(BuildSettings.Current))));
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
    }
}
