/*
 * Runs the sandbox scene and picks and fires weapons through s.Cam, as play does, instead of
 * mounting templates by hand. A test lets the scene settle, calls changeWeapon, then holds subFire
 * briefly and looks for the shot by its clone name.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.weapons;

/// <summary>The weapons on the real robot in the sandbox, chosen through the play controller.</summary>
public class MountTests
{
    public static TheoryData<int, string, string> Weapons => new()
    {
        // weapon number, template, what its shot leaves in the room
        { 0, "grenade", "grenadeBall(Clone)" },
        { 2, "shutgun", "shutShot(Clone)" },
        { 3, "gatoring", "ball(Clone)" },
        { 5, "baretto", "barettoball(Clone)" },
        { 6, "rocket", "rocketBall(Clone)" },
        { 9, "railgun", "laser(Clone)" },
    };

    [Theory]
    [MemberData(nameof(Weapons))]
    public void TheRackLendsEachWeaponWhichMountsOnTheRobotAndFires(int number, string template, string shot)
    {
        using var log = Log.Capture();
        using var s = new SceneRun("sandbox");
        // The rack must own every weapon before one is asked for by number.
        Assert.True(weaponRack.ownsEvery(s.World));
        s.Seconds(1.1f);
        s.Cam.changeWeapon(number);
        s.Step();
        var gun = s.World.FindWithTag(Tags.Gun)!;
        Assert.Equal(template + "(Clone)", gun.Name);
        Assert.Same(s.RobotTrs, gun.Transform.Parent);
        // Read through a new playerDate, so the number must have been stored outside the instance
        // that set it.
        Assert.Equal(number, new playerDate().getGunsEqiped());

        s.Cam.subFire();
        s.Seconds(0.1f);
        s.Cam.stopSubFire();
        // Looks only 0.15 s after the press, while short-lived shots are still there.
        s.Seconds(0.05f);
        Assert.True(s.World.Objects.Any(o => o.Name == shot), $"{template} left no {shot}");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ShotsNeverTouchTheRobot()
    {
        using var s = new SceneRun("sandbox");
        s.Seconds(0.2f);
        s.Cam.changeWeapon(6);
        s.Seconds(1f);
        var start = s.RobotTrs.Position;
        s.Cam.subFire();
        s.Seconds(0.15f);
        s.Cam.stopSubFire();
        var r = s.World.Objects.FirstOrDefault(o => o.Name == "rocketBall(Clone)");
        // On failure the message lists the colliders near the robot with their layers, to show
        // what the rocket may have met.
        Assert.True(r != null, "rocket alive; near " + string.Join(",", s.World.Physics.OverlapSphere(s.RobotTrs.Position, 1.5f).Select(c => c.GameObject.Path + "@" + c.Layer)));
        Assert.DoesNotContain(s.World.Objects, o => o.Name == "explosion(Clone)");
        Assert.True(Vector3.Distance(start, s.RobotTrs.Position) < 0.02f, "the rocket left without pushing the robot");
    }
}
