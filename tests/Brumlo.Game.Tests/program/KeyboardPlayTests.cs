using System.Diagnostics;
using System.Text.Json;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.program;

/// <summary>
/// The game played from the keyboard alone, in a real window: real key events go to the X
/// server (XTest; xdotool gives the window the focus), and the program's own summary and files say what happened. The X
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

    int seen; // log lines already used by an earlier step
    string lastKey = "";
    const int SameKeyGapMs = 250;

    List<string> LogLines()
    {
        try
        {
            using var fs = new FileStream(Path.Combine(Data, "brumlo.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var text = new StreamReader(fs).ReadToEnd();
            // A line still being written is not a line yet.
            var lines = text.Split('\n').ToList();
            lines.RemoveAt(lines.Count - 1);
            return lines;
        }
        catch (IOException) { return []; }
    }

    /// <summary>
    /// Waits up to <paramref name="seconds"/> for a log line ending in <paramref name="tail"/>
    /// after the lines already used; true when it came. With <paramref name="strict"/> another
    /// move of the focus ring in between fails at once: the key went somewhere else.
    /// </summary>
    bool Saw(string tail, double seconds, bool strict = false)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var lines = LogLines();
            for (int i = seen; i < lines.Count; i++)
            {
                if (lines[i].EndsWith(" " + tail, StringComparison.Ordinal)) { seen = i + 1; return true; }
                if (strict && lines[i].Contains(" debug: focus: ", StringComparison.Ordinal))
                    Assert.Fail($"waiting for \"{tail}\" the log said \"{lines[i]}\"\nthe log:\n{string.Join("\n", lines)}");
            }
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(5);
        }
    }

    void WaitForLog(string tail, double seconds = 90)
    {
        if (!Saw(tail, seconds)) Assert.Fail($"the log never said \"{tail}\" after line {seen}\nthe log:\n{string.Join("\n", LogLines())}");
    }

    /// <summary>
    /// A key held until the game logs what it did (the focus ring's moves and presses are debug
    /// lines), then let go, well before a held direction would repeat. A direction the screen
    /// cannot take yet (a button still sliding in) is taken by the repeat of the held key.
    /// </summary>
    void Key(string key, params string[] then) => Press(key, again: null, then);

    /// <summary>
    /// Like <see cref="Key"/>, for a key that a screen takes only from some moment on: pressed
    /// again when nothing came <paramref name="again"/> seconds after it was let go (long enough
    /// that the game has seen the first press even in slow frames).
    /// </summary>
    void Press(string key, double? again, params string[] then)
    {
        // The same key again right after it was let go: the game must see it up for a frame first,
        // or it takes the two presses for one key held, which repeats a moment later.
        if (key == lastKey) Thread.Sleep(SameKeyGapMs);
        lastKey = key;
        int from = seen = LogLines().Count;
        for (int attempt = 0; ; attempt++)
        {
            screen!.SendKey(key, true);
            bool came = Saw(then[0], again == null ? 60 : 0.3, strict: true);
            screen.SendKey(key, false);
            if (came || (again != null && Saw(then[0], again.Value, strict: true))) break;
            if (again == null || attempt == 10) WaitForLog(then[0], 0);
        }
        // What follows may come in any order (a new scene's ring and its log line).
        int last = seen;
        foreach (var line in then.Skip(1))
        {
            seen = from;
            WaitForLog(line, 30);
            last = Math.Max(last, seen);
        }
        seen = last;
    }

    /// <summary>Moves the ring one step; <paramref name="to"/> is the control it lands on.</summary>
    void Move(string key, string to) => Key(key, "focus: " + to);

    /// <summary>Confirm on the focused control: pressed with the key, clicked when the key comes up.</summary>
    void Confirm(string control, params string[] then) => Key("Return", ["focus: " + control + " pressed", "focus: " + control + " clicked", .. then]);

    [Fact]
    public void TitleToBattlePauseSettingsResumeAndLeaveFromTheKeyboardAlone()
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
            WaitForLog("info: scene 'orpning'"); // the loading scene, then the title
            Move("Right", "powerBtn"); // the first key shows the ring where it stands
            Confirm("powerBtn"); // the menu slides in
            Move("Right", "settings");
            Move("Right", "play"); // "More apps" is hidden without advertisements
            Confirm("play", "info: scene 'stageSelect'", "focus: back"); // the stage select, on the battle stage
            Move("Down", "backArrow");
            Move("Right", "nextArrow");
            Move("Down", "start");
            Confirm("start", "info: scene 'battle'"); // the battle loads and begins
            Press("Escape", again: 3, "info: paused", "focus: resume"); // the battle takes a pause once it has begun
            Move("Down", "settings");
            Confirm("settings", "focus: tab0");
            Move("Down", "master");
            Move("Down", "music");
            Key("Left", "focus: music = 0.7"); // two steps down from 80 %
            Key("Left", "focus: music = 0.6");
            Key("Escape", "info: settings saved", "focus: settings"); // the settings close, the pause stays
            Move("Up", "resume");
            Confirm("resume", "info: resumed");
            Key("Escape", "info: paused", "focus: resume"); // pause again, then Leave
            Move("Down", "settings");
            Move("Down", "controls");
            Move("Down", "retry");
            Move("Down", "leave");
            Confirm("leave", "info: scene 'stageSelect'", "focus: back"); // the stage select again
            Key("Escape", "focus: negative"); // the exit dialog: OK ends the game
            Move("Right", "positive");
            Confirm("positive", "info: quit from the exit dialog");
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
