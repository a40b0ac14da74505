/*
 * Plays the athletic scene headless and checks its mechanisms by what happens to the robot. Each
 * test opens its own SceneRun, puts or drives the robot to a mechanism, lets simulated time pass
 * and then reads positions and flags. Collected keys are read back through a new playerDate, so a
 * key counts only once it is stored outside the object that awarded it. The steps within a test
 * build on each other: robot position and elapsed time carry over from one to the next.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

/// <summary>The athletic course's mechanisms, driven in the real scene.</summary>
public class AthleticTests
{
    /// <summary>
    /// The stage number the course's keys are stored under; the tests below look for its keys 1, 2
    /// and 3.
    /// </summary>
    const int Stage = 2;

    [Fact]
    public void TheCrumblingFloorGivesWayUnderTheRobotIntoThePitWhoseStepsLeadBackToTheStart()
    {
        using var run = new SceneRun("athletic");
        // Takes the tile nearest the spot, and the assertion after it insists on an exact match,
        // so a moved tile fails here and not in some later step.
        var tile = run.World.FindAll<fallBlock>().OrderBy(t => Vector3.Distance(t.Transform.Position, new Vector3(0, -0.1f, 1.5f))).First();
        Assert.Equal(new Vector3(0, -0.1f, 1.5f), tile.Transform.Position);

        run.DriveTo(new Vector3(0, 0, 1.5f));
        // Stops the robot dead, so that it does not roll off the tile before the tile gives way.
        run.Robot.rigid!.Velocity = Vector3.Zero;
        Assert.True(tile.fallFlag, "the tile never noticed the robot");
        run.Host.Seconds(1.5f);
        Assert.True(tile.Transform.Position.Y < -0.4f, $"the tile did not drop: {tile.Transform.Position}");
        // The band is the pit's floor: above it the robot is still hanging on something, below it
        // it has fallen through.
        Assert.True(run.RobotAt.Y < -0.95f && run.RobotAt.Y > -1.25f, $"the robot did not fall into the pit: {run.RobotAt}");

        // Back in place 3 s after the drop, and the robot climbs the two steps out of the pit.
        run.Host.Seconds(2.5f);
        Assert.Equal(-0.1f, tile.Transform.Position.Y, 2);
        Assert.False(tile.fallFlag);
        run.DriveTo(new Vector3(5.2f, 0, 2.6f));
        // Each step out of the pit takes a jump and then a drive onto it; the pause before the
        // second jump lets the robot land.
        run.Robot.jump();
        run.DriveTo(new Vector3(5.2f, 0, 1.6f), 120);
        run.Host.Seconds(0.6f);
        run.Robot.jump();
        run.DriveTo(new Vector3(5.2f, 0, 0f), 120);
        run.Host.Seconds(1f);
        Assert.True(MathF.Abs(run.RobotAt.Y) < 0.02f, $"the robot did not get back onto the start deck: {run.RobotAt}");
    }

    [Fact]
    public void TheTrapRoomShutsBehindTheRobotWakesItsEnemiesAndOpensWhenTheyAreGone()
    {
        using var run = new SceneRun("athletic");
        var room = run.World.FindFirst<asure_enemyRoom>()!;
        var shutter = room.doorIn!;
        var gate = room.Transform.Find("gate")!.GameObject;
        Assert.Equal(3, room.enemy.Count);
        Assert.All(room.enemy, e => Assert.False(e.ActiveSelf));
        Assert.False(shutter.ActiveSelf);

        run.Place(new Vector3(0, 0.005f, 24f), 0f);
        // The drive ends the moment the room notices the robot, so the checks below see the trap
        // as it springs.
        Assert.True(run.DriveTo(new Vector3(0, 0, 27f), 300, stop: () => room.onceFlag));
        run.Robot.rigid!.Velocity = Vector3.Zero;
        Assert.True(shutter.ActiveSelf);
        Assert.True(run.RobotAt.Z > 25.3f, "the shutter dropped onto the robot");
        var alarm = room.speaker!.GetComponent<AudioSource>()!;
        Assert.True(alarm.IsPlaying);
        // The alarm comes first and the enemies are still off; they wake within the next 1.6 s.
        Assert.All(room.enemy, e => Assert.False(e.ActiveSelf));
        run.Host.Seconds(1.6f);
        Assert.All(room.enemy, e => Assert.True(e.ActiveSelf));
        Assert.All(room.enemy, e => Assert.True(e.GetComponent<enemyRunba>()!.enemyFlag));

        // The robot cannot drive back out through the shutter.
        run.DriveTo(new Vector3(0, 0, 23f), 90);
        Assert.True(run.RobotAt.Z > 25.1f, $"the robot got out: {run.RobotAt}");

        var key = room.key!;
        // A copy, so the three indexes below stay valid whatever the room does with its own list.
        var enemies = room.enemy.ToList();
        enemies[0].Send(Msg.Damage, 5f);
        enemies[1].Send(Msg.Damage, 5f);
        run.Host.Step(3);
        // Two of three enemies are gone, which must not be enough: the key stays hidden and the
        // gate stands until the third falls.
        Assert.False(key.ActiveSelf);
        Assert.True(gate.Alive());
        enemies[2].Send(Msg.Damage, 5f);
        run.Host.Step(3);
        Assert.True(key.ActiveSelf);
        Assert.False(gate.Alive());
        Assert.False(alarm.GameObject.Alive());
        // Winning removes the inner gate and the alarm, but the entrance stays shut.
        Assert.True(shutter.ActiveSelf);

        run.DriveTo(key.Transform.Position, 300, stop: () => key.GetComponent<key>()!.onceFlag);
        Assert.Equal(1, new playerDate().getKey(Stage, 2));
        // The far doorway is open now.
        run.DriveTo(new Vector3(0, 0, 33f), 300);
        Assert.True(run.RobotAt.Z > 32.5f, $"the far doorway is still barred: {run.RobotAt}");
    }

    [Fact]
    public void TheWarpHoleDropsTheRobotIntoTheHiddenAtticOntoItsKey()
    {
        using var run = new SceneRun("athletic");
        run.Place(new Vector3(0, 0.005f, 33.4f), 0f);
        // Below -0.2 the robot is in the hole, and driving on could push it off the line of the
        // fall.
        run.DriveTo(new Vector3(0, 0, 35f), 120, stop: () => run.RobotAt.Y < -0.2f);
        run.Robot.rigid!.Velocity = Vector3.Zero;
        Assert.True(run.Host.Until(() => run.RobotAt.Y > 100f, 120), $"no warp: {run.RobotAt}");
        run.Host.Seconds(3f);
        // Three seconds after the warp it must lie at rest on the attic floor, close to the
        // centre, where the key is.
        Assert.InRange(run.RobotAt.Y, 157.45f, 157.55f);
        Assert.True(new Vector2(run.RobotAt.X, run.RobotAt.Z).Length() < 0.2f, $"landed off the mark: {run.RobotAt}");
        Assert.Equal(1, new playerDate().getKey(Stage, 3));
        Assert.True(run.Cam.hp > 0f);
    }

    [Fact]
    public void TheFerryWaitsForTheRobotThenCarriesItWithinAJumpOfTheFarDeck()
    {
        using var run = new SceneRun("athletic");
        var ferry = run.Named("ferry").GetComponent<moveStage>()!;
        // The other moving stages are the control group: they sway from the start, while the ferry
        // has to stand still until boarded.
        var rafts = run.World.FindAll<moveStage>().Where(m => m != ferry).ToList();
        run.Host.Seconds(1f);
        Assert.False(ferry.isMove);
        Assert.All(rafts, r => Assert.True(r.isMove));
        Assert.Equal(18.7f, ferry.Transform.Position.Z, 2);

        run.Place(new Vector3(0, 0.005f, 18.7f), 0f);
        run.Host.Step(3);
        Assert.True(ferry.isMove);
        // Half a sway later it is at its far end: the robot rode along, level, and is near the deck.
        float farthest = 0f;
        // Half a sway lasts pi / speed seconds, times 60 steps a second; a speed of 1 would give
        // 188 steps. The condition returns false on purpose, so the full count runs while it
        // records the farthest z.
        run.Host.Until(() => { farthest = MathF.Max(farthest, run.RobotAt.Z); return false; }, (int)(MathF.PI / ferry.speed * 60f));
        Assert.True(MathF.Abs(run.RobotAt.Y) < 0.03f, $"the robot fell off the ferry: {run.RobotAt}");
        Assert.True(farthest > 20.6f, $"the ferry only got the robot to z {farthest}");
        Assert.True(MathF.Abs(run.RobotAt.Z - ferry.Transform.Position.Z) < 0.1f, $"the robot slid on the ferry: robot {run.RobotAt}, ferry {ferry.Transform.Position}");

        // From there one hop reaches the far deck and its key.
        run.Robot.jump();
        run.DriveTo(new Vector3(0, 0, 23f), 180, stop: () => new playerDate().getKey(Stage, 1) == 1);
        run.Robot.rigid!.Velocity = Vector3.Zero;
        // The drive may end while the robot is still in the air, so it gets another 120 steps to
        // come down on the key.
        run.Host.Until(() => new playerDate().getKey(Stage, 1) == 1, 120);
        Assert.True(new playerDate().getKey(Stage, 1) == 1, $"the far deck's key was not reached: {run.RobotAt}");
    }
}
