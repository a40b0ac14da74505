using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brumlo.Engine.Tests.Physics;

public class HullTests
{
    // lopsided on purpose: its centre is off the origin and its inertia has off-diagonal terms
    static readonly JVector[] Wedge =
        [new(0, 0, 0), new(1, 0, 0), new(0, 0.5f, 0), new(0, 0, 2), new(1, 0.2f, 2), new(0.3f, 0.7f, 1.1f)];

    static void SameAnswers(PointCloudShape expected, OwnedHull hull)
    {
        expected.CalculateMassInertia(out var ei, out var ec, out var em);
        hull.CalculateMassInertia(out var hi, out var hc, out var hm);
        Assert.Equal(em, hm);
        Assert.Equal(ec, hc);
        Assert.Equal(ei, hi);
        hull.GetCenter(out var centre);
        Assert.Equal(ec, centre);
        var turn = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(0.7f) * JMatrix.CreateRotationX(0.3f));
        expected.CalculateBoundingBox(turn, new JVector(1, 2, 3), out var eb);
        hull.CalculateBoundingBox(turn, new JVector(1, 2, 3), out var hb);
        Assert.Equal(eb.Min, hb.Min);
        Assert.Equal(eb.Max, hb.Max);
        foreach (var dir in new JVector[] { new(1, 0, 0), new(-1, -1, 0), new(0.2f, 0.9f, -0.4f), new(0, 0, -1) })
        {
            expected.SupportMap(dir, out var es);
            hull.SupportMap(dir, out var hs);
            Assert.Equal(es, hs);
        }
    }

    [Fact]
    public void SharedHullsGiveExactlyWhatJittersOwnPointCloudGivesAtEveryShift()
    {
        // The outcome of a break depends on these numbers to the last bit: the parts must move as
        // they did when each had its own cloud, built and shifted the same way.
        var owner = new GameObject("part").AddComponent<MeshCollider>();
        var first = new OwnedHull(Wedge, JVector.Zero, owner);
        var second = new OwnedHull(Wedge, new JVector(-0.3f, -0.2f, -1f), owner);
        JVector[] shifts = [new(-0.3f, -0.2f, -1f), new(0.5f, 0, 0), JVector.Zero, new(-0.3f, -0.2f, -1f), new(1e-3f, -2f, 7f)];
        foreach (var shift in shifts)
        {
            first.Shift = shift;
            var fresh = new PointCloudShape(Wedge);
            if (shift != JVector.Zero) fresh.Shift = shift;
            SameAnswers(fresh, first);
            Assert.Equal(shift, first.Shift);
            // the other hull on the same points keeps its own shift
            var own = new PointCloudShape(Wedge) { Shift = new JVector(-0.3f, -0.2f, -1f) };
            SameAnswers(own, second);
        }
    }

    [Fact]
    public void PointsThatHoldNoVolumeStillFailAsBefore()
    {
        var owner = new GameObject("flat").AddComponent<MeshCollider>();
        JVector[] flat = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)];
        Exception? jitter = Record.Exception(() => new PointCloudShape(flat));
        Exception? ours = Record.Exception(() => new OwnedHull(flat, JVector.Zero, owner));
        Assert.Equal(jitter?.GetType(), ours?.GetType());
    }

    [Fact]
    public void TheWarmUpWalksABreakWithoutAnError()
    {
        // the game runs it before its first world: a fault here would stop it at start
        using var cap = Log.Capture();
        PhysicsWorld.WarmUp();
        PhysicsWorld.WarmUp();
        Assert.Equal(0, cap.ErrorCount);
    }
}
