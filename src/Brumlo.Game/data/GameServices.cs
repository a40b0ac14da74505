using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// What the game keeps for a whole run besides its scenes: the data folders, the build settings,
/// the language, the player's settings, the save store with the two records, and the outside
/// services (advertisements, share sheet). Each world holds one (<see cref="Of"/>): the program
/// gives its world the run's set as it makes it; behaviours reach the records through their
/// world. Code without a world (static helpers, the store's writer) uses the set in use: a test
/// or a tool that needs its own runs inside <see cref="Use"/>, and everything it calls, on any
/// thread it starts, sees that set instead — so two such runs side by side share nothing.
/// </summary>
public sealed class GameServices
{
    static readonly GameServices run = new();
    static readonly AsyncLocal<GameServices?> scoped = new();

    /// <summary>The set in use here: the innermost <see cref="Use"/> around this call, else the run's.</summary>
    public static GameServices Current => scoped.Value ?? run;

    /// <summary>
    /// Makes <paramref name="services"/> the set in use for the calling flow until the returned
    /// scope is disposed; what was in use before comes back then.
    /// </summary>
    public static IDisposable Use(GameServices services)
    {
        var before = scoped.Value;
        scoped.Value = services;
        return new Scope(before);
    }

    /// <summary>
    /// A set for another run in the same surroundings: inside a <see cref="Use"/>, what was given
    /// there from outside (the advertisement service, the share sheet, the build settings, the
    /// player's settings, a named cache folder) carries over; the data folder, the language, the
    /// store and the records start afresh. Outside any, a new set with the defaults.
    /// </summary>
    public static GameServices ForAnotherRun()
    {
        var here = scoped.Value;
        if (here == null) return new GameServices();
        return new GameServices
        {
            AdServiceFactory = here.AdServiceFactory,
            ShareSheet = here.ShareSheet,
            Settings = here.Settings,
            buildSettings = here.buildSettings,
            cachePath = here.cachePath,
            PicturesFolder = here.PicturesFolder,
        };
    }

    /// <summary>
    /// The world's set: the one it was given (<see cref="Give"/>, as the program does when it makes
    /// its world), else the set in use where the world is first asked for it.
    /// </summary>
    public static GameServices Of(World world) => world.Service(static _ => Current);

    /// <summary>Makes <paramref name="services"/> the world's set.</summary>
    public static void Give(World world, GameServices services) => world.SetService(services);

    /// <summary>The two records of this set, read from its store on first use; any flow may call them.</summary>
    public playerDate Records => records ??= new playerDate(this);

    /// <summary>This set's save store, created (and its file read) on first use.</summary>
    internal saveStore Store => store ??= Within(static () =>
        new saveStore(GamePaths.PersistentDataPath, BuildSettings.Current) { WritesBehind = Current.storeWritesBehind });

    /// <summary>
    /// Runs <paramref name="make"/> with this set in use, so what the set builds on first use (its
    /// store, its records, their texts) reads this set's folders, settings and language wherever
    /// it is called from.
    /// </summary>
    internal T Within<T>(Func<T> make)
    {
        if (Current == this) return make();
        using (Use(this)) return make();
    }

    sealed class Scope(GameServices? before) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            scoped.Value = before;
        }
    }

    // Data folders (see GamePaths).
    internal string? persistentPath, cachePath, defaultCachePath;
    internal bool dataFolderGiven;

    internal BuildSettings? buildSettings;
    internal SystemLanguage? language;

    // The save store and the two records read from it (see saveStore, playerDate).
    internal saveStore? store;
    internal bool storeWritesBehind;
    internal PlayerProp? player;
    internal StageProp? stage;
    playerDate? records;
    internal Action<string>? saveFailed;
    internal Brumlo.Engine.World? noticeWorld;

    /// <summary>The player's settings in use (the program loads them at start).</summary>
    public GameSettings Settings { get; set; } = new();

    /// <summary>Makes the advertisement service for a world's manager on its first use.</summary>
    public Func<IAdService> AdServiceFactory { get; set; } = () => DesktopAdService.FromSettings(BuildSettings.Current);

    /// <summary>A pictures folder named for this run (a test's scratch folder) in place of the user's; null: the user's.</summary>
    public string? PicturesFolder { get; set; }

    /// <summary>The share sheet pictures are shared through.</summary>
    public IShareSheet ShareSheet { get; set; } = new DesktopShareSheet();
}
