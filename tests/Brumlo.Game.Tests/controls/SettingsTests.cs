using Brumlo.Engine;

namespace Brumlo.Game.Tests;

/// <summary>The settings file, the pause overlay, the settings screen, the language switch and rebinding.</summary>
[Collection(RecordsCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        progress.Dispose();
    }

    string SettingsFile => Path.Combine(progress.Folder, GameSettings.FileName);

    [Fact]
    public void The_settings_file_reads_back_what_was_written_and_is_readable_JSON()
    {
        var s = new GameSettings { musicVolume = 0.35f, display = "borderless", frameCap = 144, shadows = "low", language = "ja", invertStickY = true, ads = false, mouseSensitivity = 1.5f };
        s.Save(SettingsFile);
        var text = File.ReadAllText(SettingsFile);
        Assert.Contains("\"musicVolume\": 0.35", text);
        Assert.Contains("\"display\": \"borderless\"", text);
        Assert.False(File.Exists(SettingsFile + ".tmp"));
        var back = GameSettings.Load(SettingsFile);
        Assert.Equal(s.ToJson(), back.ToJson());
        Assert.Equal(SystemLanguage.Japanese, back.Language);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void An_unreadable_settings_file_is_kept_aside_and_the_defaults_apply(string content)
    {
        using var log = Log.Capture();
        File.WriteAllText(SettingsFile, content);
        var s = GameSettings.Load(SettingsFile);
        Assert.Equal(new GameSettings().ToJson(), s.ToJson());
        Assert.False(File.Exists(SettingsFile));
        var kept = Directory.GetFiles(progress.Folder, GameSettings.FileName + ".unreadable-*");
        Assert.Single(kept);
        Assert.Equal(content, File.ReadAllText(kept[0]));
        Assert.Contains(log.Errors, e => e.Contains("kept as"));
        // The next save writes a fresh file and leaves the kept one alone.
        s.Save(SettingsFile);
        Assert.Equal(content, File.ReadAllText(kept[0]));
    }

    [Fact]
    public void Values_of_the_wrong_kind_or_out_of_range_are_named_in_the_log_and_replaced()
    {
        using var log = Log.Capture();
        File.WriteAllText(SettingsFile, """{"musicVolume": "loud", "masterVolume": 7, "display": "tv", "frameCap": 3, "vsync": false, "colour": 1}""");
        var s = GameSettings.Load(SettingsFile);
        var d = new GameSettings();
        Assert.Equal(d.musicVolume, s.musicVolume);
        Assert.Equal(1f, s.masterVolume);
        Assert.Equal("window", s.display);
        Assert.Equal(d.frameCap, s.frameCap);
        Assert.False(s.vsync); // the good value stays
        Assert.True(File.Exists(SettingsFile)); // a readable file is not moved
        foreach (var name in new[] { "musicVolume", "masterVolume", "display", "frameCap" })
            Assert.Contains(log.Errors, e => e.Contains(name));
        Assert.Contains(log.Lines, l => l.Text.Contains("colour"));
    }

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
        public void Tap(Key k) { Host.Input.SetKey(k, true); Host.Step(2); Host.Input.SetKey(k, false); Host.Step(2); }
        public void Pad(GamepadButton b) { Host.Input.SetGamepadButton(0, b, true); Host.Step(2); Host.Input.SetGamepadButton(0, b, false); Host.Step(2); }
    }

    [Fact]
    public void Escape_and_Start_pause_the_run_its_clock_and_sound_and_the_menu_button_does_not()
    {
        var b = new Battle();
        var w = b.W;
        b.Tap(Key.M); // the play screen's menu button: the result panel, the game goes on
        Assert.True(b.Cam.retryMenu!.ActiveSelf);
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
        long steps = w.Clock.PhysicsSteps;
        b.Host.Seconds(1f);
        Assert.Equal(t, w.Clock.Now);
        Assert.Equal(steps, w.Clock.PhysicsSteps);
        Assert.Equal("resume", w.Ui.Focused?.Name);
        b.Tap(Key.Escape);
        Assert.False(b.Pause.isPaused);
        Assert.False(w.Audio.Paused);

        b.Pad(GamepadButton.Start);
        Assert.True(b.Pause.isPaused);
        b.Pad(GamepadButton.Start);
        Assert.False(b.Pause.isPaused);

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
    public void From_the_pause_the_settings_change_the_music_volume_by_keys_and_write_the_file_on_close()
    {
        var b = new Battle();
        var w = b.W;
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
        Assert.Equal(0.6f, GameSettings.Current.musicVolume, 3);
        Assert.Equal(0.6f, w.Audio.MusicVolume, 3);
        b.Tap(Key.Escape); // back closes the settings, not the pause
        b.Host.Step(2);
        Assert.Null(w.FindFirst<settingsScreen>());
        Assert.True(b.Pause.isPaused);
        Assert.Equal(0.6f, GameSettings.Load(SettingsFile).musicVolume, 3);
        b.Tap(Key.Escape);
        Assert.False(b.Pause.isPaused);
    }

    [Fact]
    public void Switching_the_language_rereads_every_visible_text_at_once()
    {
        var b = new Battle();
        var w = b.W;
        Label Text(string path)
        {
            int slash = path.IndexOf('/');
            return w.Ui.FindObject(path[..slash])!.Transform.Find(path[(slash + 1)..])!.GameObject.GetComponent<Label>()!;
        }
        Assert.Equal("Grenade", Text("weaponMenu/weapon0/name").Text);
        b.Cam.menu(true);
        b.Host.Step();
        Assert.Equal("RESULT", Text("retryMenu/panel/title").Text);
        b.Cam.menu(false);
        b.Host.Step();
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
        language.Value = 1;
        b.Host.Step(2);
        Assert.Equal("Grenade", Text("weaponMenu/weapon0/name").Text);
        Assert.Equal("Settings", Text("settings/panel/title").Text);
    }

    [Fact]
    public void A_key_pressed_on_the_bindings_page_rebinds_the_action_shows_clashes_and_persists()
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
        Assert.Equal("btnFire", screen.capture);
        b.Tap(Key.G);
        Assert.Null(screen.capture);
        Assert.Equal([InputSource.Of(Key.G), InputSource.Of(GamepadButton.RightTrigger)], w.Input.Bindings.Buttons.First(x => x.Button == "btnFire").Sources);
        var file = InputBindings.LoadOrCreate(settingsScreen.ControlsPath);
        Assert.Equal(w.Input.Bindings.ToText(), file.ToText());
        b.Tap(Key.G); // the game takes the new key at once
        Assert.Empty(settingsScreen.Conflicts(w.Input.Bindings));

        // Space is the jump key: binding fire to it too is shown as a clash.
        settingsScreen.Rebind(w.Input.Bindings, "btnFire", InputSource.Of(Key.Space));
        var clash = Assert.Single(settingsScreen.Conflicts(w.Input.Bindings));
        Assert.Equal(InputSource.Of(Key.Space), clash.Source);
        screen.showTab(4);
        b.Host.Step();
        Assert.Contains("Jump", screen.Transform.Find("panel/note")!.GameObject.GetComponent<Label>()!.Text);

        w.Ui.FindObject("reset")!.GetComponent<Button>()!.Click();
        Assert.Equal(InputBindings.Defaults().ToText(), File.ReadAllText(settingsScreen.ControlsPath));
    }
}
