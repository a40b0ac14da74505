using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The test every breakable makes on a contact: is the blow hard enough to count?</summary>
public static class HardHit
{
    /// <summary>
    /// True when the striker is fast and heavy, the breakable itself carries momentum above
    /// 400, or the striker spins fast. False when the striker has no body.
    /// </summary>
    public static bool Test(Rigidbody? other, Rigidbody? self)
    {
        if (other == null) return false;
        if (other.Velocity.LengthSquared() * other.Mass > 20f) return true;
        if (self != null && self.Velocity.Length() * self.Mass / 10f > 40f) return true;
        return other.AngularVelocity.Length() * other.Mass > 300f;
    }

    /// <summary>
    /// The same test on a contact as it began: the velocities are the ones the bodies had
    /// before the solver reacted to the blow, so a bullet that bounces off still counts at the
    /// speed it struck with.
    /// </summary>
    public static bool Test(Contact c, Rigidbody? self)
    {
        var other = c.Rigidbody;
        if (other == null) return false;
        if (c.Velocity.LengthSquared() * other.Mass > 20f) return true;
        if (self != null && (c.Velocity - c.RelativeVelocity).Length() * self.Mass / 10f > 40f) return true;
        return c.AngularVelocity.Length() * other.Mass > 300f;
    }

    /// <summary>Breaking sound kind of a material tag, or 0 for a silent break.</summary>
    public static int SoundKind(string tag) => tag switch
    {
        Tags.Wood => 1,
        Tags.Touki => 2,
        Tags.Garasu => 3,
        Tags.Apple => 4,
        _ => 0,
    };
}
