/*
 * Tests the number wall, whose nine blocks must be hit in the order 0 to 8. TouchCourse builds a
 * floor, hidden rewards, a robot and the course; Build sends the robot into the trigger and waits
 * for the wall, and Hit then throws a ball at the block with a given number. The tests read knd,
 * cnt and isKey from the course and compare block pictures. Build has to come before Hit, since
 * there are no blocks until then.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;
using static Brumlo.Game.Tests.courses.CourseFixtures;

namespace Brumlo.Game.Tests.courses;

public class TouchTests
{
    sealed class TouchCourse
    {
        public readonly HeadlessHost Host;
        public readonly touch Touch;
        public readonly GameObject Robot, Key, Cell;
        public readonly List<GameObject> Floor = new();

        static GameObject BlockTemplate()
        {
            var b = new GameObject("touchBlock");
            b.AddComponent(new BoxCollider { Size = new Vector3(0.96f) });
            b.AddComponent(new MeshFilter { Mesh = new Mesh(MeshShape.Box, new Vector3(0.96f)) });
            b.AddComponent(new MeshRenderer { SharedMaterials = [new Material { Color = new Color(1f, 0.8f, 0.3f, 1f) }, new Material { RenderMode = RenderMode.Transparent }] });
            b.AddComponent<touchBlock>();
            return b;
        }

        /// <summary>
        /// The seed fixes the order of the numbers, so a test can be repeated or given another
        /// layout.
        /// </summary>
        public TouchCourse(int seed = 1)
        {
            Host = new HeadlessHost(seed: seed, frameTime: 0.02f);
            Robot = CourseFixtures.Robot(Host, new Vector3(0, 0.01f, -3f));
            // The piece under the wall comes first in the list, and the list order is the order in
            // which pieces fall after a wrong hit.
            Floor.Add(CourseFixtures.Floor(Host, new Vector3(0, -0.1f, -11f), new Vector3(4, 0.2f, 1)));
            Floor.Add(CourseFixtures.Floor(Host, new Vector3(0, -0.1f, -9f), new Vector3(4, 0.2f, 4)));
            Key = Hidden(Host, "key");
            Cell = Hidden(Host, "cell");
            Touch = new touch { key = Key, cell = Cell, block = BlockTemplate(), stageObj = Floor };
            Host.World.Add(Course(new Vector3(0, 0.5f, -8f), new Vector3(4, 1, 3), Touch, "touch"));
            Host.Step();
        }

        public void Build()
        {
            Put(Robot, new Vector3(0, 0.01f, -8f));
            Host.Seconds(0.8f);
        }

        /// <summary>
        /// A block is named after the number it shows, not its place in the wall, so the search
        /// works for any shuffle.
        /// </summary>
        public GameObject BlockShowing(int number) => Touch.blockObj.First(b => b!.Name == number.ToString())!;

        /// <summary>Throws a weapon's ball at the front of a block.</summary>
        public void Hit(int number)
        {
            var target = BlockShowing(number).Transform.Position;
            var ball = new GameObject("ball") { Tag = Tags.Attack };
            // Starting 1.2 in front at speed 8, the ball has about 0.67 to go to the block's face
            // and arrives in less than 0.1 s, well within the wait.
            ball.Transform.Position = target + new Vector3(0, 0, 1.2f);
            ball.AddComponent(new Rigidbody { Mass = 0.05f, UseGravity = false, Velocity = new Vector3(0, 0, -8f) });
            ball.AddComponent(new SphereCollider { Radius = 0.05f });
            Host.World.Add(ball);
            Host.Seconds(0.3f);
            // The ball is removed so that it can't touch another block and be taken for the next
            // hit.
            Host.World.Destroy(ball);
            Host.Step();
        }
    }

    [Fact]
    public void NineBlocksSpinIntoA3x3WallInANewOrderEachTimeShowingTheirNumbers()
    {
        var orders = new HashSet<string>();
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var c = new TouchCourse(seed);
            // The order is drawn before the robot arrives and holds each number from 0 to 8 once;
            // the blocks themselves don't exist yet.
            Assert.Equal(Enumerable.Range(0, 9), c.Touch.knd.Order());
            orders.Add(string.Join(",", c.Touch.knd));
            Assert.All(c.Touch.blockObj, Assert.Null);
            c.Build();
            for (int n = 0; n < 9; n++)
            {
                var b = c.Touch.blockObj[n]!;
                Assert.Equal(c.Touch.knd[n].ToString(), b.Name);
                // Places fill the wall from the bottom row up, each row running from x = 1 to -1.
                // Place 5, for instance, gives x = 1 - 2 = -1 and y = 0.5 + 1 = 1.5.
                Assert.Equal(new Vector3(1 - n % 3, 0.5f + n / 3, -12f), b.Transform.Position);
                Assert.Equal(Vector3.One, b.Transform.LocalScale);
                Assert.Same(c.Touch.tex[c.Touch.knd[n]], touch.Picture(b));
            }
        }
        // Three seeds must give three different orders, which a fixed layout would fail.
        Assert.Equal(3, orders.Count);
    }

    [Fact]
    public void HittingZeroHidesTheOthersAndEachRightHitShowsItsNumberUntilEightShowsTheRewards()
    {
        var c = new TouchCourse();
        c.Build();
        c.Hit(0);
        Assert.Equal(1, c.Touch.cnt);
        for (int k = 1; k < 9; k++) Assert.Same(c.Touch.blankTex, touch.Picture(c.BlockShowing(k)));
        Assert.Same(c.Touch.tex[0], touch.Picture(c.BlockShowing(0)));
        // Stops at 7, because 8 ends the course and the rewards must still be hidden before it.
        for (int k = 1; k < 8; k++)
        {
            c.Hit(k);
            Assert.Same(c.Touch.tex[k], touch.Picture(c.BlockShowing(k)));
        }
        Assert.False(c.Key.ActiveSelf);
        c.Hit(8);
        Assert.True(c.Touch.isKey);
        Assert.True(c.Key.ActiveSelf && c.Cell.ActiveSelf);
        Assert.True(c.Touch.IsInvoking(nameof(touch.trueEnd)), "the success sound is still to come");
        // A block gets its Rigidbody when it is let go, so this shows that the wall drops on
        // success too.
        Assert.All(c.Touch.blockObj, b => Assert.NotNull(b!.GetComponent<Rigidbody>()));
        c.Host.Seconds(1f);
        Assert.False(c.Touch.IsInvoking(nameof(touch.trueEnd)));
        Assert.All(c.Touch.blockObj, b => Assert.True(b!.Transform.Position.Y < -1f, "the blocks drop"));
        // Solving the course leaves the floor in place; only a wrong hit brings it down.
        Assert.All(c.Floor, f => Assert.Null(f.GetComponent<Rigidbody>()));
    }

    /// <summary>
    /// The last number in each list is the wrong one and those before it are right: 0, 1, 2, 3, 5
    /// leaves cnt at 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 0, 2 })]
    [InlineData(new[] { 0, 1, 2, 3, 5 })]
    public void AWrongHitDropsTheBlocksAndThenTheFloorPieceByPiece(int[] hits)
    {
        var c = new TouchCourse();
        c.Build();
        foreach (int h in hits) c.Hit(h);
        Assert.True(c.Touch.isKey);
        Assert.Equal(hits.Length - 1, c.Touch.cnt);
        Assert.All(c.Touch.blockObj, b => Assert.NotNull(b!.GetComponent<Rigidbody>()));
        // the hit took 0.32 s of the half second before the floor goes
        c.Host.Seconds(0.3f);
        Assert.NotNull(c.Floor[0].GetComponent<Rigidbody>());
        Assert.Null(c.Floor[1].GetComponent<Rigidbody>());
        // About 0.9 s after the hit, the second piece has followed the first.
        c.Host.Seconds(0.3f);
        Assert.NotNull(c.Floor[1].GetComponent<Rigidbody>());
        Assert.False(c.Floor[1].GetComponent<BoxCollider>()!.Enabled);
        Assert.False(c.Key.ActiveSelf || c.Cell.ActiveSelf);
        // cnt is the number expected next, so this would be a right hit in a running course; after
        // the end it must change nothing.
        c.Touch.check(c.Touch.cnt);
        Assert.Equal(hits.Length - 1, c.Touch.cnt);
    }

    [Fact]
    public void ABlockReportsOnlyItsFirstHitSoHittingItAgainNeverFails()
    {
        var c = new TouchCourse();
        c.Build();
        // After the first 0 the course expects 1, so a repeated 0 would end it if the block
        // reported again. Only the first 0 and the 1 count, which makes 2.
        c.Hit(0);
        c.Hit(0);
        c.Hit(1);
        c.Hit(0);
        Assert.False(c.Touch.isKey);
        Assert.Equal(2, c.Touch.cnt);
    }
}
