/*
 * Checks the drifting logs, first as a row made by the maruta course and then one at a time
 * through marutaBlock. A log starts below its resting height, rises until isUp is set and drifts
 * with its own speed and direction right. The single-log tests instantiate the template directly
 * and set both values themselves, so their distances can be worked out.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;
using static Brumlo.Game.Tests.courses.CourseFixtures;

namespace Brumlo.Game.Tests.courses;

public class LogTests
{
    /// <summary>A log lying along world z (its local up), with a solid body and a trigger of the same size.</summary>
    static GameObject LogTemplate(Quaternion? rotation = null)
    {
        var log = new GameObject("maruta");
        log.Transform.Rotation = rotation ?? MathX.Euler(90, 0, 0);
        // Kinematic, so gravity and contacts don't move the log; its own behaviour does.
        log.AddComponent(new Rigidbody { IsKinematic = true });
        log.AddComponent(new CylinderCollider { Radius = 0.4f, Height = 2f, Friction = 0f });
        log.AddComponent(new CylinderCollider { Radius = 0.4f, Height = 2f, IsTrigger = true });
        log.AddComponent<marutaBlock>();
        return log;
    }

    static GameObject Marker(HeadlessHost host, float z)
    {
        // The name is what marks this trigger as an edge. It is 0.2 thick, so a marker at z = 2.5
        // has its near face at 2.4.
        var m = new GameObject(Names.AdsMarutaSuisou);
        m.Transform.Position = new Vector3(-15, -0.3f, z);
        m.AddComponent(new BoxCollider { Size = new Vector3(14, 2, 0.2f), IsTrigger = true });
        return host.World.Add(m);
    }

    [Fact]
    public void TwelveLogsRiseInARowAtTheirPlacesAndSettleAtTheirHeight()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var course = host.World.Add(Course(new Vector3(-15, 0, 0), new Vector3(4, 1, 4), new maruta { marutaObj = LogTemplate() }));
        var robot = Robot(host, new Vector3(-30, 0, 0));
        host.Step();
        Put(robot, new Vector3(-15, 0, 0));
        var first = new Dictionary<GameObject, Vector3>();
        // 150 steps of 0.02 s make 3 s, enough for the logs to appear, rise and drift.
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            // TryAdd keeps the position from the step in which a log was first seen and ignores
            // later ones.
            foreach (var t in course.Transform.Children)
                first.TryAdd(t.GameObject, t.Position);
        }
        Assert.Equal(12, first.Count);
        var logs = first.Keys.ToList();
        for (int n = 0; n < 12; n++)
        {
            var log = logs[n];
            var b = log.GetComponent<marutaBlock>()!;
            // Logs stand 1.05 apart towards negative x: log 0 at -10, log 11 at -21.55.
            Assert.Equal(-10f - 1.05f * n, first[log].X, 3);
            Assert.InRange(first[log].Z, 0.01f - 1.5f, 0.01f + 1.5f);
            // The logs start at about -0.7; the range leaves room for a little rise within the
            // step that first shows them.
            Assert.InRange(first[log].Y, -0.72f, -0.69f);
            Assert.InRange(log.Transform.LocalScale.Y, 0.5f, 1f);
            Assert.InRange(b.speed, 0.5f, 3f);
            Assert.Contains(b.right, new[] { -1, 1 });
            Assert.True(b.isUp);
            Assert.Equal(-0.3f, log.Transform.Position.Y, 3);
            Assert.Equal(first[log].X, log.Transform.Position.X, 3);
        }
        Assert.True(logs.Any(l => MathF.Abs(l.Transform.Position.Z - first[l].Z) > 0.1f), "the logs drift along z");
    }

    [Fact]
    public void ALogTurnsRoundAtEachEdgeMarkerItMeets()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        Marker(host, 2.5f);
        Marker(host, -2.5f);
        var log = host.World.Instantiate(LogTemplate(), new Vector3(-15, -0.7f, 0), MathX.Euler(90, 0, 0));
        var b = log.GetComponent<marutaBlock>()!;
        b.speed = 2f;
        b.right = 1;
        float lo = 0, hi = 0;
        int turns = 0, last = b.right;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            if (b.right != last) { turns++; last = b.right; }
            lo = MathF.Min(lo, log.Transform.Position.Z);
            hi = MathF.Max(hi, log.Transform.Position.Z);
        }
        Assert.True(turns >= 4, $"turned {turns} times");
        // Half the log's length is 1, so its centre should turn at about 1.4; the range allows for
        // the distance covered in a step.
        Assert.InRange(hi, 1.2f, 1.7f);   // the end of the 2-long log reaches the marker at 2.4
        Assert.InRange(lo, -1.7f, -1.2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    public void ARobotOnADriftingLogRidesAlongZOnly(float yaw)
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        // The robot waits well above the log while it rises, and being weightless it stays there.
        var robot = Robot(host, new Vector3(0, 5f, 0));
        // A log turned about the vertical drifts partly along x too; only its z movement is passed on.
        var log = host.World.Instantiate(LogTemplate(), new Vector3(0, -0.7f, 0), MathX.Euler(90, yaw, 0));
        var b = log.GetComponent<marutaBlock>()!;
        b.speed = 1f;
        b.right = 1;
        host.Seconds(1.1f);
        Assert.True(b.isUp);
        // The log's centre rests at -0.3 and its radius is 0.4, so its top is at 0.1, just where
        // the robot is put.
        Put(robot, new Vector3(0, 0.1f, 0));
        host.Step(2);
        var r0 = robot.Transform.Position;
        var l0 = log.Transform.Position;
        host.Seconds(0.4f);
        var robotMoved = robot.Transform.Position - r0;
        var logMoved = log.Transform.Position - l0;
        // At speed 1 the log covers 0.4 in this time. Turned by 40 degrees, about 0.31 of that
        // lies along z and 0.26 along x, and the robot must follow only the first.
        Assert.True(logMoved.Z > 0.3f, $"the log drifts: {logMoved}");
        Assert.Equal(logMoved.Z, robotMoved.Z, 1);
        Assert.Equal(0f, robotMoved.X, 2);
        Assert.Equal(0f, robotMoved.Y, 2);
    }
}
