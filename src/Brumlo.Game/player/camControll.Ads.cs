using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The play controller's advertising and sharing: the rewarded-video button, the reward that
/// triples the run's coins, the interstitial on leaving, and sharing the picture of the
/// robot's destruction.
/// </summary>
public sealed partial class camControll : IAdListener
{
    /// <summary>Scene start: the button shows only with a video ready; no interstitial in the first 10 s.</summary>
    void adsStart()
    {
        var ads = AdManager.Instance(World!);
        btnAds?.SetActive(ads.isRewardLoaded());
        ads.setScript(this);
        adStartTime = Time.Now + 10f;
    }

    /// <summary>The rewarded-video button.</summary>
    public void showReword() => AdManager.Instance(World!).showReword();

    public void HandleRewardBasedVideoLoaded() => btnAds?.SetActive(true);

    // The game stops while the video plays.
    public void HandleRewardBasedVideoOpened() => Time.Scale = 0f;

    public void HandleRewardBasedVideoClosed() => Time.Scale = 1f;

    public void HandleRewardBasedVideoRewarded()
    {
        isAdsReword = true;
        if (retryMenu != null && retryMenu.ActiveInHierarchy) showCoin();
        btnAds?.SetActive(false);
        adStartTime = Time.Now + 15f;
    }

    /// <summary>
    /// Leaving the run: an interstitial when one is loaded, no reward was watched and the run is
    /// older than <see cref="adStartTime"/> (the scene changes when it closes); otherwise at once.
    /// </summary>
    public void showInter()
    {
        var ads = AdManager.Instance(World!);
        if (!isAdsReword && Time.Now > adStartTime && ads.IsLoaded())
        {
            ads.showInter();
            return;
        }
        changeScene();
    }

    public void HandleOnAdClosed() => changeScene();

    /// <summary>The share button: the picture of the result panel as the share picture, then the share.</summary>
    public void share()
    {
        if (scImg?.Sprite?.Texture is not Texture2D picture)
        {
            Log.Warn("share: there is no picture to share");
            return;
        }
        string path;
        try { path = Sharing.writePicture(Png.Encode(picture.Width, picture.Height, picture.Pixels, withAlpha: false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"share: could not write the picture: {e.Message}");
            path = Sharing.ImagePath;
        }
        StartCoroutine(nameof(saveAndShare), path);
    }

    IEnumerator saveAndShare(string imagePath) => Sharing.saveAndShare(this, imagePath);
}
