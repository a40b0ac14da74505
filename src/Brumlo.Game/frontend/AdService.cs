using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>An advertisement request: no keywords, no targeting.</summary>
public sealed class AdRequest
{
    /// <summary>The default request every load uses.</summary>
    public static AdRequest Build() => new();
}

/// <summary>
/// The advertising service the manager talks to. Its events arrive on the frame loop's thread,
/// during a frame.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the service; the callback runs when it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>A new interstitial advertisement for the unit; not loaded yet.</summary>
    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The service's one rewarded-video object.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>The world whose frames drive the service and over which it shows its advertisements.</summary>
    void Attach(World world);
}

/// <summary>A full-screen advertisement shown between scenes.</summary>
public interface IInterstitialAd
{
    event Action? Closed;
    event Action? FailedToLoad;
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>A video the player chooses to watch for a reward.</summary>
public interface IRewardedVideoAd
{
    event Action? Loaded;
    event Action? Opening;
    /// <summary>The video was watched to the end.</summary>
    event Action? Rewarded;
    event Action? Closed;
    void Load(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
}

/// <summary>The advertising handlers of a play controller, which the manager forwards events to.</summary>
public interface IAdListener
{
    void HandleRewardBasedVideoLoaded();
    void HandleRewardBasedVideoOpened();
    void HandleRewardBasedVideoClosed();
    void HandleRewardBasedVideoRewarded();
    void HandleOnAdClosed();
}
