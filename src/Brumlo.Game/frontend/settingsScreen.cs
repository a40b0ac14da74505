/*
 * Builds its whole interface in code and throws the page away whenever something on it must read
 * differently. Open attaches the component and calls build for the frame, then showTab fills
 * content with the rows of one page; row and rowStep are the layout cursor the row helpers share.
 * A row's handler writes to GameSettings.Current and calls applyNow, while close saves the
 * settings and runs the caller's callback. The binding pages work on the world's input bindings
 * instead: startCapture arms a row, Update waits for the input, then rebinds, saves and shows the
 * page again.
 */
using System.Globalization;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The settings screen, over any scene: sound, display, camera feel, game options and the key
/// and pad bindings, each page a column of rows a finger, the mouse, keys or a pad can work.
/// Changes apply at once; the settings file is written when the screen closes and the controls
/// file after each rebinding.
/// </summary>
public sealed class settingsScreen : Behaviour
{
    public const string ObjectName = "settings";
    public const string ControlsFileName = "controls.txt";

    static bool ja => GameLanguage.IsJapanese;
    /// <summary>
    /// Picks the text when called, so a caption keeps its language until showTab builds it again.
    /// </summary>
    static string T(string en, string jp) => ja ? jp : en;

    /// <summary>The page shown: 0 sound, 1 display, 2 camera, 3 game, 4 keys, 5 pad.</summary>
    public int tab;
    /// <summary>The binding waiting for a key or a pad button, or null.</summary>
    public string? capture;

    /// <summary>
    /// Run by close alone; a screen that is destroyed in another way does not call it.
    /// </summary>
    Action? closed;
    Transform? panel, content;
    Label? title, note;
    /// <summary>
    /// The index in this list is the page number.
    /// </summary>
    readonly List<Button> tabs = new();
    Button? closeButton, resetButton;
    bool capturePad;
    Button? captureButton;
    /// <summary>
    /// Real time at which a waiting capture gives up.
    /// </summary>
    float captureUntil;
    float shownAt;

    static GameSettings s => GameSettings.Current;

    public static string ControlsPath => Path.Combine(GamePaths.PersistentDataPath, ControlsFileName);

    /// <summary>Opens the screen over the current scene; <paramref name="closed"/> runs when it closes.</summary>
    public static settingsScreen Open(World world, Action? closed = null)
    {
        // "close" and "tab0" are the names of buttons that build makes afterwards; rename them in
        // both places.
        var root = MenuKit.Overlay(world, ObjectName, 1020, back: "close", first: "tab0");
        var screen = new settingsScreen { closed = closed };
        // Must come before build, which works with the component's World and Transform.
        root.AddComponent(screen);
        screen.build();
        return screen;
    }

    public static bool IsOpen(World world) => world.FindFirst<settingsScreen>() != null;

    void build()
    {
        var w = World!;
        // The window may have been switched by F11 since the file was read.
        s.display = w.Graphics.Settings.Fullscreen ? "borderless" : "window";
        panel = MenuKit.Panel(w, Transform, "panel", new(1160, 680)).Transform;
        title = MenuKit.Text(w, panel, "title", "", new(0.5f, 1f), new(0, -38), new(600, 56), 38, TextAnchor.MiddleCenter, bold: true);
        for (int i = 0; i < 6; i++)
        {
            // A copy for the handler: the loop variable is shared by all the lambdas and ends at
            // 6, so each button would otherwise open page 6.
            int page = i;
            // Six buttons 170 wide at a pitch of 180, centred from −450 to 450, which leaves gaps
            // of 10.
            tabs.Add(MenuKit.Button(w, panel, "tab" + i, "", new(0.5f, 1f), new(-450 + i * 180, -104), new(170, 52), () => showTab(page), 24));
        }
        note = MenuKit.Text(w, panel, "note", "", new(0.5f, 0f), new(-170, 48), new(720, 56), 21);
        note.Color = MenuKit.DimText;
        resetButton = MenuKit.Button(w, panel, "reset", "", new(0.5f, 0f), new(270, 48), new(200, 60), resetBindings, 24);
        closeButton = MenuKit.Button(w, panel, "close", "", new(0.5f, 0f), new(470, 48), new(160, 60), close, 26);
        shownAt = Time.RealNow;
        // Fills in the captions left empty above and builds the first page.
        showTab(tab);
    }

    public void showTab(int page)
    {
        tab = page;
        // Also the refresh for a changed language or binding, so it can be called while a row
        // waits for input; that row's button is about to go, and the wait must end with it.
        cancelCapture();
        var w = World!;
        // A fresh page: the old one is hidden at once and goes at the end of the frame.
        if (content != null) { content.GameObject.SetActive(false); Destroy(content.GameObject); }
        content = MenuKit.Element(w, panel, "content", new(0.5f, 0.5f), new(0, -12), new(1100, 460)).Transform;
        title!.Text = T("Settings", "設定");
        string[] names = [T("Sound", "サウンド"), T("Display", "画面"), T("Camera", "カメラ"), T("Game", "ゲーム"), T("Keys", "キー"), T("Pad", "パッド")];
        for (int i = 0; i < tabs.Count; i++)
        {
            MenuKit.SetCaption(tabs[i], names[i], i == tab ? MenuKit.AccentColor : null);
            tabs[i].GetComponent<Image>()!.OutlineColor = i == tab ? MenuKit.AccentColor : Color.Parse("#ffffff40");
        }
        MenuKit.SetCaption(closeButton!, T("Close", "閉じる"));
        MenuKit.SetCaption(resetButton!, T("Defaults", "初期設定に戻す"));
        // Shown on the two binding pages only. It resets keys and pad together, whichever of the
        // two is open.
        resetButton!.GameObject.SetActive(tab >= 4);
        note!.Text = "";
        // The cursor starts again at the top with full spacing. A page with more than nine rows
        // has to lower rowStep before its first row, since rows are placed as they are made.
        row = 0;
        rowStep = RowStepMost;
        switch (tab)
        {
            case 0:
                slider("master", T("Master volume", "全体の音量"), 0, 1, s.masterVolume, v => s.masterVolume = v, percent);
                slider("music", T("Music volume", "音楽の音量"), 0, 1, s.musicVolume, v => s.musicVolume = v, percent);
                slider("effects", T("Effects volume", "効果音の音量"), 0, 1, s.effectsVolume, v => s.effectsVolume = v, percent);
                toggle("muteUnfocused", T("Mute when the window is in the background", "ウィンドウが裏にあるときは消音"), () => s.muteUnfocused, v => s.muteUnfocused = v);
                break;
            case 1:
                // Gives a step of 35.2, which puts the eleventh row at 160 − 352 = −192, where a
                // ninth row of full height would be. Another row here needs a larger divisor.
                rowStep = RowSpan / 10f; // eleven rows
                choice("display", T("Display", "表示"), [T("Window", "ウィンドウ"), T("Borderless fullscreen", "全画面(枠なし)")],
                    s.display == "borderless" ? 1 : 0, i => s.display = i == 1 ? "borderless" : "window");
                var sizes = GameSettings.WindowSizes;
                var sizeNames = new string[sizes.Length];
                // A stored size that is not in the list shows as the first entry.
                int at = 0;
                for (int i = 0; i < sizes.Length; i++) { sizeNames[i] = sizes[i].W + " × " + sizes[i].H; if (sizes[i].W == s.windowWidth && sizes[i].H == s.windowHeight) at = i; }
                choice("windowSize", T("Window size", "ウィンドウの大きさ"), sizeNames, at, i => { s.windowWidth = sizes[i].W; s.windowHeight = sizes[i].H; });
                var caps = GameSettings.FrameCaps;
                var capNames = new string[caps.Length];
                // A stored cap that is not in the list shows as the second entry.
                int capAt = 1;
                for (int i = 0; i < caps.Length; i++) { capNames[i] = caps[i] == 0 ? T("No cap", "上限なし") : caps[i] + " fps"; if (caps[i] == s.frameCap) capAt = i; }
                choice("frameCap", T("Frame cap", "フレームレート上限"), capNames, capAt, i => s.frameCap = caps[i]);
                toggle("vsync", T("Vertical sync", "垂直同期"), () => s.vsync, v => s.vsync = v);
                // In the same order as the names shown, since the slider's index picks from both.
                // An unknown stored value gives −1 from IndexOf and is shown as the first, off.
                string[] shadowKeys = ["off", "low", "high"];
                choice("shadows", T("Shadow quality", "影の品質"), [T("Off", "なし"), T("Low", "低"), T("High", "高")],
                    Math.Max(0, Array.IndexOf(shadowKeys, s.shadows)), i => s.shadows = shadowKeys[i]);
                toggle("multisampling", T("Multisampling 4×", "マルチサンプリング 4×"), () => s.multisampling, v => s.multisampling = v);
                // The setting is a string: whatever is not "fxaa" reads as off, and switching off
                // writes "off".
                toggle("antiAliasing", T("Edge smoothing (FXAA)", "エッジをなめらかに(FXAA)"), () => s.antiAliasing == "fxaa", v => s.antiAliasing = v ? "fxaa" : "off");
                toggle("bloom", T("Glow of lights and flashes", "光とフラッシュのグロー"), () => s.bloom, v => s.bloom = v);
                toggle("colorGrading", T("Colour grading of each stage", "ステージごとのカラー"), () => s.colorGrading, v => s.colorGrading = v);
                toggle("ambientOcclusion", T("Shade where things stand", "家具の足もとのかげ"), () => s.ambientOcclusion, v => s.ambientOcclusion = v);
                var anis = GameSettings.Anisotropies;
                var anisNames = new string[anis.Length];
                for (int i = 0; i < anis.Length; i++) anisNames[i] = anis[i] == 1 ? T("Off", "なし") : anis[i] + "×";
                choice("anisotropy", T("Anisotropic filtering", "アニソトロピック フィルタ"), anisNames, Math.Max(0, Array.IndexOf(anis, s.anisotropy)), i => s.anisotropy = anis[i]);
                break;
            case 2:
                slider("mouseSensitivity", T("Mouse sensitivity", "マウス感度"), 0.25f, 3, s.mouseSensitivity, v => s.mouseSensitivity = v, times);
                toggle("invertMouseX", T("Invert mouse, horizontal", "マウス左右反転"), () => s.invertMouseX, v => s.invertMouseX = v);
                toggle("invertMouseY", T("Invert mouse, vertical", "マウス上下反転"), () => s.invertMouseY, v => s.invertMouseY = v);
                slider("keySensitivity", T("Camera keys sensitivity", "カメラキー感度"), 0.25f, 3, s.keySensitivity, v => s.keySensitivity = v, times);
                toggle("invertKeysX", T("Invert camera keys, horizontal", "カメラキー左右反転"), () => s.invertKeysX, v => s.invertKeysX = v);
                toggle("invertKeysY", T("Invert camera keys, vertical", "カメラキー上下反転"), () => s.invertKeysY, v => s.invertKeysY = v);
                slider("stickSensitivity", T("Camera stick sensitivity", "右スティック感度"), 0.25f, 3, s.stickSensitivity, v => s.stickSensitivity = v, times);
                toggle("invertStickX", T("Invert camera stick, horizontal", "右スティック左右反転"), () => s.invertStickX, v => s.invertStickX = v);
                toggle("invertStickY", T("Invert camera stick, vertical", "右スティック上下反転"), () => s.invertStickY, v => s.invertStickY = v);
                break;
            case 3:
                // Parallel to the names below; an unknown stored value shows as "auto". The setter
                // goes through switchLanguage because a new language means new captions as well as
                // a new setting.
                string[] langKeys = ["auto", "en", "ja"];
                choice("language", T("Language", "言語"), [T("System", "システム"), "English", "日本語"],
                    Math.Max(0, Array.IndexOf(langKeys, s.language)), i => switchLanguage(langKeys[i]));
                slider("effectStrength", T("Screen effects", "画面効果の強さ"), 0, 1, s.effectStrength, v => s.effectStrength = v, percent);
                toggle("damageFlash", T("Colour shift and flashes when hit", "被弾時の色ずれとフラッシュ"), () => s.damageFlash, v => s.damageFlash = v);
                toggle("pauseUnfocused", T("Pause when the window is in the background", "ウィンドウが裏にあるときはポーズ"), () => s.pauseUnfocused, v => s.pauseUnfocused = v);
                toggle("ads", T("Advertisement panels (the game's own)", "広告パネル(ゲーム内)"), () => s.ads, v => s.ads = v);
                break;
            default:
                // Pages 4 and 5 are one page with the device swapped.
                bindingsPage(tab == 5);
                break;
        }
    }

    // ---- rows --------------------------------------------------------------------------------

    int row;
    // The first row sits under the page buttons; the rows of a page end above the close button.
    const float RowTop = 160f, RowSpan = 352f, RowStepMost = 44f;
    float rowStep = RowStepMost;

    /// <summary>Height of a row's controls: full on most pages, less where many rows share the page.</summary>
    float rowH => MathF.Min(40f, rowStep - 4f);
    /// <summary>
    /// Measured from the centre of content, y upwards: row 2 at full step lies at 160 − 88 = 72.
    /// </summary>
    Vector2 rowAt(float x) => new(x, RowTop - row * rowStep);

    Label rowLabel(string name, string text, float x = -540, float width = 560)
    {
        // x is the label's left edge, while elements are placed by their centre: −540 with width
        // 560 gives −260.
        var l = MenuKit.Text(World!, content!, name + ".label", text, new(0.5f, 0.5f), rowAt(x + width / 2), new(width, rowH), 23);
        return l;
    }

    /// <summary>
    /// Rounded, not cut off: 0.736 shows as "74 %".
    /// </summary>
    static string percent(float v) => (int)MathF.Round(v * 100) + " %";
    /// <summary>
    /// The invariant culture keeps the decimal point on systems that write a comma.
    /// </summary>
    static string times(float v) => "× " + v.ToString("0.00", CultureInfo.InvariantCulture);

    void slider(string name, string text, float min, float max, float value, Action<float> set, Func<float, string> show)
    {
        rowLabel(name, text);
        var valueText = MenuKit.Text(World!, content!, name + ".value", show(value), new(0.5f, 0.5f), rowAt(455), new(190, rowH), 23);
        // The handler stores the value before applyNow, which applies what the settings hold at
        // that moment.
        MenuKit.Slider(World!, content!, name, new(0.5f, 0.5f), rowAt(170), new(300, MathF.Min(36f, rowH)), min, max, value, v =>
        {
            set(v);
            valueText.Text = show(v);
            applyNow();
        });
        // Last, because rowAt places the label, the value and the control by the current row.
        row++;
    }

    void toggle(string name, string text, Func<bool> get, Action<bool> set)
    {
        rowLabel(name, text);
        // Declared before it is made, because the handler changes the caption of its own button.
        Button? b = null;
        b = MenuKit.Button(World!, content!, name, onOff(get()), new(0.5f, 0.5f), rowAt(170), new(300, rowH), () =>
        {
            set(!get());
            // Reads the setting back instead of assuming the flip, so the caption shows what was
            // stored.
            MenuKit.SetCaption(b!, onOff(get()));
            applyNow();
        }, 23);
        row++;
    }

    static string onOff(bool v) => v ? T("On", "オン") : T("Off", "オフ");

    /// <summary>A choice among a few: a stepped slider (left and right step it) with the choice's name beside it.</summary>
    void choice(string name, string text, string[] options, int at, Action<int> set)
    {
        rowLabel(name, text);
        // options is indexed directly, so at must lie inside it; callers turn a failed search into
        // a listed index first.
        var valueText = MenuKit.Text(World!, content!, name + ".value", options[at], new(0.5f, 0.5f), rowAt(455), new(190, rowH), 20);
        var sl = MenuKit.Slider(World!, content!, name, new(0.5f, 0.5f), rowAt(170), new(300, MathF.Min(36f, rowH)), 0, options.Length - 1, at, v =>
        {
            // The slider works in floats; rounding gives a whole index for both the caption and
            // set.
            int i = (int)MathF.Round(v);
            valueText.Text = options[i];
            set(i);
            applyNow();
        });
        sl.WholeNumbers = true;
        row++;
    }

    /// <summary>
    /// Only the display page asks for the window to be applied, so a volume change does not touch a
    /// window the player has switched or resized since.
    /// </summary>
    void applyNow() => s.Apply(World!, window: tab == 1);

    void switchLanguage(string code)
    {
        s.language = code;
        var lang = s.Language;
        // The stored code can change without the language in use changing, as when "auto" stands
        // for the one already shown; then no caption needs rebuilding.
        if (lang == GameLanguage.Current) return;
        // Rebuilding the page from its own handler: finish this frame's work first.
        Invoke(nameof(languageNow), 0f);
    }

    /// <summary>
    /// Reads the setting again when it runs, so after two quick steps of the slider the later
    /// choice counts.
    /// </summary>
    void languageNow() => LanguageSwitch.To(World!, s.Language);

    /// <summary>The language changed (from this screen or elsewhere): every caption again.</summary>
    public void languageChanged() => showTab(tab);

    // ---- bindings ----------------------------------------------------------------------------

    /// <summary>Every action and play button, in the order of the controls file.</summary>
    public static List<string> BindingNames(InputBindings b)
    {
        // A new list, actions first and play buttons after them; the binding pages lay out their
        // rows in this order.
        var names = new List<string>(InputBindings.Actions);
        foreach (var (button, _) in b.Buttons) names.Add(button);
        return names;
    }

    static IReadOnlyList<InputSource> sourcesOf(InputBindings b, string name)
    {
        // Actions and play buttons are stored apart, so the name decides where to look. A name
        // found in neither has no inputs.
        if (Array.IndexOf(InputBindings.Actions, name) >= 0) return b.Get(name);
        foreach (var (button, sources) in b.Buttons) if (button == name) return sources;
        return [];
    }

    /// <summary>Binds the input to the name for its device, in place of that device's inputs; the other device's stay.</summary>
    public static void Rebind(InputBindings b, string name, InputSource source)
    {
        bool pad = source.PadButton != null;
        var list = new List<InputSource>();
        // Keeps the other device's inputs and drops all those of this one, so a name with two keys
        // has one key afterwards.
        foreach (var x in sourcesOf(b, name)) if ((x.PadButton != null) != pad) list.Add(x);
        // Keys stay ahead of pad buttons. With F and a pad button bound, the key G gives G, then
        // the button; a new pad button goes behind F.
        list.Insert(pad ? list.Count : 0, source);
        if (Array.IndexOf(InputBindings.Actions, name) >= 0) b.Set(name, [.. list]);
        else b.BindButton(name, [.. list]);
    }

    // Inputs used at the same time must differ: the play controls among themselves, the menu ones among themselves.
    static bool inMenuGroup(string name) => name is "confirm" or "back" or "view.left" or "view.right" or "controls";
    /// <summary>
    /// "controls" is left out of this exclusion on purpose of both tests holding: it counts as play
    /// and menu, so it is compared with every name, while "back" may share an input with a play
    /// control.
    /// </summary>
    static bool inPlayGroup(string name) => !(name is "confirm" or "back" or "view.left" or "view.right");

    /// <summary>Inputs bound to two names that are used at the same time, with the names: "F: Fire, Jump".</summary>
    public static List<(InputSource Source, string A, string B)> Conflicts(InputBindings b)
    {
        var names = BindingNames(b);
        var found = new List<(InputSource, string, string)>();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                // j starts after i, so each pair of names is tested once and a shared input is not
                // reported again with the names swapped.
                bool together = (inMenuGroup(names[i]) && inMenuGroup(names[j])) || (inPlayGroup(names[i]) && inPlayGroup(names[j]));
                if (!together) continue;
                foreach (var x in sourcesOf(b, names[i]))
                    foreach (var y in sourcesOf(b, names[j]))
                        if (x == y) found.Add((x, names[i], names[j]));
            }
        return found;
    }

    void bindingsPage(bool pad)
    {
        var w = World!;
        var b = w.Input.Bindings;
        var names = BindingNames(b);
        var conflicts = Conflicts(b);
        // Rounded up, so an odd count puts the extra row on the left: 17 names give 9 and 8.
        int perColumn = (names.Count + 1) / 2;
        // Stretches the column over RowSpan: 9 rows keep the full 44, 11 get 35.2. Max avoids a
        // division by zero when a column has one row. Controls here have a fixed height of 32, so
        // 12 rows a column just fit.
        rowStep = Math.Min(RowStepMost, RowSpan / Math.Max(1, perColumn - 1));
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            // Set directly instead of counted up, because the second column starts at the top
            // again: with 9 a column, name 9 is row 0 on the right.
            row = i % perColumn;
            float x = i < perColumn ? -540 : 10;
            var label = MenuKit.Text(w, content!, name + ".label", Prompts.Label(name), new(0.5f, 0.5f), rowAt(x + 150), new(300, 32), 20);
            label.Wrap = false;
            bool clash = false;
            // Conflicts cover both devices; only those of the device on this page mark a row.
            foreach (var c in conflicts)
                if ((c.A == name || c.B == name) && (c.Source.PadButton != null) == pad) clash = true;
            Button? button = null;
            button = MenuKit.Button(w, content!, "bind." + name, caption(b, name, pad), new(0.5f, 0.5f), rowAt(x + 400), new(210, 32),
                () => startCapture(name, pad, button!), 20);
            // Sets the same caption again, this time in the warning colour.
            if (clash) MenuKit.SetCaption(button, MenuKit.Caption(button), MenuKit.WarnColor);
        }
        string text = T("Confirm a row, then press the new ", "行を選んで決定し、新しい") + (pad ? T("pad button.", "パッドのボタンを押す。") : T("key.", "キーを押す。"));
        // The note has room for one conflict, so the first for this device replaces the hint; the
        // others show by their coloured rows.
        foreach (var c in conflicts)
            if ((c.Source.PadButton != null) == pad)
            {
                text = T("Used twice: ", "重複: ") + Prompts.Token(c.Source) + " — " + Prompts.Label(c.A) + ", " + Prompts.Label(c.B);
                break;
            }
        note!.Text = text;
        // The dash tells a conflict from the hint: the conflict text contains one and the hints do
        // not. A hint reworded with a dash would turn to the warning colour.
        note.Color = text.Contains('—') ? MenuKit.WarnColor : MenuKit.DimText;
    }

    /// <summary>A row's inputs; a direction with no pad button shows the stick that does it, not a bare dash.</summary>
    static string caption(InputBindings b, string name, bool pad)
    {
        var text = Prompts.Of(sourcesOf(b, name), pad);
        // The dash is compared as text, so this must match what Prompts.Of gives for a name with
        // no input.
        if (!pad || text != "—") return text;
        var stick = name.StartsWith("camera.", StringComparison.Ordinal) ? b.CameraPad : name.StartsWith("move.", StringComparison.Ordinal) ? b.MovePad : PadStick.None;
        return stick == PadStick.None ? text : "{stick:" + stick + "}";
    }

    void startCapture(string name, bool pad, Button button)
    {
        capture = name;
        capturePad = pad;
        captureButton = button;
        // Real time, so the eight seconds pass even when game time is slowed or stopped.
        captureUntil = Time.RealNow + 8f;
        // Otherwise the press meant for the binding would also move or confirm in the menu.
        // cancelCapture or OnDestroy must undo this.
        World!.Ui.NavigationSuspended = true;
        MenuKit.SetCaption(button, pad ? T("Press a pad button…", "ボタンを押す…") : T("Press a key…", "キーを押す…"), MenuKit.AccentColor);
        note!.Text = T("Esc cancels.", "Escでキャンセル。");
        note.Color = MenuKit.DimText;
    }

    void cancelCapture()
    {
        // Without a capture the suspension is not this screen's to lift, so it is left as it is.
        if (capture == null) return;
        capture = null;
        captureButton = null;
        World!.Ui.NavigationSuspended = false;
    }

    /// <summary>
    /// Kept because Enum.GetValues builds a new array on each call and Update would need one every
    /// frame of a capture.
    /// </summary>
    static readonly Key[] allKeys = Enum.GetValues<Key>();
    static readonly GamepadButton[] allButtons = Enum.GetValues<GamepadButton>();

    protected override void Update()
    {
        if (capture == null) return;
        var input = World!.Input;
        // Escape cancels a pad capture too, and so it cannot be bound from this screen. showTab
        // puts the row's old caption back.
        if (input.GetKeyDown(Key.Escape) || Time.RealNow > captureUntil) { cancelCapture(); showTab(tab); return; }
        InputSource? got = null;
        if (!capturePad)
        {
            // With several keys pressed in one frame, the first in enum order wins.
            foreach (var k in allKeys)
                if (k != Key.None && k != Key.Escape && input.GetKeyDown(k)) { got = InputSource.Of(k); break; }
        }
        else
        {
            // Listens to all the pads, but the binding records just the button, not the pad it
            // came from.
            for (int p = 0; p < InputState.MaxGamepads && got == null; p++)
                foreach (var bt in allButtons)
                    if (input.GetGamepad(p).GetButtonDown(bt)) { got = InputSource.Of(bt); break; }
        }
        if (got is not { } source) return;
        // capture is used here and in the log line, so cancelCapture, which sets it to null, has
        // to follow both.
        Rebind(input.Bindings, capture, source);
        Log.Info($"controls: {capture} = {source}");
        cancelCapture();
        saveBindings(World);
        // The rebuild shows the new input and works out the conflicts afresh.
        showTab(tab);
    }

    void resetBindings()
    {
        World!.Input.Bindings = InputBindings.Defaults();
        saveBindings(World);
        showTab(tab);
    }

    /// <summary>
    /// Writes the bindings to controls.txt (whole, then swapped in). A file there that could not
    /// be read, or had lines the game skipped, is kept aside first: only what the player wrote
    /// by hand is lost otherwise, and that is never written over.
    /// </summary>
    public static bool saveBindings(World world)
    {
        // Comes before the file work, because the bindings in use have changed even if saving them
        // fails.
        world.Ui.InvalidateControls();
        var path = ControlsPath;
        // If the old file could not be moved away it stays untouched, and the new bindings are not
        // written.
        if (!KeepControlsAside(path)) return false;
        return AtomicFile.Write(path, world.Input.Bindings.ToText());
    }

    static bool KeepControlsAside(string path)
    {
        string? reason;
        try
        {
            var text = SafeFile.ReadText(path, InputBindings.MaxFileBytes);
            // Nothing was read, so there is nothing to keep and the write may go ahead.
            if (text == null) return true;
            // Parsed just to count the skipped lines; the result is dropped and the bindings in
            // use are unaffected. A file without bad lines may be replaced.
            InputBindings.Parse(text, ControlsFileName, out int bad, report: false);
            if (bad == 0) return true;
            reason = $"{bad} of its lines were skipped";
        }
        catch (UnreadableFileException e) { reason = e.Reason; }
        var aside = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        // Two copies within the same second would share a name, so -2, -3 and so on are tried
        // until one is free.
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = path + ".unreadable-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            // A real directory at this path is moved as a directory; a link, like a plain file,
            // goes through File.Move. With overwrite off, an earlier copy is not replaced: a name
            // taken since the check throws and ends in the catch below.
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: false);
            Log.Error($"controls file {path}: {reason}; kept as {aside} before the new bindings are written");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"controls file {path}: {reason}; it could not be kept aside ({e.Message}), so the new bindings hold for this run only");
            return false;
        }
    }

    public void close()
    {
        // A second call after the screen was destroyed would save again and run the callback
        // twice.
        if (!IsAlive) return;
        // The click that opened the screen must not close it.
        if (Time.RealNow - shownAt < 0.05f) return;
        // Gives menu navigation back before the callback runs, since the menu underneath may need
        // it.
        cancelCapture();
        // The display page put its changes at once; the window is left as it is now.
        s.Apply(World!, window: false);
        // A failed write has said why; the settings still hold for this run.
        if (s.Save(GameSettings.DefaultPath)) Log.Info("settings saved");
        else
        {
            Log.Warn("the settings hold for this run only: they could not be saved");
            // Made in the world, not under this screen, so it stays when the screen is destroyed
            // just below.
            noticePanel.Show(World!, T("The settings could not be saved: they hold until the game closes.", "設定をセーブできませんでした。ゲームをとじるまで、このままです。"), 6f);
        }
        Destroy(GameObject);
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        // For a screen that goes without close, as when its scene is left during a capture:
        // navigation would stay suspended. After close, capture is already null and nothing
        // happens here.
        if (capture != null && World != null) World.Ui.NavigationSuspended = false;
    }
}
