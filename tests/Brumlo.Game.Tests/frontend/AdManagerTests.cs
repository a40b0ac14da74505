/*
 * Tests the advertising manager that each world has one of, using a fake service whose events are
 * raised by hand. They cover which units it loads, how setScript registers the controller that
 * receives events, and when used or missing advertisements are requested again. The fake must be
 * installed before the first AdManager.Instance call for a world, which the constructor sees to.
 * Dispose then restores the build settings and the service scope.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class AdManagerTests : IDisposable
{
    readonly FakeAdService service = new();
    readonly FreshAds ads;
    /// <summary>
    /// Captured as the test object is built, before a test can replace the global settings, so that
    /// Dispose can put them back.
    /// </summary>
    readonly BuildSettings settings = BuildSettings.Current;

    public AdManagerTests() => ads = new FreshAds(service);

    public void Dispose()
    {
        BuildSettings.Current = settings;
        ads.Dispose();
    }

    static (HeadlessHost host, AdProbe probe) Scene()
    {
        var host = new HeadlessHost();
        return (host, Probe(host));
    }

    /// <summary>A play controller in a fresh scene of <paramref name="host"/>'s world.</summary>
    static AdProbe Probe(HeadlessHost host)
    {
        var probe = host.Add(new GameObject("camera")).AddComponent<AdProbe>();
        host.Step();
        return probe;
    }

    [Theory]
    [InlineData(false, "brumlo-desktop/interstitial", "brumlo-desktop/rewarded")]
    [InlineData(true, AdManager.TestInterstitialUnit, AdManager.TestRewardedUnit)]
    public void CreationInitialisesTheServiceAndLoadsBothUnits(bool isTest, string inter, string reward)
    {
        // The replacement needs this exact spelling and spacing in the asset; otherwise the true
        // case would run with unchanged settings and fail.
        var json = Assets.LoadText(BuildSettings.AssetPath).Replace("\"adsIsTest\": false", $"\"adsIsTest\": {(isTest ? "true" : "false")}");
        BuildSettings.Current = BuildSettings.Parse(json);

        var world = new World(1);
        var m = AdManager.Instance(world);

        Assert.Same(m, AdManager.Instance(world));
        Assert.Equal(isTest, m.isTest);
        Assert.Equal(1, service.Initialized);
        Assert.Equal(inter, Assert.Single(service.Interstitials).Unit);
        Assert.Equal(1, service.Current.Loads);
        Assert.Equal([reward], service.Rewarded.LoadUnits);
        // Kept for last because both worlds share the fake: a second manager requests
        // advertisements of its own and would upset the counts above.
        Assert.NotSame(m, AdManager.Instance(new World(2))); // another world, another manager
    }

    [Fact]
    public void EventsAreForwardedToTheRegisteredControllerAndReloadWhatWasUsed()
    {
        var (host, probe) = Scene();
        var m = AdManager.Instance(host.World);
        m.setScript(probe);
        Assert.Same(host.World, service.AttachedTo);
        // Taken after setScript, which itself requests whatever is not loaded, so the later
        // differences show only the reloads caused by use.
        int rewardLoads = service.Rewarded.LoadUnits.Count, inters = service.Interstitials.Count;

        service.Rewarded.FinishLoad();
        service.Rewarded.Play(toTheEnd: true);
        Assert.Equal(["loaded", "opened", "rewarded", "closed"], probe.got);
        Assert.True(m.isGetReward);
        Assert.Equal(rewardLoads + 1, service.Rewarded.LoadUnits.Count);

        // After a reward the next video's arrival is kept from the controller.
        probe.got.Clear();
        service.Rewarded.FinishLoad();
        Assert.Empty(probe.got);

        var first = service.Current;
        first.Loaded = true;
        // Closing makes the manager create and load a new interstitial instead of loading the used
        // one again.
        first.Close();
        Assert.Equal(["interClosed"], probe.got);
        Assert.Equal(inters + 1, service.Interstitials.Count);
        Assert.NotSame(first, service.Current);
        Assert.Equal(1, service.Current.Loads);

        // A failed load is not retried.
        service.Current.Fail();
        Assert.Equal(inters + 1, service.Interstitials.Count);
        Assert.Equal(1, service.Current.Loads);
    }

    [Fact]
    public void ANewPlaySceneClearsTheRewardAndAsksAgainForWhatIsNotLoaded()
    {
        var (host, probe) = Scene();
        var m = AdManager.Instance(host.World);
        m.setScript(probe);
        // Neither was loaded yet: both are asked for again.
        Assert.Equal(2, service.Interstitials.Count);
        Assert.Equal(2, service.Rewarded.LoadUnits.Count);
        service.Rewarded.FinishLoad();
        service.Rewarded.Play(true);
        // Marks the interstitial as available, so the next setScript has no reason to replace it.
        // The rewarded video was used up by Play and is requested again.
        service.Current.Loaded = true;

        var next = Probe(host);
        m.setScript(next);

        Assert.False(m.isGetReward);
        Assert.Same(next, m.camScript);
        Assert.Equal(2, service.Interstitials.Count); // still loaded: kept
        Assert.Equal(4, service.Rewarded.LoadUnits.Count); // reloaded after closing, and again now
        // With the reward cleared, the arrival of a video is forwarded again, and to the new
        // controller.
        service.Rewarded.FinishLoad();
        Assert.Equal(["loaded"], next.got);
    }

    [Fact]
    public void EventsAfterTheControllerIsGoneAreNotForwardedButStillReload()
    {
        var (host, probe) = Scene();
        var m = AdManager.Instance(host.World);
        m.setScript(probe);
        host.World.Destroy(probe.GameObject);
        // The step completes the destruction. The probe's list can still be read afterwards,
        // because the test holds its own reference to the component.
        host.Step();

        service.Rewarded.FinishLoad();
        service.Rewarded.Play(true);
        service.Current.Loaded = true;
        service.Current.Close();

        Assert.Empty(probe.got);
        Assert.Equal(3, service.Interstitials.Count); // created, at setScript, after closing
        // The same three occasions as for the interstitial: creation, setScript, and closing.
        Assert.Equal(3, service.Rewarded.LoadUnits.Count);
    }

    [Fact]
    public void ShowingAsksTheServiceOnlyForALoadedVideo()
    {
        var m = AdManager.Instance(new World(1));
        // Nothing has loaded yet, so the request must stop at the manager and never reach the
        // service.
        m.showReword();
        Assert.Equal(0, service.Rewarded.Shows);
        service.Rewarded.FinishLoad();
        Assert.True(m.isRewardLoaded());
        m.showReword();
        Assert.Equal(1, service.Rewarded.Shows);

        // IsLoaded speaks for the interstitial alone; the rewarded video that has just loaded does
        // not affect it.
        Assert.False(m.IsLoaded());
        service.Current.Loaded = true;
        Assert.True(m.IsLoaded());
        m.showInter();
        Assert.Equal(1, service.Current.Shows);
    }
}
