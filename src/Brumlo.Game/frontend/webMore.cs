using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The page of other games by the same publisher. With an address in the build settings the page
/// opens in the system browser (when none can be started a notice shows the address instead) and
/// the object leaves at once, as if its close button had been pressed. Without an address the
/// game's own page shows the studio's other titles until its close button or the back key.
/// </summary>
public sealed class webMore : Behaviour
{
    /// <summary>The page's address; empty means the build setting, and empty there the local page.</summary>
    public string url = "";
    /// <summary>The local page (scene data), hidden until it is the one shown.</summary>
    public GameObject? page;
    /// <summary>The local page's close button.</summary>
    public GameObject? closeBtn;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(url)) url = BuildSettings.Current.GetString("moreAppsUrl");
        if (string.IsNullOrEmpty(url) && page != null)
        {
            page.SetActive(true);
            var b = closeBtn?.GetComponent<Button>();
            if (b != null) b.Clicked += closeWebView;
            Log.Info("more apps: the game's own page");
            return;
        }
        if (!string.IsNullOrEmpty(url) && !World!.Platform.Browser.Open(url))
            noticePanel.Show(World!, (GameLanguage.IsJapanese ? "ブラウザを開けませんでした: " : "No browser could be opened: ") + url);
        closeWebView();
    }

    /// <summary>The close button: the object goes with its page.</summary>
    public void closeWebView() => Destroy(GameObject);
}
