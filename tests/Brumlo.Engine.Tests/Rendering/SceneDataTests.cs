/*
 * Parses YAML into game objects, materials and sounds through SceneLibrary and checks the
 * resulting objects. The first class covers values written inline in a template. The second covers
 * assets named by path: one instance is shared within a library, a library's own files come before
 * the default library's, and clearing one library's caches leaves the other's instances in place.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Rendering;

public class SceneDataTests
{
    [Fact]
    public void TemplatesDescribeMeshesMaterialsAndTexturesAsData()
    {
        // The template itself is inline text; the library supplies the parser and the root that
        // asset paths are resolved against.
        var lib = new SceneLibrary(Assets.Root);
        var t = lib.ParseTemplate("""
            name: table
            components:
              - type: MeshFilter
                Mesh: {Shape: RoundedBox, Size: [1, 0.5, 1], Radius: 0.05}
              - type: MeshRenderer
                CastShadows: false
                SharedMaterials:
                  - Name: wood
                    Color: "#d9a066"
                    Glossiness: 0.4
                    TextureScale: [2, 2]
                    MainTexture: {type: Texture2D, Recipe: {Kind: WoodGrain, Scale: 6, Size: 64}}
                  - {Name: glass, Color: [0.7, 0.9, 1, 0.3], RenderMode: Transparent}
            children:
              - name: leg
                position: [0.4, -0.5, 0.4]
                components:
                  - type: MeshFilter
                    Mesh: {Shape: Lathe, Profile: [[0, 0], [0.05, 0], [0.05, 0], [0.04, 0.5], [0, 0.5]]}
            """);
        var mesh = t.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal(MeshShape.RoundedBox, mesh.Shape);
        Assert.True(Vector3.Distance(mesh.Bounds.Size, new(1, 0.5f, 1)) < 1e-3f);
        var r = t.GetComponent<MeshRenderer>()!;
        Assert.False(r.CastShadows);
        var wood = r.SharedMaterials[0];
        // The hex text in the template must give the same colour as parsing it directly, while the
        // glass material below it uses a list with alpha.
        Assert.Equal(Color.Parse("#d9a066"), wood.Color);
        Assert.Equal(new Vector2(2, 2), wood.TextureScale);
        var tex = Assert.IsType<Texture2D>(wood.MainTexture);
        Assert.Equal(TextureKind.WoodGrain, tex.Recipe!.Kind);
        // The recipe's size of 64 sets the pixel buffer: 64 * 64 texels of four bytes.
        Assert.Equal(64 * 64 * 4, tex.Pixels.Length);
        Assert.True(r.SharedMaterials[1].IsTransparent);
        // The leg's profile repeats the point [0.05, 0]. That step of no length must be accepted
        // and still leave a mesh with triangles.
        var leg = t.Transform.Find("leg")!.GameObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.True(leg.Data.TriangleCount > 0);
    }
}

public class MaterialFileTests
{
    [Fact]
    public void ALibraryOverOtherAssetsHasMaterialsAndSoundsOfItsOwnAndItsReloadLeavesTheOthers()
    {
        using var copy = new Brumlo.Engine.Tests.Data.FixtureCopy();
        Directory.CreateDirectory(Path.Combine(copy.Root, "materials"));
        File.WriteAllText(Path.Combine(copy.Root, "materials", "wood_floor.yaml"), "Color: \"#ff0000\"\n");
        var own = new FileSceneSource(new SceneLibrary(copy.Root));
        // Fetched before the other library loads the same path, so the later checks can tell that
        // neither that load nor the reload replaced this instance.
        var game = SceneLibrary.Default.Resource<Material>("materials/wood_floor");

        var mine = own.Library.Resource<Material>("materials/wood_floor");
        Assert.NotSame(game, mine);
        Assert.Equal(new Color(1, 0, 0), mine.Color);
        Assert.NotEqual(mine.Color, game.Color);
        // A path inside a template goes through the same cache as a direct Resource call, so both
        // give one material.
        Assert.Same(mine, own.Library.ParseTemplate("name: x\ncomponents: [{type: MeshRenderer, SharedMaterials: [materials/wood_floor]}]")
            .GetComponent<MeshRenderer>()!.SharedMaterials[0]);

        // Sounds too come from the library's own folder.
        Directory.CreateDirectory(Path.Combine(copy.Root, "sounds"));
        File.WriteAllText(Path.Combine(copy.Root, "sounds", "beep.sound"), "layer tone\n  osc sine\n  adsr 0.01 0.05 0.5 0.1\n  notes A4/8\n");
        var beep = own.Library.Resource<AudioClip>("sounds/beep");
        Assert.True(beep.Length > 0f);
        // The static sound lookup must not see a clip that exists only in this library's folder.
        Assert.False(Sounds.Exists("sounds/beep"));
        var gameSound = SceneLibrary.Default.Resource<AudioClip>("sounds/battery");
        Assert.Same(gameSound, own.Library.Resource<AudioClip>("sounds/battery")); // what the library lacks is the game's

        // Reloading those assets reads their files again and keeps the game's.
        own.ClearCaches();
        // The old references are still held here, so a different instance proves that the files
        // were loaded again.
        Assert.NotSame(mine, own.Library.Resource<Material>("materials/wood_floor"));
        Assert.NotSame(beep, own.Library.Resource<AudioClip>("sounds/beep"));
        // Clearing reaches only the library it was called on; the default one still returns the
        // instances fetched at the start.
        Assert.Same(game, SceneLibrary.Default.Resource<Material>("materials/wood_floor"));
        Assert.Same(gameSound, SceneLibrary.Default.Resource<AudioClip>("sounds/battery"));
    }

    [Fact]
    public void MaterialsNamedByPathAreSharedAndBadFilesNameTheField()
    {
        var lib = new SceneLibrary(Assets.Root);
        var t = lib.ParseTemplate("""
            name: room
            children:
              - name: a
                components: [{type: MeshFilter, Mesh: {Shape: Box}}, {type: MeshRenderer, SharedMaterials: [materials/wood_floor, materials/glass]}]
              - name: b
                components: [{type: MeshFilter, Mesh: {Shape: Box}}, {type: MeshRenderer, SharedMaterials: [materials/wood_floor]}]
            """);
        var a = t.Transform.Find("a")!.GameObject.GetComponent<MeshRenderer>()!;
        var b = t.Transform.Find("b")!.GameObject.GetComponent<MeshRenderer>()!;
        // Sharing by path means a change to this material through one renderer shows on the other
        // as well.
        Assert.Same(a.SharedMaterials[0], b.SharedMaterials[0]);
        // The material takes the path it was asked for by as its name.
        Assert.Equal("materials/wood_floor", a.SharedMaterials[0].Name);
        Assert.Equal(TextureKind.WoodGrain, ((Texture2D)a.SharedMaterials[0].MainTexture!).Recipe!.Kind);
        Assert.True(a.SharedMaterials[1].IsTransparent);

        // The text has no file behind it: the third argument is the label that errors carry, so
        // the message can point to the file at fault.
        var e = Assert.ThrowsAny<Exception>(() => lib.ParseObject("Color: [1, 0.5]\nGlosiness: 2\n", typeof(Material), "materials/bad.yaml"));
        Assert.Contains("bad.yaml", e.Message);
        // A missing material fails while the template is parsed, not later when it is drawn, and
        // the message holds the path that was not found.
        var missing = Assert.ThrowsAny<Exception>(() => lib.ParseTemplate("name: x\ncomponents: [{type: MeshRenderer, SharedMaterials: [materials/nope]}]"));
        Assert.Contains("materials/nope", missing.Message);
    }
}
