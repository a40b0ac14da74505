using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The pause overlay of a run: Escape or a pad's Start (the "pause" binding) opens it, and so does
/// the window losing the focus when the settings ask for it. Game time and every sound stand still
/// while it shows. Resume, Settings, Controls, Retry and Leave. The play screen's own menu button
/// is another thing: it shows the result panel and does not pause.
/// </summary>
public sealed class pauseMenu : Behaviour
{
    public const string OverlayName = "pauseOverlay";

    /// <summary>The overlay is showing and the game stands still.</summary>
    public bool isPaused;
    GameObject? overlay;
    FocusScope? scope, hudScope;
    camControll? play;
    bool sheetFromPause, wasFocused = true;

    protected override void Start()
    {
        play = World!.FindFirst<camControll>();
        hudScope = GetComponent<FocusScope>();
        build();
    }

    static bool ja => GameLanguage.IsJapanese;
    static string T(string en, string jp) => ja ? jp : en;

    void build()
    {
        var w = World!;
        if (overlay != null) Destroy(overlay);
        overlay = new GameObject(OverlayName);
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent(new Image { Color = Color.Parse("#000000a8") });
        scope = new FocusScope { Back = "resume", First = "resume" };
        overlay.AddComponent(scope);
        overlay.SetActive(isPaused);
        w.Add(overlay, Transform);
        var panel = MenuKit.Panel(w, overlay.Transform, "panel", new(440, 520)).Transform;
        MenuKit.Text(w, panel, "title", T("PAUSE", "ポーズ"), new(0.5f, 1f), new(0, -50), new(380, 64), 46, TextAnchor.MiddleCenter, bold: true);
        (string name, string text, Action act)[] items =
        [
            ("resume", T("Resume", "つづける"), resume),
            ("settings", T("Settings", "設定"), openSettings),
            ("controls", T("Controls", "操作"), toggleSheet),
            ("retry", T("Retry", "リトライ"), retry),
            ("leave", T("Leave", "ステージ選択へ"), leave),
        ];
        for (int i = 0; i < items.Length; i++)
            MenuKit.Button(w, panel, items[i].name, items[i].text, new(0.5f, 1f), new(0, -140 - i * 74), new(320, 60), items[i].act, 28);
    }

    /// <summary>The language was switched in the settings: the overlay's texts again.</summary>
    public void languageChanged() => build();

    bool canPause => play != null && play.IsAlive && (play.playBtn == null || play.playBtn.ActiveInHierarchy)
        && (World!.Ui.ActiveScope == null || World.Ui.ActiveScope == hudScope);

    protected override void Update()
    {
        var w = World!;
        var input = w.Input;
        bool focused = w.WindowFocused;
        if (!focused && wasFocused && !isPaused && GameSettings.Current.pauseUnfocused && canPause) pause();
        wasFocused = focused;
        if (sheetFromPause && !w.Ui.ShowControls) sheetFromPause = false;
        if (sheetFromPause && input.BackPressed) { w.Ui.ShowControls = false; sheetFromPause = false; return; }
        if (!input.WentDown(input.Bindings.Get("pause")) || w.Ui.BackHandled) return;
        if (!isPaused) { if (canPause) pause(); }
        else if (w.Ui.ActiveScope == scope) resume();
    }

    public void pause()
    {
        if (isPaused) return;
        isPaused = true;
        World!.Clock.Paused = true;
        World.Audio.Paused = true;
        overlay?.SetActive(true);
        Log.Info("paused");
    }

    public void resume()
    {
        if (!isPaused) return;
        isPaused = false;
        World!.Clock.Paused = false;
        World.Audio.Paused = false;
        World.Ui.ShowControls = false;
        overlay?.SetActive(false);
        Log.Info("resumed");
    }

    void openSettings()
    {
        if (settingsScreen.IsOpen(World!)) return;
        settingsScreen.Open(World!);
    }

    void toggleSheet()
    {
        var ui = World!.Ui;
        ui.ShowControls = !ui.ShowControls;
        sheetFromPause = ui.ShowControls;
        // While the sheet shows, the back key closes it rather than the pause.
        if (scope != null) scope.Back = sheetFromPause ? "" : "resume";
    }

    void retry() { resume(); play?.retry(); }

    void leave() { resume(); play?.restart(); }

    protected override void LateUpdate()
    {
        if (scope != null && !sheetFromPause && scope.Back.Length == 0) scope.Back = "resume";
    }

    protected override void OnDestroy()
    {
        if (!isPaused || World == null) return;
        World.Clock.Paused = false;
        World.Audio.Paused = false;
    }
}
