/*
 * Runs the customization scene frame by frame to check its camera turns, menus, weapon models,
 * data erasing, stage-select round trip and sharing. Tests act through injected touches or direct
 * calls on custom_camera, then advance the host, because swings, menu closing and fades take time.
 * Many therefore begin with a wait: about 0.6 seconds for the fade panel to clear before a button
 * is tapped, or 2.5 seconds for the opening swing to end before an angle is measured.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.custom;

/// <summary>The turning view, the menus, the weapon models, erasing progress, sharing and the way back.</summary>
public sealed class ViewTests
{
    [Fact]
    public void TheLampFlickersOnThenTheViewSwingsTo45Degrees()
    {
        using var s = new CustomScene();
        var lamp = s.Cam.Ramp!;
        float start = s.Yaw;
        // Lamp states sampled through the flicker (on 0.2–0.3, off –0.5, on –0.55, … on for good from 1.25).
        var states = new List<bool>();
        // 78 frames at 60 per second are 1.3 seconds, just past the last lamp switch at 1.25.
        // Frame 72 is still inside the flicker.
        for (int i = 0; i < 78; i++)
        {
            states.Add(lamp.ActiveSelf);
            if (i == 72) Assert.Equal(start, s.Yaw, 0.01f); // no turning during the flicker
            s.Step();
        }
        // Pairs each sample with the next and counts the changes. An odd count fits a lamp that
        // starts dark and ends lit.
        int switches = states.Zip(states.Skip(1)).Count(p => p.First != p.Second);
        Assert.Equal(9, switches);
        Assert.True(lamp.ActiveSelf);
        // Brings the total to about 2.15 seconds, by which time the swing has to be finished.
        s.Seconds(0.85f);
        Assert.Equal(45f, s.Yaw, 0.01f);
    }

    [Fact]
    public void ADragDuringTheSwingCancelsItAndTurnsTheViewByItsWidth()
    {
        using var s = new CustomScene();
        s.Seconds(1.3f); // the swing has just begun
        var input = s.Host.Input;
        var at = new Vector2(640, 400); // over the robot, clear of every control
        input.InjectTouchDown(3, at);
        s.Step();
        Assert.True(s.Cam.moveFlag);
        float yaw = s.Yaw;
        // The same scale makes a drag across the full 1280 pixels worth 600 degrees.
        input.InjectTouchMove(3, at + new Vector2(128, 0)); // a tenth of the width: 60 degrees
        s.Step();
        // The yaw is read within one full turn, so the expected sum is wrapped as well: 330 + 60
        // has to compare as 30.
        Assert.Equal(MathX.Wrap360(yaw + 60f), s.Yaw, 0.05f);
        s.Seconds(1f);
        Assert.Equal(MathX.Wrap360(yaw + 60f), s.Yaw, 0.05f); // the swing did not resume
        input.InjectTouchUp(3, at);
        s.Step();
        Assert.False(s.Cam.moveFlag);
        // -1 means that no finger holds the view; it must return on release so that a later touch
        // can take over.
        Assert.Equal(-1, s.Cam.lastFingerId);
    }

    /// <summary>
    /// What counts is where a touch begins. One that starts on the panel is ignored even when it
    /// slides 300 pixels, which as a drag would turn the view by about 140 degrees.
    /// </summary>
    [Fact]
    public void ATouchThatBeginsOnTheInterfaceNeitherDragsNorStopsTheTurn()
    {
        using var s = new CustomScene(p => CustomScene.GiveKeys(p, 30));
        s.Seconds(2.5f);
        s.Cam.changeOption(2);
        s.Step();
        var input = s.Host.Input;
        var onPanel = s.Centre("Canvas/desc/text");
        input.InjectTouchDown(1, onPanel);
        s.Step();
        input.InjectTouchMove(1, onPanel + new Vector2(-300, 0));
        s.Step();
        Assert.False(s.Cam.moveFlag);
        Assert.True(s.Cam.isBtn);
        input.InjectTouchUp(1);
        s.Seconds(2f);
        // 180 is option 2's own angle, so the turn ran to its end despite the touch.
        Assert.Equal(180f, s.Yaw, 1f);

        // A touch outside the interface stops the automatic turn.
        s.Cam.changeOption(0);
        // Five frames let the turn to option 0 get under way, so that the touch interrupts a
        // moving view.
        s.Step(5);
        input.InjectTouchDown(2, new Vector2(640, 400));
        s.Step();
        Assert.False(s.Cam.isBtn);
        float yaw = s.Yaw;
        s.Seconds(0.5f);
        Assert.Equal(yaw, s.Yaw, 0.01f);
    }

    [Fact]
    public void TheMenusOpenOneAtATimeAndCloseWhenPressedAgain()
    {
        using var s = new CustomScene();
        var weapons = s.Cam.weaponMenu!;
        var options = s.Cam.optionMenu!;
        s.Seconds(0.6f); // the fade panel covers the screen while the scene fades in
        // Opens the description panel first, so that the next tap can show that a menu replaces
        // it.
        s.Cam.changeWeapon(2);
        Assert.True(s.Cam.desc!.ActiveSelf);

        s.Tap("Canvas/weapons");
        Assert.True(weapons.ActiveSelf);
        Assert.False(s.Cam.desc.ActiveSelf);
        // A menu opens at once but closes after a delay. The wait lets that finish before the next
        // state is checked or the next button tapped.
        s.Seconds(0.4f);

        s.Tap("Canvas/options");
        Assert.True(options.ActiveSelf);
        s.Seconds(0.4f);
        Assert.False(weapons.ActiveSelf); // closed by "hideMenu"

        s.Tap("Canvas/options");
        s.Seconds(0.4f);
        Assert.False(options.ActiveSelf);
        Assert.False(s.Cam.desc.ActiveSelf);
    }

    [Fact]
    public void AWeaponModelIsMountedOnceAndReplacedByTheNext()
    {
        using var s = new CustomScene();
        s.Seconds(0.6f);
        s.Cam.showWeapon();
        s.Seconds(0.4f);
        s.Tap("Canvas/weaponMenu/hummer");
        s.Seconds(0.4f);
        Assert.False(s.Cam.weaponMenu!.ActiveSelf);
        // The menu button named hummer stands for weapon 7, which is why changeWeapon(7) below
        // must change nothing.
        Assert.Equal(7, s.Cam.gunKnd);
        Assert.Equal(1, s.Models);
        var robot = s.Cam.playerTrs!;
        var model = s.Cam.lastGunObj!;
        Assert.Equal("hummer(Clone)", model.Name);
        Assert.Equal(robot, model.Transform.Parent);
        // The mounting offset is given in the robot's own space, so it is converted to world space
        // before the distance is measured. The dot product near 1 on the next line means equal
        // rotations.
        Assert.True(Vector3.Distance(robot.TransformPoint(new Vector3(0.17f, 0f, -0.009f)), model.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(robot.Rotation, model.Transform.Rotation) > 0.9999f);

        s.Cam.changeWeapon(7);
        s.Step();
        Assert.Equal(1, s.Models);
        // Choosing the mounted weapon again must keep the same instance, not build an equal copy.
        Assert.Same(model, s.Cam.lastGunObj);

        s.Cam.changeWeapon(8);
        s.Step();
        Assert.Equal(1, s.Models);
        Assert.Equal("blackholl(Clone)", s.Cam.lastGunObj!.Name);
        Assert.True(s.Cam.lastGunObj.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        // Only the height is compared, to four decimals: this model sits 0.15 above the robot's
        // origin in the robot's space.
        Assert.Equal(robot.TransformPoint(new Vector3(0f, 0.15f, 0f)).Y, s.Cam.lastGunObj.Transform.Position.Y, 4);
    }

    /// <summary>
    /// setOptions switches the part and the stored flag together, and a second call undoes both. It
    /// turns the view to 45 degrees.
    /// </summary>
    [Fact]
    public void SetOptionsTogglesAPartAndItsFlag()
    {
        using var s = new CustomScene();
        s.Seconds(2.5f);
        var player = new playerDate();
        s.Cam.setOptions(5);
        Assert.True(s.Cam.options[5]!.ActiveSelf);
        Assert.Equal(1, player.getOptionEquiped(5));
        Assert.Equal(45f, s.Cam.targetAngle);
        Assert.True(s.Cam.isBtn);
        s.Cam.setOptions(5);
        Assert.False(s.Cam.options[5]!.ActiveSelf);
        Assert.Equal(0, player.getOptionEquiped(5));
        // The save counter shows that the unsupported indices 7 and -1 write nothing, which
        // comparing flags alone could miss.
        int saves = saveStore.Shared.SaveCount;
        s.Cam.setOptions(7);
        s.Cam.setOptions(-1);
        Assert.Equal(saves, saveStore.Shared.SaveCount);
    }

    [Fact]
    public void ErasingAsksFirstAndLeavesTheLabelsUntilTheSceneOpensAgain()
    {
        using var s = new CustomScene(p => { p.setPoint(120); CustomScene.GiveKeys(p, 4); CustomScene.Own(p, 3); });
        Assert.Equal("x120", s.Cam.coinText!.Text);
        Assert.Equal("x4", s.Cam.keyText!.Text);
        var player = new playerDate();
        s.Seconds(0.6f);

        s.Tap("Canvas/erase");
        var dialog = s.World.FindFirst<dialogPanel>()!;
        // Declining must close the dialog and leave the record as it was.
        s.Tap(dialog.negative!);
        Assert.Null(s.World.FindFirst<dialogPanel>());
        Assert.Equal(120f, player.getPoint());

        s.Tap("Canvas/erase");
        s.Tap(s.World.FindFirst<dialogPanel>()!.positive!);
        Assert.Null(s.World.FindFirst<dialogPanel>());
        Assert.Equal(0f, player.getPoint());
        Assert.Equal(0, player.getTotallKey());
        Assert.Equal(0, player.getGuns(3));
        // Weapon 0 counts as owned even in an erased record.
        Assert.Equal(1, player.getGuns(0));
        // The labels keep the text they had before erasing; only the reopened scene below shows
        // zeros.
        Assert.Equal("x120", s.Cam.coinText.Text);
        Assert.Equal("x4", s.Cam.keyText.Text);

        using var again = s.Reopen();
        Assert.Equal("x0", again.Cam.coinText!.Text);
        Assert.Equal("x0", again.Cam.keyText!.Text);
    }

    [Fact]
    public void StageSelectLeadsHereAndBackLeadsThereThroughTheFade()
    {
        using var s = new CustomScene();
        var host = s.Host;
        host.Load(SceneNames.StageSelect);
        host.Seconds(0.6f);
        // Objects are looked up again after each scene change, since those found earlier belong to
        // the scene that was left.
        host.World.FindFirst<select_camera>()!.clickCustom();
        host.Seconds(0.6f);
        Assert.Equal(SceneNames.Custom, host.World.Scenes.ActiveName);

        host.Seconds(0.6f); // the fade in is over
        var fade = host.World.FindFirst<custom_camera>()!.panelFade!;
        Assert.False(fade.ActiveSelf);
        host.World.FindFirst<custom_camera>()!.back();
        // The fade panel shows at once, while the change of scene waits until the fade has run.
        Assert.True(fade.ActiveSelf);
        host.Seconds(0.6f);
        Assert.Equal(SceneNames.StageSelect, host.World.Scenes.ActiveName);
    }

    /// <summary>
    /// Stands in for the platform's share sheet and reads the picture during the call, so the test
    /// keeps the bytes as they were when shared.
    /// </summary>
    sealed class SheetProbe : IShareSheet
    {
        public readonly List<(string Text, string Image, byte[] Png)> Shares = new();
        public void Share(World world, string text, string link, string imagePath) =>
            Shares.Add((text, imagePath, File.ReadAllBytes(imagePath)));
    }

    [Fact]
    public void ShareReplacesThePictureInTheCacheFolderAndSharesIt()
    {
        var probe = new SheetProbe();
        using (GameServices.Use(new GameServices { ShareSheet = probe }))
        {
            using var s = new CustomScene(p => p.setDustNum(42));
            Directory.CreateDirectory(GamePaths.TemporaryCachePath);
            // A file that is not a picture is put in place first, so reading a valid PNG size
            // later proves that it was replaced.
            File.WriteAllText(Sharing.ImagePath, "old");
            s.Seconds(0.6f);
            var gfx = s.World.Graphics;
            // Switched on only after the fade, so the records cover the frames around the tap and
            // not the scene's opening.
            gfx.NullRenderer.Recording = true;
            s.Tap("Canvas/share");
            s.Step(2);
            // Single fails unless there was exactly one share, so a tap that shares twice is
            // caught too.
            var (text, image, png) = Assert.Single(probe.Shares);
            Assert.Equal(Sharing.ImagePath, image);
            Assert.Equal((1280, 720), Png.ReadSize(png));
            Assert.Contains("42", text);
            // The picture is the screen's: the same glow, tone mapping and grade, not the plain drawing.
            var pictureDraws = gfx.NullRenderer.Records.Where(r => r.Target != null && r.Camera == gfx.MainCamera).ToList();
            // Needed because Assert.All passes on an empty list.
            Assert.NotEmpty(pictureDraws);
            Assert.All(pictureDraws, r => Assert.True(r.Graded, $"{r} went into the share picture ungraded"));
        }
    }

    /// <summary>
    /// Both languages are run because caption widths differ with the text.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.Japanese)]
    public void EraseDataAndShareStayApartThroughTheSharePulseAndTheirCaptionsFit(SystemLanguage lang)
    {
        using var s = new CustomScene(language: lang);
        var w = s.Host.World;
        // Requires a Button component, so another live object with the same name is not picked up
        // by mistake.
        GameObject Button(string name) => w.Objects.First(o => o.IsLive && o.Name == name && o.GetComponent<Button>() != null);
        var erase = Button("erase").GetComponent<RectTransform>()!;
        var share = Button("share").GetComponent<RectTransform>()!;
        float gap = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            s.Host.Step();
            // Share's left edge minus erase's right edge, which goes negative if they overlap. The
            // smallest value over 120 frames, two seconds, catches the pulse at its widest.
            gap = MathF.Min(gap, share.ScreenRect().X - erase.ScreenRect().Max.X);
        }
        Assert.True(gap >= 10f, $"the buttons come within {gap:0} px");
        foreach (var b in new[] { erase, share })
        {
            var caption = b.Transform.Children.First(c => c.GameObject.Name == "caption");
            var label = caption.GameObject.GetComponent<Label>()!;
            var rt = caption.GameObject.GetComponent<RectTransform>()!;
            // The text width is an estimate from the approximate measurer, not from the window's
            // real font.
            float need = ApproximateTextMeasurer.Instance.Width(label.Font, label.FontSize, label.Text);
            Assert.True(need <= rt.SizeDelta.X, $"'{label.Text}' needs {need:0} of {rt.SizeDelta.X:0}");
            // The caption's x offset plus its width must stay within the button: an offset of 40
            // and a width of 100 need at least 140.
            Assert.True(caption.LocalPosition.X + rt.SizeDelta.X <= b.SizeDelta.X, $"'{label.Text}' runs past its button");
        }
    }
}
