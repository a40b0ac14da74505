/*
 * Tests the desktop advertising service with its real panels, driven by injected touches and
 * simulated time. One enabled service is attached to the host's world, and the constructor
 * subscribes to the rewarded video's events, so each test can compare their exact order. An
 * advertisement must be loaded before it shows, and loading, the interstitial's closing delay and
 * the bonus reel all have to keep running while the game clock is stopped.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class DesktopAdServiceTests : IDisposable
{
    readonly FreshProgress progress = new();
    readonly HeadlessHost host = new();
    /// <summary>
    /// With a delay of 1.5 seconds, the waits of 1.4 and 1.6 seconds used below fall just before
    /// and just after loading.
    /// </summary>
    readonly DesktopAdService service = new(enabled: true, loadSeconds: 1.5f);
    readonly List<string> events = new();

    public DesktopAdServiceTests()
    {
        service.Attach(host.World);
        var r = service.RewardedVideo;
        r.Loaded += () => events.Add("loaded");
        r.Opening += () => events.Add("opening");
        r.Rewarded += () => events.Add("rewarded");
        r.Closed += () => events.Add("closed");
    }

    public void Dispose() => progress.Dispose();

    /// <summary>A tap on the middle of an interface element, as a finger would make it.</summary>
    internal static void Tap(HeadlessHost host, GameObject element)
    {
        var at = element.GetComponent<RectTransform>()!.ScreenRect().Center;
        host.Input.InjectTouchDown(0, at);
        host.Step();
        // Press and release each get a step of their own, so the interface sees two separate
        // moments.
        host.Input.InjectTouchUp(0, at);
        host.Step();
    }

    IInterstitialAd LoadedInterstitial()
    {
        var i = service.CreateInterstitial("unit");
        i.Load(AdRequest.Build());
        host.Seconds(1.6f);
        Assert.True(i.IsLoaded());
        return i;
    }

    [Fact]
    public void AdvertisementsLoadAfterADelayOfRealTimeEvenWhileTheGameIsStopped()
    {
        var inter = service.CreateInterstitial("unit");
        inter.Load(AdRequest.Build());
        service.RewardedVideo.Load(AdRequest.Build(), "reward unit");
        // Stops game time after both requests were made; only real time can now complete them.
        host.World.Clock.Scale = 0f;

        host.Seconds(1.4f);
        Assert.False(inter.IsLoaded());
        Assert.False(service.RewardedVideo.IsLoaded());
        host.Seconds(0.2f);
        Assert.True(inter.IsLoaded());
        Assert.True(service.RewardedVideo.IsLoaded());
        // Just the rewarded video writes to this list, so the interstitial's arrival leaves no
        // entry.
        Assert.Equal(["loaded"], events);
    }

    [Fact]
    public void SwitchedOffNothingLoadsAndNothingShows()
    {
        var off = new DesktopAdService(enabled: false);
        off.Attach(host.World);
        var inter = off.CreateInterstitial("unit");
        bool failed = false;
        // Subscribed before Load, since a service that is switched off may report the failure
        // during the call.
        inter.FailedToLoad += () => failed = true;
        inter.Load(AdRequest.Build());
        off.RewardedVideo.Load(AdRequest.Build(), "reward unit");
        host.Seconds(5f);

        Assert.True(failed);
        Assert.False(inter.IsLoaded());
        Assert.False(off.RewardedVideo.IsLoaded());
        inter.Show();
        off.RewardedVideo.Show();
        Assert.Null(off.Showing);
    }

    [Fact]
    public void TheInterstitialOffersItsCloseButtonAfterThreeSecondsAndClosesOnce()
    {
        var inter = LoadedInterstitial();
        int closed = 0;
        inter.Closed += () => closed++;
        inter.Show();
        host.Step();
        var panel = service.Showing!;
        var close = panel.Transform.Find("closeBtn")!.GameObject;
        Assert.False(close.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(panel.Transform.Find("card/headline")!.GameObject.GetComponent<Label>()!.Text));

        // Early taps land on the panel, not on anything under it.
        Tap(host, close);
        // The button is still inactive, but its rectangle already gives the spot where a hasty
        // finger would land.
        Assert.Equal(0, closed);
        host.Seconds(3f);
        Assert.True(close.ActiveSelf);
        Tap(host, close);

        Assert.Equal(1, closed);
        Assert.True(panel.IsDestroyed);
        Assert.Null(service.Showing);
        Assert.False(inter.IsLoaded());
        inter.Show(); // used up: a new one has to be made
        Assert.Null(service.Showing);
    }

    [Fact]
    public void TheBonusReelRunsOnRealTimeAndRewardsOnlyWhenWatchedToTheEnd()
    {
        // Freezes the game as the reel opens, so the progress measured below can only come from
        // real time.
        service.RewardedVideo.Opening += () => host.World.Clock.Scale = 0f;
        service.RewardedVideo.Load(AdRequest.Build(), "reward unit");
        host.Seconds(1.6f);
        service.RewardedVideo.Show();
        Assert.Equal(["loaded", "opening"], events);
        var bar = service.Showing!.Transform.Find("barBack/bar")!.GameObject.GetComponent<Image>()!;

        host.Seconds(5f);
        // Half full after 5 seconds means a reel of about ten. The reward is there at 10.1
        // seconds, and by 12.2 the panel has closed without a tap.
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.DoesNotContain("rewarded", events);
        host.Seconds(5.1f);
        Assert.Equal(["loaded", "opening", "rewarded"], events);
        host.Seconds(2.1f);
        Assert.Equal(["loaded", "opening", "rewarded", "closed"], events);
        Assert.Null(service.Showing);
        Assert.False(service.RewardedVideo.IsLoaded());
    }

    [Fact]
    public void ClosingTheBonusReelEarlyGrantsNothing()
    {
        service.RewardedVideo.Load(AdRequest.Build(), "reward unit");
        host.Seconds(1.6f);
        service.RewardedVideo.Show();
        // Nine seconds is just short of the end, with the close button already working.
        host.Seconds(9f);
        Tap(host, service.Showing!.Transform.Find("closeBtn")!.GameObject);
        // Waits past the moment the reel would have ended, to show that no late reward arrives.
        host.Seconds(3f);

        Assert.Equal(["loaded", "opening", "closed"], events);
    }
}
