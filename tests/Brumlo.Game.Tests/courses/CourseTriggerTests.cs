/*
 * Runs one test body over four kinds of course to check how they start. Kinds supplies the type
 * names, and Make turns each into a course that sits in a trigger box at the origin. A plain box
 * enters first, then the robot enters, leaves and enters again, while the logged errors count the
 * starts.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;
using static Brumlo.Game.Tests.courses.CourseFixtures;

namespace Brumlo.Game.Tests.courses;

/// <summary>The rule every course shares: only the robot starts it, and only its first entry.</summary>
public class CourseTriggerTests
{
    public static TheoryData<string> Kinds => new() { nameof(daruma), nameof(touch), nameof(whiteLine), nameof(maruta) };

    static Game.Course Make(string kind) => kind switch
    {
        nameof(daruma) => new daruma(),
        nameof(touch) => new touch(),
        nameof(whiteLine) => new whiteLine(),
        _ => new maruta(),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnlyTheRobotStartsACourseAndOnlyOnceWhileItsPrizeStaysHidden(string kind)
    {
        // With no templates a course's routine says so once, in the log: that counts its starts.
        using var log = Log.Capture();
        var host = new HeadlessHost();
        var course = Make(kind);
        // Null for a course that has no prize of its own; the prize checks are then skipped.
        var prize = course as PrizedCourse;
        // Nothing hides these two here, so finding them inactive after the first step shows that
        // the course did it.
        if (prize != null) { prize.key = host.World.Create("key"); prize.cell = host.World.Create("cell"); }
        host.World.Add(Course(Vector3.Zero, new Vector3(2f, 2f, 2f), course));

        var box = host.World.Create("box");
        box.Transform.Position = new Vector3(0f, 0f, 5f);
        box.AddComponent(new Rigidbody { UseGravity = false });
        box.AddComponent(new BoxCollider { Size = new Vector3(0.3f) });
        host.Step();
        if (prize != null) Assert.False(prize.key!.ActiveSelf || prize.cell!.ActiveSelf);

        box.Transform.Position = Vector3.Zero; // not the robot: nothing starts
        host.Step(3);
        Assert.False(course.onceFlag);
        Assert.Equal(0, log.ErrorCount);

        var robot = Robot(host, new Vector3(0f, 0f, 5f), sensor: false);
        host.Step();
        Put(robot, Vector3.Zero);
        host.Step(2);
        Assert.True(course.onceFlag);
        Assert.Contains(kind, Assert.Single(log.Errors));
        // Going out and back in gives the trigger a second entry, yet the error count must stay at
        // 1.
        Put(robot, new Vector3(0f, 0f, 5f));
        host.Step(2);
        Put(robot, Vector3.Zero);
        host.Step(2);
        Assert.Equal(1, log.ErrorCount);
        if (prize != null) Assert.False(prize.key!.ActiveSelf || prize.cell!.ActiveSelf);
    }
}
