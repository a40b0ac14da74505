/*
 * Hand-driven doubles for the advertising interfaces, with helpers to install and observe them.
 * The fakes count load and show requests but finish nothing by themselves; a test sets the loaded
 * flag or calls a method that raises the event. AdProbe records the handler calls a controller
 * receives, and FreshAds keeps a chosen service in GameServices until it is disposed.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

/// <summary>An advertising service the test loads, fails and plays by hand.</summary>
sealed class FakeAdService : IAdService
{
    public readonly List<FakeInterstitial> Interstitials = new();
    public readonly FakeRewarded Rewarded = new();
    public int Initialized;
    public World? AttachedTo;

    /// <summary>
    /// Completion is reported before the call returns, so a test need not wait for initialisation.
    /// </summary>
    public void Initialize(Action onComplete) { Initialized++; onComplete(); }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var i = new FakeInterstitial(unitId);
        Interstitials.Add(i);
        return i;
    }

    public IRewardedVideoAd RewardedVideo => Rewarded;
    public void Attach(World world) => AttachedTo = world;
    /// <summary>
    /// The newest interstitial; it throws if none has been created yet.
    /// </summary>
    public FakeInterstitial Current => Interstitials[^1];
}

sealed class FakeInterstitial(string unit) : IInterstitialAd
{
    public readonly string Unit = unit;
    public int Loads, Shows;
    public bool Loaded;
    public event Action? Closed, FailedToLoad;
    public void Load(AdRequest request) => Loads++;
    public bool IsLoaded() => Loaded;
    public void Show() => Shows++;
    /// <summary>
    /// The flag falls before the event is raised, so a handler that asks IsLoaded already sees the
    /// advertisement as used up.
    /// </summary>
    public void Close() { Loaded = false; Closed?.Invoke(); }
    public void Fail() => FailedToLoad?.Invoke();
}

sealed class FakeRewarded : IRewardedVideoAd
{
    public readonly List<string> LoadUnits = new();
    public int Shows;
    public bool Loaded;
    public event Action? Loaded_, Opening, Rewarded, Closed;
    /// <summary>
    /// The public field already takes the name Loaded, so the interface's event is implemented
    /// explicitly and passes its subscribers on to Loaded_.
    /// </summary>
    event Action? IRewardedVideoAd.Loaded { add => Loaded_ += value; remove => Loaded_ -= value; }
    public void Load(AdRequest request, string unitId) => LoadUnits.Add(unitId);
    public bool IsLoaded() => Loaded;
    public void Show() => Shows++;
    public void FinishLoad() { Loaded = true; Loaded_?.Invoke(); }
    /// <summary>
    /// The video counts as used from its opening, not from its closing.
    /// </summary>
    public void Open() { Loaded = false; Opening?.Invoke(); }
    public void Reward() => Rewarded?.Invoke();
    public void Close() => Closed?.Invoke();

    /// <summary>Plays the video: opening, optionally the reward, closed.</summary>
    public void Play(bool toTheEnd)
    {
        Open();
        if (toTheEnd) Reward();
        Close();
    }
}

/// <summary>A play controller's advertising handlers, writing down what arrived.</summary>
sealed class AdProbe : Behaviour, IAdListener
{
    public readonly List<string> got = new();
    public void HandleRewardBasedVideoLoaded() => got.Add("loaded");
    public void HandleRewardBasedVideoOpened() => got.Add("opened");
    public void HandleRewardBasedVideoClosed() => got.Add("closed");
    public void HandleRewardBasedVideoRewarded() => got.Add("rewarded");
    public void HandleOnAdClosed() => got.Add("interClosed");
}

/// <summary>The worlds of one test make their advertising managers on the service given (services of the test's own); the default service afterwards.</summary>
sealed class FreshAds : IDisposable
{
    readonly IDisposable scope;

    /// <summary>
    /// The factory returns the same instance on each call, so managers of different worlds share
    /// one fake and its counts.
    /// </summary>
    public FreshAds(IAdService service) => scope = GameServices.Use(new GameServices { AdServiceFactory = () => service });

    public void Dispose() => scope.Dispose();
}
