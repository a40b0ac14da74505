using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The advertising manager of a world: it owns the interstitial and the rewarded video,
/// reloads them, and forwards their events to the play controller that registered last while
/// that controller still exists. It outlives the world's scene changes.
/// </summary>
public sealed class AdManager
{
    public const string TestInterstitialUnit = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedUnit = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>Use the test advertisement units (a setting).</summary>
    public bool isTest;
    public IInterstitialAd? interstitial;
    public IRewardedVideoAd rewardBasedVideo;
    /// <summary>The play controller that registered last; not owned, may be gone with its scene.</summary>
    public IAdListener? camScript;
    /// <summary>A reward was granted since <see cref="camScript"/> registered.</summary>
    public bool isGetReward;

    /// <summary>Makes the service for a world's manager on its first use; tests replace it.</summary>
    public static Func<IAdService> ServiceFactory
    {
        get => GameServices.Current.AdServiceFactory;
        set => GameServices.Current.AdServiceFactory = value;
    }

    readonly IAdService service;
    readonly string interstitialUnit, rewardedUnit;

    /// <summary>The world's manager, created on first use with its world's service factory and build settings.</summary>
    public static AdManager Instance(World world) => world.Service(static w =>
    {
        var services = GameServices.Of(w);
        return services.Within(() => new AdManager(services.AdServiceFactory(), BuildSettings.Current));
    });

    public IAdService Service => service;

    AdManager(IAdService service, BuildSettings settings)
    {
        this.service = service;
        isTest = settings.GetBool("adsIsTest", false);
        interstitialUnit = isTest ? TestInterstitialUnit : settings.GetString("adInterstitialUnit");
        rewardedUnit = isTest ? TestRewardedUnit : settings.GetString("adRewardedUnit");

        service.Initialize(static () => { });
        adsInter();
        rewardBasedVideo = service.RewardedVideo;
        rewardBasedVideo.Loaded += HandleRewardBasedVideoLoaded;
        rewardBasedVideo.Opening += HandleRewardBasedVideoOpened;
        rewardBasedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardBasedVideo.Closed += HandleRewardBasedVideoClosed;
        adsReward();
    }

    /// <summary>A fresh interstitial in place of the last one, loading.</summary>
    void adsInter()
    {
        interstitial = service.CreateInterstitial(interstitialUnit);
        interstitial.Closed += HandleOnAdClosed;
        interstitial.FailedToLoad += HandleOnAdFailedToLoad;
        interstitial.Load(AdRequest.Build());
    }

    void adsReward() => rewardBasedVideo.Load(AdRequest.Build(), rewardedUnit);

    /// <summary>A play scene started: events go to <paramref name="cam"/> from now on.</summary>
    public void setScript(IAdListener cam)
    {
        camScript = cam;
        isGetReward = false;
        if (cam is Component { World: { } world }) service.Attach(world);
        if (!IsLoaded()) adsInter();
        if (!isRewardLoaded()) adsReward();
    }

    public bool isRewardLoaded() => rewardBasedVideo.IsLoaded();

    public void showReword()
    {
        if (rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
    }

    /// <summary>Whether the interstitial is loaded.</summary>
    public bool IsLoaded() => interstitial?.IsLoaded() == true;

    public void showInter() => interstitial?.Show();

    IAdListener? Target => camScript is Component c ? (c.Alive() ? camScript : null) : camScript;

    public void HandleOnAdClosed()
    {
        Target?.HandleOnAdClosed();
        adsInter();
    }

    // No retry: the next play scene's start asks again.
    public void HandleOnAdFailedToLoad() { }

    public void HandleRewardBasedVideoLoaded()
    {
        if (!isGetReward) Target?.HandleRewardBasedVideoLoaded();
    }

    public void HandleRewardBasedVideoOpened() => Target?.HandleRewardBasedVideoOpened();

    public void HandleRewardBasedVideoClosed()
    {
        Target?.HandleRewardBasedVideoClosed();
        adsReward();
    }

    public void HandleRewardBasedVideoRewarded()
    {
        Target?.HandleRewardBasedVideoRewarded();
        isGetReward = true;
    }
}
