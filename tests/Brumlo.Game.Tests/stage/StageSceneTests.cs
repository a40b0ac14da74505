/*
 * Loads real scenes through SceneRun and checks their contents, their stability and the signs the
 * player reads. The stage tests count batteries and keys, let ten seconds pass to see that nothing
 * breaks or drifts, and take the last battery to see the reward key arrive. The other tests cover
 * the key label's size and text and the weapon button's name and picture. Those two switch the
 * language for their checks and put the previous one back in a finally block.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

/// <summary>What both built stages promise: they run clean, settle as built, and hold their pick-ups.</summary>
public class StageSceneTests
{
    /// <summary>
    /// Collects the paths of live objects that carry an enabled destroy, or an expDestroy, apple or
    /// nobi_door. Sorting makes two snapshots comparable whatever order the world lists its objects
    /// in. An object that is about to be destroyed, or whose destroy component has been disabled,
    /// drops out, so breakage shows as a difference between snapshots.
    /// </summary>
    static List<string> Standing(World w) => w.Objects.Where(o => o.IsLive && !o.IsDestroyPending &&
        (o.GetComponent<destroy>() is { Enabled: true } || o.GetComponent<expDestroy>() != null || o.GetComponent<apple>() != null
         || o.GetComponent<nobi_door>() != null)).Select(o => o.Path).OrderBy(n => n).ToList();

    [Theory]
    [InlineData("athletic", 2)]
    [InlineData("lockedHouse", 4)]
    public void TheStageRunsCleanSettlesUnbrokenAndHidesFiveBatteriesAndFiveKeysOfItsOwn(string scene, int stage)
    {
        // Capturing starts before the scene is loaded, so errors logged during loading also count
        // against the stage.
        using var log = Log.Capture();
        using var run = new SceneRun(scene);
        var w = run.World;

        var cells = w.FindAll<cell>();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, cells.Select(c => c.num).OrderBy(n => n));
        Assert.All(cells, c => Assert.Equal(stage, c.stage));
        // Keys may start hidden (a reward, a trap room's prize), so look at every object.
        var keys = w.Objects.Where(o => o.IsLive).Select(o => o.GetComponent<key>()).OfType<key>().ToList();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, keys.Select(k => k.num).OrderBy(n => n));
        Assert.All(keys, k => Assert.Equal(stage, k.stage));
        Assert.All(keys, k => Assert.NotNull(k.keyLabelTrs));
        var reward = Assert.Single(w.FindAll<collectBatteryKey>());
        Assert.Equal(stage, reward.stageNum);
        // Number 4 is the last of the five keys, and it has to be hidden at the start because the
        // fifth battery is what brings it out.
        Assert.Equal(4, reward.key!.GetComponent<key>()!.num);
        Assert.False(reward.key.ActiveSelf);

        // Taken before the ten seconds run, so that furniture or doors which fall or break on
        // their own make the second snapshot differ.
        var before = Standing(w);
        var start = run.RobotAt;
        run.Host.Seconds(10f);
        Assert.Empty(log.Errors);
        Assert.Equal(before, Standing(w));
        Assert.Empty(run.Debris());
        Assert.True(Vector3.Distance(start, run.RobotAt) < 0.05f, $"the robot left its start: {start} -> {run.RobotAt}");
        Assert.True(run.Cam.hp > 0f);
    }

    [Theory]
    [InlineData("athletic", 2)]
    [InlineData("lockedHouse", 4)]
    public void TakingTheFifthBatteryPutsTheRewardKeyAtTheRobot(string scene, int stage)
    {
        // Batteries 0 to 3 are recorded before the scene loads, so the one numbered 4 is the
        // fifth.
        using var run = new SceneRun(scene, records: p => { for (int n = 0; n < 4; n++) p.setBattery(stage, n); });
        var last = run.World.FindAll<cell>().Single(c => c.num == 4);
        Assert.Equal(0, new playerDate().getKey(stage, 4));
        run.Place(last.Transform.Position + new Vector3(0, 0.005f, 0), 0f);
        // The robot is not moved again after being placed on the battery, so the key's record can
        // only appear within 60 frames if the key comes to it.
        Assert.True(run.Host.Until(() => new playerDate().getKey(stage, 4) == 1, 60), "no reward key");
        Assert.Equal(5, new playerDate().getStageBatteryNum(stage));
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.English)]
    public void TheKeyLabelShowsTheTakenKeysTaskLargeAndEveryTaskFitsOnIt(SystemLanguage lang)
    {
        using var run = new SceneRun("tutorial");
        // Remembered because GameLanguage.Current is static: a language left switched would
        // outlive this test, even when an assertion fails.
        var before = GameLanguage.Current;
        LanguageSwitch.To(run.World, lang);
        try
        {
            var key0 = run.World.Objects.First(o => o.IsLive && o.Name == "key0");
            var label = key0.GetComponent<key>()!.keyLabelTrs!.GameObject.GetComponent<Label>()!;
            Assert.True(label.FontSize >= 40, $"the key label is {label.FontSize} px");
            // The width the label's rectangle offers. Each of the 35 texts, 7 stages of 5 tasks,
            // is measured at the label's own font and size and must not exceed it.
            float room = label.GetComponent<RectTransform>()!.SizeDelta.X;
            var p = new playerDate();
            for (int st = 0; st < 7; st++)
                for (int n = 0; n < 5; n++)
                {
                    var text = p.getStageName(st, n);
                    float w = ApproximateTextMeasurer.Instance.Width(label.Font, label.FontSize, text);
                    Assert.True(w <= room, $"'{text}' needs {w:0} of {room:0}");
                }

            run.Place(key0.Transform.Position + new Vector3(0, 0.005f, 0), 0f);
            // Being active is not enough, because the label grows into view: the wait ends once
            // its X scale has passed 0.99.
            Assert.True(run.Host.Until(() => label.GameObject.ActiveInHierarchy && label.GameObject.Transform.LocalScale.X > 0.99f, 60), "the label did not come up");
            Assert.Equal(p.getStageName(1, 0), label.Text);
        }
        finally { LanguageSwitch.To(run.World, before); }
    }

    [Fact]
    public void TheWeaponButtonNamesAndPicturesTheMountedWeaponAndFollowsAChange()
    {
        using var run = new SceneRun("battle", records: p => p.setGuns(7));
        var before = GameLanguage.Current;
        LanguageSwitch.To(run.World, SystemLanguage.English);
        try
        {
            run.Host.Step(2);
            var name = run.World.Objects.First(o => o.IsLive && o.Name == "weaponName").GetComponent<Label>()!;
            var button = run.World.Objects.First(o => o.IsLive && o.Name == "btnSub");
            var picture = button.Transform.Find("icon")!.GameObject.GetComponent<Image>()!;
            var pictures = run.World.FindFirst<weaponIcons>()!.pictures;
            Assert.True(name.GameObject.ActiveInHierarchy);
            Assert.Equal(new playerDate().getGunName(run.Cam.gunKnd), name.Text);
            Assert.Same(pictures[run.Cam.gunKnd], picture.Sprite?.Texture);

            // Weapon 7 must have its own picture. The name and the sprite are both expected to
            // follow after a single step.
            run.Cam.changeWeapon(7);
            run.Host.Step();
            Assert.Equal("Spin Hammer", name.Text);
            Assert.NotNull(pictures[7]);
            Assert.Same(pictures[7], picture.Sprite?.Texture);
            Assert.Equal(Color.White, picture.Color);
            // the picture stands in for the button's drawn icon, which would show through it
            Assert.Null(button.GetComponent<Image>()!.Icon);
        }
        finally { LanguageSwitch.To(run.World, before); }
    }
}
