using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The page of other games by the same publisher. On the desktop the page opens in the system
/// browser; when none can be started a notice shows the address instead. The object leaves once
/// the page is handed over, as if its close button had been pressed.
/// </summary>
public sealed class webMore : Behaviour
{
    /// <summary>The page's address; empty means the build setting.</summary>
    public string url = "";

    protected override void Start()
    {
        if (string.IsNullOrEmpty(url)) url = BuildSettings.Current.GetString("moreAppsUrl");
        if (!Platform.Browser.Open(url))
            noticePanel.Show(World!, (GameLanguage.IsJapanese ? "ブラウザを開けませんでした: " : "No browser could be opened: ") + url);
        closeWebView();
    }

    /// <summary>The close button: the object goes with its page.</summary>
    public void closeWebView() => Destroy(GameObject);
}
