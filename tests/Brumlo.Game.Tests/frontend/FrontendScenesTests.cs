/*
 * Loads the game's scene files through FileSceneSource and drives them headless, by sending button
 * messages to the camera object and stepping frames. One test follows the flow through loading,
 * title, tutorial and stage select, one lets the title room's physics and robot run, and one reads
 * the state in which stage select opens. The scenes use the stored progress, so the test class
 * holds a FreshProgress for the length of a test. The log is captured before the scene loads and
 * must hold no errors at the end.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

/// <summary>The front-end scenes of assets/, run headless.</summary>
public sealed class FrontendScenesTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose()
    {
        progress.Dispose();
    }

    static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(new FileSceneSource());
        host.Load(scene);
        return host;
    }

    [Fact]
    public void TheProgramFlowRunsFromTheLoadingSceneToAStageAndHomeAgain()
    {
        using var log = Log.Capture();
        var host = Open(SceneNames.Loading);
        var w = host.World;
        // The limit counts frames: 600 are ten seconds of game time at 60 frames a second.
        bool Reach(string scene) => host.Until(() => w.Scenes.ActiveName == scene, 600);
        // The loading scene's load runs on a worker; headless frames take no time, so wait for it.
        void LoadInBackground()
        {
            // The step has to come first: async is read without a null check, and the controller
            // must have run before there is a load to watch.
            host.Step();
            Assert.True(SpinWait.SpinUntil(() => w.FindFirst<loading>()!.async!.Progress >= 0.9f, TimeSpan.FromSeconds(20)));
        }

        LoadInBackground();
        Assert.True(Reach(SceneNames.Title));
        host.Seconds(1f);
        var robot = w.FindFirst<orpRunba>()!.Transform;
        var rest = robot.Position;
        w.Find(Names.Camera)!.Send("pushButton");
        host.Seconds(2f);
        Assert.NotEqual(rest, robot.Position);

        // A first visit goes to the tutorial.
        w.Find(Names.Camera)!.Send("btnScene", SceneNames.StageSelect);
        Assert.True(Reach(SceneNames.Tutorial));
        new playerDate().setKey(1, 0);
        w.FindFirst<camControll>()!.restart();
        Assert.True(Reach(SceneNames.StageSelect));

        host.Seconds(1f);
        w.Find(Names.Camera)!.Send("clickPlay");
        Assert.True(Reach(SceneNames.Loading));
        // The target belongs to the world and outlives the scene change, so it can still be read
        // here, once the loading scene is active.
        Assert.Equal(SceneNames.Tutorial, loading.Of(w).String);
        LoadInBackground();
        Assert.True(Reach(SceneNames.Tutorial));
        host.Seconds(1f);
        w.FindFirst<camControll>()!.restart();
        Assert.True(Reach(SceneNames.StageSelect));
        host.Seconds(1f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheTitleRoomFurnitureStandsStillInTheDarkAndTheRobotShootsItsWayOut()
    {
        using var log = Log.Capture();
        var host = Open(SceneNames.Title);
        var w = host.World;
        host.Step();
        // ToList takes a snapshot of the pieces. The later checks compare these same objects, even
        // if some have left the parent by then.
        var kagu = w.Find("kagu")!.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(14, kagu.Count);
        Assert.All(kagu, k =>
        {
            Assert.NotNull(k.GetComponent<Rigidbody>());
            Assert.NotNull(k.GetComponent<Collider>());
            Assert.NotNull(k.GetComponent<destroy>());
            Assert.NotNull(k.GetComponent<MeshRenderer>()?.SharedMaterial);
        });
        var rest = kagu.ToDictionary(k => k, k => k.Transform.Position);
        host.Seconds(3f);
        // Nothing overlaps anything else: every piece still stands where it was put.
        Assert.All(kagu, k =>
        {
            // Checked before the distance, so a piece that broke is reported as broken and not as
            // moved.
            Assert.True(k.Alive(), k.Name + " broke on its own");
            Assert.True(Vector3.Distance(rest[k], k.Transform.Position) < 0.05f, $"{k.Name} moved from {rest[k]} to {k.Transform.Position}");
        });

        w.Find(Names.Camera)!.Send("pushButton");
        var robot = w.FindFirst<orpRunba>()!;
        // The limit is 36,000 frames, ten minutes of game time. Arguments are evaluated from left
        // to right, so the message is built after the wait and shows the step and piece count at
        // which the robot stopped.
        Assert.True(host.Until(() => robot.startFlag >= 4, 60 * 600), $"the robot is still at step {robot.startFlag} with {w.Find("kagu")!.Transform.ChildCount} pieces left");
        Assert.True(w.Find("kagu")!.Transform.ChildCount < 7);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void StageSelectOpensOnTheStoredStageWithItsPanelFilled()
    {
        using var log = Log.Capture();
        var host = Open(SceneNames.StageSelect);
        host.Step();
        var sel = host.World.FindFirst<select_camera>()!;
        Assert.Equal(7, sel.maxStage);
        Assert.Equal(7, sel.stageName.Count);
        for (int s = 0; s < 7; s++)
        {
            // Expected place of the model: stage 0 comes last, at place 6, and stage s at s - 1.
            // The camera position for that place must have the same x as the model, or the camera
            // would look beside it.
            int p = s == 0 ? 6 : s - 1;
            Assert.Equal(select_camera.CameraPosition(p).X, sel.stageTrs[s].Position.X, 0.01f);
        }
        // With fresh progress the stage shown is 1, so the title and the "soon" image are both
        // compared with what the game says about stage 1.
        Assert.Equal(new playerDate().getStageName(1, -1), sel.task!.title!.Text);
        Assert.Equal(sel.IsBuilt(1), !sel.soonImg!.ActiveSelf);
        host.Seconds(1f);
        Assert.Empty(log.Errors);
    }
}
