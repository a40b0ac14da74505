/*
 * Drives the robot through the locked house and checks that breaking, ramming or climbing wins
 * each of its four keys, and that two hinged doors let it pass. Every test opens its own SceneRun,
 * puts the robot at a fixed spot with Place, steers it with DriveTo and lets physics settle with
 * Seconds or Until. Success is read mostly from the saved key record, through a playerDate built
 * anew for each reading, so a key counts only once a new instance reports it.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

/// <summary>The locked house's doors and hidden keys, driven in the real scene.</summary>
public class LockedHouseTests
{
    /// <summary>
    /// First argument of the getKey calls here; the second is the key's index, 0 to 3.
    /// </summary>
    const int Stage = 4;

    [Fact]
    public void RammingTheLockedFrontDoorThreeTimesBreaksItAndItsKeyJumpsIntoTheRobot()
    {
        using var run = new SceneRun("lockedHouse");
        var door = run.Named("frontDoor");
        var nd = door.GetComponent<nobi_door>()!;
        // The key is in the world from the start but inactive, so the check below shows that it is
        // hidden before the first ram.
        var key = run.World.Objects.First(o => o.IsLive && o.Name == "key0");
        Assert.False(key.ActiveSelf);

        // Each pass backs the robot off to z -2.2 and stops driving once cnt reaches this pass's
        // number, so one run-up yields one hit: pass 2 ends at cnt 2. A door that breaks early
        // ends the loop.
        for (int hit = 1; hit <= 3 && door.Alive(); hit++)
        {
            run.Place(new Vector3(0, 0.005f, -2.2f), 0f);
            run.DriveTo(new Vector3(0, 0, 1f), 120, stop: () => nd.cnt >= hit || !door.Alive());
            run.Host.Seconds(0.3f);
            Assert.True(run.RobotAt.Z < 0f || !door.Alive(), $"the door let the robot through before breaking: {run.RobotAt}");
        }
        Assert.True(run.Host.Until(() => !door.Alive(), 30), $"the door stands after three rams ({nd.cnt} hits)");
        Assert.True(run.Host.Until(() => new playerDate().getKey(Stage, 0) == 1, 30), "the door's key was not taken");
        Assert.True(run.Debris().Count + run.Cam.destCount > 0, "the door left no debris");

        // The doorway is open now.
        run.DriveTo(new Vector3(0, 0, 2f), 200);
        Assert.True(run.RobotAt.Z > 1.5f, $"the robot is still outside: {run.RobotAt}");
    }

    [Fact]
    public void BreakingTheDrawerTableReleasesItsKeyAndTheGlassClosetHoldsAnother()
    {
        using var run = new SceneRun("lockedHouse");
        var table = run.Named("drawerTable");
        // Subtracting (-1.2, 0, 1.2) puts the robot at +1.2 in x and -1.2 in z from the table, and
        // a heading of -45 degrees turns it back towards it.
        run.Place(table.Transform.Position - new Vector3(-1.2f, 0, 1.2f) + new Vector3(0, 0.005f, 0), -45f);
        // The table is broken by message and the robot is not driven afterwards, so the key has to
        // reach it unaided.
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
        // No speed is given here and the run-up is 0.9 longer than in the gentle push. The stop
        // test needs cnt to be still 0 after that push: pass 0 ends at cnt 1, pass 1 at cnt 2.
        for (int i = 0; i < 2 && glass.GameObject.Alive(); i++)
        {
            run.Place(new Vector3(-2.2f, 0.005f, 11.6f), 90f);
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
        using var run = new SceneRun("lockedHouse");
        run.Place(new Vector3(-2.8f, 0.005f, 14.1f), 0f);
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
            // The jump comes before the drive, so the robot is already rising as it moves towards
            // the next top. The rises are 0.45, 0.55 and 0.55.
            run.Robot.jump();
            run.DriveTo(to, 120, speed: 1.6f);
            // Leftover speed could carry the robot off the narrow top before its height is
            // checked.
            run.Robot.rigid!.Velocity = Vector3.Zero;
            run.Host.Seconds(0.8f);
            Assert.True(MathF.Abs(run.RobotAt.Y - top) < 0.06f, $"not up on the step at {top}: {run.RobotAt}");
        }
        run.Robot.jump();
        run.DriveTo(new Vector3(-5.0f, 0, 15.6f), 120, speed: 1.6f, stop: () => new playerDate().getKey(Stage, 3) == 1);
        Assert.Equal(1, new playerDate().getKey(Stage, 3));
    }

    [Theory]
    [InlineData("bedroomDoor", -2.9f)]
    [InlineData("kitchenDoor", 2.9f)]
    public void TheRoomDoorsSwingOnTheirHingesBothWaysWhenTheRobotDrivesThrough(string name, float x)
    {
        using var run = new SceneRun("lockedHouse");
        var door = run.Named(name);
        var rb = door.GetComponent<Rigidbody>()!;
        // The same value holds for both doors although they stand on opposite sides, so it is
        // local to the door: 0.55 along the leaf from the pivot.
        Assert.True(Vector3.Distance(new Vector3(0.05f, 1.2f, -0.55f), rb.CenterOfMass) < 1e-4f, $"balance point {rb.CenterOfMass}");
        var hinge = door.Transform.Position;
        run.Host.Seconds(1f);
        // The doors are mirrored: closed, the bedroom door's forward is -x and the kitchen door's
        // +x. Multiplying by the sign of x lets both be compared with +x.
        Assert.True(MathX.Angle(Vector3.UnitX, MathF.Sign(x) * door.Transform.Forward) < 2f, "the door does not stand closed");

        // Through into the back room, the door swinging away from the robot, and back out again.
        run.Place(new Vector3(x, 0.005f, 7.4f), 0f);
        Assert.True(run.DriveTo(new Vector3(x, 0, 10.6f), 300) && run.RobotAt.Z > 10.4f, $"the door held the robot back: {run.RobotAt}");
        // This angle has no sign, so it tells how far the leaf swung but not which way; a leaf at
        // right angles to its closed position gives 90.
        float opened = MathX.Angle(Vector3.UnitX, MathF.Sign(x) * door.Transform.Forward);
        Assert.InRange(opened, 25f, 101f);
        run.Host.Seconds(1f);
        run.Place(new Vector3(x, 0.005f, 10.6f), 180f);
        Assert.True(run.DriveTo(new Vector3(x, 0, 7.4f), 300) && run.RobotAt.Z < 7.6f, $"the door held the robot in: {run.RobotAt}");

        // All the while the hinge line stayed in its jamb and the leaf upright.
        Assert.True(Vector3.Distance(hinge, door.Transform.Position) < 0.01f, $"the hinge moved: {hinge} -> {door.Transform.Position}");
        // An up component above 0.999 allows a tilt of about 2.5 degrees.
        Assert.True(door.Transform.Up.Y > 0.999f, $"the door tipped: {door.Transform.Up}");
    }
}
