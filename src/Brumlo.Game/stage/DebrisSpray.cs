using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The copies of a debris piece all start where the first one is; left exactly on top of each
/// other the solver has no side to push them to and they rise as a column. A small offset and a
/// kick outward and upward turn the pile into a spray.
/// </summary>
public static class DebrisSpray
{
    public static void Scatter(GameObject copy, RandomSource random)
    {
        var t = copy.Transform;
        var size = t.LocalScale;
        float x = random.U(-0.5f, 0.5f), z = random.U(-0.5f, 0.5f);
        t.Position += new Vector3(x * size.X, 0f, z * size.Z);
        var rb = copy.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Velocity += new Vector3(random.U(-1f, 1f), random.U(0.3f, 1.2f), random.U(-1f, 1f));
        rb.AngularVelocity += random.OnUnitSphere() * random.U(2f, 8f);
    }
}
