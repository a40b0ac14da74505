using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The copies of a debris piece all start where the first one is. Left inside each other they
/// cost the solver hundreds of deep contacts in the next step and rise as a column; so each copy
/// takes its own cell of a small heap around the first piece (cells the size of the piece's box,
/// filled nearest first, never below it), and a kick outward and upward turns the heap into a spray.
/// </summary>
public static class DebrisSpray
{
    const float Gap = 0.004f;
    const int Reach = 3; // cells each way: a 7 × 7 × 4 heap holds 195 copies before it repeats higher up

    static readonly Vector3[] cells = Cells();

    /// <summary>Places copy number <paramref name="slot"/> (0 for the first copy) of the piece it was copied from and kicks it.</summary>
    /// <param name="cell">Cell size when the copies differ in size (the largest of them); else the copy's own box.</param>
    public static void Scatter(GameObject copy, int slot, RandomSource random, Vector3? cell = null)
    {
        var t = copy.Transform;
        var size = cell ?? Footprint(copy);
        var c = cells[slot % cells.Length] + new Vector3(0f, (Reach + 1) * (slot / cells.Length), 0f);
        t.Position += c * (size + new Vector3(Gap));
        var rb = copy.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Velocity += new Vector3(random.U(-1f, 1f), random.U(0.3f, 1.2f), random.U(-1f, 1f));
        rb.AngularVelocity += random.OnUnitSphere() * random.U(2f, 8f);
    }

    /// <summary>World-axis size of the box round the piece's box collider as it is posed now (its scale when it has none).</summary>
    public static Vector3 Footprint(GameObject piece)
    {
        var t = piece.Transform;
        var box = piece.GetComponent<BoxCollider>();
        var half = (box?.Size ?? Vector3.One) * 0.5f * Vector3.Abs(t.LossyScale);
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return 2f * e; // copies share the rotation, so an off-centre box moves with them
    }

    static Vector3[] Cells()
    {
        var list = new List<Vector3>();
        for (int y = 0; y <= Reach; y++)
            for (int x = -Reach; x <= Reach; x++)
                for (int z = -Reach; z <= Reach; z++)
                    if (x != 0 || y != 0 || z != 0) list.Add(new Vector3(x, y, z));
        return list.OrderBy(v => v.LengthSquared()).ThenBy(v => v.Y).ThenBy(v => v.X).ThenBy(v => v.Z).ToArray();
    }
}
