/*
 * Exercises the settings and controls files together with the screens that change them, from
 * parsing on disk to keys pressed in a running battle. The file tests put good, damaged or
 * unreachable content at the settings path, load it, and check the values, the log and what is
 * left in the folder. The screen tests drive a Battle, a headless host with the battle scene
 * loaded, through taps and steps, then compare the live state with the saved file.
 * GameSettings.Current is static and the folder's permissions get changed, so the constructor and
 * Dispose set the folder's mode and Dispose renews the settings.
 */
using System.Text;
using Brumlo.Engine;
using Brumlo.Tests.Shared;

namespace Brumlo.Game.Tests.controls;

/// <summary>The settings file, the pause overlay, the settings screen, the language switch and rebinding.</summary>
public sealed class SettingsTests : IDisposable
{
    readonly FreshProgress progress = new();

    // The hazards are met as an ordinary user, who may write in the data folder.
    public SettingsTests() => OrdinaryUser.SetMode(progress.Folder, (UnixFileMode)0x1ff);

    /// <summary>
    /// The mode goes back to rwxrwxrwx first: a test may have left the folder r-xr-xr-x, where
    /// entries can be neither added nor removed. Current is static, so a volume changed here would
    /// otherwise be seen by later tests.
    /// </summary>
    public void Dispose()
    {
        OrdinaryUser.SetMode(progress.Folder, (UnixFileMode)0x1ff);
        GameSettings.Current = new GameSettings();
        progress.Dispose();
    }

    string SettingsFile => Path.Combine(progress.Folder, GameSettings.FileName);

    [Fact]
    public void TheSettingsFileReadsBackWhatWasWrittenAndIsReadableJSON()
    {
        // Members of each kind are set: a fraction, names from a list, whole numbers and switches,
        // so that each way of writing a value makes the round trip.
        var s = new GameSettings { musicVolume = 0.35f, display = "borderless", frameCap = 144, shadows = "low", language = "ja", invertStickY = true, ads = false, mouseSensitivity = 1.5f,
            multisampling = true, antiAliasing = "off", bloom = false, colorGrading = false, ambientOcclusion = false, anisotropy = 8 };
        s.Save(SettingsFile);
        var text = File.ReadAllText(SettingsFile);
        Assert.Contains("\"musicVolume\": 0.35", text);
        Assert.Contains("\"display\": \"borderless\"", text);
        // No temporary neighbour of the file may remain once Save has returned.
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        var back = GameSettings.Load(SettingsFile);
        // Comparing the JSON texts covers all the members that are written, without naming them
        // here.
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.Equal(SystemLanguage.Japanese, back.Language);
        // The picture's switches reach the renderer.
        var world = new World(1);
        back.Apply(world);
        var g = world.Graphics.Settings;
        // antiAliasing "off" turns FXAA off while multisampling keeps MSAA on: the two are
        // separate settings. With FXAA, bloom, grading and occlusion all off, PostProcess reads
        // false even though MSAA is on.
        Assert.Equal((true, false, false, false, false, 8), (g.Msaa, g.Fxaa, g.Bloom, g.ColorGrading, g.AmbientOcclusion, g.Anisotropy));
        Assert.False(g.PostProcess);
    }

    /// <summary>
    /// Three contents that give no settings object: broken syntax, valid JSON whose root is an
    /// array, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void AnUnreadableSettingsFileIsKeptAsideAndTheDefaultsApply(string content)
    {
        using var log = Log.Capture();
        File.WriteAllText(SettingsFile, content);
        var s = GameSettings.Load(SettingsFile);
        Assert.Equal(new GameSettings().ToJson(), s.ToJson());
        // The file is moved rather than copied: its old name is free again and the one kept file
        // holds the same content.
        Assert.False(File.Exists(SettingsFile));
        var kept = Directory.GetFiles(progress.Folder, GameSettings.FileName + ".unreadable-*");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
        Assert.Contains(log.Errors, e => e.Contains("kept as"));
        // The next save writes a fresh file and leaves the kept one alone.
        s.Save(SettingsFile);
        Assert.Equal(content, File.ReadAllText(kept[0]));
    }

    /// <summary>Puts a hazard at the settings file's name; returns the bytes that must survive, if any.</summary>
    byte[]? MakeHazard(string hazard)
    {
        // Writes the bytes and hands them back, so the caller can later compare them with what is
        // on disk.
        byte[] Put(byte[] b) { File.WriteAllBytes(SettingsFile, b); return b; }
        switch (hazard)
        {
            // 0xC3 opens a two-byte sequence in UTF-8, but 0x28 is no continuation byte; the rest
            // of the file is well-formed JSON, so the encoding alone is at fault.
            case "invalid UTF-8": return Put([(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
            // One byte above the limit, and nothing but spaces.
            case "huge": { var b = new byte[GameSettings.MaxFileBytes + 1]; Array.Fill(b, (byte)' '); return Put(b); }
            // The folder is not empty, so it cannot be got rid of by a plain delete. Null means
            // there are no bytes to compare afterwards.
            case "folder": Directory.CreateDirectory(Path.Combine(SettingsFile, "inside")); return null;
            case "fifo": OrdinaryUser.MakeFifo(SettingsFile); return null;
            case "no permission":
                // The content is valid on purpose: the mode alone keeps it from being read, and
                // the 0.2 must not show up in the loaded settings.
                Put(Encoding.UTF8.GetBytes("""{"musicVolume": 0.2}"""));
                OrdinaryUser.SetMode(SettingsFile, UnixFileMode.None);
                return null;
            // The file has to be written before the folder loses its write permission. With
            // r-xr-xr-x the file can still be read, but no entry can be created, renamed or
            // removed beside it.
            case "read-only folder, not JSON":
                { var b = Put(Encoding.UTF8.GetBytes("{ not json")); OrdinaryUser.SetMode(progress.Folder, (UnixFileMode)0x16d); return b; }
            case "read-only folder, a bad value":
                { var b = Put(Encoding.UTF8.GetBytes("""{"musicVolume": "loud"}""")); OrdinaryUser.SetMode(progress.Folder, (UnixFileMode)0x16d); return b; }
            // Taken by "two objects": after a first object with a trailing comma a second one
            // begins, so the text as a whole is not one JSON value.
            default: return Put(Encoding.UTF8.GetBytes("""{"musicVolume": 0.5, "vsync": false,}{"""));
        }
    }

    [Theory]
    [InlineData("invalid UTF-8")]
    [InlineData("huge")]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("no permission")]
    [InlineData("two objects")]
    [InlineData("read-only folder, not JSON")]
    [InlineData("read-only folder, a bad value")]
    public void WhateverStandsAtTheSettingsNameTheGameStartsWithOneErrorAndNeverWritesOverIt(string hazard)
    {
        var bad = MakeHazard(hazard);
        using var log = Log.Capture();
        // Permission bits do not stop root, so loading and saving go through OrdinaryUser.Run,
        // while the hazard is set up before it and the results are read after it.
        var (s, saved) = OrdinaryUser.Run(() =>
        {
            var loaded = GameSettings.Load(SettingsFile);
            loaded.effectsVolume = 0.25f; // the player changes something; closing the settings saves
            return (loaded, loaded.Save(SettingsFile));
        });
        // One error for the load and the save together: a save that complained again about the
        // same file would make it two.
        Assert.True(log.ErrorCount == 1, $"{hazard}: {string.Join(" | ", log.Errors)}");
        // The default volume holds for all the hazards, also where the file has a number for it.
        Assert.Equal(new GameSettings().musicVolume, s.musicVolume);
        // Folders are searched as well as files, because with the "folder" hazard the thing kept
        // aside is itself a folder.
        var holders = Directory.GetFiles(progress.Folder, GameSettings.FileName + ".unreadable-*")
            .Concat(Directory.GetDirectories(progress.Folder, GameSettings.FileName + ".unreadable-*")).ToList();
        if (hazard.StartsWith("read-only folder"))
        {
            // Nothing can be kept aside: the file stays as it was and nothing is saved over it.
            Assert.False(saved);
            Assert.Empty(holders);
            // Both read-only cases return their bytes from MakeHazard, so there is always
            // something to compare here.
            Assert.Equal(bad, File.ReadAllBytes(SettingsFile));
            return;
        }
        Assert.True(saved, hazard);
        // KeptAs is the full path of the one kept entry, and the single error has to mention it so
        // that the player can find it.
        Assert.Equal(s.KeptAs, Assert.Single(holders));
        Assert.Contains(s.KeptAs!, log.Errors.Single());
        if (bad != null) Assert.Equal(bad, File.ReadAllBytes(s.KeptAs!));
        // Loading again proves that the name was freed and now holds a proper file with the
        // player's change.
        Assert.Equal(0.25f, GameSettings.Load(SettingsFile).effectsVolume, 3);
    }

    [Fact]
    public void AFileWithBadValuesIsCopiedAsideOnceCorrectedInPlaceAndItsUnknownMembersKept()
    {
        // Wrong type, a number beyond the range of a double, an unknown name and a refused number,
        // next to one good value and one unknown member with nested data.
        const string text = """{"musicVolume": "loud", "masterVolume": 1e400, "display": "tv", "frameCap": 3, "vsync": false, "future": {"hdr": [1, 2]}}""";
        File.WriteAllText(SettingsFile, text);
        using (var log = Log.Capture())
        {
            var s = GameSettings.Load(SettingsFile);
            Assert.False(s.vsync); // the good value stays
            // 1e400 ends at the top of the range, 1, instead of as infinity or as a failure of the
            // whole file.
            Assert.Equal(1f, s.masterVolume);
            // One error carries the names of all four bad members, not one error for each.
            var error = Assert.Single(log.Errors);
            foreach (var name in new[] { "musicVolume", "masterVolume", "display", "frameCap" }) Assert.Contains(name, error);
            // The copy keeps the text as it was written; the file under the usual name is the
            // corrected one.
            Assert.Equal(text, File.ReadAllText(s.KeptAs!));
        }
        using (var log = Log.Capture())
        {
            // The corrected file is what the next start reads: no new error, no new copy.
            var again = GameSettings.Load(SettingsFile);
            Assert.Equal(0, log.ErrorCount);
            Assert.Null(again.KeptAs);
            Assert.False(again.vsync);
            // Saving a copy shows that unknown members survive Copy as well as a load and a save.
            again.Copy().Save(SettingsFile);
        }
        Assert.Single(Directory.GetFiles(progress.Folder, GameSettings.FileName + ".unreadable-*"));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SettingsFile));
        // Index 1 of [1, 2] is 2: the nested array came through with its order and numbers.
        Assert.Equal(2, doc.RootElement.GetProperty("future").GetProperty("hdr")[1].GetInt32());
    }

    [Fact]
    public void ValuesOfTheWrongKindOrOutOfRangeAreNamedInTheLogAndReplaced()
    {
        // The same kinds of mistakes, looked at value by value. Two rules differ: a number that is
        // too large is cut to the limit, so masterVolume 7 becomes 1, while a word of the wrong
        // type or a value that is not on offer gives way to the default.
        using var log = Log.Capture();
        File.WriteAllText(SettingsFile, """{"musicVolume": "loud", "masterVolume": 7, "display": "tv", "frameCap": 3, "vsync": false, "colour": 1, "antiAliasing": "smaa", "anisotropy": 3}""");
        var s = GameSettings.Load(SettingsFile);
        var d = new GameSettings();
        Assert.Equal(d.musicVolume, s.musicVolume);
        Assert.Equal(1f, s.masterVolume);
        Assert.Equal("window", s.display);
        Assert.Equal(d.frameCap, s.frameCap);
        Assert.False(s.vsync); // the good value stays
        Assert.True(File.Exists(SettingsFile)); // a readable file is not moved
        Assert.Equal((d.antiAliasing, d.anisotropy), (s.antiAliasing, s.anisotropy));
        foreach (var name in new[] { "musicVolume", "masterVolume", "display", "frameCap", "antiAliasing", "anisotropy" })
            Assert.Contains(log.Errors, e => e.Contains(name));
        // An unknown member is looked for among all the log lines, since it need not count as an
        // error.
        Assert.Contains(log.Lines, l => l.Text.Contains("colour"));
    }

    /// <summary>
    /// A battle that has run for 0.6 seconds, with its pause menu and camera looked up. It uses
    /// whatever settings folder the surrounding test has set up.
    /// </summary>
    sealed class Battle
    {
        public readonly HeadlessHost Host = new(new FileSceneSource(), seed: 5);
        public readonly pauseMenu Pause;
        public readonly camControll Cam;

        public Battle()
        {
            Host.Load("battle");
            Host.Seconds(0.6f);
            Pause = Host.World.FindFirst<pauseMenu>()!;
            Cam = Host.World.FindFirst<camControll>()!;
        }

        public World W => Host.World;
        /// <summary>
        /// The key stays down for two steps and up for two, so that both edges are seen; each tap
        /// therefore moves the game on by four steps unless it is paused.
        /// </summary>
        public void Tap(Key k) { Host.Input.SetKey(k, true); Host.Step(2); Host.Input.SetKey(k, false); Host.Step(2); }
        public void Pad(GamepadButton b) { Host.Input.SetGamepadButton(0, b, true); Host.Step(2); Host.Input.SetGamepadButton(0, b, false); Host.Step(2); }
    }

    [Fact]
    public void EscapeAndStartPauseTheRunItsClockAndSoundAndTheMenuButtonDoesNot()
    {
        var b = new Battle();
        var w = b.W;
        b.Tap(Key.M); // the play screen's menu button: the result panel, the game goes on
        Assert.True(b.Cam.retryMenu!.ActiveSelf);
        // 0.5 seconds of host time must move the clock by more than 0.4; the margin allows for
        // steps that do not fit exactly.
        float t = w.Clock.Now;
        b.Host.Seconds(0.5f);
        Assert.True(w.Clock.Now > t + 0.4f);
        b.Tap(Key.Escape); // back closes that panel first
        Assert.False(b.Cam.retryMenu.ActiveSelf);
        Assert.False(b.Pause.isPaused);

        b.Tap(Key.Escape);
        Assert.True(b.Pause.isPaused);
        Assert.True(w.Audio.Paused);
        t = w.Clock.Now;
        // Time and the physics step count are both compared exactly: a full second of host time
        // may not add a single step while paused.
        long steps = w.Clock.PhysicsSteps;
        b.Host.Seconds(1f);
        Assert.Equal(t, w.Clock.Now);
        Assert.Equal(steps, w.Clock.PhysicsSteps);
        // Opening by keyboard puts the focus on "resume", which the Enter at the end of this test
        // relies on.
        Assert.Equal("resume", w.Ui.Focused?.Name);
        b.Tap(Key.Escape);
        Assert.False(b.Pause.isPaused);
        Assert.False(w.Audio.Paused);

        b.Pad(GamepadButton.Start);
        Assert.True(b.Pause.isPaused);
        b.Pad(GamepadButton.Start);
        Assert.False(b.Pause.isPaused);

        // Losing the window's focus pauses the run just as the key does, but gaining it does not
        // undo the pause.
        w.WindowFocused = false; // the window goes to the background
        b.Host.Step(2);
        Assert.True(b.Pause.isPaused);
        w.WindowFocused = true;
        b.Host.Step(2);
        Assert.True(b.Pause.isPaused); // coming back leaves it paused until the player goes on
        b.Tap(Key.Enter); // the ring is on "Resume" already (keys were in use)
        Assert.False(b.Pause.isPaused);
    }

    [Fact]
    public void FromThePauseTheSettingsChangeTheMusicVolumeByKeysAndWriteTheFileOnClose()
    {
        var b = new Battle();
        var w = b.W;
        // The way is walked by keys alone, so each tap depends on the focus the one before it
        // left; the focus asserts in between show where a changed layout breaks the path.
        b.Tap(Key.Escape);
        b.Tap(Key.Down); // resume → settings
        Assert.Equal("settings", w.Ui.Focused?.Name);
        b.Tap(Key.Enter);
        var screen = w.FindFirst<settingsScreen>()!;
        Assert.NotNull(screen);
        Assert.Equal("tab0", w.Ui.Focused?.Name);
        b.Tap(Key.Down); // master volume
        b.Tap(Key.Down); // music volume
        Assert.Equal("music", w.Ui.Focused?.Name);
        b.Tap(Key.Left);
        b.Tap(Key.Left);
        // The change is live at once, in the settings and in the audio, before anything is
        // written. The tolerance of three decimals absorbs float rounding from the slider's steps.
        Assert.Equal(0.6f, GameSettings.Current.musicVolume, 3);
        Assert.Equal(0.6f, w.Audio.MusicVolume, 3);
        b.Tap(Key.Escape); // back closes the settings, not the pause
        b.Host.Step(2);
        Assert.Null(w.FindFirst<settingsScreen>());
        Assert.True(b.Pause.isPaused);
        // Reading from disk, not from Current, is what proves that closing the screen wrote the
        // file.
        Assert.Equal(0.6f, GameSettings.Load(SettingsFile).musicVolume, 3);
        b.Tap(Key.Escape);
        Assert.False(b.Pause.isPaused);
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese)]
    public void NoControlOrValueOfASettingsPageOverlapsAnotherAndAllStayOnThePanel(SystemLanguage language)
    {
        var b = new Battle();
        var w = b.W;
        // Set before the screen is opened, so that its texts are laid out at the width they have
        // in this language.
        GameLanguage.Current = language;
        var screen = settingsScreen.Open(w);
        b.Host.Step();
        var panel = screen.Transform.Find("panel")!.GameObject.GetComponent<RectTransform>()!.ScreenRect();
        for (int page = 0; page < 6; page++)
        {
            screen.showTab(page);
            b.Host.Step(2);
            // The controls and the texts that show a value: what a player reads and presses.
            var parts = screen.GameObject.GetComponentsInChildren<Selectable>().Select(x => (x.GameObject.Name, Rect: x.GameObject.GetComponent<RectTransform>()!.ScreenRect()))
                .Concat(screen.GameObject.GetComponentsInChildren<Label>().Where(l => l.GameObject.Name.EndsWith(".value")).Select(l => (l.GameObject.Name, Rect: l.GameObject.GetComponent<RectTransform>()!.ScreenRect())))
                .ToList();
            // Guards against an empty success: without parts the two checks below would pass on a
            // blank page.
            Assert.True(parts.Count > 6, $"page {page}");
            foreach (var (name, r) in parts)
                Assert.True(r.X >= panel.X && r.Y >= panel.Y && r.Max.X <= panel.Max.X && r.Max.Y <= panel.Max.Y, $"page {page}: {name} {r} leaves the panel {panel}");
            // Starting j at i + 1 compares each pair once and never a part with itself.
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                {
                    // Parts clash only if they overlap on both axes, by more than 4 across and 2
                    // down. If a ends at X 100 and c starts at 97, then 97 + 4 is not below 100
                    // and the pair passes; starting at 95 it fails.
                    var (a, ra) = parts[i];
                    var (c, rc) = parts[j];
                    // A slider's knob reaches a little past its bar: a few pixels of slack.
                    bool overlap = ra.X + 4 < rc.Max.X && rc.X + 4 < ra.Max.X && ra.Y + 2 < rc.Max.Y && rc.Y + 2 < ra.Max.Y;
                    Assert.False(overlap, $"page {page} ({language}): {a} {ra} overlaps {c} {rc}");
                }
        }
    }

    [Fact]
    public void ClosingTheSettingsOnAFolderThatTakesNoFileSaysTheyHoldForThisRunOnly()
    {
        var b = new Battle();
        File.WriteAllText(SettingsFile, """{"musicVolume": 0.5}""");
        var before = File.ReadAllBytes(SettingsFile);
        // The screen opens while the folder can still be written; the mode changes only
        // afterwards, and the log is captured last, so the messages checked belong to the closing.
        var screen = settingsScreen.Open(b.W);
        b.Host.Step(4);
        GameSettings.Current.musicVolume = 0.2f;
        OrdinaryUser.SetMode(progress.Folder, (UnixFileMode)0x16d); // r-xr-xr-x: a full or read-only disk alike
        using var log = Log.Capture();
        // Run wants a function with a result, hence the 0.
        OrdinaryUser.Run(() => { screen.close(); return 0; });
        b.Host.Step();
        var lines = log.Lines.Select(l => l.Text).ToList();
        Assert.DoesNotContain("settings saved", lines);
        Assert.Contains(lines, l => l.Contains("hold for this run only"));
        Assert.Contains(log.Errors, l => l.Contains("cannot write"));
        // The player is told on screen too.
        Assert.Contains("could not be saved", Assert.Single(b.W.FindAll<noticePanel>()).GameObject.GetComponentsInChildren<Label>().Select(l => l.Text).Aggregate("", string.Concat));
        // The file keeps its 0.5 byte for byte while the running game goes on with 0.2.
        Assert.Equal(before, File.ReadAllBytes(SettingsFile));
        Assert.Equal(0.2f, GameSettings.Current.musicVolume, 3);
    }

    [Fact]
    public void AWindowSizedOnTheCommandLineKeepsItsSizeWhenOtherSettingsChangeAndClose()
    {
        var b = new Battle();
        var g = b.W.Graphics.Settings;
        // Written straight into the renderer's settings, so the window size and the saved settings
        // now disagree, which is the state to be preserved.
        g.WindowWidth = 960; // --size 960x540 over the settings' 1280 × 720
        g.WindowHeight = 540;
        var screen = settingsScreen.Open(b.W);
        b.Host.Step();
        // Page 1, the display page, is left out because it is the one allowed to resize the
        // window. On the others the first slider is pushed to its minimum to cause a change.
        foreach (var page in new[] { 0, 2, 3 })
        {
            screen.showTab(page);
            b.Host.Step();
            var slider = screen.GameObject.GetComponentsInChildren<Slider>()[0];
            slider.Value = slider.MinValue;
            b.Host.Step();
        }
        screen.close();
        b.Host.Step();
        Assert.Equal((960, 540), (g.WindowWidth, g.WindowHeight));
        // The file keeps its own 1280: the 960 of this run must not leak into it.
        Assert.Equal(1280, GameSettings.Load(SettingsFile).windowWidth);
        // The display page is where the size is chosen: there it applies at once.
        screen = settingsScreen.Open(b.W);
        screen.showTab(1);
        b.Host.Step();
        // The slider's value is a place in the list of sizes, not a width: 1 stands for 1600 ×
        // 900.
        b.W.Ui.FindObject("windowSize")!.GetComponent<Slider>()!.Value = 1;
        b.Host.Step();
        Assert.Equal((1600, 900), (g.WindowWidth, g.WindowHeight));
    }

    [Fact]
    public void SwitchingTheLanguageRereadsEveryVisibleTextAtOnce()
    {
        var b = new Battle();
        var w = b.W;
        // Splits at the first slash: "weaponMenu/weapon0/name" looks up the object "weaponMenu",
        // then the child path "weapon0/name". A path without a slash would throw.
        Label Text(string path)
        {
            int slash = path.IndexOf('/');
            return w.Ui.FindObject(path[..slash])!.Transform.Find(path[(slash + 1)..])!.GameObject.GetComponent<Label>()!;
        }
        Assert.Equal("Grenade", Text("weaponMenu/weapon0/name").Text);
        // The result panel is opened and closed once before the switch, so its title is checked
        // below while the panel is hidden.
        b.Cam.menu(true);
        b.Host.Step();
        Assert.Equal("RESULT", Text("retryMenu/panel/title").Text);
        b.Cam.menu(false);
        b.Host.Step();
        // Going through the pause menu leaves the overlay and the settings screen both up, so that
        // both titles can be checked after the switch.
        b.Tap(Key.Escape);
        b.Tap(Key.Down);
        b.Tap(Key.Enter);
        var screen = w.FindFirst<settingsScreen>()!;
        screen.showTab(3);
        b.Host.Step();
        var language = w.Ui.FindObject("language")!.GetComponent<Slider>()!;
        language.Value = 2; // 日本語
        b.Host.Step(2);
        Assert.True(GameLanguage.IsJapanese);
        Assert.Equal("グレネード", Text("weaponMenu/weapon0/name").Text);
        Assert.Equal("リザルト", Text("retryMenu/panel/title").Text);
        Assert.Equal("ポーズ", Text("pauseOverlay/panel/title").Text);
        Assert.Equal("設定", Text("settings/panel/title").Text);
        Assert.Equal("操作", w.Ui.ControlsTitle);
        Assert.Contains(w.Ui.ControlsSheet!(InputState.Device.Keyboard), l => l.StartsWith("発射"));
        // Going back to English shows that the texts are looked up again from their source and not
        // translated once for good.
        language.Value = 1;
        b.Host.Step(2);
        Assert.Equal("Grenade", Text("weaponMenu/weapon0/name").Text);
        Assert.Equal("Settings", Text("settings/panel/title").Text);
    }

    [Fact]
    public void AKeyPressedOnTheBindingsPageRebindsTheActionShowsClashesAndPersists()
    {
        var b = new Battle();
        var w = b.W;
        b.Tap(Key.Escape);
        b.Tap(Key.Down);
        b.Tap(Key.Enter);
        var screen = w.FindFirst<settingsScreen>()!;
        screen.showTab(4);
        b.Host.Step();
        w.Ui.FindObject("bind.btnFire")!.GetComponent<Button>()!.Click();
        b.Host.Step();
        // A click only arms the capture: the next key pressed becomes the binding, and capture is
        // null again afterwards.
        Assert.Equal("btnFire", screen.capture);
        b.Tap(Key.G);
        Assert.Null(screen.capture);
        // The new key replaces both default keys, F and J, while the pad's trigger stays.
        Assert.Equal([InputSource.Of(Key.G), InputSource.Of(GamepadButton.RightTrigger)], w.Input.Bindings.Buttons.First(x => x.Button == "btnFire").Sources);
        // The file is read while the screen is still open: a captured key is saved at once, not on
        // closing.
        var file = InputBindings.LoadOrCreate(settingsScreen.ControlsPath);
        Assert.Equal(w.Input.Bindings.ToText(), file.ToText());
        b.Tap(Key.G); // the game takes the new key at once
        Assert.Empty(settingsScreen.Conflicts(w.Input.Bindings));

        // Space is the jump key: binding fire to it too is shown as a clash.
        settingsScreen.Rebind(w.Input.Bindings, "btnFire", InputSource.Of(Key.Space));
        var clash = Assert.Single(settingsScreen.Conflicts(w.Input.Bindings));
        Assert.Equal(InputSource.Of(Key.Space), clash.Source);
        // Rebind was called directly, past the page, so the page has to be shown again before its
        // note can name the other action.
        screen.showTab(4);
        b.Host.Step();
        Assert.Contains("Jump", screen.Transform.Find("panel/note")!.GameObject.GetComponent<Label>()!.Text);

        // Reset writes the defaults to the file as well as taking them back, with no need to close
        // the screen.
        w.Ui.FindObject("reset")!.GetComponent<Button>()!.Click();
        Assert.Equal(InputBindings.Defaults().ToText(), File.ReadAllText(settingsScreen.ControlsPath));
    }

    [Fact]
    public void RebindingOverAControlsFileWithBadLinesKeepsThatFileAsideFirst()
    {
        // One line that reads well and one whose key does not exist: a single bad line is enough
        // for the file to be kept.
        const string handWritten = "jump = Space\nfire = NoSuchKey\n";
        File.WriteAllText(settingsScreen.ControlsPath, handWritten);
        var b = new Battle();
        using var log = Log.Capture();
        settingsScreen.Rebind(b.W.Input.Bindings, "btnFire", InputSource.Of(Key.G));
        Assert.True(settingsScreen.saveBindings(b.W));
        // Still one kept file after the first save; the second save, over a file the game wrote
        // itself, must not add another.
        var kept = Assert.Single(Directory.GetFiles(progress.Folder, settingsScreen.ControlsFileName + ".unreadable-*"));
        Assert.Equal(handWritten, File.ReadAllText(kept));
        Assert.Contains(kept, Assert.Single(log.Errors));
        Assert.Equal(b.W.Input.Bindings.ToText(), File.ReadAllText(settingsScreen.ControlsPath));
        // A clean file is simply replaced.
        Assert.True(settingsScreen.saveBindings(b.W));
        Assert.Single(Directory.GetFiles(progress.Folder, settingsScreen.ControlsFileName + ".unreadable-*"));
    }
}
