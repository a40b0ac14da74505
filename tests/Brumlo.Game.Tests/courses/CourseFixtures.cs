using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.courses;

/// <summary>Small stand-ins for the robot, floors and triggers the courses meet.</summary>
static class CourseFixtures
{
    /// <summary>A robot body tagged "player", weightless so a test puts it where it wants; optionally with its ground sensor.</summary>
    public static GameObject Robot(HeadlessHost host, Vector3 at, bool sensor = true)
    {
        var robot = new GameObject("runba") { Tag = Tags.Player };
        robot.Transform.Position = at;
        robot.AddComponent(new Rigidbody { Mass = 10f, UseGravity = false, Constraints = RigidbodyConstraints.FreezeRotation });
        robot.AddComponent(new CylinderCollider { Radius = 0.2f, Height = 0.1f, Center = new Vector3(0, 0.05f, 0), Friction = 0f });
        if (sensor)
        {
            var s = new GameObject(Names.JumpCollider);
            s.AddComponent(new BoxCollider { Size = new Vector3(0.28f, 0.04f, 0.28f), IsTrigger = true });
            s.Transform.SetParent(robot.Transform, false);
        }
        return host.World.Add(robot);
    }

    /// <summary>A robot held still at a point (moved there as a teleport).</summary>
    public static void Put(GameObject robot, Vector3 at)
    {
        robot.Transform.Position = at;
        var rb = robot.GetComponent<Rigidbody>()!;
        rb.Velocity = Vector3.Zero;
    }

    public static GameObject Floor(HeadlessHost host, Vector3 centre, Vector3 size, string name = "floor")
    {
        var f = new GameObject(name) { Tag = Tags.Floor };
        f.Transform.Position = centre;
        f.AddComponent(new BoxCollider { Size = size, Friction = 0f });
        return host.World.Add(f);
    }

    /// <summary>A detached object holding a trigger box and a behaviour, ready to be added.</summary>
    public static GameObject Course(Vector3 at, Vector3 triggerSize, Component behaviour, string name = "course")
    {
        var c = new GameObject(name);
        c.Transform.Position = at;
        c.AddComponent(new BoxCollider { Size = triggerSize, IsTrigger = true });
        c.AddComponent<AudioSource>();
        c.AddComponent(behaviour);
        return c;
    }

    public static GameObject Hidden(HeadlessHost host, string name)
    {
        var g = host.World.Create(name);
        g.SetActive(false);
        return g;
    }
}
