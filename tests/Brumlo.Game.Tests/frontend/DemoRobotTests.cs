/*
 * Follows the title scene's robot through its whole demonstration in a small room built in code.
 * Open loads that room as the title scene and takes one step, after which the tests switch the
 * robot on with setMove and read its progress from startFlag. Waits go through host.Until with an
 * upper bound, so a stalled robot fails the test instead of hanging it. Furniture is destroyed by
 * hand to trigger suction and then the escape.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class DemoRobotTests
{
    /// <summary>
    /// Breaking four of twelve leaves 8, still more than 7, so suction is only temporary. Two more
    /// leave 6, which starts the escape. A different number here would shift both steps.
    /// </summary>
    const int Furniture = 12;

    /// <summary>
    /// Only the roots are returned; the gun and chairs come along as children of the robot and of
    /// kagu.
    /// </summary>
    static IReadOnlyList<GameObject> Room()
    {
        var floor = new GameObject(Names.Floor);
        floor.Transform.LocalPosition = new Vector3(-10f, -0.5f, -27f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);

        var robot = new GameObject(Names.Player) { Tag = Tags.Player };
        robot.Transform.LocalPosition = new Vector3(-7f, 0.1f, -31f);
        robot.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.1f, 0.3f);
        // Tipping is locked while turning about the vertical axis stays free, as the show needs.
        robot.AddComponent<Rigidbody>().Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        var gun = new GameObject("Gun");
        gun.Transform.SetParent(robot.Transform, false);
        var r = robot.AddComponent<orpRunba>();
        r.bullet = new GameObject("bullet");

        var shade = new GameObject("Ramp Shade");
        shade.Transform.LocalPosition = new Vector3(-12f, 1.2f, -27f);
        var kagu = new GameObject("kagu");
        for (int i = 0; i < Furniture; i++)
        {
            var f = new GameObject("chair" + i);
            f.Transform.LocalPosition = new Vector3(-14f + i * 0.5f, 0.2f, -22f);
            f.Transform.SetParent(kagu.Transform, false);
        }
        var door = new GameObject("Door");
        door.Transform.LocalPosition = new Vector3(-9.6f, 1f, -24.5f);
        door.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 0.1f);
        // The door is held fast at first; the test later expects the robot's escape to release it.
        door.AddComponent<Rigidbody>().IsKinematic = true;
        return [floor, robot, shade, kagu, door];
    }

    static (HeadlessHost host, orpRunba robot) Open()
    {
        var host = new HeadlessHost(new CodeSceneSource().Add(SceneNames.Title, Room));
        host.Load(SceneNames.Title);
        host.Step();
        return (host, host.World.FindFirst<orpRunba>()!);
    }

    /// <summary>
    /// Destroyed bullets are left out, so the count can fall as well as rise.
    /// </summary>
    static int Bullets(HeadlessHost h) => h.World.Objects.Count(o => o.Name == "bullet(Clone)" && !o.IsDestroyed);

    [Fact]
    public void WithThePowerOffTheRobotStaysPutAndResumesWhereItStopped()
    {
        var (host, robot) = Open();
        var start = robot.Transform.Position;
        host.Seconds(1f);
        // Height is not compared: the robot starts with its underside 0.05 above the floor and may
        // settle.
        Assert.Equal(start.X, robot.Transform.Position.X, 1e-3f);
        Assert.Equal(start.Z, robot.Transform.Position.Z, 1e-3f);

        robot.GameObject.Send(Msg.SetMove, true);
        host.Seconds(1f);
        var moved = robot.Transform.Position;
        Assert.True(Vector3.Distance(moved, start) > 1f);
        Assert.Equal(0, robot.startFlag);

        robot.GameObject.Send(Msg.SetMove, false);
        host.Step();
        var frozen = robot.Transform.Position;
        host.Seconds(1f);
        Assert.Equal(frozen.X, robot.Transform.Position.X, 1e-3f);
        Assert.Equal(frozen.Z, robot.Transform.Position.Z, 1e-3f);
        Assert.Equal(Vector3.Zero, robot.rigid!.Velocity);
        Assert.Equal(0, robot.startFlag);

        robot.GameObject.Send(Msg.SetMove, true);
        Assert.True(host.Until(() => robot.startFlag != 0, 900));
        Assert.Equal(1, robot.startFlag);
        // The first stop lies about 4.7 from the starting point, so one second of travel was not
        // enough to reach it and the flag was still 0.
        Assert.True(Vector2.Distance(new(robot.Transform.Position.X, robot.Transform.Position.Z), new(-11f, -28.5f)) < 0.1f);
    }

    [Fact]
    public void TheShowTurnsShootsTheShadeThenWandersUntilLittleFurnitureIsLeftAndEscapes()
    {
        var (host, robot) = Open();
        robot.setMove(true);
        Assert.True(host.Until(() => robot.startFlag == -1, 1800));
        // The last argument is a tolerance in degrees, not a number of decimals.
        Assert.Equal(110f, robot.Transform.EulerAngles.Y, 3f); // the turn ends once a step is under 0.1°
        Assert.Equal(1, Bullets(host));

        // Four pieces broken between two checks: suction on, and a stop scheduled while more than 7 are left.
        var kagu = host.World.Find("kagu")!;
        // The children are copied to an array first, because destroying them may change the
        // collection being walked.
        foreach (var f in kagu.Transform.Children.Take(4).ToArray()) host.World.Destroy(f.GameObject);
        Assert.True(host.Until(() => robot.sucFlag, 200));
        Assert.Equal(Furniture - 4, robot.childCnt);
        Assert.True(robot.IsInvoking("stopSuction"));
        Assert.True(host.Until(() => !robot.sucFlag, 400));
        Assert.Equal(-1, robot.startFlag);

        foreach (var f in kagu.Transform.Children.Take(2).ToArray()) host.World.Destroy(f.GameObject);
        Assert.True(host.Until(() => robot.startFlag == 3, 200));
        Assert.True(robot.sucFlag);
        // With few pieces left no stop is scheduled, so suction stays on for the escape.
        Assert.False(robot.IsInvoking("stopSuction"));

        var door = host.World.Find("Door")!.GetComponent<Rigidbody>()!;
        Assert.True(host.Until(() => robot.startFlag == 4, 1800));
        Assert.False(door.IsKinematic);
        int before = Bullets(host);
        Assert.True(host.Until(() => robot.startFlag == 5, 120));
        Assert.Equal(3, robot.bulletCnt);
        // Three shots were fired, but one bullet may already be gone when the count is taken.
        Assert.True(Bullets(host) >= before + 3 - 1);

        var go = robot.GameObject;
        // The checks at 2.9 and 3.1 seconds bracket a removal three seconds after the last stage
        // begins.
        host.Seconds(2.9f);
        Assert.False(go.IsDestroyed);
        host.Seconds(0.2f);
        Assert.True(go.IsDestroyed);
    }
}
