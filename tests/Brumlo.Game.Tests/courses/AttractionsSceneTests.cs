/*
 * Loads the full "attractions" scene without a display and plays the courses in it. The tests
 * drive the robot by teleporting it with Place, then let simulated time run with Seconds or Step
 * so that triggers, physics and course routines can react. Courses are found by component type,
 * and their state (cnt, knd, isKey, blockObj) is checked against positions in the world. A course
 * must be entered and given time to build before its blocks can be used. Progress is read back
 * through a fresh playerDate, so it doesn't live in one instance.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.courses;

/// <summary>The stage scene with the four courses, run headless on fresh progress.</summary>
public class AttractionsSceneTests
{
    [Fact]
    public void TheStageHoldsFiveBatteriesAndFiveKeysOfStageFiveTheCourseRewardsHidden()
    {
        using var s = new SceneRun("attractions", seed: 5);
        var cells = s.Host.World.Objects.Select(o => o.GetComponent<cell>()).OfType<cell>().ToList();
        var keys = s.Host.World.Objects.Select(o => o.GetComponent<key>()).OfType<key>().ToList();
        // Sorting makes the check independent of object order, while a doubled or missing number
        // still breaks the match with 0, 1, 2, 3, 4.
        Assert.Equal(Enumerable.Range(0, 5), cells.Select(c => c.num).Order());
        Assert.Equal(Enumerable.Range(0, 5), keys.Select(k => k.num).Order());
        Assert.All(cells, c => Assert.Equal(5, c.stage));
        Assert.All(keys, k => Assert.Equal(5, k.stage));
        Assert.All(keys, k => Assert.NotNull(k.keyLabelTrs));
        var hidden = new[] { s.Host.World.FindFirst<daruma>()!.key, s.Host.World.FindFirst<touch>()!.key, s.Host.World.FindFirst<whiteLine>()!.key,
            s.Host.World.FindFirst<collectBatteryKey>()!.key };
        Assert.All(hidden, k => Assert.False(k!.ActiveSelf));
        Assert.Equal([3], keys.Where(k => k.GameObject.ActiveInHierarchy).Select(k => k.num)); // the log course awards nothing itself: its key waits on the far island
    }

    [Fact]
    public void EachCourseIsBuiltWhenTheRobotComesToItAndNothingFallsApartOnItsOwn()
    {
        using var s = new SceneRun("attractions", seed: 5);
        var w = s.Host.World;
        // The stops are, in turn, the tower on the terrace, the bridge, the logs and the number
        // wall; each second inside lets that course build.
        s.Place(new Vector3(0, 4.505f, 7.8f));
        s.Host.Seconds(1f);
        s.Place(new Vector3(-1.6f, 0.005f, -0.35f));
        s.Host.Seconds(1f);
        s.Place(new Vector3(-8.6f, 0.005f, 0f));
        s.Host.Seconds(1f);
        s.Place(new Vector3(-0.5f, 0.005f, -8.2f));
        // The longer last wait keeps the earlier courses running with the robot elsewhere, so a
        // tower that slips or a log that fails to rise would show below.
        s.Host.Seconds(4f);
        var tower = w.FindFirst<daruma>()!;
        Assert.All(tower.blockObj, b => Assert.NotNull(b));
        // The terrace floor is at 4.5, so a block about one unit high that rests on it has its
        // centre near 5.
        Assert.InRange(tower.blockObj[0]!.Transform.Position.Y, 4.9f, 5.05f);
        Assert.Equal(9, w.FindFirst<touch>()!.blockObj.Count(b => b != null));
        Assert.Equal(60, w.FindFirst<whiteLine>()!.Transform.Children.Count);
        var logs = w.FindFirst<maruta>()!.Transform.Children.Select(t => t.GameObject.GetComponent<marutaBlock>()!).ToList();
        Assert.Equal(12, logs.Count);
        Assert.All(logs, l => Assert.True(l.isUp));
        Assert.All(logs, l => Assert.InRange(l.Transform.Position.Z, -3.1f, 3.1f));
        // isKey goes up when a course is failed as well as when it is solved, so false rules out
        // both endings.
        Assert.False(tower.isKey || w.FindFirst<touch>()!.isKey);
        Assert.Equal(0, w.FindFirst<whiteLine>()!.cnt);
        Assert.Equal(-0.5f, s.RobotTrs.Position.X, 1);
    }

    [Fact]
    public void SolvingTheDarumaTowerOnTheTerraceAwardsKeyAndBatteryZeroOfStageFive()
    {
        using var s = new SceneRun("attractions", seed: 5);
        var tower = s.Host.World.FindFirst<daruma>()!;
        var red = s.Host.World.Find("daruma/switch red")!.Transform.Position;
        var blue = s.Host.World.Find("daruma/switch blue")!.Transform.Position;
        // A resting point off both switches. The robot has to come back here after each press,
        // because a switch fires once per visit.
        var between = new Vector3(0, 4.505f, 8.0f);
        s.Place(between);
        s.Host.Seconds(1f);
        for (int i = 0; i < 10; i++)
        {
            // knd[cnt] tells which switch the block now at the bottom needs: 0 means red, anything
            // else blue. The small lift keeps the robot from starting inside the switch's surface.
            s.Place(tower.knd[tower.cnt] == 0 ? red + new Vector3(0, 0.005f, 0) : blue + new Vector3(0, 0.005f, 0));
            s.Host.Step(3);
            s.Place(between);
            s.Host.Seconds(0.8f);
            Assert.Equal(i + 1, tower.cnt);
            // Once block i is knocked out, block i + 1 must have dropped into the bottom place:
            // after the first press block 1 comes down from about 6 to about 5. At i = 9 the next
            // entry is the head, which is left out.
            if (i < 9) Assert.True(tower.blockObj[i + 1]!.Transform.Position.Y is > 4.9f and < 5.05f, $"block {i} at {tower.blockObj[i]!.Transform.Position} {tower.blockObj[i]!.GetComponent<Rigidbody>()!.Velocity} {tower.blockObj[i]!.GetComponent<Rigidbody>()!.Constraints}, next at {tower.blockObj[i + 1]!.Transform.Position}");
        }
        Assert.True(tower.key!.ActiveSelf && tower.cell!.ActiveSelf);
        var player = new playerDate();
        s.Place(tower.key.Transform.Position);
        s.Host.Step(5);
        s.Place(tower.cell.Transform.Position);
        s.Host.Step(5);
        Assert.Equal(1, player.getKey(5, 0));
        Assert.Equal(1, player.getBattery(5, 0));
        // Entry 10 is the head, which falls with the tower but isn't knocked sideways, so only the
        // first ten are checked.
        Assert.All(tower.blockObj.Take(10), b => Assert.True(MathF.Abs(b!.Transform.Position.X) > 3f, "knocked off the terrace"));
    }

    [Fact]
    public void TheRobotsGunHitsANumberBlockOfTheWallAndTheCourseHearsIt()
    {
        using var s = new SceneRun("attractions", seed: 5);
        var wall = s.Host.World.FindFirst<touch>()!;
        s.Place(new Vector3(-0.5f, 0.005f, -8.5f));
        s.Host.Seconds(1f);
        // the bottom row; aim at the one showing the lowest number
        int n = Enumerable.Range(0, 3).MinBy(i => wall.knd[i]);
        var target = wall.blockObj[n]!.Transform.Position;
        // Half a turn about y faces the robot towards negative z, where the wall stands; taking x
        // from the block then lines the shot up with it.
        s.RobotTrs.Rotation = MathX.Euler(0, 180, 0);
        s.Place(new Vector3(target.X, 0.005f, -9.5f));
        s.Robot.GameObject.Send(Msg.Fire);
        s.Host.Step();
        s.Robot.GameObject.Send(Msg.StopFire);
        s.Host.Seconds(1f);
        // The seed decides whether 0 lies in the bottom row. If it does, the hit is right and cnt
        // goes from 0 to 1; if the lowest number there is, say, 2, the hit is wrong and ends the
        // course with cnt still 0. Both outcomes show that the hit reached the course.
        if (wall.knd[n] == 0) { Assert.Equal(1, wall.cnt); Assert.False(wall.isKey); }
        else { Assert.True(wall.isKey); Assert.Equal(0, wall.cnt); }
    }

    [Fact]
    public void OnTheBridgeTheRealRobotKeepsTheRightBlackTileAndDropsWithAWhiteOne()
    {
        using var s = new SceneRun("attractions", seed: 5);
        var line = s.Host.World.FindFirst<whiteLine>()!;
        s.Place(new Vector3(-1.6f, 0.005f, -0.35f));
        s.Host.Seconds(3f);
        var tiles = line.Transform.Children.Select(t => t.GameObject.GetComponent<whiteLineBlock>()!).ToList();
        var black0 = tiles.Single(t => t.isBlack && t.Name == "0");
        s.Place(black0.Transform.Position + new Vector3(0, 0.005f, 0));
        s.Host.Seconds(0.5f);
        Assert.Equal(1, line.cnt);
        // A tile gets a Rigidbody when it gives way, so its absence means that this one still
        // holds.
        Assert.Null(black0.GetComponent<Rigidbody>());
        Assert.Equal(0f, s.RobotTrs.Position.Y, 1);
        // The tolerance absorbs float error in x; First accepts whichever white tile there comes
        // first.
        var white1 = tiles.First(t => !t.isBlack && MathF.Abs(t.Transform.Position.X - 1f) < 0.01f);
        s.Place(white1.Transform.Position + new Vector3(0, 0.005f, 0));
        s.Host.Seconds(0.4f);
        Assert.NotNull(white1.GetComponent<Rigidbody>());
        // (the fall zone over the lawn deletes the tile soon after)
        s.Host.Seconds(0.6f);
        Assert.True(s.RobotTrs.Position.Y < -1f, $"the robot drops with the tile: {s.RobotTrs.Position}");
        // The wrong tile isn't counted: cnt keeps the 1 earned on the black tile.
        Assert.Equal(1, line.cnt);
    }

    [Theory]
    [InlineData(0f, 4.5f, 7.8f)]
    [InlineData(-1.6f, 0f, -0.35f)]
    [InlineData(-8.6f, 0f, 0f)]
    [InlineData(-0.5f, 0f, -8.2f)]
    public void TheRobotStandsAtEachCourseStart(float x, float y, float z)
    {
        using var s = new SceneRun("attractions", seed: 5);
        s.Place(new Vector3(x, y + 0.005f, z));
        s.Host.Seconds(3f);
        // Three seconds cover the building of the course, so this also catches one that pushes the
        // robot up or drops the floor under it.
        Assert.True(MathF.Abs(s.RobotTrs.Position.Y - y) < 0.05f, $"robot at {s.RobotTrs.Position}");
    }

    /// <summary>
    /// The third case owns four keys as well, so counting keys wouldn't be enough to pass: the
    /// numbers must be 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, true)]
    [InlineData(new[] { 0, 1, 2 }, false)]
    [InlineData(new[] { 1, 2, 3, 4 }, false)] // the batteries' key is not a course key
    public void TheTrophyStandsOnTheHubExactlyWhenTheFourCourseKeysAreOwned(int[] owned, bool shown)
    {
        using var run = new SceneRun("attractions", records: p => { foreach (var k in owned) p.setKey(5, k); });
        var trophy = run.World.Objects.First(o => o.Name == "trophy");
        var star = run.World.Objects.First(o => o.Name == "trophyStar");
        run.Host.Seconds(0.5f);
        Assert.Equal(shown, trophy.ActiveSelf);
        Assert.Equal(shown, star.ActiveSelf);
    }

    [Fact]
    public void TakingTheLastCourseKeyDuringThePlayPutsTheTrophyUpAtOnce()
    {
        // Keys 0 to 2 are owned from the start, which leaves key 3 as the one that completes the
        // set.
        using var run = new SceneRun("attractions", records: p => { for (int k = 0; k < 3; k++) p.setKey(5, k); });
        var trophy = run.World.Objects.First(o => o.Name == "trophy");
        var key3 = run.World.FindAll<key>().Single(k => k.num == 3);
        run.Host.Seconds(1f);
        Assert.False(trophy.ActiveSelf);
        run.Place(key3.Transform.Position + new Vector3(0, 0.005f, 0), 0f);
        Assert.True(run.Host.Until(() => new playerDate().getKey(5, 3) == 1, 60), "key 3 was not taken");
        // The trophy gets two steps to react after the key has been recorded.
        run.Host.Step(2);
        Assert.True(trophy.ActiveSelf);
        // It stands on the hub, clear of the rug and the hidden battery key's spot.
        Assert.Equal(0f, trophy.Transform.Position.Y, 3);
        Assert.True(Vector3.Distance(trophy.Transform.Position, new Vector3(-5, 0, 0)) > 2f);
    }
}
