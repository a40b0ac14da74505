/*
 * Tests platforms, a trap room and a speaker on small objects built by hand in a HeadlessHost,
 * without loading a stage. Robot and Platform assemble an object completely, with colliders and
 * behaviour, before adding it to the host's world. Each test then advances its own host by steps
 * or seconds and reads the component's fields and the transforms, so no state passes between
 * tests.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

public class MechanismTests
{
    /// <summary>A robot stand-in: a body with a ground-sensor child named like the real one.</summary>
    static GameObject Robot(HeadlessHost host, Vector3 at)
    {
        var robot = new GameObject("runba") { Tag = Tags.Player };
        robot.Transform.Position = at;
        robot.AddComponent(new Rigidbody { Mass = 10f });
        robot.AddComponent(new CylinderCollider { Radius = 0.2f, Height = 0.1f, Center = new Vector3(0, 0.05f, 0) });
        var sensor = new GameObject(Names.JumpCollider);
        sensor.AddComponent(new SphereCollider { Radius = 0.12f, IsTrigger = true });
        sensor.Transform.SetParent(robot.Transform, false);
        return host.World.Add(robot);
    }

    /// <summary>
    /// The solid box reaches 0.1 above the platform's origin, and the trigger box spans 0.1 to 0.5,
    /// so whatever stands on top is inside the trigger. The body is kinematic, which leaves its
    /// movement to the behaviour passed in rather than to gravity.
    /// </summary>
    static GameObject Platform(HeadlessHost host, Vector3 at, Component behaviour)
    {
        var p = new GameObject("platform");
        p.Transform.Position = at;
        p.AddComponent(new Rigidbody { IsKinematic = true });
        p.AddComponent(new BoxCollider { Size = new Vector3(2, 0.2f, 2) });
        p.AddComponent(new BoxCollider { Size = new Vector3(2, 0.4f, 2), Center = new Vector3(0, 0.3f, 0), IsTrigger = true });
        var block = new GameObject("fallBlock");
        block.Transform.SetParent(p.Transform, false);
        p.AddComponent(behaviour);
        return host.World.Add(p);
    }

    [Fact]
    public void ADroppingPlatformShakesFallsAndComesBackAndDropsAgainOnlyAfterwards()
    {
        var host = new HeadlessHost();
        var p = Platform(host, new Vector3(0, 1, 0), new fallBlock { backTime = 2f });
        var fb = p.GetComponent<fallBlock>()!;
        // The platform's top is at 1.1 and its trigger reaches 1.5, so a robot at 1.15 starts
        // inside the trigger.
        var robot = Robot(host, new Vector3(0, 1.15f, 0));
        host.Step(5);
        Assert.True(fb.fallFlag);
        host.Seconds(1.5f);
        Assert.True(p.Transform.Position.Y < 0.9f, "the platform falls after shaking");
        // Lifting the robot takes it off the platform while that is down. The next wait brings the
        // time to about 2.7 s plus the first five steps, past the backTime of 2.
        robot.Transform.Position = new Vector3(0, 5, 0);
        host.Seconds(1.2f);
        Assert.False(fb.fallFlag);
        Assert.Equal(1f, p.Transform.Position.Y, 2);
        host.Seconds(0.5f);
        Assert.False(fb.fallFlag);
    }

    [Fact]
    public void ASwayingPlatformCarriesTheRobotSidewaysWithAPeakSpeedOfItsAmount()
    {
        // The frame time must equal the 0.02 that divides the movement below: a shift of 0.02 in
        // one step reads as speed 1.
        var host = new HeadlessHost(frameTime: 0.02f);
        var p = Platform(host, new Vector3(0, 0, 0), new moveStage { speed = 1f, amount = 1f });
        var robot = Robot(host, new Vector3(0, 0.1f, 0));
        // Without gravity the robot stays level with the platform's top at 0.1, and its sideways
        // motion can come only from the platform.
        robot.GetComponent<Rigidbody>()!.UseGravity = false;
        float peak = 0f, lastX = 0f;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            float x = p.Transform.Position.X;
            peak = MathF.Max(peak, MathF.Abs(x - lastX) / 0.02f);
            lastX = x;
        }
        Assert.InRange(peak, 0.9f, 1.05f);
        Assert.True(MathF.Abs(robot.Transform.Position.X - p.Transform.Position.X) < 0.1f, $"the robot rides along: robot {robot.Transform.Position} platform {p.Transform.Position}");
        Assert.Equal(0.1f, robot.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Stands in for an enemy and counts its changeMove calls. Nothing here calls either method
    /// directly, so their names and parameters must match what the room sends.
    /// </summary>
    sealed class Counter : Behaviour { public int woken; void changeMove(bool _) => woken++; void setGameManager(GameObject _) { } }

    [Fact]
    public void ATrapRoomShowsItsKeyOnTheLastReportOnly()
    {
        var host = new HeadlessHost();
        var key = host.World.Create("key");
        var enemies = Enumerable.Range(0, 3).Select(i =>
        {
            var e = new GameObject("enemy" + i);
            e.AddComponent<Counter>();
            e.SetActive(false);
            return host.World.Add(e);
        }).ToList();
        var roomObj = new GameObject("room");
        roomObj.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
        var room = roomObj.AddComponent<asure_enemyRoom>();
        // The enemies and the key are assigned before the room joins the world, so it has them
        // from its first step.
        room.enemy = enemies;
        room.key = key;
        host.World.Add(roomObj);
        host.Step();
        Assert.False(key.ActiveSelf);
        // There is no floor, so gravity is turned off to keep the robot inside the room's trigger.
        Robot(host, new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!.UseGravity = false;
        host.Step(3);
        Assert.All(enemies, e => Assert.True(e.ActiveSelf));
        // The robot stays inside for three steps, yet each enemy is woken just once.
        Assert.All(enemies, e => Assert.Equal(1, e.GetComponent<Counter>()!.woken));
        // The reports are sent by hand while all three enemies still exist, so the room goes by
        // messages received: two leave the key hidden, the third shows it.
        roomObj.Send(Msg.EnemyDestroy);
        roomObj.Send(Msg.EnemyDestroy);
        Assert.False(key.ActiveSelf);
        roomObj.Send(Msg.EnemyDestroy);
        Assert.True(key.ActiveSelf);
        host.Step();
        Assert.False(roomObj.Alive());
    }

    [Fact]
    public void AStoppedSpeakerIsBackToItsOwnSizeAtOnce()
    {
        var host = new HeadlessHost();
        var g = new GameObject("speaker");
        g.AddComponent<AudioSource>();
        var sp = g.AddComponent<speaker>();
        host.World.Add(g);
        host.Step();
        sp.play(true);
        bool throbbed = host.Until(() => g.Transform.LocalScale != Vector3.One, 60);
        Assert.True(throbbed);
        // The speaker must be off its rest size when it is stopped, or the check below would pass
        // without any reset.
        host.Until(() => g.Transform.LocalScale != Vector3.One, 60);
        sp.play(false);
        // No step runs between the stop and this check, so play(false) itself has to restore the
        // size. The second that follows shows that no later throb changes it.
        Assert.Equal(Vector3.One, g.Transform.LocalScale);
        host.Seconds(1f);
        Assert.Equal(Vector3.One, g.Transform.LocalScale);
    }
}
