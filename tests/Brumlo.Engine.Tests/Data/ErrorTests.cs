/*
 * Feeds broken scene YAML to SceneLibrary and checks that the SceneDataException tells a scene
 * author where the mistake is and what was expected. The rows of Cases run one by one through
 * Fails, which parses a string, while two further tests use fixture templates that are broken or
 * contain themselves. The last test overwrites a scene file, so it works in a FixtureCopy, a
 * temporary folder deleted on Dispose, and shows that a failed load leaves the running world as it
 * was.
 */
namespace Brumlo.Engine.Tests.Data;

public class ErrorTests
{
    /// <summary>
    /// Reading Root runs the static constructor of Fixtures, which registers the test component
    /// types, the sound resolver and the test.gravity setting before YAML that names them is
    /// parsed.
    /// </summary>
    static ErrorTests() => _ = Fixtures.Root;

    /// <summary>
    /// The text comes from the string, and the name "bad" is what turns up as scenes/bad.yaml in
    /// the messages.
    /// </summary>
    static SceneDataException Fails(string yaml) =>
        Assert.Throws<SceneDataException>(() => Fixtures.Library().ParseScene(yaml, "bad"));

    public static TheoryData<string, string, int, string> Cases => new()
    {
        { "unknown field", "objects:\n  - name: A\n    components:\n      - type: Mover\n        sped: 3\n", 5,
          "A/Mover: unknown field 'sped' of Mover; did you mean 'speed'?" },
        { "wrong type", "objects:\n  - name: A\n    components:\n      - type: Mover\n        speed: fast\n", 5,
          "A/Mover.speed: expected a number, found 'fast'" },
        { "whole number", "objects:\n  - name: A\n    components:\n      - type: AllKinds\n        whole: 1.5\n", 5,
          "A/AllKinds.whole: expected a whole number, found '1.5'" },
        { "vector size", "objects:\n  - name: A\n    position: [1, 2]\n", 3, "A.position: expected [x, y, z], found a list of 2" },
        { "bad enum", "objects:\n  - name: A\n    components: [{type: AllKinds, mode: Run}]\n", 3, "expected one of Idle, Chase, Flee, found 'Run'" },
        { "unknown component", "objects:\n  - name: A\n    components:\n      - type: mover\n", 4, "unknown component type 'mover'; did you mean 'Mover'?" },
        { "unknown object key", "objects:\n  - name: A\n    postion: [0, 0, 0]\n", 3, "A: unknown key 'postion' of an object" },
        { "missing template", "objects:\n  - name: A\n    components:\n      - type: Gun\n        bullet: {template: templates/nope}\n", 5,
          "A/Gun.bullet: template 'templates/nope' does not exist" },
        { "missing instance template", "objects:\n  - template: templates/nope\n", 2, "template 'templates/nope' does not exist" },
        { "missing object", "objects:\n  - name: A\n    components:\n      - type: Gun\n        muzzle: {object: Nobody/Muzzle}\n", 5,
          "A/Gun.muzzle: no object 'Nobody/Muzzle' in scenes/bad.yaml" },
        { "missing component on object", "objects:\n  - name: A\n    components:\n      - type: Gun\n        wielder: {object: A}\n", 5,
          "object 'A' has no Mover component (it has: Gun)" },
        { "missing resource", "objects:\n  - name: A\n    components:\n      - type: Gun\n        shot: music/x\n", 5,
          "A/Gun.shot: FakeClip 'music/x' could not be loaded: no sound 'music/x'" },
        { "missing text", "objects:\n  - name: A\n    components: [{type: AllKinds, table: text/none}]\n", 3, "text resource 'text/none' does not exist" },
        { "missing child", "objects:\n  - template: templates/enemy/runba\n    overrides:\n      Body/Gunn:\n        active: false\n", 4,
          "the template instance has no child 'Body/Gunn' (children of 'Body': Gun)" },
        { "override of absent component", "objects:\n  - template: templates/bullet\n    Gun: {fireRate: 1}\n", 3,
          "'Gun' is neither an object key nor a component of 'bullet' (it has: Mover)" },
        { "second component absent", "objects:\n  - template: templates/bullet\n    Mover[1]: {speed: 1}\n", 3, "'Mover[1]' is neither an object key nor a component" },
        { "unclosed bracket", "objects:\n  - name: A\n    position: [1, 2, 3\n  - name: B\n", 3, "syntax error" },
        { "bad indentation", "objects:\n  - name: A\n   tag: x\n", 3, "syntax error" },
        { "duplicate key", "objects:\n  - name: A\n    name: B\n", 3, "syntax error" },
        { "unknown setting", "settings:\n  ambient.nope: 1\n", 2, "unknown scene setting 'ambient.nope'" },
        { "prepare failure", "objects:\n  - name: A\n    components:\n      - type: Exploding\n", 4, "A/Exploding: preparing Exploding failed: kaboom" },
        { "layer range", "objects:\n  - name: A\n    layer: 40\n", 3, "expected a layer from 0 to 31, found 40" },
        { "unknown grade", "settings:\n  grade: {Preset: Sepia}\n", 2, "settings.grade.Preset: expected one of Neutral, Warm, Daylight" },
        { "grade out of range", "settings:\n  music: null\n  grade:\n    Preset: Warm\n    Saturation: 5\n", 4,
          "settings.grade: preparing ColorGrade failed: Saturation 5 is outside 0 … 2" },
        { "grade field", "settings:\n  grade: {Preset: Warm, Bright: 2}\n", 2, "unknown field 'Bright' of ColorGrade" },
        { "top level", "object:\n  - name: A\n", 1, "unknown key 'object' at the top of a scene" },
        // Values that parse as numbers but stop the physics, and shapes that would end in a stack overflow.
        { "not a number", "objects:\n  - name: A\n    position: [NaN, 0, 0]\n", 3, "A.position[0]: expected a number, found 'NaN'" },
        { "too large", "objects:\n  - name: A\n    components:\n      - type: Mover\n        speed: 1e39\n", 5, "A/Mover.speed: expected a number, found '1e39'" },
        { "alias holding itself", "objects: &all\n  - name: A\n    children: *all\n", 3, "the alias '*all' stands for a block that holds it" },
        { "nested too deep", "objects: " + new string('[', 300) + new string(']', 300) + "\n", 1, "blocks are nested more than 256 deep" },
    };

    /// <summary>
    /// The label goes to the discarded first parameter and serves only to tell the cases apart in
    /// the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadFileNamesFileLineFieldAndExpectation(string _, string yaml, int line, string message)
    {
        var e = Fails(yaml);
        Assert.StartsWith($"scenes/bad.yaml:{line}:", e.Message);
        Assert.Contains(message, e.Message);
        // The line is also a property of the exception, and it has to agree with the one in the
        // text.
        Assert.Equal(line, e.Line);
    }

    [Fact]
    public void BrokenTemplateNamesItsOwnFileAndTheUser()
    {
        var e = Fails("objects:\n  - name: A\n  - template: templates/broken\n");
        Assert.StartsWith("templates/broken.yaml:3:", e.Message);
        Assert.Contains("unknown field 'sped'", e.Message);
        Assert.Contains("used at scenes/bad.yaml:3", e.Message);
    }

    [Fact]
    public void TemplateThatContainsItselfIsAnError()
    {
        // The loop has to be found before it recurses without end, since a stack overflow would
        // stop the whole test process and Assert.Throws could not catch it.
        var e = Assert.Throws<SceneDataException>(() => Fixtures.Library().Template("templates/loop"));
        Assert.Contains("contains itself", e.Message);
    }

    [Fact]
    public void FailedLoadLeavesTheCurrentSceneAndCachesNothingBroken()
    {
        // The test overwrites a scene file, which in the shared fixtures would upset the other
        // tests that read it.
        using var dir = new FixtureCopy();
        var lib = new SceneLibrary(dir.Root);
        var host = new HeadlessHost(new FileSceneSource(lib));
        host.Load("instances");
        File.WriteAllText(Path.Combine(dir.Root, "scenes", "instances.yaml"), "objects:\n  - name: X\n    components: [{type: Mover, speed: x}]\n");
        // Capture has to start before the load and the step, because this failure reaches the test
        // through the log and not as an exception.
        using var cap = Log.Capture();
        host.World.Scenes.Load("instances");
        host.Step();
        Assert.Contains(cap.Errors, e => e.Contains("scenes/instances.yaml:3:"));
        Assert.NotNull(host.World.Find("squad/Leader"));

        // A background load that fails leaves the world alone too.
        var op = host.World.Scenes.LoadAsync("instances");
        Assert.True(Fixtures.StepUntil(host, () => op.IsDone));
        // IsDone turns true after a failure as well, which lets StepUntil finish, so Failed is
        // what tells the two outcomes apart.
        Assert.True(op.Failed);
        Assert.NotNull(host.World.Find("squad/Leader"));
    }
}

/// <summary>A private copy of the fixtures that a test may edit; deleted afterwards.</summary>
sealed class FixtureCopy : IDisposable
{
    /// <summary>
    /// The fresh Guid gives each copy a folder of its own, so tests that run at the same time don't
    /// meet in one.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "brumlo-fixtures-" + Guid.NewGuid().ToString("N"));

    public FixtureCopy()
    {
        foreach (var f in Directory.GetFiles(Fixtures.Root, "*", SearchOption.AllDirectories))
        {
            // The path relative to the fixtures root is kept, so scenes/instances.yaml lands at
            // the same place under the new root and names resolve as before.
            var to = Path.Combine(Root, Path.GetRelativePath(Fixtures.Root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    public void Dispose()
    {
        // A file that is still in use raises IOException here; it is swallowed so that a failed
        // cleanup doesn't fail a test that passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
