namespace Brumlo.Engine.Tests.Rendering;

/// <summary>A scene picks the grade of its final picture; the next scene does not inherit it.</summary>
public class GradeTests
{
    [Fact]
    public void ASceneGradesItsPictureByPresetWithSingleValuesChangedAndTheNextSceneStartsNeutral()
    {
        var dir = Directory.CreateTempSubdirectory("brumlo-grade").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "scenes"));
            // The changed value comes before the preset: order in the block must not matter.
            File.WriteAllText(Path.Combine(dir, "scenes", "dusk.yaml"), "settings:\n  grade: {Vignette: 0.6, Preset: Dramatic}\nobjects: []\n");
            File.WriteAllText(Path.Combine(dir, "scenes", "plain.yaml"), "objects: []\n");
            var host = new HeadlessHost(new FileSceneSource(new SceneLibrary(dir)));
            host.Load("dusk");
            host.Step(2);
            var dramatic = ColorGrade.Of(GradePreset.Dramatic);
            Assert.Equal(dramatic with { Vignette = 0.6f }, host.World.Graphics.Grade.Resolve());
            host.Load("plain");
            host.Step(2);
            Assert.Equal(ColorGrade.Of(GradePreset.Neutral), host.World.Graphics.Grade.Resolve());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void EveryPresetLiesWithinTheRangesASceneFileMaySet()
    {
        foreach (var p in Enum.GetValues<GradePreset>())
        {
            var v = ColorGrade.Of(p);
            // Setting every value of the preset by hand passes the same check a scene file's values do.
            new ColorGrade { Exposure = v.Exposure, Contrast = v.Contrast, Saturation = v.Saturation, Warmth = v.Warmth, Vignette = v.Vignette, Bloom = v.Bloom, BloomThreshold = v.BloomThreshold }.Prepare();
        }
    }
}
