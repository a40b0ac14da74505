using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JLimit = Jitter2.Dynamics.Constraints.AngularLimit;

namespace Brumlo.Engine;

/// <summary>
/// Holds its object's rigid body to the world at a hinge: the body only turns about
/// <see cref="Axis"/> through <see cref="Anchor"/> (both in the object's own frame). The hinge is
/// fixed where the object stands when its body first moves under physics; a kinematic body is free
/// of it (it follows its transform), and the hinge takes hold again where it stands once it is dynamic.
/// </summary>
public sealed class HingeJoint : Component
{
    /// <summary>The hinge point, in the object's own frame.</summary>
    public Vector3 Anchor;
    /// <summary>The hinge axis, in the object's own frame.</summary>
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>How far it may swing each way from where the hinge took hold, in degrees; 180 or more is free.</summary>
    public float Limit = 180f;

    internal JHinge? joint;
    internal RigidBody? jointBody;

    /// <summary>The hinge point in world space where it holds (the object's own anchor while it does not).</summary>
    public Vector3 WorldAnchor => joint != null ? held : Transform.TransformPoint(Anchor);
    internal Vector3 held;

    protected internal override void OnAttach() => World?.Physics.hinges.Add(this);

    protected internal override void OnDetach()
    {
        Release();
        World?.Physics.hinges.Remove(this);
    }

    /// <summary>Makes, keeps or drops the constraint for the body as it is now; once before each step.</summary>
    internal void Sync(Jitter2.World jw)
    {
        var rb = owner != null && owner.ActiveInHierarchy && !Destroyed ? GetComponent<Rigidbody>() : null;
        var jb = rb != null && !rb.IsKinematic ? rb.jb : null;
        if (jb == jointBody && (joint != null) == (jb != null)) return;
        // A body taken out of the simulation took its constraints with it.
        if (jointBody != null && jointBody == rb?.jb) Release();
        joint = null; jointBody = null;
        if (jb == null) return;
        var axis = Transform.TransformDirection(Axis);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        held = Transform.TransformPoint(Anchor);
        var limit = Limit >= 180f ? JLimit.Full : new JLimit(JAngle.FromDegree(-Limit), JAngle.FromDegree(Limit));
        joint = new JHinge(jw, jw.NullBody, jb, J.V(held), J.V(Vector3.Normalize(axis)), limit);
        // A door is a heavy leaf far out from its hinge: stiffer than the defaults, or it sags.
        joint.HingeAngle.Softness = 0.0001f;
        joint.HingeAngle.Bias = 0.3f;
        joint.BallSocket.Softness = 0.0001f;
        jointBody = jb;
    }

    void Release()
    {
        if (joint != null && jointBody != null && jointBody.World != null) joint.Remove();
        joint = null; jointBody = null;
    }
}
