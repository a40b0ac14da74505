/*
 * Checks what loaded scenes and templates contain, by comparing fixture YAML with the objects
 * built from it. Tests take a library from Fixtures, prepare a scene or template and read the
 * result directly, or put it into a HeadlessHost where a live world is needed. Numbers in the
 * asserts come either from the fixture files or from the defaults in the test components, and the
 * difference between the two shows what the loader set and what it left alone. Reading
 * Fixtures.Root first makes sure the component types are registered.
 */
using System.Numerics;

namespace Brumlo.Engine.Tests.Data;

public class LoaderTests
{
    static LoaderTests() => _ = Fixtures.Root;
    /// <summary>
    /// An empty path means the root itself. A wrong path fails at once with a null reference, while
    /// a missing component comes back as null in spite of the non-null return type.
    /// </summary>
    static T Get<T>(GameObject root, string path) where T : class =>
        (path == "" ? root : root.Transform.Find(path)!.GameObject).GetComponent<T>()!;

    [Fact]
    public void EveryKindOfFieldIsSetAndSilentFieldsKeepCodeDefaults()
    {
        var scene = Fixtures.Library().PrepareScene("kinds");
        // Roots follow the order of the file: Holder is first and the object its references point
        // to is second.
        var holder = scene.Roots[0];
        Assert.Equal(("Holder", "player", 3), (holder.Name, holder.Tag, holder.Layer));
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        // The angle passes through a quaternion and back, so it is compared to three decimals and
        // not exactly.
        Assert.Equal(90f, holder.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), holder.Transform.LocalScale);
        // Transform.Find reaches inactive children as well, unlike World.Find, which a later test
        // shows to return null for this same Kid.
        Assert.False(holder.Transform.Find("Kid")!.GameObject.ActiveSelf);

        var k = holder.GetComponent<AllKinds>()!;
        Assert.True(k.flag);
        Assert.Equal((-12, 0.25f, 1e-9, 9000000000L), (k.whole, k.number, k.precise, k.big));
        Assert.Equal("hello: world", k.text);
        Assert.Null(k.nothing);
        Assert.Equal((Mode.Chase, Sides.Left | Sides.Top), (k.mode, k.sides));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (k.v2, k.v3, k.v4));
        Assert.Equal(90f, MathX.ToEuler(k.euler).Y, 3);
        Assert.Equal(Quaternion.Identity, k.raw);
        // Hex channels are divided by 255, so 128 becomes about 0.502 and an alpha of 64 about
        // 0.251.
        Assert.Equal(new Color(1, 128 / 255f, 0, 64 / 255f), k.hex);
        Assert.Equal(new Color(0.5f, 0.25f, 1, 1), k.rgba);
        Assert.Equal([1, 2, 3], k.ints);
        Assert.Equal([0.5f, 1.5f], k.floats);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitY], k.points);
        Assert.Equal(["a", "b c"], k.words);
        // Nested objects: named members change, the others keep the code's values.
        Assert.Equal((1.5f, 5), (k.tuning.speed, k.tuning.count));
        // Code leaves inner null, so the loader has to create it: 7 is set by the file, and 3 is
        // the default count of a new Tuning.
        Assert.Equal((7f, 3), (k.tuning.inner!.speed, k.tuning.inner.count));
        Assert.Equal((-1f, 1f), (k.range.min, k.range.max));
        Assert.Equal(2f, Assert.IsType<Ball>(k.shape).radius);
        // Prepare adds one on each call, so 1 proves that the shape was prepared and that it
        // happened once.
        Assert.Equal(1, k.shape!.prepared);
        Assert.IsType<Box>(k.shapes[0]);
        Assert.Equal(1f, Assert.IsType<Ball>(k.shapes[1]).radius);
        // References.
        Assert.Equal("bullet", k.prefab!.Name);
        Assert.Equal(["bullet", "runba"], k.prefabs.Select(p => p.Name));
        var target = scene.Roots[1];
        // References are compared by identity, because an equal-looking copy would not follow the
        // object in the scene.
        Assert.Same(target, k.other);
        Assert.Same(target.Transform.Find("Part"), k.otherTransform);
        Assert.Same(target.GetComponent<Mover>(), k.otherMover);
        Assert.Same(holder, k.self);
        Assert.Same(holder.Transform.Find("Kid")!.GameObject, k.child);
        Assert.StartsWith("gun\tcost", k.table!.Text);
        Assert.Equal("sounds/boom", k.clip!.Path);
        Assert.Equal(["sounds/a", "sounds/b"], k.clips.Select(c => c.Path));
        // Secret reads a private field marked with Field, which goes from 1 to 3. Hidden reads an
        // unmarked private field, which stays at its default 4. Speed is a public property and
        // goes from 9 to 11.
        Assert.Equal((3f, 4f, 11f), (k.Secret, k.Hidden, k.Speed));
    }

    [Fact]
    public void CodeOfAWorldTakesTemplatesFromTheLibraryItsScenesComeFrom()
    {
        var lib = Fixtures.Library();
        var host = new HeadlessHost(new FileSceneSource(lib));
        Assert.Same(lib, SceneLibrary.Of(host.World));
        Assert.Same(lib.Template("templates/enemy/runba"), Templates.Load(host.World, "templates/enemy/runba"));
        Assert.False(Templates.Exists("templates/enemy/runba")); // the game's own assets have no such template
        // A host made without a scene source falls back to the default library.
        Assert.Same(SceneLibrary.Default, SceneLibrary.Of(new HeadlessHost().World));
    }

    [Fact]
    public void TemplateIsAPrototypeWhoseInnerReferencesFollowEachCopy()
    {
        var lib = Fixtures.Library();
        var proto = lib.Template("templates/enemy/runba");
        Assert.Same(proto, lib.Template("templates/enemy/runba"));
        Assert.False(proto.IsLive);
        var gun = Get<Gun>(proto, "Body/Gun");
        Assert.Equal(4f, gun.fireRate);
        Assert.Same(proto.Transform.Find("Body/Gun/Muzzle"), gun.muzzle);
        Assert.Same(proto.GetComponent<Mover>(), gun.wielder);
        Assert.Equal("bullet", gun.bullet!.Name);
        // 24 is the count MeshKit.Prepare gives for a Box, and a prepareCount of 1 shows that
        // asking for the template twice did not prepare it twice.
        Assert.Equal((24, 1), (proto.GetComponent<MeshKit>()!.vertices, proto.GetComponent<MeshKit>()!.prepareCount));
        Assert.Equal("bullet", lib.Template("templates/bullet").Name); // name defaults to the file name

        var host = new HeadlessHost();
        var copy = host.World.Instantiate(proto, new Vector3(3, 0, 0), Quaternion.Identity);
        Assert.Equal("runba(Clone)", copy.Name);
        var copyGun = Get<Gun>(copy, "Body/Gun");
        // Muzzle and wielder point inside the template, so in the copy they must point to the
        // copy's own parts; otherwise every clone would steer the prototype.
        Assert.Same(copy.Transform.Find("Body/Gun/Muzzle"), copyGun.muzzle);
        Assert.Same(copy.GetComponent<Mover>(), copyGun.wielder);
        // The bullet is a template outside the copied tree, so both guns keep the same one.
        Assert.Same(gun.bullet, copyGun.bullet);
        Assert.True(copy.GetComponent<Mover>()!.awake);
    }

    [Fact]
    public void NestedTemplateInstancesTakeOverridesAtEveryLevelWithoutTouchingPrototypes()
    {
        var lib = Fixtures.Library();
        var scene = lib.PrepareScene("instances");
        var squad = scene.Roots[0];
        var boss = scene.Roots[1];
        Assert.Equal("squad", squad.Name);
        Assert.Equal(new Vector3(5, 0, 5), squad.Transform.LocalPosition);

        var leader = squad.Transform.Find("Leader")!.GameObject;
        Assert.Equal(new Vector3(0, 0, 2), leader.Transform.LocalPosition);
        Assert.Equal((3f, 5f), (leader.GetComponent<Mover>()!.speed, leader.GetComponent<Mover>()!.enemyDis));
        var leaderGun = Get<Gun>(leader, "Body/Gun");
        Assert.Equal(16f, leaderGun.fireRate);            // the scene beats the squad's 8
        // The scene points this wielder at another root object, while the muzzle, which it leaves
        // alone, still follows the leader's own copy.
        Assert.Same(boss.GetComponent<Mover>(), leaderGun.wielder);
        Assert.Same(leader.Transform.Find("Body/Gun/Muzzle"), leaderGun.muzzle);

        var wing = squad.Transform.Find("Wing")!.GameObject;
        Assert.False(wing.ActiveSelf);
        Assert.Equal((2f, 9f), (wing.GetComponent<Mover>()!.speed, wing.GetComponent<Mover>()!.enemyDis));
        Assert.Equal(new Vector3(2, 2, 2), wing.Transform.Find("Body")!.LocalScale);
        // The inner gun has the rate of the runba template, so the override on the Leader did not
        // spill over to its sibling.
        Assert.Equal(4f, Get<Gun>(wing, "Body/Gun").fireRate);
        Assert.Equal(1f, wing.GetComponent<Gun>()!.fireRate);      // added to the instance
        Assert.NotNull(squad.Transform.Find("Extra"));
        var fast = scene.Roots[2];
        Assert.Equal(("runbaFast", 9f, 4f), (fast.Name, fast.GetComponent<Mover>()!.speed, Get<Gun>(fast, "Body/Gun").fireRate));

        // The prototypes are as their own files say.
        var squadProto = lib.Template("templates/squad");
        // In the scene the Leader's gun fires at 16 and the Wing is inactive. The prototype still
        // has 8 and an active Wing, so overrides are written to copies and the next scene starts
        // from unchanged templates.
        Assert.Equal(8f, Get<Gun>(squadProto, "Leader/Body/Gun").fireRate);
        Assert.True(squadProto.Transform.Find("Wing")!.GameObject.ActiveSelf);
        Assert.Equal(4f, Get<Gun>(lib.Template("templates/enemy/runba"), "Body/Gun").fireRate);
        Assert.Equal(Vector3.One, lib.Template("templates/enemy/runba").Transform.Find("Body")!.LocalScale);
        Assert.Equal(2f, lib.Template("templates/enemy/runba").GetComponent<Mover>()!.speed);
    }

    [Fact]
    public void FileSceneSourceListsScenesAndActivatesWithSettings()
    {
        var src = new FileSceneSource(Fixtures.Library());
        // The comparison includes the order, so the names have to come out in this sequence.
        Assert.Equal(["instances", "kinds"], src.Names);
        var host = new HeadlessHost(src);
        host.Load("kinds");
        Assert.Equal("kinds", host.World.Scenes.ActiveName);
        // The test.gravity setting registered in Fixtures stores its value by world, so hosts in
        // other tests can't overwrite this one.
        Assert.Equal(new Vector3(0, -20, 0), Fixtures.Gravity[host.World]);
        Assert.NotNull(host.World.Find("Holder"));
        Assert.Null(host.World.Find("Holder/Kid")); // inactive
        host.Load("instances");
        // Loading the second scene removes the objects of the first.
        Assert.Null(host.World.Find("Holder"));
        Assert.True(host.World.Find("squad/Leader")!.GetComponent<Mover>()!.awake);
    }
}

/// <summary>
/// Covers the engine's own mesh components, where the material is an object shared by reference and
/// an override must not reach the template's instance.
/// </summary>
public class EngineComponentTests
{
    static EngineComponentTests() => _ = Fixtures.Root;

    [Fact]
    public void RendererPartsLoadAndAnOverriddenMaterialIsAFreshCopy()
    {
        var lib = Fixtures.Library();
        var proto = lib.Template("templates/lamp");
        var mesh = proto.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Equal((MeshShape.RoundedBox, new System.Numerics.Vector3(1, 0.5f, 1)), (mesh.Shape, mesh.Size));
        var r = proto.GetComponent<MeshRenderer>()!;
        Assert.False(r.CastShadows);
        Assert.Equal(Color.Parse("#a07040"), r.SharedMaterial!.Color);

        var scene = lib.ParseScene("objects:\n  - template: templates/lamp\n    MeshRenderer: {SharedMaterial: {Color: \"#ffffff\"}}\n");
        var copy = scene.Roots[0].GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(Color.White, copy.Color);
        // The override names only the color, so the glossiness has to be carried over from the
        // template's material.
        Assert.Equal(0.5f, copy.Glossiness);
        Assert.NotSame(r.SharedMaterial, copy);
        Assert.Equal(Color.Parse("#a07040"), r.SharedMaterial.Color);
    }
}
