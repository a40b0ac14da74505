/*
 * Tests the tower course and its switches in a small world built from code, without the full
 * scene. DarumaCourse sets up floor, switches, rewards and robot; Build sends the robot into the
 * trigger so that the tower goes up, and the Press methods then drive it over a switch. Right
 * presses take out the bottom block and advance cnt, while a wrong one ends the course and drops
 * the floor. One test replaces the course with a recorder, to check a switch alone.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;
using static Brumlo.Game.Tests.courses.CourseFixtures;

namespace Brumlo.Game.Tests.courses;

public class DarumaTests
{
    sealed class DarumaCourse
    {
        public readonly HeadlessHost Host = new();
        public readonly daruma Daruma;
        public readonly GameObject Robot, Key, Cell, Red, Blue;
        public readonly List<GameObject> Floor = new();

        /// <summary>
        /// Ordinary blocks can move only along y, so the stack settles straight down until the
        /// course frees them. The head is frozen altogether and hangs in place until it is
        /// released.
        /// </summary>
        static GameObject Block(string name, bool head)
        {
            var b = new GameObject(name);
            b.AddComponent(new Rigidbody
            {
                Mass = 1f,
                Constraints = head ? RigidbodyConstraints.FreezeAll
                    : RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation,
            });
            b.AddComponent(new BoxCollider { Size = new Vector3(0.9f, 0.98f, 0.9f) });
            return b;
        }

        public DarumaCourse()
        {
            // the course floor: the piece under the tower, then the one the switches stand on
            Floor.Add(CourseFixtures.Floor(Host, new Vector3(0, 4.4f, 11.5f), new Vector3(4, 0.2f, 3)));
            // The order in the list matters: after a wrong press Floor[0] falls first and Floor[1]
            // follows.
            Floor.Add(CourseFixtures.Floor(Host, new Vector3(0, 4.4f, 8.5f), new Vector3(4, 0.2f, 3)));
            Key = Hidden(Host, "key");
            Cell = Hidden(Host, "cell");
            var d = new daruma
            {
                key = Key, cell = Cell,
                blocks = [Block("red", false), Block("blue", false), Block("head", true)],
                stage = Floor,
            };
            // The trigger spans z 7.5 to 9.5, so the robot waiting at z = 6 is outside it until
            // Build moves it to 8.5.
            var course = Course(new Vector3(0, 5f, 8.5f), new Vector3(4, 1, 2), d, "daruma");
            Red = Switch(course, true, new Vector3(-1.2f, 4.52f, 9.5f));
            Blue = Switch(course, false, new Vector3(1.2f, 4.52f, 9.5f));
            Host.World.Add(course);
            Daruma = d;
            Robot = CourseFixtures.Robot(Host, new Vector3(0, 4.51f, 6f));
            Host.Step();
        }

        static GameObject Switch(GameObject course, bool red, Vector3 at)
        {
            var s = new GameObject(red ? "red switch" : "blue switch");
            s.Transform.Position = at;
            s.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.3f, 0.6f), Center = new Vector3(0, 0.1f, 0), IsTrigger = true });
            s.AddComponent(new daruma_sw { isRed = red });
            // The switch has to be a child of the course for its presses to arrive there; true
            // keeps the world position set above.
            s.Transform.SetParent(course.Transform, true);
            return s;
        }

        public void Build()
        {
            Put(Robot, new Vector3(0, 4.51f, 8.5f));
            Host.Seconds(3f);
        }

        /// <summary>Drives onto a switch and off it again.</summary>
        public void Press(bool red)
        {
            Put(Robot, (red ? Red : Blue).Transform.Position);
            // The steps on the switch let the trigger notice the robot, and those after it let the
            // switch release, without which the next press on the same switch wouldn't count.
            Host.Step(3);
            Put(Robot, new Vector3(0, 4.51f, 8.5f));
            Host.Step(3);
        }

        /// <summary>
        /// Looks up the switch for the current bottom block: knd[cnt] == 0 gives Press(true), the
        /// red one. It needs a block still to be knocked out, so it isn't used once cnt has reached
        /// 10.
        /// </summary>
        public void PressRight() => Press(Daruma.knd[Daruma.cnt] == 0);
        public void PressWrong() => Press(Daruma.knd[Daruma.cnt] != 0);
        /// <summary>
        /// Null until the tower is built; 0 to 9 are the blocks from the bottom up and 10 is the
        /// head.
        /// </summary>
        public GameObject? Block(int n) => Daruma.blockObj[n];
    }

    [Fact]
    public void TheTowerIsBuiltOnceWhenTheRobotComesNearTenBlocksAndAHead()
    {
        var c = new DarumaCourse();
        Assert.Null(c.Block(0));
        c.Build();
        for (int n = 0; n < 10; n++)
        {
            var b = c.Block(n)!;
            Assert.Equal(n.ToString(), b.Name);
            Assert.Same(c.Daruma.Transform, b.Transform.Parent);
            Assert.Equal(0.04f, b.Transform.Position.X, 2);
            Assert.Equal(11.46f, b.Transform.Position.Z, 2);
            // The floor's top is at 4.5 and a block is 0.98 high, so a settled block n has its
            // centre near 4.99 + 0.98n. For n = 9 that is 13.81, or 0.19 under 14, which the
            // margin of 0.3 allows.
            Assert.InRange(b.Transform.Position.Y, 5f + n - 0.3f, 5f + n + 0.02f);
        }
        Assert.Equal(15f, c.Block(10)!.Transform.Position.Y, 2);
        var first = c.Block(0);
        Put(c.Robot, new Vector3(0, 4.51f, 6f));
        c.Host.Step(3);
        // A second visit must not build again: block 0 stays the same object, and the children
        // with a body remain eleven, ten blocks and the head. The switches have no body and aren't
        // counted.
        c.Build();
        Assert.Same(first, c.Block(0));
        Assert.Equal(11, c.Daruma.Transform.Children.Count(t => t.GameObject.GetComponent<Rigidbody>() != null));
    }

    [Fact]
    public void TenRightPressesKnockTheBlocksOutSidewaysLetTheTowerDropAndShowTheRewards()
    {
        var c = new DarumaCourse();
        c.Build();
        // Read before the press, because the direction of the knock depends on which switch this
        // block needs.
        bool red = c.Daruma.knd[0] == 0;
        var bottom = c.Block(0)!;
        c.PressRight();
        c.Host.Seconds(0.6f);
        Assert.Equal(1, c.Daruma.cnt);
        Assert.True(red ? bottom.Transform.Position.X < -5f : bottom.Transform.Position.X > 5f,
            $"the red switch knocks to the left, the other to the right: {bottom.Transform.Position}");
        Assert.InRange(c.Block(1)!.Transform.Position.Y, 4.9f, 5.1f);
        Assert.False(c.Key.ActiveSelf);
        for (int i = 1; i < 10; i++)
        {
            c.PressRight();
            c.Host.Seconds(0.6f);
        }
        Assert.Equal(10, c.Daruma.cnt);
        Assert.True(c.Daruma.isKey);
        Assert.True(c.Key.ActiveSelf && c.Cell.ActiveSelf);
        Assert.True(c.Block(10)!.Transform.Position.Y < 14f, "the head is released and drops");
        // Both switches are tried after the end, so whichever would have been right, cnt must stay
        // at 10.
        c.Press(true);
        c.Press(false);
        Assert.Equal(10, c.Daruma.cnt);
    }

    /// <summary>
    /// The wrong press comes at the first block, in the middle and at the last one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    public void AWrongPressScattersTheTowerDropsTheFloorPiecesInTurnAndEndsTheCourse(int rightFirst)
    {
        var c = new DarumaCourse();
        c.Build();
        for (int i = 0; i < rightFirst; i++) { c.PressRight(); c.Host.Seconds(0.5f); }
        c.PressWrong();
        Assert.True(c.Daruma.isKey);
        Assert.Equal(rightFirst, c.Daruma.cnt);
        // At most nine right presses came before, which remove blocks 0 to 8, so block 9 is still
        // in the tower in each case. With no constraints left it is free to tumble.
        var standing = c.Block(9)!.GetComponent<Rigidbody>()!;
        Assert.Equal(RigidbodyConstraints.None, standing.Constraints);
        c.Host.Seconds(0.3f);
        Assert.True(c.Floor.All(f => f.GetComponent<Rigidbody>() == null), "the floor holds for half a second");
        c.Host.Seconds(0.3f);
        Assert.NotNull(c.Floor[0].GetComponent<Rigidbody>());
        Assert.Null(c.Floor[1].GetComponent<Rigidbody>());
        // With its collider off, the falling piece no longer carries anything.
        Assert.False(c.Floor[0].GetComponent<BoxCollider>()!.Enabled);
        c.Host.Seconds(0.3f);
        Assert.NotNull(c.Floor[1].GetComponent<Rigidbody>());
        c.Host.Seconds(0.5f);
        Assert.True(c.Floor[0].Transform.Position.Y < 4f, "the piece falls");
        // This would be the right switch for the current block, so an unchanged cnt shows that the
        // course has ended.
        c.PressRight();
        Assert.Equal(rightFirst, c.Daruma.cnt);
        Assert.False(c.Key.ActiveSelf || c.Cell.ActiveSelf);
    }

    /// <summary>
    /// Takes the place of the course as the switch's parent and records the presses in order, true
    /// for red.
    /// </summary>
    sealed class Presses : Behaviour { public readonly List<bool> got = new(); public void onSwitch(bool red) => got.Add(red); }

    [Fact]
    public void ASwitchPressesOnceWhileHeldAndAgainOnlyAfterTheRobotLeaves()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var course = host.World.Create("course");
        var presses = course.AddComponent<Presses>();
        var s = new GameObject("switch");
        s.Transform.Position = new Vector3(2, 0, 0);
        s.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.3f, 0.6f), Center = new Vector3(0, 0.1f, 0), IsTrigger = true });
        var sw = new daruma_sw { isRed = true };
        s.AddComponent(sw);
        s.Transform.SetParent(course.Transform, true);
        host.World.Add(s);
        var robot = Robot(host, new Vector3(0, 0, 0));
        host.Step();
        Put(robot, new Vector3(2, 0, 0));
        host.Seconds(1f);
        Assert.Equal([true], presses.got);
        Assert.True(sw.isSw);
        // The switch sinks by 0.01 while it is held and must return to its exact place on release,
        // so that repeated presses don't move it.
        Assert.Equal(-0.01f, s.Transform.Position.Y, 4);
        Put(robot, Vector3.Zero);
        host.Step(3);
        Assert.False(sw.isSw);
        Assert.Equal(new Vector3(2, 0, 0), s.Transform.Position);
        Put(robot, new Vector3(2, 0, 0));
        host.Step(3);
        Assert.Equal([true, true], presses.got);
    }

    [Fact]
    public void PressesBeforeTheTowerStandsCountForNothing()
    {
        var c = new DarumaCourse();
        // Called directly, without a switch, while no tower exists. Such calls must neither count
        // nor fail the course, and the later Build and first press must work as usual.
        c.Daruma.onSwitch(true);
        c.Daruma.onSwitch(false);
        Assert.Equal(0, c.Daruma.cnt);
        Assert.False(c.Daruma.isKey);
        c.Build();
        Assert.Equal(11, c.Daruma.blockObj.Count(b => b != null));
        c.PressRight();
        Assert.Equal(1, c.Daruma.cnt);
    }
}
