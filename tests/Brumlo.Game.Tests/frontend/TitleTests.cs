/*
 * Checks the title scene: the power button that wakes the room, the menu that slides in, the way
 * to other scenes, the hint and the music. Tests of exact positions and switches use Open, which
 * runs the small scene built in code by Room; the hint and speaker tests load the scene from
 * FileSceneSource instead. Control enters through orpBtn, either called directly or by sending
 * "pushButton" to the camera object, and the host then runs frames before the result is read.
 * Language and saved keys are set before the scene is loaded.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class TitleTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose() => progress.Dispose();

    /// <summary>
    /// Sits on the robot object and keeps the setMove flags in the order they arrive, so a missing,
    /// repeated or swapped call shows up in the list.
    /// </summary>
    sealed class MoveProbe : Behaviour
    {
        public readonly List<bool> got = new();
        public void setMove(bool flag) => got.Add(flag);
    }

    static GameObject Child(GameObject parent, string name)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent.Transform, false);
        return g;
    }

    /// <summary>
    /// Builds fresh objects on each call. The buttons, textures and fade panel are handed to orpBtn
    /// through its fields, but the power image, lights, picture and robot are not; the tests look
    /// those up by name and parent, so renaming or moving one breaks the lookup.
    /// </summary>
    static IReadOnlyList<GameObject> Room()
    {
        var cam = new GameObject(Names.Camera) { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>();
        cam.AddComponent<AudioSource>();
        var btn = cam.AddComponent<orpBtn>();
        // The two textures are told apart only by Name, which the test reads from the power
        // image's sprite.
        btn.imgOnText = new Texture2D(2, 2) { Name = "on" };
        btn.imgOffText = new Texture2D(2, 2) { Name = "off" };
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Child(canvas, "powerBtn").AddComponent<Image>();
        btn.playBtn = Child(canvas, "play");
        // These are the resting places with the power off. Power on moves each button 140 units
        // inwards: play from x 700 to 560, more from y -400 to -260.
        btn.playBtn.Transform.LocalPosition = new Vector3(700f, 0f, 0f);
        btn.moreBtn = Child(canvas, "more");
        btn.moreBtn.Transform.LocalPosition = new Vector3(0f, -400f, 0f);
        var fade = FrontendFixtures.FadePanel();
        fade.Transform.SetParent(canvas.Transform, false);
        btn.fadePanel = fade;

        var shade = new GameObject("Ramp Shade");
        // Both lights and the picture start disabled, so finding them enabled after a push proves
        // that the push did it.
        Child(shade, "Spot Light").AddComponent<Light>().Enabled = false;
        var lamp = new GameObject("Ramp1");
        Child(lamp, "Point Light").AddComponent<Light>().Enabled = false;
        var tv = new GameObject("tv");
        var screen = Child(tv, "Video Player");
        screen.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        screen.AddComponent<tvPicture>().Enabled = false;
        var robot = new GameObject(Names.Player);
        robot.AddComponent<MoveProbe>();
        return [cam, canvas, shade, lamp, tv, robot];
    }

    static HeadlessHost Open(params string[] others) => Open(1f / 60f, others);

    static HeadlessHost Open(float frameTime, params string[] others)
    {
        var src = new CodeSceneSource().Add(SceneNames.Title, Room);
        // Names passed in replace these three destinations instead of adding to them.
        if (others.Length == 0) others = [SceneNames.StageSelect, SceneNames.Tutorial, SceneNames.Custom];
        // Each pass of a foreach has its own n, so every lambda builds the root of its own scene
        // even though it runs later.
        foreach (var n in others)
            src.Add(n, () => [new GameObject(n + " root")]);
        var host = new HeadlessHost(src, frameTime: frameTime);
        host.Load(SceneNames.Title);
        host.Step();
        return host;
    }

    [Fact]
    public void ThePowerButtonSwitchesTheRoomAndSlidesTheMenu()
    {
        // Capture starts before the scene opens, so the check for errors at the end covers loading
        // as well as both presses.
        using var log = Log.Capture();
        var host = Open();
        var w = host.World;
        var btn = w.FindFirst<orpBtn>()!;
        var spot = w.Find("Ramp Shade/Spot Light")!.GetComponent<Light>()!;
        var point = w.Find("Ramp1/Point Light")!.GetComponent<Light>()!;
        var tv = w.Find("tv/Video Player")!.GetComponent<tvPicture>()!;
        var probe = w.Find(Names.Player)!.GetComponent<MoveProbe>()!;
        var power = w.Find("Canvas/powerBtn")!.GetComponent<Image>()!;
        Assert.Equal(60, w.Graphics.Settings.TargetFps);

        btn.pushButton();
        Assert.True(btn.powerFlag);
        Assert.Equal("on", power.Sprite!.Texture!.Name);
        Assert.True(spot.Enabled && point.Enabled && tv.Enabled);
        host.Seconds(1.5f);
        Assert.Equal(new Vector3(560f, 0f, 0f), btn.playBtn!.Transform.LocalPosition, new Vec3Near(0.5f));
        Assert.Equal(new Vector3(0f, -260f, 0f), btn.moreBtn!.Transform.LocalPosition, new Vec3Near(0.5f));

        btn.pushButton();
        Assert.False(btn.powerFlag);
        Assert.Equal("off", power.Sprite!.Texture!.Name);
        Assert.False(spot.Enabled || point.Enabled || tv.Enabled);
        // One call per press, true and then false.
        Assert.Equal([true, false], probe.got);
        host.Seconds(1.5f);
        Assert.Equal(new Vector3(700f, 0f, 0f), btn.playBtn.Transform.LocalPosition, new Vec3Near(0.5f));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(0.1f)] // 10 frames a second
    [InlineData(0.25f)] // the longest frame a window plays (a stalled machine)
    public void InSlowFramesTheMenuSlidesToItsPlaceAndStays(float frameTime)
    {
        var host = Open(frameTime);
        var btn = host.World.FindFirst<orpBtn>()!;
        btn.pushButton();
        // Twelve frames make 1.2 s at the shorter frame time and 3 s at the longer, enough for the
        // slide to finish in both.
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            // Never past the goal: a button overshooting in a slow frame leaves the screen.
            Assert.InRange(btn.playBtn!.Transform.LocalPosition.X, 559.5f, 700f);
        }
        Assert.Equal(new Vector3(560f, 0f, 0f), btn.playBtn!.Transform.LocalPosition, new Vec3Near(0.5f));
        Assert.Equal(new Vector3(0f, -260f, 0f), btn.moreBtn!.Transform.LocalPosition, new Vec3Near(0.5f));
    }

    /// <summary>
    /// Without the first key of stage 1, a request for stage select leads to the tutorial; with it
    /// the request stands. The last row shows that other destinations are not redirected.
    /// </summary>
    [Theory]
    [InlineData(false, SceneNames.StageSelect, SceneNames.Tutorial)]
    [InlineData(true, SceneNames.StageSelect, SceneNames.StageSelect)]
    [InlineData(false, SceneNames.Custom, SceneNames.Custom)]
    public void TheFirstVisitToStageSelectBecomesTheTutorial(bool hasKey, string asked, string expected)
    {
        if (hasKey) new playerDate().setKey(1, 0);
        var host = Open();
        host.World.FindFirst<orpBtn>()!.btnScene(asked);
        // Long enough for the fade to end and the new scene to become active.
        host.Seconds(0.6f);
        Assert.Equal(expected, host.World.Scenes.ActiveName);
    }

    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code. A constant is
        /// the simple way to guarantee that, as near values could otherwise hash apart.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "でんげんボタン{confirm}をおしてスタート")]
    [InlineData(SystemLanguage.English, "Press the power button {confirm} to start")]
    public void TheDarkTitleTellsThePlayerToPressThePowerButtonWithAPulseUntilThePowerIsOn(SystemLanguage lang, string text)
    {
        GameLanguage.Current = lang;
        var host = new HeadlessHost(new FileSceneSource(), seed: 3);
        host.Load(SceneNames.Title);
        host.Step();
        var hint = host.World.Objects.First(o => o.Name == "powerHint" && o.IsLive);
        var label = hint.GetComponent<Label>()!;
        Assert.Equal(text, label.Text);
        var alphas = new List<float>();
        // The alpha is sampled after each of 90 frames, because a pulse shows only in the spread.
        // A swing from 0.2 to 0.9 passes; 0.1 to 0.9 has spread enough but fails the lower limit.
        for (int i = 0; i < 90; i++) { host.Step(); alphas.Add(label.Color.A); }
        Assert.True(alphas.Max() - alphas.Min() > 0.5f, $"no pulse: {alphas.Min()}..{alphas.Max()}");
        Assert.True(alphas.Min() > 0.15f, "the hint fades out of sight");

        host.World.Find(Names.Camera)!.Send("pushButton");
        host.Step(2);
        // The whole hint object must be inactive, which a momentary low alpha in the pulse could
        // not imitate.
        Assert.False(hint.ActiveInHierarchy);
    }

    [Fact]
    public void ThePowerStartsTheTitleMusicFromTheSpeakersWhichThrobAndTheSecondPressStopsIt()
    {
        var host = new HeadlessHost(new FileSceneSource(), seed: 3);
        host.Load(SceneNames.Title);
        host.Seconds(0.5f);
        var cones = host.World.FindAll<speaker>();
        Assert.Equal(4, cones.Count);
        // Only two of the four cones carry an AudioSource; OfType drops the nulls that the other
        // two return.
        var sources = cones.Select(c => c.GetComponent<AudioSource>()).OfType<AudioSource>().ToList();
        Assert.Equal(2, sources.Count);
        Assert.All(sources, a => Assert.NotNull(a.Clip));
        Assert.All(sources, a => Assert.False(a.IsPlaying)); // the room opens still

        var cam = host.World.Find(Names.Camera)!;
        cam.Send("pushButton");
        bool throbbed = false;
        // The result is gathered over 60 frames, since a throbbing cone can be at its normal scale
        // in any single one.
        for (int i = 0; i < 60; i++) { host.Step(); throbbed |= cones.Any(c => c.Transform.LocalScale != Vector3.One); }
        Assert.All(sources, a => Assert.True(a.IsPlaying));
        Assert.True(throbbed, "the speakers did not throb");

        cam.Send("pushButton");
        host.Step(2);
        Assert.All(sources, a => Assert.False(a.IsPlaying));
        // Exact equality is meant: stopping has to reset the scale, not leave a cone at whatever
        // size the last throb gave it.
        Assert.All(cones, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }
}
