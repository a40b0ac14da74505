/*
 * Plays through the locked house with a robot that StageRun places and steers, and checks that its
 * hidden keys can be reached as intended. Success is read from the saved records, by asking a new
 * playerDate whether a key of this stage is set. One test rams the front door open, one breaks the
 * drawer table and then the glass closet, and one climbs the furniture by jumps. Each starts its
 * own run, so no test relies on another's progress.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stages;

/// <summary>The locked house's doors and hidden keys, driven in the real scene.</summary>
[Collection(RecordsCollection.Name)]
public class LockedHouseTests
{
    const int Stage = 4;

    [Fact]
    public void RammingTheLockedFrontDoorThreeTimesBreaksItAndItsKeyJumpsIntoTheRobot()
    {
        using var run = new StageRun("lockedHouse");
        var door = run.Named("frontDoor");
        var nd = door.GetComponent<nobi_door>()!;
        var key = run.World.Objects.First(o => o.IsLive && o.Name == "key0");
        Assert.False(key.ActiveSelf);

        // Each round sets the robot back in front of the door and drives until the hit count
        // reaches this round's number. The loop ends early if the door is already gone.
        for (int hit = 1; hit <= 3 && door.Alive(); hit++)
        {
            run.Place(new Vector3(0, 0.005f, -2.2f));
            run.DriveTo(new Vector3(0, 0, 1f), 120, stop: () => nd.cnt >= hit || !door.Alive());
            run.Host.Seconds(0.3f);
            // Z above 0 means the robot is past the doorway, which is allowed only after the door
            // has broken.
            Assert.True(run.RobotAt.Z < 0f || !door.Alive(), $"the door let the robot through before breaking: {run.RobotAt}");
        }
        Assert.True(run.Host.Until(() => !door.Alive(), 30), $"the door stands after three rams ({nd.cnt} hits)");
        Assert.True(run.Host.Until(() => new playerDate().getKey(Stage, 0) == 1, 30), "the door's key was not taken");
        // Debris may already have been taken off the floor, so pieces still lying there and the
        // camera's destCount are added together.
        Assert.True(run.Debris().Count + run.Cam.destCount > 0, "the door left no debris");

        // The doorway is open now.
        run.DriveTo(new Vector3(0, 0, 2f), 200);
        Assert.True(run.RobotAt.Z > 1.5f, $"the robot is still outside: {run.RobotAt}");
    }

    [Fact]
    public void BreakingTheDrawerTableReleasesItsKeyAndTheGlassClosetHoldsAnother()
    {
        using var run = new StageRun("lockedHouse");
        var table = run.Named("drawerTable");
        // The offset comes to +1.2 on X and -1.2 on Z, which puts the robot about 1.7 units from
        // the table.
        run.Place(table.Transform.Position - new Vector3(-1.2f, 0, 1.2f) + new Vector3(0, 0.005f, 0), -45f);
        // Breaks the table by message instead of by ramming, so only the release of the key is
        // being tested.
        table.Send("destWaite");
        Assert.True(run.Host.Until(() => new playerDate().getKey(Stage, 1) == 1, 120), "the table's key was not taken");
        Assert.Equal(0, new playerDate().getKey(Stage, 2));

        // Behind the glass: the key is there to see, but pushing at the glass gently only frees it
        // in its frame; two hard rams break it.
        var glass = run.World.FindAll<nobi_door>().Single(d => d.GameObject.CompareTag("garasu"));
        var glassKey = run.World.Objects.First(o => o.IsLive && o.Name == "key2");
        Assert.True(glassKey.ActiveSelf);
        run.Place(new Vector3(-1.3f, 0.005f, 11.6f), 90f);
        run.DriveTo(glassKey.Transform.Position, 180, speed: 1f);
        Assert.Equal(0, new playerDate().getKey(Stage, 2));
        Assert.True(glass.GameObject.Alive());
        for (int i = 0; i < 2 && glass.GameObject.Alive(); i++)
        {
            run.Place(new Vector3(-2.2f, 0.005f, 11.6f), 90f);
            // Uses DriveTo's default speed of 3, against 1 for the gentle push. The stop condition
            // ends the first ram when cnt reaches 1 and the second when it reaches 2.
            run.DriveTo(glassKey.Transform.Position, 90, stop: () => glass.cnt > i);
            run.Host.Seconds(0.3f);
        }
        Assert.False(glass.GameObject.Alive());
        run.DriveTo(glassKey.Transform.Position, 300, stop: () => new playerDate().getKey(Stage, 2) == 1);
        Assert.Equal(1, new playerDate().getKey(Stage, 2));
    }

    [Fact]
    public void TheRobotClimbsOttomanDresserAndBookcaseOneJumpEachToTheKeyOnTheWardrobe()
    {
        using var run = new StageRun("lockedHouse");
        run.Place(new Vector3(-2.8f, 0.005f, 14.1f));
        run.Host.Seconds(0.5f);
        // Each step: jump, then drive onto the next top and let the robot settle there.
        (Vector3 to, float top)[] steps =
        [
            (new Vector3(-2.8f, 0, 14.85f), 0.45f),   // ottoman
            (new Vector3(-2.8f, 0, 15.6f), 1.0f),     // dresser
            (new Vector3(-3.85f, 0, 15.6f), 1.55f),   // bookcase
        ];
        foreach (var (to, top) in steps)
        {
            run.Robot.jump();
            run.DriveTo(to, 120, speed: 1.6f);
            // Without this the robot would keep the speed of the drive and could slide off the
            // narrow top while it settles.
            run.Robot.rigid!.Velocity = Vector3.Zero;
            run.Host.Seconds(0.8f);
            Assert.True(MathF.Abs(run.RobotAt.Y - top) < 0.06f, $"not up on the step at {top}: {run.RobotAt}");
        }
        run.Robot.jump();
        run.DriveTo(new Vector3(-5.0f, 0, 15.6f), 120, speed: 1.6f, stop: () => new playerDate().getKey(Stage, 3) == 1);
        Assert.Equal(1, new playerDate().getKey(Stage, 3));
    }
}
