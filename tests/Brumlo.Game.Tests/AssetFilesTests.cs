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

    /// <summary>
    /// The examples of assets/README.md are real data: each YAML block loads as what its first
    /// line says it is (a template, material or texture file), else as a scene, or, for a list of
    /// interface objects, as a scene holding them under a canvas.
    /// </summary>
    [Fact]
    public void TheExamplesOfTheDataReadmeLoad()
    {
        _ = new World(1);
        var lib = new SceneLibrary(Assets.Root);
        var text = File.ReadAllText(Path.Combine(Assets.Root, "README.md")).Replace("\r\n", "\n");
        var blocks = text.Split("```yaml\n").Skip(1).Select(b => b[..b.IndexOf("```", StringComparison.Ordinal)]).ToList();
        Assert.True(blocks.Count >= 6, $"only {blocks.Count} examples found");
        var broken = new List<string>();
        foreach (var b in blocks)
        {
            string first = b.Split('\n')[0];
            try
            {
                if (first.StartsWith("# templates/", StringComparison.Ordinal)) lib.ParseTemplate(b);
                else if (first.StartsWith("# materials/", StringComparison.Ordinal)) lib.ParseObject(b, typeof(Material));
                else if (first.StartsWith("# textures/", StringComparison.Ordinal)) lib.ParseObject(b, typeof(Texture2D));
                else if (first.StartsWith("- ", StringComparison.Ordinal))
                    lib.ParseScene("objects:\n  - name: Canvas\n    components: [{type: Canvas}]\n    children:\n"
                        + string.Concat(b.Split('\n').Select(l => "      " + l + "\n")));
                else lib.ParseScene(b);
            }
            catch (Exception e) { broken.Add($"example starting '{first}': {e.Message}"); }
        }
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }
}
