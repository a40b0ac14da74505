using System.Diagnostics;
using System.Text.Json;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.Program;

/// <summary>
/// The game played from the keyboard alone, in a real window: real key events go to the X
/// server (xdotool, XTest), and the program's own summary and files say what happened. The X
/// server is the test's own, so no other window of the suite can take the keyboard's focus.
/// </summary>
[LongRun]
public sealed class KeyboardPlayTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("brumlo-keys-").FullName;
    string Data => Path.Combine(dir, "data");
    readonly IDisposable services = GameServices.Use(new GameServices());
    PrivateScreen? screen;
    string display = "";

    public void Dispose()
    {
        services.Dispose();
        screen?.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(20_000);
    }

    /// <summary>
    /// A key held for a few frames (a press and release inside one slow frame would be no press
    /// to the game) and let go before a held direction repeats.
    /// </summary>
    void Key(string key, int afterMs = 450)
    {
        Run("xdotool", "keydown", key);
        Thread.Sleep(250);
        Run("xdotool", "keyup", key);
        Thread.Sleep(afterMs);
    }

    /// <summary>Waits until the game's log holds <paramref name="line"/> <paramref name="times"/> times, then a little for the scene to settle.</summary>
    void WaitForLog(string line, int times = 1, int settleMs = 1500)
    {
        var log = Path.Combine(Data, "brumlo.log");
        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until)
        {
            string text = "";
            try
            {
                using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                text = new StreamReader(fs).ReadToEnd();
            }
            catch (IOException) { }
            int n = 0;
            for (int at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + 1, StringComparison.Ordinal)) n++;
            if (n >= times)
            {
                Thread.Sleep(settleMs);
                return;
            }
            Thread.Sleep(200);
        }
        Assert.Fail($"the log never said \"{line}\" ({times}×)");
    }

    void Keys(params string[] keys)
    {
        foreach (var k in keys) Key(k);
    }

    [Fact]
    public void Title_to_battle_pause_settings_resume_and_leave_from_the_keyboard_alone()
    {
        screen = new PrivateScreen();
        display = screen.Display;
        // A player past the tutorial, the battle stage open and last chosen.
        Progress.Reset(Data);
        var records = new playerDate();
        records.setKey((int)playerDate.STAGE.TUTO, 0);
        records.setIsLock((int)playerDate.STAGE.BATTLE);
        records.setCurrentStage((int)playerDate.STAGE.BATTLE - 1); // a position shows the stage after it
        Progress.Reset();
        // No stand-in advertisement may come between: the way through is the same every time.
        File.WriteAllText(Path.Combine(Data, GameSettings.FileName), """{"ads": false}""");

        var summary = Path.Combine(dir, "summary.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(Runner).Assembly.Location, "--size", "960x540", "--data-dir", Data, "--summary", summary, "--seed", "3" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var game = Process.Start(psi)!;
        var err = game.StandardError.ReadToEndAsync();
        var output = game.StandardOutput.ReadToEndAsync();
        try
        {
            // The window takes the keyboard; nothing here moves the pointer.
            Run("xdotool", "search", "--sync", "--name", "Brumlo", "windowfocus", "--sync");
            WaitForLog("scene 'orpning'"); // the loading scene, then the title
            Keys("Right", "Return"); // the power button: the menu slides in
            Thread.Sleep(1500);
            Keys("Right", "Right", "Right", "Return"); // past the settings and "More apps" to the play button
            WaitForLog("scene 'stageSelect'"); // the stage select, on the battle stage
            Keys("Down", "Right", "Right", "Right", "Down", "Return"); // to the start button
            WaitForLog("scene 'battle'", settleMs: 3000); // the battle loads and begins
            Key("Escape"); // pause
            Keys("Down", "Return"); // Settings
            Keys("Down", "Down", "Left", "Left"); // music volume, two steps down
            Key("Escape"); // the settings close, the pause stays
            Key("Up"); Key("Return"); // Resume
            Thread.Sleep(1500);
            Key("Escape"); // pause again, then Leave
            Keys("Down", "Down", "Down", "Down", "Return");
            WaitForLog("scene 'stageSelect'", times: 2); // the stage select again
            Key("Escape"); // the exit dialog: OK ends the game
            Keys("Right", "Return");
            if (!game.WaitForExit(30_000)) Assert.Fail("the game did not end from its exit dialog");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        var log = File.Exists(Path.Combine(Data, "brumlo.log")) ? File.ReadAllText(Path.Combine(Data, "brumlo.log")) : "";
        string Detail() => $"\nfiles: {string.Join(", ", Directory.GetFileSystemEntries(Data).Select(Path.GetFileName))}\nstdout: {output.Result}\nstderr: {err.Result}\nlog: {log}";
        Assert.True(game.ExitCode == 0 && File.Exists(summary), $"status {game.ExitCode}{Detail()}");

        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        var scenes = json.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToList();
        var path = string.Join(" → ", scenes);
        // The way through the game, in order.
        int at = 0;
        foreach (var want in new[] { SceneNames.Title, SceneNames.StageSelect, SceneNames.Battle, SceneNames.StageSelect })
        {
            at = scenes.IndexOf(want, at);
            Assert.True(at >= 0, $"{want} is missing from {path}{Detail()}");
            at++;
        }
        Assert.Equal(2, json.RootElement.GetProperty("pauses").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetInt32());
        // Two steps down from 80 %, written when the settings closed; what was there stays.
        var text = File.ReadAllText(Path.Combine(Data, GameSettings.FileName));
        using var settings = JsonDocument.Parse(text);
        Assert.True(Math.Abs(settings.RootElement.GetProperty("musicVolume").GetDouble() - 0.6) < 1e-3, text + Detail());
        Assert.False(settings.RootElement.GetProperty("ads").GetBoolean(), text + Detail());
    }
}
