/*
 * Follows a whole run of the play controller in the sandbox, from the values loaded at the start
 * to the coins paid on leaving. Each test makes its own SceneRun, acts through the controller
 * (damage, menu, retry, restart, overClock), advances simulated time and compares the controller's
 * fields with what the screen shows. Coins and totals are read back through new playerDate
 * objects, which share the stored progress. Timings are in real seconds unless slow time is the
 * point.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

/// <summary>The play controller's run in the sandbox: health, rescue, game over, coins, slow time.</summary>
public class RunTests
{
    static readonly int Battery = (int)playerDate.OPTION.BATTERY, Cpu = (int)playerDate.OPTION.CPU;

    static Label Text(SceneRun s, string path) => s.World.Find("Canvas")!.Transform.Find(path)!.GameObject.GetComponent<Label>()!;
    static Slider Bar(SceneRun s) => s.World.Find("Canvas/status/hpBar")!.GetComponent<Slider>()!;
    /// <summary>
    /// Looks through the world's whole object list by name, since the menu is inactive until the
    /// run ends; null if there is none.
    /// </summary>
    static GameObject? Result(SceneRun s) => s.World.Objects.FirstOrDefault(o => o.Name == "retryMenu");

    [Fact]
    public void TheRunStartsFromTheRecords()
    {
        using var s = new SceneRun("sandbox");
        Assert.Equal(30f, s.Cam.maxHp);
        Assert.Equal("/30", Text(s, "status/hpText").Text);
        Assert.Equal("x0/5", Text(s, "status/batteryText").Text);
        Assert.Equal(1f, Bar(s).Value);
        Assert.False(s.World.Objects.First(o => o.Name == "btnOver").ActiveSelf); // no CPU option
        Assert.False(s.World.Objects.First(o => o.Name == "reverb").ActiveSelf);
        Assert.Equal(1f, s.Cam.armor);
    }

    [Fact]
    public void HealthNeverRisesAboveFullAndOnlyGoingBelowZeroDestroysTheRobot()
    {
        using var s = new SceneRun("sandbox");
        s.Cam.damage(3f);
        s.Cam.statusUpdate(100f);
        // 30 - 3 + 100 would be 127, but health is cut at the full 30; the same holds for the gain
        // from a cleaned piece just below.
        Assert.Equal(30f, s.Cam.hp);
        s.Cam.destUpdate();
        Assert.Equal(30f, s.Cam.hp);

        s.Cam.damage(20f);
        // 30 - 20 leaves 10, exactly a third, and the cue is already on at that value.
        Assert.True(s.World.Objects.First(o => o.Name == "reverb").ActiveSelf); // a third or less left
        s.Cam.damage(10f);
        Assert.Equal(0f, s.Cam.hp);
        // Gives a death time to happen, so that being alive at 0 is not just a matter of reading
        // too early.
        s.Step(3);
        Assert.True(s.Robot.IsAlive); // exactly 0 is still alive

        s.Cam.damage(0.5f);
        Assert.True(s.Cam.hp < 0f);
        s.Step();
        Assert.False(s.Robot.IsAlive);
        Assert.Equal(1, s.Count("explosion(Clone)"));
        Assert.Null(s.World.FindWithTag(Tags.TargetCamera)?.Transform.Parent); // kept, off the robot
        Assert.False(Result(s)!.ActiveSelf);
        s.Seconds(0.55f);
        // The result menu follows the robot's end by about half a second, so it is still hidden on
        // the step of the explosion.
        Assert.True(Result(s)!.ActiveSelf);
        Assert.False(s.World.Objects.First(o => o.Name == "playBtn").ActiveSelf);
        Assert.False(Result(s)!.GetComponent<Button>()!.Interactable);
        Assert.True(s.World.Objects.First(o => o.Name == "scImg").ActiveSelf);
    }

    [Fact]
    public void TheSpareBatteryRefillsHalfOnceAndTheSecondFallBelowZeroIsFinal()
    {
        using var s = new SceneRun("sandbox", records: p => p.setOptionEqiped(Battery, 1));
        Assert.Equal(1, s.Cam.isHaveBattery);
        Assert.True(s.RobotTrs.Find("battery")!.GameObject.ActiveSelf);
        s.Cam.damage(31f);
        s.Step();
        Assert.True(s.Robot.IsAlive);
        // The battery's state runs from 1 (carried) through 2 (refilling) to 0 (spent).
        Assert.Equal(2, s.Cam.isHaveBattery);
        Assert.True(s.RobotTrs.Find("battery/sander")!.GameObject.ActiveSelf);
        s.Seconds(0.5f);
        // After half a second: -1 + 15 x 0.5 = 6.5.
        Assert.InRange(s.Cam.hp, 5f, 10f); // climbing from -1 at 15 per second
        s.Seconds(0.6f);
        // Half of 30. The climb from -1 covers 16 at 15 per second, about 1.07 s, and 1.1 s have
        // passed.
        Assert.Equal(15f, s.Cam.hp);
        Assert.Equal(0.5f, Bar(s).Value);
        Assert.Equal(0, s.Cam.isHaveBattery);
        var spent = s.World.Objects.First(o => o.Name == "battery");
        Assert.Null(spent.Transform.Parent); // the spent battery falls off
        Assert.NotNull(spent.GetComponent<Rigidbody>());

        // 15 - 16 = -1 again, this time with no battery left to catch it.
        s.Cam.damage(16f);
        s.Step();
        Assert.False(s.Robot.IsAlive);
    }

    [Fact]
    public void AFallEndsTheRunAfterASecondAndAHalfEvenWithTheSpareBattery()
    {
        using var s = new SceneRun("sandbox", records: p => p.setOptionEqiped(Battery, 1));
        float camY = s.Cam.Transform.Position.Y;
        s.Place(new Vector3(2.5f, 0.05f, 2.5f)); // over the hole
        // The flag marks the start of the fall, and the second and a half counts from here.
        Assert.True(s.Host.Until(() => s.Cam.jumpCamFlag, 120));
        s.Seconds(1.0f);
        Assert.True(s.Robot.IsAlive);
        Assert.True(s.Cam.Transform.Position.Y > camY + 10f); // the camera rises and looks down
        Assert.True(s.Cam.Transform.EulerAngles.X > 60f);
        s.Seconds(0.6f);
        // 1.6 s after the fall began. The battery is used up without a rescue, since a fall is not
        // a matter of health.
        Assert.False(s.Robot.IsAlive);
        Assert.Equal(0, s.Cam.isHaveBattery);
    }

    /// <summary>
    /// Ten cleaned pieces make one coin and the rest is dropped; the reward triples the coins. So 9
    /// gives 0, 25 gives 2 and then 6, and 130 gives 13.
    /// </summary>
    [Theory]
    [InlineData(9, false, "x0", new string[0])]
    [InlineData(10, false, "x1", new[] { "x1" })]
    [InlineData(25, true, "x6", new[] { "x6" })]
    [InlineData(130, false, "x13", new[] { "x1", "x13" })]
    public void CoinsAreCountedOutDigitByDigit(int cleaned, bool rewarded, string final, string[] shown)
    {
        using var s = new SceneRun("sandbox");
        var coin = Text(s, "retryMenu/panel/coinText");
        s.Cam.destCount = cleaned;
        s.Cam.isAdsReword = rewarded;
        s.Cam.menu(true);
        Assert.Equal("x" + cleaned, Text(s, "retryMenu/panel/destResultText").Text);
        var seen = new List<string>();
        for (int i = 0; i < 90; i++)
        {
            // Keeps a text only when it differs from the last one, so the list holds the stages of
            // the count and not one entry per frame.
            if (seen.Count == 0 || seen[^1] != coin.Text) seen.Add(coin.Text);
            s.Step();
        }
        Assert.Equal(final, coin.Text);
        // Under ten pieces "x0" stands there from the start; otherwise a bare "x" comes first and
        // the digits follow from the left, as in "x", "x1", "x13".
        Assert.Equal(cleaned < 10 ? new[] { "x0" } : new[] { "x" }.Concat(shown).ToArray(), seen.ToArray());
    }

    [Fact]
    public void HomeAndRetryBothPayTheCoinsButOnlyHomeAddsToTheLifetimeTotal()
    {
        using (var s = new SceneRun("sandbox"))
        {
            s.Cam.destCount = 23;
            s.Cam.retry();
            // 23 pieces pay 2 coins at once, before the scene has changed.
            Assert.Equal(2f, new playerDate().getPoint());
            Assert.Equal(0f, new playerDate().getDestSum());
            s.Seconds(0.6f);
            Assert.Equal("sandbox", s.World.Scenes.ActiveName);
            Assert.NotSame(s.Cam, s.World.FindFirst<camControll>()); // a fresh run

            var again = s.World.FindFirst<camControll>()!;
            again.destCount = 47;
            // Leaves slow time on, to show that going home puts the clock back to normal.
            s.World.Clock.Scale = 0.3f;
            again.restart();
            Assert.Equal(1f, s.World.Clock.Scale);
            // 2 from the first run and 4 for the 47 pieces of this one.
            Assert.Equal(6f, new playerDate().getPoint());
            Assert.Equal(47f, new playerDate().getDestSum());
            s.Seconds(0.6f);
            Assert.Equal(SceneNames.StageSelect, s.World.Scenes.ActiveName);
        }
    }

    static Vector2 Centre(SceneRun s, string path) => s.World.Ui.FindObject("Canvas/" + path)!.GetComponent<RectTransform>()!.ScreenRect().Center;

    /// <summary>
    /// A click takes a press and a release in separate frames, both at the control's centre.
    /// </summary>
    static void Tap(SceneRun s, string path)
    {
        var at = Centre(s, path);
        s.Input.InjectTouchDown(0, at);
        s.Step();
        s.Input.InjectTouchUp(0, at);
        s.Step();
    }

    [Theory]
    [InlineData("retryMenu/panel/btnHome", "retryMenu/panel/btnHome")]
    [InlineData("retryMenu/panel/btnHome", "retryMenu/panel/btnRetry")]
    [InlineData("retryMenu/panel/btnRetry", "retryMenu/panel/btnRetry")]
    public void LeavingPaysOnceWhateverIsClickedDuringTheFade(string first, string second)
    {
        using var s = new SceneRun("sandbox");
        s.Seconds(0.6f); // the opening fade is over
        s.Cam.destCount = 100;
        s.Cam.menu(true);
        Tap(s, first);
        // Checked before the second tap, so that the tap is known to fall on a covered button.
        Assert.Null(s.World.Ui.ControlAt(Centre(s, second))); // the fade panel covers the buttons now
        Tap(s, second);
        s.Cam.retry(); // a bound key reaches the controller past the panel
        s.Cam.restart();
        // 100 pieces pay 10 coins, and the later tap and both direct calls add nothing.
        Assert.Equal(10f, new playerDate().getPoint());
        // The first way out settles the lifetime total as well: restart called after a retry does
        // not add the pieces.
        Assert.Equal(first.EndsWith("btnHome") ? 100f : 0f, new playerDate().getDestSum());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TakingTheTimeWeaponOffDuringItsSlowdownRestoresNormalTimeUnlessTheOverClockHoldsIt(bool overClock)
    {
        // Weapon 10 must be owned to be mounted, and the CPU option is what allows the over clock.
        using var s = new SceneRun("sandbox", records: p => { p.setGuns(10); p.setOptionEqiped(Cpu, 1); });
        s.Cam.changeWeapon(10);
        s.Step();
        s.World.FindFirst<meteo>()!.fire(true);
        s.Seconds(0.5f);
        Assert.InRange(s.World.Clock.Scale, 0.6f, 0.7f);
        if (overClock) s.Cam.overClock();
        s.Cam.changeWeapon(0);
        s.Step(10);
        if (overClock)
        {
            // The finer physics step belongs to the over clock, so it shows whose slowdown is
            // still running after the weapon has gone.
            Assert.Equal(0.01f, s.World.Clock.FixedDelta); // still the over clock's slow time
            Assert.True(s.World.Clock.Scale < 1f);
        }
        // Long enough for the over clock to run out by itself; without it, time must simply have
        // stayed normal.
        s.Seconds(12f);
        Assert.Equal(1f, s.World.Clock.Scale);
        Assert.Equal(0.02f, s.World.Clock.FixedDelta);
        Assert.Null(s.World.FindFirst<meteo>());
    }

    [Fact]
    public void ASaveThatFailsStopsNoOneLeavingAndTheRunPaysItsCoinsOnce()
    {
        using var s = new SceneRun("sandbox");
        SaveNotice.Watch(s.World);
        new playerDate().setPoint(5);
        // A folder where the save file should be: every save from now on fails.
        File.Delete(GamePaths.SaveFilePath);
        // A file cannot be written to a path that is a folder, which makes the save fail without
        // any special hook.
        Directory.CreateDirectory(GamePaths.SaveFilePath);
        s.Cam.destCount = 23;
        s.Cam.damage(1000f);
        s.Seconds(0.6f);
        using var log = Log.Capture();
        s.Cam.restart();
        s.Cam.restart();
        s.Cam.retry();
        // 5 + 2 for the 23 pieces. The values are right in memory although nothing reached the
        // disk.
        Assert.Equal(7f, new playerDate().getPoint());
        Assert.Equal(23f, new playerDate().getDestSum());
        // Single demands exactly one error for the three calls, so the failure is reported once
        // and not at each press.
        Assert.Contains("could not write the save file", log.Errors.Single());
        s.Seconds(0.6f);
        // The last press decides where the run goes: retry, a fresh run.
        Assert.NotSame(s.Cam, s.World.FindFirst<camControll>());
        Assert.Contains(s.World.FindAll<noticePanel>(), n => n.text!.Text.Contains("could not be saved"));

        // The folder is gone again: the next change saves everything kept in memory.
        Directory.Delete(GamePaths.SaveFilePath);
        new playerDate().setBattleNum(3);
        // Starts the progress over from the same folder, so the values below must come from the
        // file and not from memory.
        Progress.Reset(Path.GetDirectoryName(GamePaths.SaveFilePath));
        Assert.Equal((7f, 3), (new playerDate().getPoint(), new playerDate().getBattleNum()));
        // The watcher is set through a static call and would otherwise outlast this world.
        SaveNotice.Watch(null);
    }

    [Fact]
    public void TheOverClockRampsOnRealTimeAndIgnoresASecondPress()
    {
        using var s = new SceneRun("sandbox", records: p => p.setOptionEqiped(Cpu, 1));
        var reverb = s.World.Objects.First(o => o.Name == "reverb");
        Assert.True(s.World.Objects.First(o => o.Name == "btnOver").ActiveSelf);
        s.Cam.overClock();
        Assert.Equal(0.01f, s.World.Clock.FixedDelta);
        Assert.True(reverb.ActiveSelf);
        s.Seconds(0.5f); // real seconds
        // The scale falls from 1 to 0.3 over one real second, so halfway it is 0.65.
        Assert.InRange(s.World.Clock.Scale, 0.63f, 0.67f);
        s.Cam.overClock(); // ignored while slow time runs
        s.Seconds(0.55f);
        // Past one second the scale rests at exactly 0.3; a second press that restarted the ramp
        // would show here as a higher value.
        Assert.Equal(0.3f, s.World.Clock.Scale);
        // resetTime comes 1.8 s of game time after the press: about 0.7 s real + 1 s at 0.3
        Assert.True(s.Host.Until(() => s.World.Clock.Scale > 0.3f, 600));
        Assert.False(reverb.ActiveSelf); // health is above a third
        s.Seconds(1.05f);
        // The way back also takes about a second, and the physics step returns from 0.01 to 0.02.
        Assert.Equal(1f, s.World.Clock.Scale);
        Assert.Equal(0.02f, s.World.Clock.FixedDelta);
        Assert.False(s.Cam.isNowSlow);
    }

    [Fact]
    public void LowHealthKeepsTheSlowTimeCueOnWhenTimeReturns()
    {
        using var s = new SceneRun("sandbox", records: p => p.setOptionEqiped(Cpu, 1));
        var reverb = s.World.Objects.First(o => o.Name == "reverb");
        // 30 - 25 leaves 5, under a third, so low health calls for the cue as well.
        s.Cam.damage(25f);
        s.Cam.overClock();
        s.Cam.resetTime();
        // Two causes share one cue, so the end of slow time may switch it off only when health
        // does not need it.
        Assert.True(reverb.ActiveSelf);
    }

    [Fact]
    public void ABatteryPickupRaisesFullHealthOverAQuarterSecondButNotHealth()
    {
        using var s = new SceneRun("sandbox");
        var label = Text(s, "status/hpText");
        // The pickup is recorded first; getBattery then brings the running game into line with the
        // record.
        new playerDate().setBattery(1, 0);
        s.Cam.getBattery(1);
        s.Step(8);
        // 8 frames are 0.133 s of the 0.25 s, so the value is about 32.7 and the label drops the
        // fraction.
        Assert.Equal("/32", label.Text); // 30 on the way to 35
        s.Seconds(0.2f);
        Assert.Equal("/35", label.Text);
        Assert.Equal(35f, s.Cam.maxHp);
        Assert.Equal(30f, s.Cam.hp);
        Assert.Equal("x1/5", Text(s, "status/batteryText").Text);
        // A change of 0 leaves health alone but brings the bar up to date with the new full value.
        s.Cam.statusUpdate(0f);
        Assert.Equal(30f / 35f, Bar(s).Value, 4);
    }

    [Fact]
    public void DamageShiftsTheColoursAndTheShiftFadesOverATenthOfTheDamageInSeconds()
    {
        using var s = new SceneRun("sandbox");
        var shift = s.Cam.GetComponent<RGBShift>()!;
        Assert.False(shift.Enabled);
        s.Cam.damage(10f);
        Assert.True(shift.Enabled);
        Assert.Equal(0.015f, shift.amount, 5);
        s.Seconds(0.5f);
        // 10 damage fades over 1 s, so after half of it 0.015 has come down to about 0.0075.
        Assert.InRange(shift.amount, 0.0070f, 0.0080f);
        s.Seconds(0.55f);
        Assert.False(shift.Enabled);
        // Once the effect is off, the amount is set to 0.005 and does not stay at the end of the
        // fade.
        Assert.Equal(0.005f, shift.amount);
    }

    [Fact]
    public void ChoosingTheMountedWeaponAgainOnlyClosesTheMenu()
    {
        using var s = new SceneRun("sandbox");
        var menu = s.World.Objects.First(o => o.Name == "weaponMenu");
        s.World.Find("weaponRack")!.SetActive(false); // the room's rack would lend it
        s.Cam.showWeapon();
        s.Seconds(0.3f);
        Assert.True(menu.ActiveSelf);
        s.Cam.changeWeapon(3); // not owned: nothing, the menu stays
        s.Seconds(0.3f);
        Assert.True(menu.ActiveSelf);
        Assert.Equal(0, s.Cam.gunKnd);
        // Weapon 0 is the one already mounted, so nothing is exchanged and the menu closes.
        s.Cam.changeWeapon(0);
        s.Seconds(0.3f);
        Assert.False(menu.ActiveSelf);
    }
}
