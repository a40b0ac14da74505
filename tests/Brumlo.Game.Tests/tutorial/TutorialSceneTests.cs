using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.tutorial;

/// <summary>The tutorial scene of assets/, played headless on fresh progress by moving the robot from spot to spot.</summary>
public sealed class TutorialSceneTests : IDisposable
{
    readonly FreshProgress progress = new();
    public void Dispose() => progress.Dispose();

    static readonly string[][] buttonGroups =
    [
        ["btnFire", "btnTarget"], ["btnSub", "btnWeapon"], ["btnSuc"], ["btnJump"],
    ];

    sealed class TutorialRun
    {
        public readonly HeadlessHost Host = new(new FileSceneSource(), seed: 3);
        public World World => Host.World;
        public readonly camControll Cam;
        public readonly runba Robot;

        public TutorialRun()
        {
            Host.Load(SceneNames.Tutorial);
            Host.Step(2);
            Cam = World.FindFirst<camControll>()!;
            Robot = World.FindFirst<runba>()!;
        }

        /// <summary>Any object of that name, active or not, not destroyed.</summary>
        public GameObject? Named(string name) => World.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed && !o.IsDestroyPending);
        public GameObject Lesson(int k) => Named("lesson" + k)!;

        public void Place(Vector3 at, float seconds = 0.3f)
        {
            Robot.Transform.Position = at;
            Robot.rigid!.Velocity = Vector3.Zero;
            Host.Seconds(seconds);
        }

        public Vector3 At(string name) => Named(name)!.Transform.Position;
    }

    [Fact]
    public void ANewPlayerIsLedFromHintToHintAndFindsAllFiveKeysAndBatteries()
    {
        using var log = Log.Capture();
        var run = new TutorialRun();
        var rec = new playerDate();
        Assert.Equal(run.Cam.maxHp / 2f, run.Cam.hp, 2);
        Assert.All(buttonGroups.SelectMany(g => g), b => Assert.False(run.Named(b)!.ActiveSelf));
        Assert.True(run.Lesson(0).ActiveSelf);
        Assert.All(Enumerable.Range(1, 6), k => Assert.False(run.Lesson(k).ActiveSelf));

        var hints = run.World.FindAll<explain>().ToDictionary(h => int.Parse(h.Name), h => h.Transform.Position);
        Assert.Equal(Enumerable.Range(0, 7), hints.Keys.Order());
        for (int k = 0; k < 7; k++)
        {
            run.Place(hints[k] + new Vector3(0, 0.01f, 0));
            Assert.Equal(1, rec.getExplain(k));
            Assert.Null(run.Named("lesson" + k));
            if (k < 6) Assert.True(run.Lesson(k + 1).ActiveSelf, $"lesson {k + 1} after hint {k}");
            if (k < 4) Assert.All(buttonGroups[k], b => Assert.True(run.Named(b)!.ActiveSelf, $"{b} after hint {k}"));
            // The training room's alarm sounds from the jump lesson until the robot is at its door.
            var alarm = run.Named("alarm")!;
            Assert.Equal(k == 3, alarm.ActiveSelf && alarm.GetComponent<speaker>()!.startFlag);
        }

        // The training room: two robots down open the study door and show key 1.
        Assert.False(run.Named("key1")!.ActiveSelf);
        foreach (var name in new[] { "trainingRobot0", "trainingRobot1" }) run.Named(name)!.Send(Msg.Damage, 1f);
        run.Host.Step(2);
        Assert.Null(run.Named("studyDoor"));
        Assert.True(run.Named("key1")!.ActiveSelf);
        run.Place(run.At("key1"));

        // The vase releases key 3 at the robot.
        run.Place(new Vector3(-0.6f, 0.01f, 16.2f));
        run.World.Destroy(run.Named("keyVase")!);
        run.Host.Seconds(0.5f);

        // Key 2 waits on the bookcase.
        run.Place(run.At("key2") + new Vector3(0, 0.02f, 0));

        for (int b = 0; b < 5; b++) run.Place(run.At("battery" + b) + new Vector3(0, 0.01f, 0));
        run.Host.Seconds(0.5f); // key 4 comes to the robot once the fifth battery is in

        Assert.False(run.Named("menuPanel")!.ActiveSelf);
        run.Place(run.At("key0") + new Vector3(0, 0.01f, 0));
        Assert.True(run.Named("menuPanel")!.ActiveSelf);

        Assert.Equal([1, 1, 1, 1, 1], Enumerable.Range(0, 5).Select(k => rec.getKey(1, k)));
        Assert.Equal(5, rec.getStageBatteryNum(1));
        Assert.Equal(30f + 5 * 5f, rec.getHp());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ClosingALessonTakesItOffTheScreenButLeavesItsHintToBeReached()
    {
        var run = new TutorialRun();
        var close = run.Lesson(0).Transform.Find("card/close")!.GameObject.GetComponent<Button>()!;
        close.Click();
        run.Host.Step();
        Assert.Null(run.Named("lesson0"));
        Assert.Equal(0, new playerDate().getExplain(0));
        run.Place(run.World.FindAll<explain>().First(h => h.Name == "0").Transform.Position + new Vector3(0, 0.01f, 0));
        Assert.True(run.Named("btnFire")!.ActiveSelf);
        Assert.True(run.Lesson(1).ActiveSelf);
    }

    [Fact]
    public void APlayerWhoHasDoneItGetsEveryButtonNoLessonsAndFullHealth()
    {
        new playerDate().setKey(1, 0);
        var run = new TutorialRun();
        Assert.Equal(run.Cam.maxHp, run.Cam.hp);
        Assert.All(buttonGroups.SelectMany(g => g), b => Assert.True(run.Named(b)!.ActiveSelf));
        Assert.All(Enumerable.Range(0, 7), k => Assert.Null(run.Named("lesson" + k)));
        Assert.Null(run.Named("menuExplan")); // the menu is explained on the first visit only
        run.Place(new Vector3(0, 0.01f, 18.3f));
        Assert.False(run.Named("menuPanel")!.ActiveSelf);
        // Hints still switch on what they hold, and nothing is left to show.
        run.Place(run.World.FindAll<explain>().First(h => h.Name == "0").Transform.Position + new Vector3(0, 0.01f, 0));
        Assert.Equal(1, new playerDate().getExplain(0));
    }
}

public sealed class TutorialClimbTests : IDisposable
{
    readonly FreshProgress progress = new();
    public void Dispose() => progress.Dispose();

    [Fact]
    public void TheBookcaseKeyIsReachedByDrivingAndJumpingUpTheOttomanAndTheDresser()
    {
        var host = new HeadlessHost(new FileSceneSource(), seed: 3);
        host.Load(SceneNames.Tutorial);
        host.Step(2);
        var cam = host.World.FindFirst<camControll>()!;
        var robot = host.World.FindFirst<runba>()!;
        var trs = robot.Transform;
        // The robot drives where the camera looks: swing the camera round behind it.
        void Face(Vector3 at, float yaw)
        {
            trs.Position = at;
            robot.rigid!.Velocity = Vector3.Zero;
            host.Step();
            cam.Transform.RotateAround(trs.Position, Vector3.UnitY, yaw - cam.Transform.EulerAngles.Y);
            host.Seconds(0.5f);
        }
        // Drives forward, jumps once the robot passes the line, keeps driving a moment after landing.
        void Hop(Func<bool> pastTheLine, float after)
        {
            host.Input.SetKey(Key.W, true);
            Assert.True(host.Until(pastTheLine, 300), $"never reached the take-off line: {trs.Position}");
            cam.jump();
            host.Seconds(after);
            host.Input.SetKey(Key.W, false);
            host.Seconds(0.8f);
        }

        Face(new Vector3(1.45f, 0.01f, 6.4f), 90f);
        Hop(() => trs.Position.X > 1.75f, 0.3f);
        Assert.InRange(trs.Position.Y, 0.4f, 0.5f);  // on the ottoman
        Hop(() => trs.Position.X > 2.5f, 0.6f);
        Assert.InRange(trs.Position.Y, 0.95f, 1.05f); // on the dresser
        Face(trs.Position with { X = 3.5f, Z = 6.7f }, 180f);
        Hop(() => trs.Position.Z < 6.3f, 0.6f);
        Assert.InRange(trs.Position.Y, 1.5f, 1.6f);   // on the bookcase
        host.Seconds(0.5f);
        Assert.Equal(1, new playerDate().getKey(1, 2));
    }
}
