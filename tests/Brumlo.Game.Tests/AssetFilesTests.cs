using Brumlo.Engine;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests;

/// <summary>Every scene and template under assets/ loads, with no unknown key, field, type or reference.</summary>
public class AssetFilesTests(ITestOutputHelper output)
{
    [Fact]
    public void EverySceneAndTemplateLoads()
    {
        // Engine layers register their resource resolvers and scene settings with the world.
        _ = new World(1);
        var lib = new SceneLibrary(Assets.Root);
        var broken = new List<string>();
        var templates = lib.TemplatePaths();
        var scenes = lib.SceneNames();
        foreach (var t in templates)
        {
            try { lib.Template(t); }
            catch (Exception e) { broken.Add($"{t}: {e.Message}"); }
        }
        foreach (var s in scenes)
        {
            try { lib.PrepareScene(s); }
            catch (Exception e) { broken.Add($"scene {s}: {e.Message}"); }
        }
        output.WriteLine($"{scenes.Count} scenes, {templates.Count} templates under {Assets.Root}");
        Assert.True(broken.Count == 0, $"{broken.Count} broken asset files:\n" + string.Join("\n", broken));
    }
}
