/*
 * Tests what happens when the robot reaches a hint point, and how a finished tutorial changes the
 * hints. HintRoom builds a camera that logs damage, a robot, and hint points with their panel,
 * glow, lamp and speaker. Tests move a body with DriveTo, which also steps the host, and then look
 * at the objects and at the saved records. The FreshProgress field belongs to the test object, so
 * records must be seeded before the room's objects start up.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.tutorial;

/// <summary>Hint points, the tutorial buttons they bring back, and the menu explanation.</summary>
public sealed class HintTests : IDisposable
{
    readonly FreshProgress progress = new();
    public void Dispose() => progress.Dispose();

    sealed class Camera : Behaviour
    {
        /// <summary>
        /// One entry per damage message, so the list shows how often the robot was drained as well
        /// as by how much.
        /// </summary>
        public readonly List<float> hits = new();
        void damage(float amount) => hits.Add(amount);
    }

    sealed class HintRoom
    {
        public readonly HeadlessHost Host = new();
        public readonly Camera Cam;
        public readonly GameObject Robot;

        public HintRoom()
        {
            var cam = Host.World.Create("camera");
            cam.Tag = Tags.MainCamera;
            Cam = cam.AddComponent<Camera>();
            Robot = Body("runba", Tags.Player, new Vector3(0, 0.2f, -4));
        }

        public GameObject Body(string name, string tag, Vector3 at)
        {
            var g = new GameObject(name) { Tag = tag };
            g.Transform.Position = at;
            g.AddComponent(new Rigidbody { UseGravity = false });
            g.AddComponent(new SphereCollider { Radius = 0.2f });
            return Host.Add(g);
        }

        /// <summary>A hint point with every optional part; parent it before it goes live when asked.</summary>
        public explain Hint(string name, Vector3 at, Transform? parent = null)
        {
            var g = new GameObject(name);
            g.Transform.Position = at;
            g.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1), IsTrigger = true });
            var e = g.AddComponent<explain>();
            e.canvas = Host.World.Create("panel" + name);
            e.displayParticle = Host.World.Create("glow" + name);
            var lamp = Host.World.Create("lamp" + name);
            e.light = lamp.AddComponent<Light>();
            var spk = Host.World.Create("speaker" + name);
            spk.AddComponent<AudioSource>();
            e.speak = spk.AddComponent<speaker>();
            // Switched on here so that a test can see the hint switch it off when it is reached.
            e.speak.startFlag = true;
            // A hint with a parent is not added to the world by itself. It goes live together with
            // the parent, so the parent can find its points when it starts up.
            if (parent != null) g.Transform.SetParent(parent, false);
            else Host.Add(g);
            return e;
        }

        public void DriveTo(GameObject who, Vector3 p)
        {
            who.Transform.Position = p;
            Host.Step(3);
        }
    }

    [Theory]
    [InlineData("0", false, 15f, true)]  // the first hint drains half of the full health of 30
    [InlineData("3", false, 0f, true)]
    [InlineData("0", true, 0f, false)]   // tutorial done: no drain, panels gone
    [InlineData("5", true, 0f, false)]
    public void AHintPointDrainsTheRobotOnceInTheTutorialAndDropsItsPanelAfterwards(string name, bool tutorialDone, float drained, bool panelStays)
    {
        // Key 0 of stage 1 marks the tutorial as done. It has to be on record before the hint is
        // built.
        if (tutorialDone) new playerDate().setKey(1, 0);
        var room = new HintRoom();
        var hint = room.Hint(name, new Vector3(0, 0.2f, 0));
        room.Host.Step(2);
        // The hint takes its number from its object's name, which is why the cases pass the name
        // as text.
        Assert.Equal(int.Parse(name), hint.exNum);
        // An expected drain of 0 means that no damage message came at all, not one that carried a
        // zero.
        Assert.Equal(drained == 0f ? [] : new[] { drained }, room.Cam.hits);
        Assert.Equal(panelStays, hint.canvas.Alive());
    }

    [Fact]
    public void ReachingAHintRecordsItAndSwitchesItsRoomOverOnce()
    {
        var room = new HintRoom();
        var hint = room.Hint("4", new Vector3(0, 0.2f, 0));
        var next = room.Host.World.Create("nextSign");
        next.SetActive(false);
        var button = room.Host.World.Create("btnJump");
        button.SetActive(false);
        // The null entry checks that an empty slot in the list is skipped without upsetting the
        // rest.
        hint.showObject = [next, null];
        hint.hideObject = [button];
        // Kept in locals so that the later checks look at these same objects, even after the hint
        // has destroyed some of them.
        var (panel, glow, lamp, spk) = (hint.canvas!, hint.displayParticle!, hint.light!, hint.speak!);
        room.Host.Step(2);
        Assert.True(spk.startFlag);

        // Something that is not the robot changes nothing.
        var enemy = room.Body("enemyRunba", Tags.Enemy, new Vector3(3, 0.2f, 3));
        room.DriveTo(enemy, new Vector3(0, 0.2f, 0));
        Assert.False(hint.onceFlag);
        Assert.True(panel.Alive());
        // The enemy leaves before the robot arrives, so what follows can only come from the robot.
        room.DriveTo(enemy, new Vector3(3, 0.2f, 3));

        room.DriveTo(room.Robot, new Vector3(0, 0.2f, 0));
        Assert.Equal(1, new playerDate().getExplain(4));
        // Reaching hint 4 records that number alone, so hint 0 still reads as not reached.
        Assert.Equal(0, new playerDate().getExplain(0));
        Assert.False(panel.Alive());
        Assert.False(glow.Alive());
        Assert.False(lamp.Enabled);
        Assert.False(spk.startFlag);
        Assert.Equal(Vector3.One, spk.Transform.LocalScale);
        Assert.True(next.ActiveSelf);
        // The button was given in hideObject, yet it becomes active: objects in that list are held
        // back until their hint is reached.
        Assert.True(button.ActiveSelf);

        // Driving over it again does nothing more.
        next.SetActive(false);
        // Leaving and coming back makes a second entry into the trigger. The sign was switched off
        // by hand above, so a repeat would show by turning it on again.
        room.DriveTo(room.Robot, new Vector3(0, 0.2f, -4));
        room.DriveTo(room.Robot, new Vector3(0, 0.2f, 0));
        Assert.False(next.ActiveSelf);
    }

    [Fact]
    public void TheTutorialButtonsComeBackGroupByGroupAsTheirHintsAreReached()
    {
        var room = new HintRoom();
        var names = new[] { "btnFire", "btnTarget", "btnSub", "btnWeapon", "btnSuc", "btnJump" };
        var buttons = names.ToDictionary(n => n, n => room.Host.World.Create(n));
        var hints = new GameObject("hints");
        hints.AddComponent<hideBtn>();
        // Hints 0 to 3 stand at X 0, 3, 6 and 9. With boxes one unit wide the robot touches one at
        // a time.
        var points = Enumerable.Range(0, 4).Select(i => room.Hint(i.ToString(), new Vector3(i * 3, 0.2f, 0), hints.Transform)).ToArray();
        room.Host.Add(hints);
        room.Host.Step(2);
        Assert.All(buttons.Values, b => Assert.False(b.ActiveSelf));
        Assert.Equal(["btnSub", "btnWeapon"], points[1].hideObject.Select(b => b!.Name));

        // X 6 is hint 2, reached before 0 and 1, which shows that each group comes back on its own
        // and not in a fixed order.
        room.DriveTo(room.Robot, new Vector3(6, 0.2f, 0));
        Assert.Equal(["btnSuc"], names.Where(n => buttons[n].ActiveSelf));
        room.DriveTo(room.Robot, new Vector3(0, 0.2f, 0));
        // Filtering names keeps the order of that array, so btnSuc stands last here although it
        // came back first.
        Assert.Equal(["btnFire", "btnTarget", "btnSuc"], names.Where(n => buttons[n].ActiveSelf));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheMenuExplanationShowsOnceOnArrivalUnlessItWasHad(bool had, bool shows)
    {
        if (had) new playerDate().setKey((int)playerDate.STAGE.TUTO, 0);
        var room = new HintRoom();
        var panel = room.Host.World.Create("menuPanel");
        panel.SetActive(false);
        var g = new GameObject("menuExplan");
        g.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1), IsTrigger = true });
        var m = g.AddComponent<tuto_menuExplan>();
        m.canvas = panel;
        room.Host.Add(g);
        room.Host.Step(2);
        // When the tutorial key is already on record the explanation removes itself on start-up,
        // so there is nothing left to drive into.
        Assert.Equal(!had, g.Alive());
        Assert.Equal(!had, m.isFirst);
        room.DriveTo(room.Robot, Vector3.Zero);
        Assert.Equal(shows, panel.ActiveSelf);
        // Closed by hand, as a player would close it. The second visit must then leave it closed.
        panel.SetActive(false);
        room.DriveTo(room.Robot, new Vector3(0, 0, -4));
        room.DriveTo(room.Robot, Vector3.Zero);
        Assert.False(panel.ActiveSelf);
    }
}
