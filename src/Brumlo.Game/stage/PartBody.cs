using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Colliders for parts that become loose bodies at run time (barrel staves, turret parts).</summary>
public static class PartBody
{
    /// <summary>A convex collider built from the part's own mesh (a unit box when it has none).</summary>
    public static Collider ConvexFrom(GameObject part)
    {
        var mesh = part.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null) return new BoxCollider();
        return new MeshCollider { Vertices = mesh.Data.Positions };
    }
}
