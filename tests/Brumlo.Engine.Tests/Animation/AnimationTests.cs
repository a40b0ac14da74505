/*
 * Checks the animation player by running it in a headless world with a fixed frame time and
 * reading the local positions and yaw angles it leaves on child objects. Most tests build the same
 * small robot, play clips by name, step the host a counted number of frames and compare the pose
 * with a value worked out by hand. The step counts rest on one rule: the first frame after Play
 * shows the start time, and only later frames move it on. The rest cover track sampling, clip
 * validation, event messages, template copies and clips read from text.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// Twenty steps make one second. The step counts in the tests are worked out from this value,
    /// so changing it breaks their expected numbers.
    /// </summary>
    const float Dt = 0.05f;

    /// <summary>A body with two legs and a gun, the legs nested one level ("Hip/Leg1").</summary>
    static (HeadlessHost host, GameObject body, Engine.Animation anim) Robot(params AnimationClip[] clips)
    {
        // The host gets the same frame time the tests count with, so n steps after the first frame
        // move a clip of speed 1 on by n × 0.05 s.
        var host = new HeadlessHost(frameTime: Dt);
        var body = new GameObject("robot");
        var leg0 = new GameObject("Leg0"); leg0.Transform.SetParent(body.Transform);
        var hip = new GameObject("Hip"); hip.Transform.SetParent(body.Transform);
        var leg1 = new GameObject("Leg1"); leg1.Transform.SetParent(hip.Transform);
        var gun = new GameObject("Gun"); gun.Transform.SetParent(body.Transform);
        // The gun rests away from the origin, unlike the legs, whose rest position is zero.
        gun.Transform.LocalPosition = new Vector3(0, 1, 0);
        var anim = body.AddComponent<Engine.Animation>();
        // Nothing moves until a test calls Play, which fixes the frame a clip starts on.
        anim.PlayAutomatically = false;
        anim.Clips.AddRange(clips);
        // The body joins the world last, when its children and clips are already in place.
        host.Add(body);
        return (host, body, anim);
    }

    /// <summary>
    /// The path is relative to the body, so a nested leg needs "Hip/Leg1". A wrong path fails the
    /// test at once with a null reference.
    /// </summary>
    static Vector3 Pos(GameObject body, string path) => body.Transform.Find(path)!.LocalPosition;
    static float Yaw(GameObject body, string path) => body.Transform.Find(path)!.LocalEulerAngles.Y;

    /// <summary>
    /// The default tolerance absorbs the rounding that builds up when many frame times of 0.05 are
    /// added.
    /// </summary>
    static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Moves Leg0 along x from 0 to 1 over a second.</summary>
    static AnimationClip Slide(string name = "slide", WrapMode wrap = WrapMode.Once, string path = "Leg0") =>
        new AnimationClip(name, 1f, wrap).Position(path, (0f, Vector3.Zero), (1f, new Vector3(1, 0, 0)));

    /// <summary>
    /// The keys run from 0 to 10 over one second. Smooth at 0.25 gives 3 × 0.25² − 2 × 0.25³ =
    /// 0.15625, hence 1.5625. Step keeps the earlier key until the next one is reached, so 0.75
    /// still gives 0. Times of −1 and 9 lie outside the keys and give the first and last value.
    /// </summary>
    [Theory]
    [InlineData(AnimatedProperty.Position, KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(AnimatedProperty.Position, KeyInterpolation.Step, 0.75f, 0f)]
    [InlineData(AnimatedProperty.Position, KeyInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(AnimatedProperty.Position, KeyInterpolation.Linear, -1f, 0f)]
    [InlineData(AnimatedProperty.Position, KeyInterpolation.Linear, 9f, 10f)]
    [InlineData(AnimatedProperty.EulerAngles, KeyInterpolation.Linear, 0.5f, 5f)]
    public void TracksInterpolateBetweenKeysAndHoldBeyondThem(AnimatedProperty prop, KeyInterpolation interp, float t, float expectedX)
    {
        var track = new AnimationTrack { Property = prop, Interpolation = interp, Keys = [new(0f, Vector3.Zero), new(1f, new Vector3(10, 0, 0))] };
        Near(expectedX, track.SampleVector(t).X);
    }

    [Fact]
    public void EulerKeysTurnPastHalfACircleWhereQuaternionKeysTakeTheShortWay()
    {
        // Euler keys are blended as plain numbers, so 0 to 360 passes through 180 at the middle.
        // As quaternions, those two keys would be the same orientation and nothing would turn.
        var clip = new AnimationClip("spin", 1f, WrapMode.Loop)
            .Euler("Leg0", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)))
            .Rotation("Gun", (0f, Quaternion.Identity), (1f, MathX.Euler(0, 270, 0)));
        var (host, body, anim) = Robot(clip);
        anim.Play("spin");
        // The time is set after Play and shown unchanged by the next step. Had that step advanced
        // it by 0.05, the leg would stand at 198 degrees, not 180.
        anim["spin"]!.Time = 0.5f;
        host.Step();
        Near(180f, Yaw(body, "Leg0"), 0.01f);
        // 270 degrees the short way round is −90: halfway is −45 (315).
        Near(315f, Yaw(body, "Gun"), 0.01f);
    }

    [Fact]
    public void OncePlaysToTheEndShowsTheLastPoseThenStopsRewoundAndKeepsThePose()
    {
        var (host, body, anim) = Robot(Slide());
        Assert.True(anim.Play("slide"));
        host.Step();
        Near(0f, Pos(body, "Leg0").X); // the first frame shows the start
        // Ten frames after the starting one: 10 × 0.05 = 0.5 s, half of the one-second slide.
        host.Step(10);
        Near(0.5f, Pos(body, "Leg0").X);
        Near(0.5f, anim["slide"]!.NormalizedTime);
        anim.Play("slide"); // already playing: not rewound
        // From 0.5 s, twenty more frames reach past the end at 1 s. A rewound clip would get there
        // too, so the margin only has to cover the end.
        host.Step(20);
        Near(1f, Pos(body, "Leg0").X);
        Assert.False(anim.IsPlaying("slide"));
        // Stopping rewinds the state's time but not the object: the leg stays at 1 while the time
        // reads 0.
        Assert.Equal(0f, anim["slide"]!.Time);
        // A stopped state no longer writes to its parts, so the last pose survives further frames.
        host.Step(5);
        Near(1f, Pos(body, "Leg0").X);
    }

    /// <summary>
    /// At 1.25 s a loop shows 1.25 − 1 = 0.25, while a ping-pong is on its way back and shows 2 −
    /// 1.25 = 0.75. At speed 0.5 one second covers only half the slide. As x runs from 0 to 1 in
    /// one second, the position reads directly as the time shown.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1f, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, -1f, 0.25f, 0.75f)] // backwards from 0 wraps to the end
    [InlineData(WrapMode.PingPong, 1f, 1.25f, 0.75f)]
    [InlineData(WrapMode.ClampForever, 1f, 3f, 1f)]
    [InlineData(WrapMode.Once, -1f, 0.25f, 0.75f)] // a stopped clip played backwards starts at its end
    [InlineData(WrapMode.Once, 0.5f, 1f, 0.5f)]
    public void SpeedAndWrapModeDecideTheTimeShown(WrapMode wrap, float speed, float seconds, float expectedX)
    {
        var (host, body, anim) = Robot(Slide(wrap: wrap));
        anim["slide"]!.Speed = speed;
        anim.Play("slide");
        // One extra step is needed because the first frame shows the starting time: 1.25 s is 1 +
        // 25 steps.
        host.Step(1 + (int)MathF.Round(seconds / Dt));
        Near(expectedX, Pos(body, "Leg0").X, 2e-3f);
    }

    [Fact]
    public void AnimationFollowsScaledGameTimeUnlessToldToUseRealTime()
    {
        var (host, body, anim) = Robot(Slide(wrap: WrapMode.ClampForever));
        host.Clock.Scale = 0.3f;
        anim.Play("slide");
        // Ten of the eleven frames advance the clip: 10 × 0.05 × 0.3 = 0.15.
        host.Step(11);
        Near(0.15f, Pos(body, "Leg0").X);
        host.Clock.Scale = 0f;
        host.Step(10);
        Near(0.15f, Pos(body, "Leg0").X);
        // With the scale still 0, real time alone drives the clip: 0.15 + 4 × 0.05 = 0.35. The
        // switch continues from the held time and does not jump over the frames spent paused.
        anim.UnscaledTime = true;
        host.Step(4);
        Near(0.35f, Pos(body, "Leg0").X);
    }

    [Fact]
    public void HigherLayersOverrideThePartsTheyAnimateAndWeightBlendsWithWhatIsLeft()
    {
        // Both keys of each track are equal, so the result depends on layers and weights only and
        // not on the time.
        var low = new AnimationClip("low", 1f, WrapMode.ClampForever)
            .Position("Leg0", (0f, new Vector3(2, 0, 0)), (1f, new Vector3(2, 0, 0)))
            .Position("Gun", (0f, new Vector3(0, 5, 0)), (1f, new Vector3(0, 5, 0)));
        var high = new AnimationClip("high", 1f, WrapMode.ClampForever)
            .Position("Leg0", (0f, new Vector3(4, 0, 0)), (1f, new Vector3(4, 0, 0)));
        var (host, body, anim) = Robot(low, high);
        anim.Play("low", 0);
        anim.Play("high", 1);
        host.Step();
        Assert.Equal(new Vector3(4, 0, 0), Pos(body, "Leg0"));
        Assert.Equal(new Vector3(0, 5, 0), Pos(body, "Gun")); // untouched by the higher layer
        anim["high"]!.Weight = 0.25f;
        host.Step();
        Near(2.5f, Pos(body, "Leg0").X); // 0.25 × 4 + 0.75 × 2
        // With the lower layer gone, the remaining 0.75 of the weight falls to the rest pose, not
        // to the last value shown. If it took the last value, the leg would creep towards 4 frame
        // by frame.
        anim.Stop("low");
        host.Step();
        Near(1f, Pos(body, "Leg0").X); // 0.25 × 4 + 0.75 × the rest pose (0)
        Near(5f, Pos(body, "Gun").Y);  // nobody animates the gun now: it keeps its last pose
    }

    [Fact]
    public void PlayOnALayerStopsOnlyTheStatesThatAnimateTheSameParts()
    {
        // The first and third clips both move Leg0 and the second moves only Gun, so a conflict
        // exists between those two alone.
        var legs = Slide("legs");
        var gun = Slide("gun", path: "Gun");
        var legs2 = Slide("legs2");
        var (host, _, anim) = Robot(legs, gun, legs2);
        anim.Play("legs", 1);
        anim.Play("gun", 1);
        Assert.True(anim.IsPlaying("legs") && anim.IsPlaying("gun"));
        // Same layer and same part as "legs", so that state is stopped; "gun" shares the layer but
        // no part and goes on.
        anim.Play("legs2", 1);
        Assert.False(anim.IsPlaying("legs"));
        Assert.True(anim.IsPlaying("gun") && anim.IsPlaying("legs2"));
        anim.Play("legs", 2); // another layer: both play
        Assert.True(anim.IsPlaying("legs") && anim.IsPlaying("legs2"));
        // Runs one frame with two states on Leg0 in different layers; it asserts nothing beyond
        // getting through.
        host.Step();
    }

    [Fact]
    public void WalkerGaitSynchronisedLegsStandStillThenWalkBackwardsTogether()
    {
        // The two cycles differ in length, 1 s and 2 s, so at equal speed the legs would drift
        // apart unless the layer is synchronised.
        var leg0 = new AnimationClip("Takyaku Leg0|Takyaku Leg0Action", 1f, WrapMode.Loop)
            .Euler("Leg0", (0f, Vector3.Zero), (1f, new Vector3(0, 360, 0)));
        var leg1 = new AnimationClip("Takyaku Leg1|Takyaku Leg1Action", 2f, WrapMode.Loop)
            .Euler("Hip/Leg1", (0f, Vector3.Zero), (2f, new Vector3(0, 360, 0)));
        var (host, body, anim) = Robot(leg0, leg1);
        // Speed 0 is set before the clips are played and still holds afterwards: ten frames leave
        // both legs at zero.
        anim.SetSpeed(0f);
        anim.Play(leg0.Name, 1);
        anim.Play(leg1.Name, 1);
        anim.SyncLayer(1);
        host.Step(10);
        Assert.Equal(0f, Yaw(body, "Leg0"), 3);
        Assert.Equal(0f, Yaw(body, "Hip/Leg1"), 3);

        anim.SetSpeed(-1.5f); // walking forward
        // The states are already playing, so all five frames count, with no starting frame to add.
        host.Step(5); // 0.25 s at mean rate −1.5 × (1/1 + 1/2)/2 = −1.125 of a cycle per second
        // The shared phase is 0.25 × −1.125 = −0.28125 of a cycle, or −101.25 degrees, which wraps
        // to 258.75. Without the shared rate the legs would be at −0.375 and −0.1875 of their
        // cycles.
        float expected = MathX.Wrap360(-0.28125f * 360f);
        Near(expected, Yaw(body, "Leg0"), 0.05f);
        Near(expected, Yaw(body, "Hip/Leg1"), 0.05f);
        Near(anim[leg0.Name]!.NormalizedTime, anim[leg1.Name]!.NormalizedTime);
    }

    [Fact]
    public void OpeningClipsOnEverHigherLayersFreezeAtTheOpenPoseAndCloseWhenResumed()
    {
        // Opens over 0.833 s, closes by 1.667 s.
        AnimationClip Part(string name, string path) => new AnimationClip(name, 1.667f)
            .Position(path, (0f, Vector3.Zero), (0.833f, new Vector3(1, 0, 0)), (1.667f, Vector3.Zero));
        // Each part has its own clip and child, so the three can play together on one layer
        // without stopping each other.
        var clips = new[] { Part("gaRight|gaRightAction", "Leg0"), Part("gaLeft|gaLeftAction", "Hip/Leg1"), Part("gaGun|gaGunAction", "Gun") };
        var (host, body, anim) = Robot(clips);
        int cnt = 0;
        void PlayAnim()
        {
            // Each call moves all three clips to the next layer, so the second call finds them on
            // layer 1 and plays them on layer 2.
            cnt++;
            anim.Stop();
            foreach (var c in clips) anim.Play(c.Name, cnt);
            anim.SyncLayer(cnt);
            anim.SetSpeed(1.5f);
        }
        // The first round is stopped before any frame runs, so the clips have states but nothing
        // has been posed yet.
        PlayAnim();
        anim.Stop(); // prepared but still
        host.Step(3);
        Assert.False(anim.IsPlaying());

        PlayAnim();
        Assert.All(anim.States, s => Assert.Equal(2, s.Layer));
        // Nine steps are one starting frame and eight advancing ones: 8 × 0.05 × 1.5 = 0.6 s,
        // still short of the open key at 0.833 s.
        host.Step(9); // 0.4 s at 1.5
        anim.SetSpeed(0f);
        // Speed 0 keeps the states playing at a fixed time, so they go on writing the open pose
        // for the twenty frames that follow.
        anim.SetTime(0.833f);
        host.Step(20);
        Near(1f, Pos(body, "Leg0").X);
        Near(1f, Pos(body, "Hip/Leg1").X);
        Near(1f, Pos(body, "Gun").X);

        anim.SetSpeed(1.5f);
        // Resumes at 0.833 s and adds 20 × 0.05 × 1.5 = 1.5 s, past the length of 1.667 s. The
        // clips stop and leave the last key's pose, which is closed.
        host.Step(20); // 1 s at 1.5 plays past the end
        Assert.False(anim.IsPlaying());
        Near(0f, Pos(body, "Gun").X);
    }

    /// <summary>
    /// Receives clip events by method name: the message strings in the clip must match these
    /// private methods, so renaming one breaks the test. The frame number is recorded with each
    /// message to show both when it came and that it came once.
    /// </summary>
    sealed class Ears : Behaviour
    {
        public readonly List<string> Heard = new();
        void playAnim(float f) => Heard.Add($"playAnim {f} @{Time.Frame}");
        void step() => Heard.Add($"step @{Time.Frame}");
    }

    [Fact]
    public void EventsSendTheirMessageOncePerPassIncludingAcrossTheLoopEnd()
    {
        var clip = Slide("spin", WrapMode.Loop).Event(0f, "playAnim", 2f).Event(0.5f, "step");
        var (host, body, anim) = Robot(clip);
        var ears = body.AddComponent<Ears>();
        anim.Play("spin");
        host.Step(); // frame 0 starts at 0: the event at 0 fires
        host.Step(20); // 1 s later: 0.5 once, and 0 again when the loop comes round (frame 20)
        // The list is compared whole, so a missing, repeated or late event fails. At 0.05 s a
        // frame, 0.5 s falls on frame 10 and the loop end on frame 20.
        Assert.Equal(new[] { "playAnim 2 @0", "step @10", "playAnim 2 @20" }, ears.Heard);
    }

    sealed class Watcher : Behaviour
    {
        public Engine.Animation? Anim;
        /// <summary>
        /// Starts at −1, a value no pose here gives, so a callback that never ran cannot pass for a
        /// correct reading.
        /// </summary>
        public float SeenInUpdate = -1, SeenInLate = -1;
        protected override void Update()
        {
            SeenInUpdate = Transform.Find("Leg0")!.LocalPosition.X;
            // Frame 2 is the last of the three steps, so both readings compared at the end come
            // from the frame in which Play was called.
            if (Time.Frame == 2) Anim!.Play("slide");
        }
        protected override void LateUpdate() => SeenInLate = Transform.Find("Leg0")!.LocalPosition.X;
    }

    [Fact]
    public void ThePoseIsSetAfterUpdateAndBeforeLateUpdateOfTheSameFrame()
    {
        // The clip starts at 7, well away from the rest position 0, so the first posed frame is
        // easy to tell from an unposed one.
        var clip = new AnimationClip("slide", 1f).Position("Leg0", (0f, new Vector3(7, 0, 0)), (1f, new Vector3(8, 0, 0)));
        var (host, body, anim) = Robot(clip);
        var w = body.AddComponent<Watcher>();
        w.Anim = anim;
        host.Step(3);
        // Update ran before the pose was written and saw the rest position; LateUpdate in the same
        // frame saw the first key.
        Assert.Equal(0f, w.SeenInUpdate);
        Assert.Equal(7f, w.SeenInLate);
    }

    [Fact]
    public void CopiesOfATemplatePlayTheirOwnChildrenWithTheirOwnStates()
    {
        var host = new HeadlessHost(frameTime: Dt);
        var tpl = new GameObject("walker");
        new GameObject("Leg0").Transform.SetParent(tpl.Transform);
        var anim = tpl.AddComponent<Engine.Animation>();
        // Automatic playing is left as it is here, unlike in the robot, because the copies must
        // start by themselves.
        anim.Clip = Slide(wrap: WrapMode.ClampForever);
        var a = host.World.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        var b = host.World.Instantiate(tpl, Vector3.Zero, Quaternion.Identity);
        var animB = b.GetComponent<Engine.Animation>()!;
        // Slows one copy only. Shared states would hold the other copy at 0 too, and its speed
        // would no longer read 1.
        animB["slide"]!.Speed = 0f;
        host.Step(11);
        Near(0.5f, Pos(a, "Leg0").X); // played automatically on activation
        Near(0f, Pos(b, "Leg0").X);
        // The template itself is never added to the world, so its own leg must stay where it was.
        Assert.Equal(0f, Pos(tpl, "Leg0").X);
        Assert.Equal(1f, a.GetComponent<Engine.Animation>()!["slide"]!.Speed);
    }

    [Fact]
    public void DisabledPlayerHoldsUntilEnabledThenPlaysTheStateFromWhereItWasTold()
    {
        var (host, body, _) = Robot();
        var saber = body.AddComponent<Animator>();
        saber.Clips.Add(Slide("saber"));
        saber.Enabled = false;
        host.Step(3);
        // Play on a disabled player is remembered but moves nothing: three more frames leave the
        // leg at 0.
        saber.Play("saber", 0, 0.5f);
        host.Step(3);
        Assert.Equal(0f, Pos(body, "Leg0").X);
        saber.Enabled = true;
        // The first frame after enabling shows the requested start of 0.5 exactly. The disabled
        // frames have not been added to it.
        host.Step();
        Near(0.5f, Pos(body, "Leg0").X);
    }

    [Fact]
    public void BadNamesAndBadDataAreReportedNotThrown()
    {
        var clip = new AnimationClip("broken", 1f).Position("NoSuchChild", (0f, Vector3.Zero), (1f, Vector3.One));
        var (host, body, anim) = Robot(clip);
        // Collects the log until the method ends, so it has to be set up before the calls that
        // report.
        using var cap = Log.Capture();
        Assert.False(anim.Play("nothing"));
        // Play accepts a clip whose path matches no child; the missing part shows up only as a
        // warning.
        Assert.True(anim.Play("broken"));
        host.Step(3);
        Assert.Single(cap.Errors, e => e.Contains("'nothing'") && e.Contains("robot"));
        // Three frames ran, yet one warning is expected: the missing child is not reported again
        // on each frame.
        Assert.Single(cap.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("NoSuchChild"));

        // Gathers several faults in one clip. The default quaternion has zero length and so is not
        // a rotation, unlike the identity.
        var bad = new AnimationClip("")
            .Position("a", (1f, Vector3.Zero))
            .Rotation("b", (0f, default));
        // Puts a key at 2 s ahead of the one at 1 s, which breaks the rising order of key times.
        bad.Tracks[0].Keys.Insert(0, new Keyframe(2f, Vector3.One));
        bad.Tracks.Add(new AnimationTrack { Path = "c" });
        // A second track for "b", next to its rotation track: Euler and quaternion keys both set
        // the same orientation, so the path counts as used twice.
        bad.Euler("b", (0f, Vector3.Zero));
        var problems = bad.Problems();
        Assert.Contains(problems, p => p.Contains("no name"));
        Assert.Contains(problems, p => p.Contains("comes before"));
        Assert.Contains(problems, p => p.Contains("no rotation"));
        Assert.Contains(problems, p => p.Contains("no keys"));
        Assert.Contains(problems, p => p.Contains("'b'") && p.Contains("twice"));
        // A sound clip gives an empty list, which shows that the checks do not report everything.
        Assert.Empty(Slide().Problems());
    }

    [Fact]
    public void ClipsAuthoredInATemplateFileLoadAndPlay()
    {
        const string text = """
            name: walker
            children:
              - name: Leg0
            components:
              - type: Animation
                PlayAutomatically: false
                Clips:
                  - Name: "Takyaku Leg0|Takyaku Leg0Action"
                    Length: 1
                    WrapMode: Loop
                    Tracks:
                      - Path: Leg0
                        Property: EulerAngles
                        Keys:
                          - {Time: 0, Value: [0, 0, 0]}
                          - {Time: 1, Value: [0, 360, 0]}
                      - Path: ""
                        Property: Rotation
                        Interpolation: Step
                        Keys:
                          - {Time: 0, Rotation: [0, 0, 0]}
                    Events:
                      - {Time: 0.5, Message: step, Argument: 1}
            """;
        var tpl = new SceneLibrary(AppContext.BaseDirectory).ParseTemplate(text);
        var anim = tpl.GetComponent<Engine.Animation>()!;
        var clip = Assert.Single(anim.Clips);
        Assert.Empty(clip.Problems());
        Assert.Equal((WrapMode.Loop, 2, 0.5f, 1f), (clip.WrapMode, clip.Tracks.Count, clip.Events[0].Time, clip.Events[0].Argument));
        // The rotation is written as three angles in the text but held as a quaternion, so three
        // zeros must load as the identity.
        Assert.Equal(Quaternion.Identity, clip.Tracks[1].Keys[0].Rotation);

        var host = new HeadlessHost(frameTime: Dt);
        var walker = host.World.Instantiate(tpl);
        var a = walker.GetComponent<Engine.Animation>()!;
        // Set before Play here, and kept by it: the first frame shows 0.25 × 360 = 90 degrees.
        a["Takyaku Leg0|Takyaku Leg0Action"]!.Time = 0.25f;
        a.Play("Takyaku Leg0|Takyaku Leg0Action");
        host.Step();
        Assert.Equal(90f, walker.Transform.Find("Leg0")!.LocalEulerAngles.Y, 1);
    }
}
