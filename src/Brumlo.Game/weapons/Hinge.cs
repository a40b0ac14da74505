using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Holds this object's rigid body to the player robot by a hinge, solved by code each physics
/// step: the pivot stays on the robot, the body may only turn about the hinge axis, and a weak
/// spring brings it back to its mounted angle when nothing drives it. The robot is not pulled
/// back. The body leaves the robot's hierarchy so that the robot's moves do not carry it twice,
/// and goes when the robot goes.
/// </summary>
public sealed class Hinge : Behaviour
{
    /// <summary>The pivot, in this object's frame.</summary>
    public Vector3 anchor;
    /// <summary>The hinge axis, in this object's frame.</summary>
    public Vector3 axis = Vector3.UnitY;
    /// <summary>Angular acceleration per radian away from the mounted angle, and per radian/s of turn.</summary>
    public float spring = 6f, damper = 2.5f;

    Rigidbody? body, robotBody;
    Transform? robot;
    Vector3 robotAnchor, robotAxis, restForward;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        robot = Transform.Parent ?? FindWithTag(Tags.Player)?.Transform;
        if (robot == null || body == null) { Log.Warn($"{this}: nothing to hang on"); return; }
        robotBody = robot.GameObject.GetComponent<Rigidbody>();
        robotAnchor = robot.InverseTransformPoint(Transform.TransformPoint(anchor));
        robotAxis = Vector3.Normalize(robot.InverseTransformDirection(Transform.TransformDirection(axis)));
        restForward = robot.InverseTransformDirection(Transform.Forward);
        Transform.SetParent(null, true);
    }

    protected override void FixedUpdate()
    {
        if (body == null || robot == null) return;
        if (!robot.GameObject.Alive()) { Destroy(GameObject); robot = null; return; }
        float dt = Time.Delta;
        var a = Vector3.Normalize(robot.TransformDirection(robotAxis));
        var pivot = robot.TransformPoint(robotAnchor);
        var robotSpin = robotBody?.AngularVelocity ?? Vector3.Zero;
        var pivotVelocity = robotBody?.GetPointVelocity(pivot) ?? Vector3.Zero;

        // Turn about the axis only, relative to the robot, with the spring's pull.
        float spin = Vector3.Dot(body.AngularVelocity - robotSpin, a);
        var rest = robot.TransformDirection(restForward);
        var now = Transform.Forward;
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(rest, now), a), Vector3.Dot(rest, now));
        spin += (-spring * angle - damper * spin) * dt;
        body.AngularVelocity = robotSpin + a * spin + Realign(Transform.TransformDirection(axis), a, dt);
        var w = body.AngularVelocity; // after the body's own cap

        // The linear velocity that brings the pivot point where the robot's pivot will be,
        // given the turn the body makes about its centre of mass in this step.
        var com = body.WorldCenterOfMass;
        var arm = Transform.TransformPoint(anchor) - com;
        float turn = w.Length() * dt;
        var armAfter = turn > 1e-7f ? Vector3.Transform(arm, Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), turn)) : arm;
        body.Velocity = (pivot + pivotVelocity * dt - com - armAfter) / dt;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> onto <paramref name="to"/> in one step.</summary>
    internal static Vector3 Realign(Vector3 from, Vector3 to, float dt)
    {
        var c = Vector3.Cross(from, to);
        float s = c.Length();
        if (s < 1e-6f) return Vector3.Zero;
        return c / s * (MathF.Atan2(s, Vector3.Dot(from, to)) / dt);
    }
}
