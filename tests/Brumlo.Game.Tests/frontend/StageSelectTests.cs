/*
 * Runs the stage select scene headless and checks locks, paging, starting a stage, leaving the
 * scene and the legibility of the key count. Open saves a position, loads the scene and runs one
 * frame; the tests then drive select_camera through its click methods and let time pass on the
 * host. Positions count from 0 and stages from 1, so position 2 is stage 3, while the last
 * position, 6, is stage 0. Scene and tests meet in the saved progress reached through playerDate:
 * what the scene must see at load has to be written before Open.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class StageSelectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts on
    /// its own progress. Field initialisers run in order, which puts the progress in place before
    /// player is created.
    /// </summary>
    readonly FreshProgress progress = new();
    readonly playerDate player = new();

    public void Dispose()
    {
        progress.Dispose();
    }

    static HeadlessHost Open(int position)
    {
        // The position has to be saved before the load, because the scene opens on the saved one.
        // Any playerDate instance will do: values written through one are read back through
        // another.
        new playerDate().setCurrentStage(position);
        var host = new HeadlessHost(FrontendFixtures.Source());
        host.Load(SceneNames.StageSelect);
        host.Step();
        return host;
    }

    static select_camera Sel(HeadlessHost h) => h.World.FindFirst<select_camera>()!;
    /// <summary>
    /// A missing button or a button without an Image throws here, which fails the test instead of
    /// giving a misleading alpha.
    /// </summary>
    static float Alpha(GameObject? button) => button!.GetComponent<Image>()!.Color.A;

    /// <summary>
    /// Stage n needs 3 * (n - 1) keys, and the rows sit on both sides of that limit: stage 2 is
    /// locked with 2 keys and open with 3, stage 6 is locked with 14 and open with 15.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 5, true)]
    [InlineData(3, 6, false)]
    [InlineData(6, 14, true)]
    [InlineData(6, 15, false)]
    public void AStageNeedsThreeKeysPerStep(int stage, int keys, bool locked)
    {
        FrontendFixtures.GiveKeys(keys);
        var host = Open(stage - 1);
        var sel = Sel(host);
        Assert.Equal(locked, sel.lockImg!.ActiveSelf);
        // The start picture is also at half alpha for an open stage whose scene is not built, so
        // an open stage is checked only when IsBuilt says it can start.
        if (locked || sel.IsBuilt(stage)) Assert.Equal(locked ? 0.5f : 1f, sel.startImg!.Alpha);
        if (locked) Assert.Equal("x" + 3 * (stage - 1), sel.stageKeyText!.Text);
        Assert.Equal("x" + keys, sel.keyText!.Text);
    }

    [Fact]
    public void AnOpenFlagOpensAStageWhateverTheKeys()
    {
        // No keys are given, though stage 5 (position 4) would need 12, so only the flag can have
        // opened it.
        player.setIsLock(5);
        var sel = Sel(Open(4));
        Assert.False(sel.lockImg!.ActiveSelf);
    }

    [Fact]
    public void PagingStopsAtBothEndsAndTheLastPositionShowsStageZero()
    {
        var host = Open(0);
        var sel = Sel(host);
        Assert.Equal(0.3f, Alpha(sel.backBtn));
        Assert.Equal(1f, Alpha(sel.nextBtn));
        // A step below position 0 is refused and leaves the position as it was.
        sel.clickNextBack(-1);
        Assert.Equal(0, sel.currentStage);

        // Keys 0 and 2 of stage 1 are stored while key 1 stays missing. The gap shows later, back
        // at position 0, as key pictures on, off, on.
        player.setKey(1, 0);
        player.setKey(1, 2);
        // Six steps lead from position 0 to 6, and the seventh, below, must change nothing.
        for (int i = 0; i < 6; i++) sel.clickNextBack(1);
        Assert.Equal(6, sel.currentStage);
        sel.clickNextBack(1);
        Assert.Equal(6, sel.currentStage);
        Assert.Equal(select_camera.CameraPosition(6), sel.camTargetPosition);

        // Stage 0: no descriptions, no key pictures, never locked, next arrow dimmed.
        var task = sel.task!;
        // Index -1 asks getStageName for the stage's title; an index from 0 up asks for the
        // description of that key.
        Assert.Equal(player.getStageName(0, -1), task.title!.Text);
        Assert.All(task.label, l => Assert.Equal("", l.Text));
        Assert.All(task.img, k => Assert.False(k.ActiveSelf));
        Assert.False(sel.lockImg!.ActiveSelf);
        Assert.Equal(0.3f, Alpha(sel.nextBtn));
        Assert.Equal(1f, Alpha(sel.backBtn));

        // The argument is a distance, not just a direction: -6 goes from position 6 to 0 in one
        // call, and 0 stays on the same position.
        sel.clickNextBack(-6);
        Assert.Equal(0, sel.currentStage);
        sel.clickNextBack(0);
        Assert.True(task.img[0].ActiveSelf);
        Assert.False(task.img[1].ActiveSelf);
        Assert.True(task.img[2].ActiveSelf);
        Assert.Equal(player.getStageName(1, 1), task.label[1].Text);

        // The camera glides to the target.
        sel.clickNextBack(3);
        host.Seconds(3f);
        Assert.Equal(select_camera.CameraPosition(3).X, sel.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void EnoughKeysForTheNextStageBreakItsLockOnce()
    {
        // Three keys are exactly enough for stage 2, while the scene opens on stage 1.
        FrontendFixtures.GiveKeys(3);
        var host = Open(0);
        var sel = Sel(host);
        // The open flag is already saved after the first frame, long before the lock is seen to
        // break, so the outcome does not hang on the animation being watched to its end.
        Assert.Equal(1, player.getIsLock(2));
        // The sequence is pinned from both sides: the page turns to stage 2 between 0.7 and 0.8 s,
        // still showing the lock, and the lock goes between 1.4 and 1.6 s with a single sound.
        host.Seconds(0.7f);
        Assert.Equal(0, sel.currentStage);
        host.Seconds(0.1f);
        Assert.Equal(1, sel.currentStage);
        Assert.True(sel.lockImg!.ActiveSelf);
        host.Seconds(0.6f);
        Assert.True(sel.lockImg.ActiveSelf);
        Assert.Equal(0, sel.audioSc!.OneShotCount);
        host.Seconds(0.2f);
        Assert.False(sel.lockImg.ActiveSelf);
        Assert.Equal(1, sel.audioSc.OneShotCount);

        // A second visit on the same progress finds the flag set and stays on stage 1, even after
        // the time the whole sequence would take.
        var again = Open(0);
        again.Seconds(2f);
        Assert.Equal(0, Sel(again).currentStage);
    }

    [Fact]
    public void TheLastStageOfTheRowOpensByKeysAlone()
    {
        // Fifteen keys meet the need of stage 6, yet the scene neither turns to it nor saves a
        // flag for it; its lock depends on the key count alone.
        FrontendFixtures.GiveKeys(15);
        var host = Open(4); // stage 5; stage 6 is the last in the row
        host.Seconds(2f);
        Assert.Equal(4, Sel(host).currentStage);
        Assert.Equal(0, player.getIsLock(6));
    }

    [Fact]
    public void StartOnALockedStageOnlyShakesTheLock()
    {
        // Position 1 is stage 2, locked because the fresh progress holds no keys.
        var host = Open(1);
        var sel = Sel(host);
        int saves = saveStore.Shared.SaveCount;
        var home = sel.lockImg!.Transform.Position;
        sel.clickPlay();
        // Three frames catch the lock in mid-shake. After a further 0.4 s it must be back at
        // exactly its first position, or repeated presses would make it drift.
        host.Step(3);
        Assert.NotEqual(home, sel.lockImg.Transform.Position);
        host.Seconds(0.4f);
        Assert.Equal(home, sel.lockImg.Transform.Position);
        Assert.Equal(saves, saveStore.Shared.SaveCount);
        Assert.False(sel.isPlay);
        Assert.Equal(SceneNames.StageSelect, host.World.Scenes.ActiveName);
    }

    /// <summary>
    /// The second number is the stage, used as the index into StageScenes: position 0 gives stage 1
    /// and position 6 gives stage 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(6, 0)]
    public void StartDarkensFliesAndHandsTheStageToTheLoadingScene(int position, int stage)
    {
        var host = Open(position);
        var sel = Sel(host);
        // Read before the click, since starting narrows the field of view by 40 to 50 degrees
        // within 0.45 s.
        float fov = sel.cam!.FieldOfView;
        var panel = sel.fadePanel!;
        Assert.False(panel.ActiveSelf);
        sel.clickPlay();
        Assert.True(sel.isPlay);
        Assert.Equal(position, new playerDate().getCurrentStage());
        Assert.Equal(0.3f, Alpha(sel.backBtn));
        Assert.Equal(0.3f, Alpha(sel.nextBtn));
        // Once a start is under way paging is refused; otherwise the page shown could differ from
        // the stage being loaded.
        sel.clickNextBack(1);
        Assert.Equal(position, sel.currentStage);

        host.Seconds(0.45f);
        Assert.True(panel.ActiveSelf);
        Assert.InRange(sel.cam.FieldOfView, fov - 50f, fov - 40f);
        Assert.True(host.Until(() => host.World.Scenes.ActiveName != SceneNames.StageSelect, 10));
        Assert.Equal(SceneNames.Loading, host.World.Scenes.ActiveName);
        Assert.Equal(FrontendFixtures.StageScenes[stage], loading.Of(host.World).String);
        Assert.Equal(SceneNames.StageSelect, loading.Of(host.World).oldScene);
    }

    [Fact]
    public void AStageNotBuiltYetCannotStart()
    {
        var host = Open(5); // stage 6, whose scene does not exist
        // The flag is set after the scene has loaded, so the step of 0 below is what brings it
        // onto the page. With the lock gone, the dimmed start picture can only come from the
        // missing scene.
        player.setIsLock(6);
        var sel = Sel(host);
        sel.clickNextBack(0);
        Assert.Equal(0.5f, sel.startImg!.Alpha);
        Assert.False(sel.lockImg!.ActiveSelf);
        sel.clickPlay();
        host.Seconds(1.5f);
        Assert.False(sel.isPlay);
        Assert.Equal(SceneNames.StageSelect, host.World.Scenes.ActiveName);
    }

    [Theory]
    [InlineData("back", SceneNames.Title)]
    [InlineData("clickCustom", SceneNames.Custom)]
    public void BackAndCustomizeSaveThePositionAndFadeOut(string button, string scene)
    {
        var host = Open(2);
        var sel = Sel(host);
        // Paging moves to position 3 without leaving the scene, so the 3 read back below shows
        // that the button saved the current position and not the 2 it opened with.
        sel.clickNextBack(1);
        sel.GameObject.Send(button);
        Assert.Equal(3, player.getCurrentStage());
        Assert.Equal(SceneNames.StageSelect, loading.Of(host.World).oldScene);
        // The fade holds the old scene at 0.45 s and has given way to the new one by 0.55 s.
        host.Seconds(0.45f);
        Assert.Equal(SceneNames.StageSelect, host.World.Scenes.ActiveName);
        host.Seconds(0.1f);
        Assert.Equal(scene, host.World.Scenes.ActiveName);
    }

    /// <summary>
    /// The suffix needs both a count above 0 and key index 4 of stage 3; the last two rows each
    /// take one of these away.
    /// </summary>
    [Theory]
    [InlineData(12, true, SystemLanguage.English, " Max Defeat count:12")]
    [InlineData(12, true, SystemLanguage.Japanese, " 最高撃破数:12")]
    [InlineData(0, true, SystemLanguage.English, "")]
    [InlineData(12, false, SystemLanguage.English, "")]
    public void TheBattleStageShowsTheBestDefeatCountOnceItsFifthKeyIsIn(int best, bool key4, SystemLanguage lang, string suffix)
    {
        GameLanguage.Current = lang;
        // A new playerDate is made after the language is set and the progress restarted, because
        // the player field was created before either.
        progress.Restart();
        var p = new playerDate();
        p.setBattleNum(best);
        if (key4) p.setKey(3, 4);
        var sel = Sel(Open(2));
        Assert.Equal(p.getStageName(3, 4) + suffix, sel.task!.label[4].Text);
        Assert.Equal(p.getStageName(3, 3), sel.task.label[3].Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HoldingSWritesSelectPngIntoThePicturesFolderInDevelopmentBuildsOnly(bool development)
    {
        var pictures = FreshProgress.NewFolder();
        // BuildSettings.Current is static and outlives this test, so the old value is kept and put
        // back in the finally block even when an assertion throws.
        var settings = BuildSettings.Current;
        progress.Services.PicturesFolder = pictures;
        // Replace does nothing when the asset's text differs from the pattern, even by a space.
        // The first assertion in the try block catches that for the development row.
        BuildSettings.Current = BuildSettings.Parse(Assets.LoadText(BuildSettings.AssetPath)
            .Replace("\"development\": false", $"\"development\": {(development ? "true" : "false")}"));
        try
        {
            Assert.Equal(development, BuildSettings.Current.Development);
            var host = Open(0);
            using var log = Log.Capture();
            host.Input.SetKey(Key.S, true);
            // The key is held for two frames and each one logs a line, hence the count of 2 in a
            // development build.
            host.Step(2);
            host.Input.SetKey(Key.S, false);
            var file = Path.Combine(pictures, BuildSettings.Current.ProductName, "select.png");
            if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) Assert.Equal(development, File.Exists(file));
            Assert.Equal(development ? 2 : 0, log.Lines.Count(l => l.Text == "ok"));
            Assert.False(File.Exists(Path.Combine(Directory.GetCurrentDirectory(), "select.png")));
        }
        finally
        {
            BuildSettings.Current = settings;
            Directory.Delete(pictures, recursive: true);
        }
    }

    /// <summary>
    /// Relative luminance: each channel is turned from its gamma-coded value into linear light,
    /// then weighted by how bright the eye finds it. The weights add up to 1, so white gives 1 and
    /// black 0.
    /// </summary>
    static float Luminance(Color c)
    {
        static float L(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.R) + 0.7152f * L(c.G) + 0.0722f * L(c.B);
    }

    [Fact]
    public void ALockedStagesKeyCountStandsOnADarkBackdropThatCoversIt()
    {
        new playerDate().setCurrentStage(2); // the battle room: 6 keys
        var host = new HeadlessHost(new FileSceneSource());
        host.Load(SceneNames.StageSelect);
        host.Step(3);
        var need = host.World.Objects.First(o => o.Name == "need" && o.IsLive);
        Assert.True(need.ActiveInHierarchy);
        var label = need.GetComponent<Label>()!;
        Assert.Equal("x6", label.Text);
        var back = need.Transform.Parent!.Children.Select(c => c.GameObject).First(o => o.Name == "needBack");
        // Siblings are drawn in index order, so the backdrop needs the lower index to lie behind
        // the text.
        Assert.True(back.Transform.SiblingIndex < need.Transform.SiblingIndex, "the backdrop is drawn over the text");
        var img = back.GetComponent<Image>()!;
        // Over white, the backdrop's own colour blended by its alpha.
        var c = img.Color;
        // For example, black at alpha 0.6 over white comes out as 0.4 in each channel.
        var seen = new Color(c.R * c.A + (1 - c.A), c.G * c.A + (1 - c.A), c.B * c.A + (1 - c.A), 1f);
        float lt = Luminance(label.Color), lb = Luminance(seen);
        // The lighter value goes on top, so the ratio is at least 1 whichever of text and backdrop
        // is brighter; black on white gives 1.05 / 0.05 = 21.
        float ratio = (MathF.Max(lt, lb) + 0.05f) / (MathF.Min(lt, lb) + 0.05f);
        Assert.True(ratio >= 4.5f, $"contrast {ratio:0.0}");
        var br = back.GetComponent<RectTransform>()!;
        Assert.True(br.SizeDelta.Y >= 56f && br.SizeDelta.X >= 120f, "the backdrop does not cover the text");
    }
}
