/*
 * Checks the white-line course: fifteen rows of four tiles, one black per row, where the black
 * tile of the next row in order is accepted and another touched tile falls. WhiteLineCourse builds
 * the course in a headless world, triggers its start, and lends the tests a robot to set down on
 * chosen tiles. Each test builds its own course, finds tiles by position with Row, Black and
 * White, touches them through Step, then reads the line's counter and the tiles' state.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;
using static Brumlo.Game.Tests.courses.CourseFixtures;

namespace Brumlo.Game.Tests.courses;

public class WhiteLineTests
{
    sealed class WhiteLineCourse
    {
        public readonly HeadlessHost Host = new(frameTime: 0.02f);
        public readonly whiteLine Line;
        public readonly GameObject Robot, Key, Cell;

        /// <summary>
        /// The solid box spans y -0.12 to 0, so its top lies at tile height. The trigger spans
        /// -0.01 to 0.05 and so reaches above the surface, where a ground sensor can enter it
        /// before the body presses on the solid part.
        /// </summary>
        static GameObject Tile(bool black)
        {
            var t = new GameObject(black ? "blackTile" : "whiteTile");
            t.AddComponent(new BoxCollider { Size = new Vector3(0.94f, 0.12f, 0.64f), Center = new Vector3(0, -0.06f, 0), Friction = 0f });
            t.AddComponent(new BoxCollider { Size = new Vector3(0.94f, 0.06f, 0.64f), Center = new Vector3(0, 0.02f, 0), IsTrigger = true });
            t.AddComponent(new whiteLineBlock { isBlack = black });
            return t;
        }

        /// <summary>
        /// The order matters. The robot starts at x -3, outside the start box that spans x -2 to
        /// -1; it is then put inside, given three seconds for the tiles to settle, and taken out
        /// again so that it touches nothing when a test begins.
        /// </summary>
        public WhiteLineCourse(bool sensor = true)
        {
            Robot = CourseFixtures.Robot(Host, new Vector3(-3f, 0.2f, 0f), sensor);
            Key = Hidden(Host, "key");
            Cell = Hidden(Host, "cell");
            Line = new whiteLine { key = Key, cell = Cell, blocks = [Tile(true), Tile(false)] };
            Host.World.Add(Course(new Vector3(-1.5f, 0.5f, 0), new Vector3(1, 1, 3), Line, "whiteLine"));
            Host.Step();
            Put(Robot, new Vector3(-1.5f, 0.2f, 0));
            Host.Seconds(3f);
            Put(Robot, new Vector3(-3f, 0.2f, 0f));
            Host.Step(2);
        }

        /// <summary>
        /// Rows lie one unit apart along x, so row n holds the tiles whose x is within 0.01 of n.
        /// </summary>
        public List<GameObject> Row(int n) => Line.Transform.Children.Select(t => t.GameObject)
            .Where(g => MathF.Abs(g.Transform.Position.X - n) < 0.01f).ToList();
        /// <summary>
        /// Single also checks the row: it throws unless exactly one tile there is black.
        /// </summary>
        public GameObject Black(int n) => Row(n).Single(g => g.GetComponent<whiteLineBlock>()!.isBlack);
        public GameObject White(int n) => Row(n).First(g => !g.GetComponent<whiteLineBlock>()!.isBlack);
        /// <summary>
        /// Tiles are built without a Rigidbody, so having one means the tile was released to fall.
        /// </summary>
        public static bool Fell(GameObject tile) => tile.GetComponent<Rigidbody>() != null;

        /// <summary>Sets the robot down on a tile and lifts it off again.</summary>
        public void Step(GameObject tile, float sink = 0f)
        {
            // A positive sink puts the robot slightly below the tile's height, which forces
            // contact with the solid box.
            Put(Robot, tile.Transform.Position + new Vector3(0, -sink, 0));
            Host.Step(3);
            Put(Robot, new Vector3(-3f, 0.2f, 0f));
            Host.Step(2);
        }
    }

    [Fact]
    public void FifteenRowsOfFourTilesDropIntoPlaceWithOneBlackTilePerRow()
    {
        var c = new WhiteLineCourse();
        Assert.Equal(60, c.Line.Transform.Children.Count);
        var columns = new HashSet<int>();
        for (int n = 0; n < 15; n++)
        {
            var row = c.Row(n);
            Assert.Equal(4, row.Count);
            Assert.Equal(n.ToString(), c.Black(n).Name);
            Assert.All(row, t => Assert.Equal(0f, t.Transform.Position.Y));
            Assert.Equal(new[] { 0.7f, 0f, -0.7f, -1.4f }, row.Select(t => MathF.Round(t.Transform.Position.Z, 3)).OrderDescending());
            // Turns z back into a column number: 0.7 gives 0 and -1.4 gives 3.
            columns.Add((int)MathF.Round((0.7f - c.Black(n).Transform.Position.Z) / 0.7f));
        }
        Assert.True(columns.Count > 1, "the black column is drawn for each row");
    }

    [Fact]
    public void OnlyTheBlackTileOfTheNextRowHoldsEveryOtherTouchedTileFalls()
    {
        var c = new WhiteLineCourse();
        var early = c.Black(1);
        c.Step(early);
        Assert.True(WhiteLineCourse.Fell(early), "a black tile out of order falls");
        Assert.Equal(0, c.Line.cnt);
        var first = c.Black(0);
        c.Step(first);
        Assert.False(WhiteLineCourse.Fell(first));
        Assert.Equal(1, c.Line.cnt);
        var white = c.White(2);
        c.Step(white);
        Assert.True(WhiteLineCourse.Fell(white));
        c.Host.Seconds(0.5f);
        Assert.True(white.Transform.Position.Y < -0.5f, "a fallen tile drops away");
        // Row 0 is already accepted, so these touches would advance the counter if the line could
        // skip row 1.
        for (int n = 2; n < 14; n++) c.Step(c.Black(n));
        Assert.Equal(1, c.Line.cnt);  // row 1's tile is gone: the line stops there
    }

    [Fact]
    public void CrossingAllFifteenBlackTilesShowsTheRewardsAndAcceptedTilesNeverReactAgain()
    {
        var c = new WhiteLineCourse();
        var first = c.Black(0);
        for (int n = 0; n < 15; n++)
        {
            // Checked before each step, so the key must still be hidden after fourteen accepted
            // tiles.
            Assert.False(c.Key.ActiveSelf);
            c.Step(c.Black(n));
        }
        Assert.Equal(15, c.Line.cnt);
        Assert.True(c.Line.isKey && c.Key.ActiveSelf && c.Cell.ActiveSelf);
        c.Step(first);
        Assert.False(WhiteLineCourse.Fell(first));
        Assert.Equal(15, c.Line.cnt);
    }

    [Theory]
    [InlineData(true, 0f)]      // the ground sensor enters the tile's trigger
    [InlineData(false, 0.005f)] // only the body, pressed onto the tile
    public void EitherTheSensorOrTheBodyMakesATileReactOnce(bool sensor, float sink)
    {
        var c = new WhiteLineCourse(sensor);
        var white = c.White(0);
        c.Step(white, sink);
        Assert.True(WhiteLineCourse.Fell(white));
        var black = c.Black(0);
        c.Step(black, sink);
        Assert.False(WhiteLineCourse.Fell(black));
        // The count must be exactly 1: the fallen white tile does not block its row, and several
        // contacts with the black one count once.
        Assert.Equal(1, c.Line.cnt);
    }
}
