/*
 * Records enough keys to open a stage, then walks from stage select through the loading scene into
 * the stage itself. The test checks the start button first, presses play, and waits for each scene
 * in turn before looking for the robot and for logged errors.
 */
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

/// <summary>Stage select offers the built stages as playable (not "coming soon") and starts them.</summary>
public sealed class StageSelectStartTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose()
    {
        progress.Dispose();
    }

    [Theory]
    [InlineData(1, "athletic", 3)]
    [InlineData(3, "lockedHouse", 9)]
    public void AnOpenStageShowsItsStartButtonAndLoadsItsScene(int position, string scene, int keys)
    {
        using var log = Log.Capture();
        var player = new playerDate();
        // Fills five keys per stage and skips stage 2: k 0 to 4 give stage 1, k 5 to 8 give stage
        // 3 with numbers 0 to 3.
        for (int k = 0; k < keys; k++) player.setKey(1 + k / 5 * 2, k % 5); // tutorial, then battle room keys
        player.setCurrentStage(position);

        var host = new HeadlessHost(new FileSceneSource());
        var w = host.World;
        host.Load(SceneNames.StageSelect);
        host.Step();
        var sel = w.FindFirst<select_camera>()!;
        Assert.Equal(scene, sel.stageName[position + 1]);
        Assert.True(sel.IsBuilt(position + 1));
        Assert.False(sel.soonImg!.ActiveSelf);
        Assert.False(sel.lockImg!.ActiveSelf);
        Assert.Equal(1f, sel.startImg!.Alpha);

        host.Seconds(1f);
        sel.clickPlay();
        Assert.True(host.Until(() => w.Scenes.ActiveName == SceneNames.Loading, 600));
        Assert.Equal(scene, loading.Of(w).String);
        host.Step();
        // Waits in real time, up to 20 seconds, without stepping the host.
        Assert.True(SpinWait.SpinUntil(() => w.FindFirst<loading>()!.async!.Progress >= 0.9f, TimeSpan.FromSeconds(20)));
        Assert.True(host.Until(() => w.Scenes.ActiveName == scene, 600));
        host.Seconds(1f);
        Assert.NotNull(w.FindFirst<runba>());
        Assert.Empty(log.Errors);
    }
}
