using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The advertising service on the desktop: no network and nobody else's content. An
/// advertisement "loads" after a short delay of real time and shows as the game's own full-screen
/// panel (templates/ads/): an interstitial with a close button that appears after a few seconds,
/// and a rewarded bonus reel with a progress bar. Both promote the game itself. Switched off, it
/// loads nothing, so every exit takes the path of no advertisement.
/// </summary>
public sealed class DesktopAdService : IAdService
{
    public const string InterstitialTemplate = "templates/ads/interstitial";
    public const string RewardTemplate = "templates/ads/rewardReel";

    readonly List<Unit> loading = new();
    readonly RewardedUnit rewarded;
    GameObject? host;
    World? world;

    readonly bool built;

    public DesktopAdService(bool enabled, float loadSeconds = 1.5f)
    {
        built = enabled;
        LoadSeconds = loadSeconds;
        rewarded = new RewardedUnit(this);
    }

    /// <summary>On in the build settings and not switched off in the player's settings.</summary>
    public bool Enabled => built && GameSettings.Current.ads;
    /// <summary>Real seconds from a load request to the advertisement being ready.</summary>
    public float LoadSeconds { get; }

    /// <summary>The service the game uses: on or off, and the load delay, from the build settings.</summary>
    public static DesktopAdService FromSettings(BuildSettings s) => new(s.GetBool("adsEnabled", true));

    /// <summary>The panel on show, if any.</summary>
    public GameObject? Showing { get; private set; }

    public void Initialize(Action onComplete)
    {
        Log.Info(Enabled ? "advertising: the desktop stand-in service is on" : "advertising: off");
        onComplete();
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this, unitId);

    public IRewardedVideoAd RewardedVideo => rewarded;

    public void Attach(World w)
    {
        if (w == world && host.Alive()) return;
        world = w;
        host = new GameObject("adService");
        var canvas = host.AddComponent<Canvas>();
        canvas.SortOrder = 1000; // above every scene canvas, the fade panel's included
        host.AddComponent<adServiceHost>().service = this;
        w.Add(host);
        w.DontDestroyOnLoad(host);
        Showing = null;
    }

    /// <summary>Runs the loads of one frame (real, unscaled time).</summary>
    internal void Pump(float realDelta)
    {
        for (int i = 0; i < loading.Count; i++)
        {
            var u = loading[i];
            u.Waited += realDelta;
            if (u.Waited < LoadSeconds) continue;
            loading.RemoveAt(i--);
            u.State = UnitState.Loaded;
            Log.Info($"advertising: {u.Kind} loaded ({u.UnitId})");
            u.OnLoaded();
        }
    }

    void Request(Unit u)
    {
        if (!Enabled || u.State is UnitState.Showing) return;
        u.State = UnitState.Loading;
        u.Waited = 0f;
        if (!loading.Contains(u)) loading.Add(u);
    }

    bool Open(Unit u, string template)
    {
        if (u.State != UnitState.Loaded || !host.Alive() || Showing.Alive()) return false;
        u.State = UnitState.Showing;
        var panel = world!.Instantiate(Templates.Load(world, template), host!.Transform);
        Showing = panel;
        return true;
    }

    void Finished(Unit u)
    {
        u.State = UnitState.Used;
        if (Showing.Alive()) world!.Destroy(Showing!);
        Showing = null;
    }

    enum UnitState { New, Loading, Loaded, Showing, Used }

    abstract class Unit(DesktopAdService service, string unitId, string kind)
    {
        public readonly DesktopAdService Service = service;
        public string UnitId = unitId;
        public readonly string Kind = kind;
        public UnitState State;
        public float Waited;
        public abstract void OnLoaded();
        public bool IsLoaded() => State == UnitState.Loaded && Service.Enabled;
    }

    sealed class Interstitial(DesktopAdService service, string unitId) : Unit(service, unitId, "interstitial"), IInterstitialAd
    {
        public event Action? Closed;
        public event Action? FailedToLoad;

        public void Load(AdRequest request)
        {
            if (!Service.Enabled) { FailedToLoad?.Invoke(); return; }
            Service.Request(this);
        }

        public override void OnLoaded() { }

        public void Show()
        {
            if (!Service.Open(this, InterstitialTemplate)) { Log.Info("advertising: no interstitial to show"); return; }
            Service.Showing!.GetComponent<adInterPanel>()!.closed = () =>
            {
                Service.Finished(this);
                Closed?.Invoke();
            };
        }
    }

    sealed class RewardedUnit(DesktopAdService service) : Unit(service, "", "rewarded video"), IRewardedVideoAd
    {
        public event Action? Loaded, Opening, Rewarded, Closed;

        public void Load(AdRequest request, string unitId)
        {
            UnitId = unitId;
            Service.Request(this);
        }

        public override void OnLoaded() => Loaded?.Invoke();

        public void Show()
        {
            if (!Service.Open(this, RewardTemplate)) { Log.Info("advertising: no rewarded video to show"); return; }
            var panel = Service.Showing!.GetComponent<adRewardPanel>()!;
            panel.rewarded = () => Rewarded?.Invoke();
            panel.closed = () =>
            {
                Service.Finished(this);
                Closed?.Invoke();
            };
            Opening?.Invoke();
        }
    }
}

/// <summary>The desktop advertising service's object in the world: it drives the loads each frame and holds the panels.</summary>
public sealed class adServiceHost : Behaviour
{
    public DesktopAdService? service;

    protected override void Update() => service?.Pump(Time.UnscaledDelta);
}
