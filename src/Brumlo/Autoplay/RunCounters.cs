using System.Diagnostics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Autoplay;

/// <summary>
/// Reads the game's counters after every frame, without changing anything: debris cleaned and
/// enemies and bosses destroyed (added up over retries, since each run of a scene starts its
/// counters afresh), keys and coins gained in the records, the most debris alive at once,
/// gen-2 collections, the process's working set once a simulated minute, what the frames of
/// play cost, the scenes the run went through and how often a run was paused.
/// </summary>
public sealed class RunCounters
{
    readonly World world;
    readonly int gen2AtStart = GC.CollectionCount(2);
    // The records are read only once a play controller is there (it has read them already).
    playerDate? records;
    int keysAtStart;
    float coinsAtStart;

    camControll? cam;
    gameController? director;
    pauseMenu? pause;
    bool wasPaused;
    string? lastScene;
    int destBanked, destLast, killsBanked, killsLast, bossBanked, bossLast;
    float nextSample;

    public RunCounters(World world) => this.world = world;

    public int DestCount => destBanked + destLast;
    public int Kills => killsBanked + killsLast;
    public int BossKills => bossBanked + bossLast;
    public int MaxDebris { get; private set; }
    public int Debris { get; private set; }
    public int Gen2 => GC.CollectionCount(2) - gen2AtStart;
    /// <summary>What the frames of play cost (time and managed allocations).</summary>
    public PlayFrames Play { get; } = new();
    /// <summary>Working set in MB at the end of each simulated minute.</summary>
    public List<double> WorkingSetByMinute { get; } = new();
    /// <summary>The scenes in the order they were entered.</summary>
    public List<string> Scenes { get; } = new();
    /// <summary>Times a run was paused.</summary>
    public int Pauses { get; private set; }

    /// <summary>Call after each frame.</summary>
    public void AfterFrame()
    {
        Play.Add(world.LastFrame, world.Clock.Frame);
        var scene = world.Scenes.ActiveName;
        if (scene != lastScene)
        {
            // The first scene is named by the start; each later one gets its line in the log.
            if (lastScene != null) Log.Info($"scene '{scene}'");
            Scenes.Add(scene);
            lastScene = scene;
        }
        // Looking for them costs a walk over every object: when they are missing, only now and then.
        bool look = world.Clock.Frame % 15 == 0;
        if (!pause.Alive()) { wasPaused = false; if (look) pause = world.FindFirst<pauseMenu>(); }
        if (pause.Alive())
        {
            if (pause!.isPaused && !wasPaused) Pauses++;
            wasPaused = pause.isPaused;
        }
        if (!cam.Alive())
        {
            if (cam != null) { destBanked += destLast; destLast = 0; cam = null; }
            if (look) cam = world.FindFirst<camControll>();
        }
        if (cam.Alive())
        {
            destLast = cam!.destCount;
            if (records == null)
            {
                records = playerDate.Of(world);
                keysAtStart = records.getTotallKey();
                coinsAtStart = records.getPoint();
            }
        }

        if (!director.Alive())
        {
            if (director != null) { killsBanked += killsLast; bossBanked += bossLast; killsLast = bossLast = 0; director = null; }
            if (look) director = world.FindFirst<gameController>();
        }
        if (director.Alive()) { killsLast = director!.breakCnt; bossLast = director.breakBossCnt; }

        int debris = 0;
        foreach (var o in world.Objects)
            if (o.Tag == Tags.Dest && !o.IsDestroyed && o.ActiveInHierarchy) debris++;
        Debris = debris;
        if (debris > MaxDebris) MaxDebris = debris;

        if (world.Clock.RealNow >= nextSample + 60f)
        {
            nextSample += 60f;
            WorkingSetByMinute.Add(Math.Round(WorkingSetMB(), 1));
        }
    }

    static double WorkingSetMB()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64 / (1024.0 * 1024.0);
    }

    static double PeakWorkingSetMB()
    {
        using var p = Process.GetCurrentProcess();
        return p.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>The counters for the run's summary.</summary>
    public Dictionary<string, object> Counters()
    {
        var c = new Dictionary<string, object>
        {
            ["destCount"] = DestCount,
            ["kills"] = Kills,
            ["bossKills"] = BossKills,
            ["keys"] = records == null ? 0 : records.getTotallKey() - keysAtStart,
            ["coins"] = records == null ? 0 : (int)MathF.Round(records.getPoint() - coinsAtStart),
            ["maxDebris"] = MaxDebris,
            ["gcGen2"] = Gen2,
            ["peakWorkingSetMB"] = Math.Round(PeakWorkingSetMB(), 1),
            ["scenes"] = Scenes,
            ["pauses"] = Pauses,
        };
        if (WorkingSetByMinute.Count > 0) c["workingSetMBByMinute"] = WorkingSetByMinute;
        foreach (var (k, v) in Play.Summary()) c[k] = v;
        return c;
    }
}
