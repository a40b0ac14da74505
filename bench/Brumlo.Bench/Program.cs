/*
 * Maps each benchmark name to a one-line description and a handler, then lets the first argument
 * decide which handler runs. Component types are registered before any handler can start, since
 * those that load the game's scenes depend on it. The name "all" goes through the whole table, a
 * known name runs its own handler, and anything else falls through to the usage text. Handlers
 * return nothing, so exit code 0 says that a run came to its end, not that its targets were met.
 */
using Brumlo.Bench;
using Brumlo.Engine;

// The battle and house benches load the game's scenes, which name its behaviours.
ComponentTypes.Register(typeof(Brumlo.Game.camControll).Assembly);

// Picks a benchmark by its first argument: `dotnet run --project bench/Brumlo.Bench -c Release -- core`.
// Add one entry per area; each gets the remaining arguments. "all" runs every one.
var benchmarks = new SortedDictionary<string, (string About, Action<string[]> Run)>
{
    ["audio"] = ("rendering every sound recipe; a frame of 32 sources, music and one-shots, mixed", AudioBench.Run),
    ["physics"] = ("our physics layer vs raw Jitter2: debris spray and pile, triggers, queries, allocations", PhysicsBench.Run),
    ["jitter-order"] = ("raw Jitter2 stepped in two processes: poses agree, the order of pair notices and islands does not [steps]", JitterOrderBench.Run),
    ["plot"] = ("frame times of several runs in one picture: PNG TITLE CSV LABEL [CSV LABEL ...] (battle writes a CSV beside its PNG)", Plot.Compare),
    ["house"] = ("16 pieces of furniture breaking at once and the spray after; 600 resting + 50 moving debris pieces", HouseBench.Run),
    ["core"] = ("named messages; a frame of 2,000 idle objects; a frame of 200 animated walkers", CoreBench.Run),
    ["sceneload"] = ("background load of a 2,000-object scene file while frames run", SceneLoadBench.Run),
    ["battle"] = ("the battle stage at a heavy moment, autoplay firing: ms per frame, plot [frames] [png] [debris]", PlayBench.Battle),
    ["breaks"] = ("16 pieces of furniture breaking at once in the battle room, multi- and one-thread stepping [runs]", PlayBench.Breaks),
    ["memory"] = ("steady autoplay on the battle stage: bytes allocated per frame, gen-2 collections [minutes]", PlayBench.Memory),
    ["recording"] = ("the state hash on the battle stage, frames with and without the recorder, recording size per minute [seconds]", ReplayBench.Recording),
    ["timedemo"] = ("the standard heavy battle (or a recording) played with --timedemo in fresh processes: medians and their spread [file] [runs]", ReplayBench.Timedemo),
    ["loading"] = ("each scene loaded at once and in the background: load times, longest frame", PlayBench.Loading),
};

// No argument becomes the empty name, which is treated below as a request for help.
string pick = args.Length > 0 ? args[0] : "";
if (pick == "all")
{
    // Runs in the dictionary's key order, not the order written above, and hands every benchmark
    // the same remaining arguments.
    foreach (var (name, b) in benchmarks) { Console.WriteLine($"== {name}"); b.Run(args[1..]); }
    return 0;
}
if (benchmarks.TryGetValue(pick, out var bench))
{
    bench.Run(args[1..]);
    return 0;
}
// Asking for help exits with 0; an unknown name gets the same list but exits with 2, so a script
// can tell them apart.
bool help = pick is "" or "-h" or "--help";
if (!help) Console.Error.WriteLine($"unknown benchmark '{pick}'");
Console.WriteLine("usage: Brumlo.Bench NAME [args]   (NAME = all runs every one)");
foreach (var (name, b) in benchmarks) Console.WriteLine($"  {name,-12} {b.About}");
return help ? 0 : 2;
