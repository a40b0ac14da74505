/*
 * Plays whole screens through simulated input, each test once with the pad and once with the keys.
 * Player wraps a headless host and turns intentions such as Confirm, Back or Go into taps on the
 * device its Hand names. FocusOn plans a route over the interface's focus neighbours and then taps
 * it out, and Choose confirms at its end, so a broken link between controls fails the test.
 * Records and settings the scene depends on must be set before the Player is built, because its
 * constructor loads the scene and runs it.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.controls;

/// <summary>
/// Each screen walked with a gamepad alone and with the keyboard alone: the focus is moved by the
/// D-pad or the arrow keys, controls are pressed by A or Enter, panels left by B or Escape, and the
/// play buttons by their own pad buttons or keys. Nothing here clicks a control directly.
/// </summary>
public sealed class PadAndKeysWalkTests : IDisposable
{
    /// <summary>
    /// Each theory case gets its own instance and so its own empty records; what the pad run buys
    /// or saves does not reach the key run.
    /// </summary>
    readonly FreshProgress progress = new();
    public void Dispose() => progress.Dispose();

    /// <summary>
    /// Public because the public test methods take it as a parameter.
    /// </summary>
    public enum Hand { Pad, Keys }

    sealed class Player
    {
        public readonly HeadlessHost Host = new(new FileSceneSource(), seed: 5);
        public readonly Hand Hand;
        public World W => Host.World;

        public Player(Hand hand, string scene)
        {
            Hand = hand;
            // An empty name loads no scene and leaves the host's bare world, for tests that bring
            // their own panels.
            if (scene.Length > 0) Host.Load(scene);
            Host.Seconds(1.2f);
            // The first input of a device only shows the focus ring; an input no screen uses.
            if (hand == Hand.Pad) Tap(GamepadButton.RightStick); else Tap(Key.F12);
        }

        /// <summary>
        /// The key is down for two frames and up for three more by default. The frames after the
        /// release let a second tap of the same key count as a new press.
        /// </summary>
        public void Tap(Key k, int frames = 3) { Host.Input.SetKey(k, true); Host.Step(2); Host.Input.SetKey(k, false); Host.Step(frames); }
        public void Tap(GamepadButton b, int frames = 3) { Host.Input.SetGamepadButton(0, b, true); Host.Step(2); Host.Input.SetGamepadButton(0, b, false); Host.Step(frames); }

        /// <summary>
        /// Changes the state without running a frame: the caller steps the host, and must release
        /// what it holds.
        /// </summary>
        public void Hold(Key k, GamepadButton b, bool down)
        {
            if (Hand == Hand.Pad) Host.Input.SetGamepadButton(0, b, down); else Host.Input.SetKey(k, down);
        }

        public void Press(Key k, GamepadButton b) { if (Hand == Hand.Pad) Tap(b); else Tap(k); }
        public void Confirm() => Press(Key.Enter, GamepadButton.South);
        /// <summary>
        /// On the keyboard Back and Pause are both Escape; on the pad they are East and Start. A
        /// test names the one it means, so that the pad run presses the right button.
        /// </summary>
        public void Back() => Press(Key.Escape, GamepadButton.East);
        public void Pause() => Press(Key.Escape, GamepadButton.Start);

        /// <summary>
        /// Positive Y is up. The vertical part is looked at first, and whatever is neither up, down
        /// nor left goes right, so pass one of the four unit vectors.
        /// </summary>
        public void Go(Vector2 d)
        {
            if (d.Y > 0) Press(Key.Up, GamepadButton.DpadUp);
            else if (d.Y < 0) Press(Key.Down, GamepadButton.DpadDown);
            else if (d.X < 0) Press(Key.Left, GamepadButton.DpadLeft);
            else Press(Key.Right, GamepadButton.DpadRight);
        }

        static readonly Vector2[] dirs = [Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX];

        /// <summary>Moves the focus to the control of that name by directions, the way the screen's layout leads.</summary>
        public void FocusOn(string name)
        {
            var ui = W.Ui;
            // A panel that just went leaves the focus to the screen on the next frame.
            Host.Step();
            // The route is planned once and then tapped. If the focus ends up elsewhere, the next
            // try plans again from there, up to three times; if it is already on the control,
            // nothing is tapped.
            for (int tries = 0; tries < 3 && ui.Focused?.Name != name; tries++)
            {
                var from = ui.Focused;
                // Without a focused control there is no place to start from, so this fails with
                // the scene's name before the search.
                Assert.True(from != null, $"no control has the focus on the way to '{name}' ({W.Scenes.ActiveName})");
                // The shortest way by directions, found on the same neighbours the keys follow.
                var back = new Dictionary<Selectable, (Selectable From, Vector2 Dir)>();
                // Breadth first, so the first time the name turns up is by the fewest taps. The
                // starting control gets no entry in back, which is what ends the walk back below.
                var queue = new Queue<Selectable>([from!]);
                Selectable? goal = null;
                while (queue.Count > 0 && goal == null)
                {
                    var s = queue.Dequeue();
                    foreach (var d in dirs)
                        if (ui.Neighbour(s, d) is { } n && n != from && !back.ContainsKey(n))
                        {
                            back[n] = (s, d);
                            // The break leaves only the loop over directions; the outer loop stops
                            // because goal is set.
                            if (n.Name == name) { goal = n; break; }
                            queue.Enqueue(n);
                        }
                }
                Assert.True(goal != null, $"'{name}' cannot be reached by directions from '{from!.Name}' ({W.Scenes.ActiveName})");
                var path = new List<Vector2>();
                // Read from the goal to the start, then reversed. With B right of A and C below B,
                // the entries give down, right, and the taps are right, down.
                for (var s = goal!; s != from; s = back[s].From) path.Add(back[s].Dir);
                path.Reverse();
                foreach (var d in path) Go(d);
            }
            // Reports the control the focus really stopped on, also when all three tries were used
            // up.
            Assert.Equal(name, ui.Focused?.Name);
        }

        public void Choose(string name) { FocusOn(name); Confirm(); }

        /// <summary>
        /// Takes the first object of that name that is not destroyed or about to be, active or not;
        /// Shown adds the test for being active.
        /// </summary>
        public GameObject? Named(string name) => W.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed && !o.IsDestroyPending);
        public bool Shown(string name) => Named(name)?.ActiveInHierarchy == true;
        public string Scene => W.Scenes.ActiveName;
        public void Seconds(float s) => Host.Seconds(s);
        public void Step(int n = 1) => Host.Step(n);
    }

    /// <summary>
    /// Saves the tutorial's stage record into this test's folder. Call it before building the
    /// Player, so that the scene loads with the record in place.
    /// </summary>
    static void PastTheTutorial()
    {
        var p = new playerDate();
        p.setKey((int)playerDate.STAGE.TUTO, 0);
        p.saveStage();
    }

    [Theory]
    [InlineData(Hand.Pad)]
    [InlineData(Hand.Keys)]
    public void TitlePowerSettingsExitDialogAndPlay(Hand hand)
    {
        var p = new Player(hand, SceneNames.Title);
        var cam = p.W.FindFirst<orpBtn>()!;
        p.Choose("powerBtn");
        Assert.True(cam.powerFlag);
        p.Seconds(1f);

        p.Choose("settings");
        Assert.True(settingsScreen.IsOpen(p.W));
        p.Seconds(0.2f);
        p.Back();
        p.Seconds(0.2f);
        Assert.False(settingsScreen.IsOpen(p.W));

        p.Back();
        Assert.NotNull(p.W.FindFirst<dialogPanel>());
        Assert.Equal("negative", p.W.Ui.Focused?.Name);
        // The focus stands on "negative", so confirming at once closes the dialog without asking
        // to quit.
        p.Confirm();
        Assert.Null(p.W.FindFirst<dialogPanel>());
        Assert.False(p.W.QuitRequested);

        p.Choose("play");
        p.Seconds(1.5f);
        // PastTheTutorial was not called in this test, so the records are empty and play leads to
        // the tutorial.
        Assert.Equal(SceneNames.Tutorial, p.Scene);
    }

    [Theory]
    [InlineData(Hand.Pad)]
    [InlineData(Hand.Keys)]
    public void StageSelectPagesRefusesALockedStageStartsAnOpenOneAndLeadsToCustomization(Hand hand)
    {
        PastTheTutorial();
        var p = new Player(hand, SceneNames.StageSelect);
        var sel = p.W.FindFirst<select_camera>()!;
        Assert.Equal(0, sel.currentStage);
        p.Choose("nextArrow");
        Assert.Equal(1, sel.currentStage);
        // Stage 2 needs keys this player has not got: start does not start it.
        p.Choose("start");
        // Time for a scene change to happen if start had wrongly been accepted; the scene and
        // isPlay are checked after it.
        p.Seconds(0.8f);
        Assert.Equal(SceneNames.StageSelect, p.Scene);
        Assert.False(sel.isPlay);
        p.Choose("backArrow");
        Assert.Equal(0, sel.currentStage);

        p.Choose("custom");
        p.Seconds(1f);
        Assert.Equal(SceneNames.Custom, p.Scene);
        p.Back();
        p.Seconds(1f);
        Assert.Equal(SceneNames.StageSelect, p.Scene);

        // A new host on the same progress: the saved records carry over, while the screen starts
        // again from its first state.
        p = new Player(hand, SceneNames.StageSelect);
        p.Choose("start");
        p.Seconds(1.5f);
        Assert.Equal(SceneNames.Loading, p.Scene);
    }

    [Theory]
    [InlineData(Hand.Pad)]
    [InlineData(Hand.Keys)]
    public void StageSelectGoesBackToTheTitleByItsButtonAndTheBackKeyAsksToExit(Hand hand)
    {
        PastTheTutorial();
        var p = new Player(hand, SceneNames.StageSelect);
        p.Back();
        Assert.NotNull(p.W.FindFirst<dialogPanel>());
        // Confirm lands on the dialog's cancelling button, so the screen stays and its own back
        // button can be tried next.
        p.Confirm();
        Assert.Null(p.W.FindFirst<dialogPanel>());
        p.Choose("back");
        p.Seconds(1f);
        Assert.Equal(SceneNames.Title, p.Scene);
    }

    [Theory]
    [InlineData(Hand.Pad)]
    [InlineData(Hand.Keys)]
    public void CustomizationBuysAWeaponEquipsAnOptionTurnsTheViewRefusesToEraseAndShares(Hand hand)
    {
        PastTheTutorial();
        var rec = new playerDate();
        rec.setPoint(500);
        rec.savePlayer();
        rec.setKey((int)playerDate.STAGE.TUTO, 1);   // two keys: the radar's price
        // Points and keys are saved by separate calls, and both must be done before the scene
        // loads below.
        rec.saveStage();
        var sheetBefore = Sharing.Sheet;
        var shares = new List<string>();
        // The sheet is shared state outside this test, so it is swapped here and put back in the
        // finally block, even when an assertion fails.
        Sharing.Sheet = new RecordingSheet(shares);
        try
        {
            var p = new Player(hand, SceneNames.Custom);
            p.Choose("weapons");
            Assert.True(p.Shown("weaponMenu"));
            p.Choose("saber");
            p.Seconds(0.3f);
            Assert.True(p.Shown("desc"));
            Assert.Equal(0, new playerDate().getGuns(1));
p.Choose("buy");
            p.Seconds(0.2f);
            // Read through a new playerDate, since rec was filled before the purchase.
            Assert.Equal(1, new playerDate().getGuns(1));
            // Asks only that some of the 500 points are gone, so the weapon's price can change
            // without breaking the test.
            Assert.True(new playerDate().getPoint() < 500);
            // An option the player has is equipped here (weapons are chosen in a run).
            p.Choose("options");
            p.Seconds(0.3f);
            p.Choose("radar");
            p.Seconds(0.3f);
            p.Choose("equip");
            Assert.Equal(1, new playerDate().getOptionEquiped(0));

            // The view around the robot: held shoulder or key turns it.
            var camera = p.W.FindFirst<custom_camera>()!.Transform;
            var before = camera.Position;
            // Held over many frames, unlike a tap, because the view turns while the button is
            // down. The step after the release lets it take effect before the focus moves on.
            p.Hold(Key.E, GamepadButton.RightShoulder, true);
            p.Seconds(0.6f);
            p.Hold(Key.E, GamepadButton.RightShoulder, false);
            p.Step();
            Assert.True(Vector3.Distance(before, camera.Position) > 0.05f, "the view did not turn");

            p.Choose("erase");
            Assert.NotNull(p.W.FindFirst<dialogPanel>());
            Assert.Equal("negative", p.W.Ui.Focused?.Name);
            p.Confirm();
            Assert.Null(p.W.FindFirst<dialogPanel>());
            // The weapon bought above is still there, which shows that confirming on "negative"
            // erased nothing.
            Assert.Equal(1, new playerDate().getGuns(1));

            p.Choose("share");
            p.Seconds(0.5f);
            Assert.Single(shares);
        }
        finally { Sharing.Sheet = sheetBefore; }
    }

    /// <summary>
    /// Stands in for the real share sheet and keeps just the image path, in the list the test
    /// passed in, so the number of entries is the number of shares.
    /// </summary>
    sealed class RecordingSheet(List<string> shares) : IShareSheet
    {
        public void Share(World world, string text, string link, string imagePath) => shares.Add(imagePath);
    }

    [Theory]
    [InlineData(Hand.Pad)]
    [InlineData(Hand.Keys)]
    public void ARunFiresJumpsPausesWalksEverySettingsPageAndRetriesFromTheResultPanel(Hand hand)
    {
        PastTheTutorial();
        var p = new Player(hand, SceneNames.Battle);
        var cam = p.W.FindFirst<camControll>()!;
        var robot = p.W.FindFirst<runba>()!;

        // Driving: the left stick or W.
        var start = robot.Transform.Position;
        // The stick or key stays down until it is reset below; left on, it would go on driving the
        // robot through the menus.
        if (hand == Hand.Pad) p.Host.Input.SetGamepadAxis(0, GamepadAxis.LeftY, 1f); else p.Host.Input.SetKey(Key.W, true);
        p.Seconds(0.8f);
        if (hand == Hand.Pad) p.Host.Input.SetGamepadAxis(0, GamepadAxis.LeftY, 0f); else p.Host.Input.SetKey(Key.W, false);
        p.Step();
        Assert.True(Vector3.Distance(start, robot.Transform.Position) > 0.2f, "the robot did not drive");

        p.Pause();
        var pause = p.W.FindFirst<pauseMenu>()!;
        Assert.True(pause.isPaused);
        Assert.Equal("resume", p.W.Ui.Focused?.Name);
        p.Choose("settings");
        Assert.True(settingsScreen.IsOpen(p.W));
        var screen = p.W.FindFirst<settingsScreen>()!;
        // Choosing the tabs by name from tab0 to tab5 also checks that each can be reached from
        // the page before it.
        for (int page = 0; page < 6; page++)
        {
            p.Choose("tab" + page);
            p.Step(2);
            Assert.Equal(page, screen.tab);
        }
        // A slider on the first page moves by left and right.
        p.Choose("tab0");
        p.Step(2);
        float music = GameSettings.Current.musicVolume;
        p.FocusOn("music");
        // With the focus on a slider, left lowers its value instead of moving the focus, so Go is
        // used here without FocusOn.
        p.Go(-Vector2.UnitX);
        Assert.True(GameSettings.Current.musicVolume < music, "the music slider did not move");
        // Back leaves one layer at a time: the first closes the settings with the game still
        // paused, the second ends the pause.
        p.Back();
        p.Step(2);
        Assert.False(settingsScreen.IsOpen(p.W));
        Assert.True(pause.isPaused);
        p.Back();
        Assert.False(pause.isPaused);

        // The play screen's menu button: the result panel, retry from there.
        p.Press(Key.M, GamepadButton.Select);
        p.Seconds(0.3f);
        Assert.True(p.Shown("retryMenu"));
        Assert.Equal("btnRetry", p.W.Ui.Focused?.Name);
        p.Back();
        p.Seconds(0.3f);
        Assert.False(p.Shown("retryMenu"));
        p.Press(Key.M, GamepadButton.Select);
        p.Seconds(0.3f);
        p.Choose("btnRetry");
        p.Seconds(1.5f);
        Assert.Equal(SceneNames.Battle, p.Scene);
        // The scene has the same name before and after a retry, so a different camControll is the
        // proof that it was loaded anew.
        Assert.NotSame(cam, p.W.FindFirst<camControll>());
    }

    [Theory]
    [InlineData(Hand.Pad)]
    [InlineData(Hand.Keys)]
    public void TheAdvertisementPanelsCloseByTheBackButtonOrByConfirmOnTheirCloseButton(Hand hand)
    {
        var p = new Player(hand, "");
        // Loading takes 0.1 seconds here, so the 0.3 seconds run after each Load are enough before
        // Show.
        var service = new DesktopAdService(enabled: true, loadSeconds: 0.1f);
        service.Attach(p.W);
        // Counted rather than flagged, so that a second Closed event for the same panel would fail
        // the test.
        int closed = 0;
        var inter = service.CreateInterstitial("unit");
        inter.Closed += () => closed++;
        inter.Load(AdRequest.Build());
        p.Seconds(0.3f);
        inter.Show();
        p.Seconds(3.2f);
        p.Back();
        Assert.Equal(1, closed);
        Assert.Null(service.Showing);

        var reel = service.RewardedVideo;
        bool rewarded = false, reelClosed = false;
        reel.Rewarded += () => rewarded = true;
        reel.Closed += () => reelClosed = true;
        reel.Load(AdRequest.Build(), "reward unit");
        p.Seconds(0.3f);
        reel.Show();
        p.Seconds(1f);
        // Closed after about a second by its own button: Closed must be raised, but Rewarded must
        // not.
        p.Choose("closeBtn");
        p.Seconds(0.2f);
        Assert.True(reelClosed);
        Assert.False(rewarded);
        Assert.Null(service.Showing);
    }

    [Theory]
    [InlineData(Hand.Pad)]
    [InlineData(Hand.Keys)]
    public void MoreAppsStaysAwayWhileTheAdvertisementPanelsAreOffAndComesBackWhenTheyAreSwitchedOn(Hand hand)
    {
        // Set before the Player is built, so the title loads with the panels off. The finally
        // block puts default settings back.
        GameSettings.Current = new GameSettings { ads = false };
        try
        {
            var p = new Player(hand, SceneNames.Title);
            p.Choose("powerBtn");
            p.Seconds(1f);
            Assert.False(p.Shown("more"));
            // Being hidden is not enough: the button must also be missing from the focus
            // candidates, while "play" shows that the list is not simply empty.
            var reachable = new List<Selectable>();
            p.W.Ui.FocusCandidates(reachable);
            Assert.DoesNotContain(reachable, s => s.Name == "more");
            Assert.Contains(reachable, s => s.Name == "play");

            // Switched on in the settings over the title: the button is there at once, and the focus gets to it.
            p.Choose("settings");
            p.Seconds(0.2f);
            p.Choose("tab3");
            // Confirm on this control switches the setting on, with the title still loaded under
            // the settings screen.
            p.Choose("ads");
            Assert.True(GameSettings.Current.ads);
            p.Seconds(0.2f);
            p.Back();
            p.Seconds(0.3f);
            Assert.False(settingsScreen.IsOpen(p.W));
            Assert.True(p.Shown("more"));
            // Moves the focus there without confirming, so the button is reached but not pressed.
            p.FocusOn("more");
        }
        finally { GameSettings.Current = new GameSettings(); }
    }
}
