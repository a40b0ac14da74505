using Brumlo.Engine;

namespace Brumlo.Game.Tests;

/// <summary>The front-end scenes of assets/, run headless.</summary>
[Collection(RecordsCollection.Name)]
public sealed class FrontendScenesTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose()
    {
        loading.String = null;
        progress.Dispose();
    }

    static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(new FileSceneSource());
        host.Load(scene);
        host.Step();
        return host;
    }

    [Fact]
    public void Stage_select_opens_on_the_stored_stage_with_its_panel_filled()
    {
        using var log = Log.Capture();
        var host = Open(SceneNames.StageSelect);
        var sel = host.World.FindFirst<select_camera>()!;
        Assert.Equal(7, sel.maxStage);
        Assert.Equal(7, sel.stageName.Count);
        for (int s = 0; s < 7; s++)
        {
            int p = s == 0 ? 6 : s - 1;
            Assert.Equal(select_camera.CameraPosition(p).X, sel.stageTrs[s].Position.X, 0.01f);
        }
        Assert.Equal(new playerDate().getStageName(1, -1), sel.task!.title!.Text);
        Assert.Equal(sel.IsBuilt(1), !sel.soonImg!.ActiveSelf);
        host.Seconds(1f);
        Assert.Empty(log.Errors);
    }
}
