using System.Globalization;
using System.Numerics;
using System.Text;

namespace Brumlo.Engine;

public enum MeshShape { Box, RoundedBox, Cylinder, Cone, Sphere, Capsule, Torus, Lathe, Extrude, Plane, Custom, Blob }

/// <summary>
/// Triangles with normals and texture coordinates, in the engine's frame (Y up, +Z forward).
/// Front faces are wound so that the renderer's mirror into OpenGL's frame makes them counter-clockwise.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length) throw new ArgumentException("positions, normals and uvs must have the same length");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes");
        foreach (var i in indices) if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} is out of range");
        Positions = positions; Normals = normals; Uvs = uvs; Indices = indices;
        var b = new Bounds(positions.Length > 0 ? positions[0] : Vector3.Zero, Vector3.Zero);
        foreach (var p in positions) b.Encapsulate(p);
        Bounds = b;
    }

    /// <summary>Per-vertex colours multiplied into the material's (merged static meshes carry each piece's colour here), or null.</summary>
    public Color[]? Colors { get; init; }
    /// <summary>A coarser mesh of nearly the same outline that the shadow map draws instead, or null.</summary>
    public MeshData? ShadowMesh { get; internal set; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Bounds Bounds { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    /// <summary>Owned by the renderer backend (its GPU copies).</summary>
    public object? BackendHandle { get; set; }
    static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);
}

/// <summary>
/// A mesh described by data: a kit shape and its parameters (scene files write these fields), or
/// raw <see cref="MeshData"/>. The triangles are made on first use and shared between equal descriptions.
/// </summary>
public sealed class Mesh
{
    MeshShape shape = MeshShape.Box;
    Vector3 size = Vector3.One;
    float radius = 0.1f;
    int segments = 16;
    Vector2[]? profile, outline;
    MeshData? data;

    public Mesh() { }
    public Mesh(MeshShape shape, Vector3 size, float radius = 0.1f, int segments = 16)
    { this.shape = shape; this.size = size; this.radius = radius; this.segments = segments; }

    public static Mesh FromData(MeshData data, string name = "custom") => new() { shape = MeshShape.Custom, data = data, Name = name };

    public string Name { get; set; } = "";
    /// <summary>Kit shape.</summary>
    public MeshShape Shape { get => shape; set { shape = value; data = null; } }
    /// <summary>Box: width, height, depth. Cylinder, cone, capsule, sphere: diameter, height (sphere and blob: diameter only). Torus: x = ring diameter. Extrude: y = thickness.</summary>
    public Vector3 Size { get => size; set { size = value; data = null; } }
    /// <summary>Rounded box: edge radius. Torus: tube radius. Blob: how far its lumps stand out, as a share of its radius (0 to 0.6).</summary>
    public float Radius { get => radius; set { radius = value; data = null; } }
    /// <summary>Segments around round shapes (rounded box: per corner arc).</summary>
    public int Segments { get => segments; set { segments = value; data = null; } }
    /// <summary>Lathe: (radius, height) points from bottom to top; repeat a point for a sharp edge.</summary>
    public Vector2[]? Profile { get => profile; set { profile = value; data = null; } }
    /// <summary>Extrude: (x, z) outline of the cross-section, either winding.</summary>
    public Vector2[]? Outline { get => outline; set { outline = value; data = null; } }

    public MeshData Data => data ??= MeshKit.Build(this);
    public Bounds Bounds => Data.Bounds;

    internal string Key()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{shape}|{size.X},{size.Y},{size.Z}|{radius}|{segments}");
        if (profile != null) foreach (var p in profile) sb.Append(CultureInfo.InvariantCulture, $"|{p.X},{p.Y}");
        sb.Append('#');
        if (outline != null) foreach (var p in outline) sb.Append(CultureInfo.InvariantCulture, $"|{p.X},{p.Y}");
        return sb.ToString();
    }

    public override string ToString() => Name.Length > 0 ? Name : $"{shape} {size}";
}
