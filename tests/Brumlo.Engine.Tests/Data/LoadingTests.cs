/*
 * Checks how scene loading behaves over time and across threads: the progress and activation of a
 * background load, templates requested in parallel, and a reload after files change. Background
 * loads advance only while the host steps, so the tests drive frames through StepUntil or Step
 * before they look at the world. Where two loads must agree, SceneDump turns their objects into
 * text to compare.
 */
namespace Brumlo.Engine.Tests.Data;

public class LoadingTests
{
    static LoadingTests() => _ = Fixtures.Root;

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentThenEqualsALoadAtOnce()
    {
        var lib = Fixtures.Library();
        var host = new HeadlessHost(new FileSceneSource(lib));
        host.Load("kinds");
        var op = host.World.Scenes.LoadAsync("instances");
        // Set before the first step, since otherwise the scene could become active as soon as it
        // is ready.
        op.AllowActivation = false;
        Assert.True(Fixtures.StepUntil(host, () => op.Progress >= 0.9f));
        // Five more frames show that progress stays at 0.9 and was not just passing through it.
        host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("kinds", host.World.Scenes.ActiveName);
        Assert.NotNull(host.World.Find("Holder"));
        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("instances", host.World.Scenes.ActiveName);

        var atOnce = new HeadlessHost(new FileSceneSource(lib));
        atOnce.Load("instances");
        Assert.Equal(SceneDump.Of(Roots(atOnce.World)), SceneDump.Of(Roots(host.World)));
    }

    [Fact]
    public void ConcurrentLoadsShareOneTemplateAndAgree()
    {
        var lib = Fixtures.Library();
        var protos = new GameObject[8];
        var dumps = new string[8];
        Parallel.For(0, 8, i =>
        {
            // Even indices ask for the squad and odd ones for the runba it is built from, so
            // threads compete for a nested template as well as for the same one.
            protos[i] = lib.Template(i % 2 == 0 ? "templates/squad" : "templates/enemy/runba");
            dumps[i] = SceneDump.Of(lib.PrepareScene("instances").Roots);
        });
        Assert.All(protos.Where((_, i) => i % 2 == 0), p => Assert.Same(protos[0], p));
        Assert.All(protos.Where((_, i) => i % 2 == 1), p => Assert.Same(protos[1], p));
        Assert.All(dumps, d => Assert.Equal(dumps[0], d));
    }

    [Fact]
    public void ProgressRisesFromZeroToOne()
    {
        var seen = new List<float>();
        Fixtures.Library().PrepareScene("kinds", seen.Add);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count > 3);
        // Each value is paired with its successor; equal neighbours are allowed, a drop is not.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First, $"{p.Second} after {p.First}"));
    }

    [Fact]
    public void ReloadReadsEditedSceneAndTemplateFromDisk()
    {
        using var copy = new FixtureCopy();
        var dir = copy.Root;
        var host = new HeadlessHost(new FileSceneSource(new SceneLibrary(dir)));
        host.Load("instances");
        Assert.Null(host.World.Find("squad/Wing")); // inactive
        Assert.Equal(2f, host.World.Find("squad")!.Transform.Find("Wing")!.GameObject.GetComponent<Mover>()!.speed);
        var runba = Path.Combine(dir, "templates", "enemy", "runba.yaml");
        // Replace changes nothing if the text is absent, in which case the check for speed 6 below
        // fails.
        File.WriteAllText(runba, File.ReadAllText(runba).Replace("speed: 2", "speed: 6"));
        var scene = Path.Combine(dir, "scenes", "instances.yaml");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("active: false", "active: true"));

        host.World.Scenes.ReloadFromDisk();
        host.Step();
        var wing = host.World.Find("squad/Wing");
        Assert.NotNull(wing);
        Assert.Equal(6f, wing.GetComponent<Mover>()!.speed);
        // Exactly one squad means that the reload removed the old objects and did not add a second
        // set.
        Assert.Equal(1, host.World.Objects.Count(o => o.Name == "squad"));
    }

    /// <summary>
    /// Limited to the active scene, so that parentless objects belonging elsewhere don't enter the
    /// dump.
    /// </summary>
    static IEnumerable<GameObject> Roots(World w) => w.Objects.Where(o => o.Transform.Parent == null && o.Scene == w.ActiveScene);
}
