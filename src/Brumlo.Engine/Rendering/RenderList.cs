using System.Numerics;

namespace Brumlo.Engine;

/// <summary>One mesh drawn with one material.</summary>
public struct DrawItem
{
    /// <summary>The renderer drawn; null for a merged static batch.</summary>
    public MeshRenderer? Renderer;
    public bool CastShadows, ReceiveShadows;
    public readonly string Name => Renderer?.Name ?? "static batch";
    public MeshData Mesh;
    public Material Material;
    /// <summary>Engine-frame model matrix (row vectors).</summary>
    public Matrix4x4 World;
    public Color Color;
    /// <summary>Squared distance from the camera to the bounds' centre.</summary>
    public float Distance;
    /// <summary>Drawn together with the neighbours of the same <see cref="Group"/> in one instanced call.</summary>
    public bool Instanced;
    public long Group;
    /// <summary>A later material of a renderer with several: drawn pulled towards the camera, so it lies over the earlier ones instead of fighting them for depth.</summary>
    public bool Overlay;
    /// <summary>World-space middle and radius of what is drawn (culling, shadow casting).</summary>
    public Vector3 Center;
    public float Radius;
    /// <summary>Half sizes of the world-space box round what is drawn (which lights reach it); zero where only the sphere is known.</summary>
    public Vector3 Extents;
    /// <summary>1 + the index of the merged static batch drawn, -1 for merged still shadow casters, or 0.</summary>
    public int Batch;
    internal int Order;
}

/// <summary>The lights one camera's view uses (nearest ones first; fixed counts as the lit shader is compiled).</summary>
public sealed class LightSet
{
    public const int MaxPoint = 4, MaxSpot = 2;
    public Light? Sun;
    public readonly Light?[] Points = new Light?[MaxPoint];
    public readonly Light?[] Spots = new Light?[MaxSpot];
    public int PointCount, SpotCount;
    public Color Ambient;
    /// <summary>Light coming up from below (surfaces facing down get this, sideways ones half of each).</summary>
    public Color GroundAmbient;
    /// <summary>Sides within <see cref="GroundShadeHeight"/> above <see cref="GroundHeight"/> get up to <see cref="GroundShade"/> less ambient light.</summary>
    public float GroundHeight, GroundShadeHeight, GroundShade;

    /// <summary>
    /// Which of the picked point and spot lights can reach what an item draws (bit i: slot i): a
    /// pixel out of a light's range, or outside a spot's cone, gets nothing from it, so what is
    /// drawn there need not pay for it. The item is taken as its sphere cut by its box (a floor's
    /// sphere is far larger than the floor); a spot's cone as the smallest sphere round it.
    /// </summary>
    public void Reaching(in DrawItem it, out int points, out int spots)
    {
        points = 0; spots = 0;
        for (int i = 0; i < PointCount; i++)
            if (Points[i] is { } l && Touches(it, l.Transform.Position, l.Range)) points |= 1 << i;
        for (int i = 0; i < SpotCount; i++)
        {
            if (Spots[i] is not { } l) continue;
            var p = l.Transform.Position;
            if (!Touches(it, p, l.Range)) continue;
            var (c, r) = ConeSphere(p, l.Transform.Forward, l.Range, l.SpotAngle * 0.5f * MathF.PI / 180f);
            if (Touches(it, c, r)) spots |= 1 << i;
        }
    }

    static bool Touches(in DrawItem it, Vector3 c, float r)
    {
        float rr = r + it.Radius;
        if (Vector3.DistanceSquared(c, it.Center) >= rr * rr) return false;
        if (it.Extents == Vector3.Zero) return true;
        var d = Vector3.Max(Vector3.Abs(c - it.Center) - it.Extents, Vector3.Zero);
        return d.LengthSquared() < r * r;
    }

    /// <summary>The smallest sphere round a cone of a length and half angle (capped by its range), as centre and radius.</summary>
    internal static (Vector3 centre, float radius) ConeSphere(Vector3 apex, Vector3 dir, float length, float halfAngle)
    {
        if (halfAngle >= MathF.PI / 2) return (apex, length);
        float cos = MathF.Cos(halfAngle);
        if (halfAngle > MathF.PI / 4) return (apex + dir * (length * cos), length * MathF.Sin(halfAngle));
        float r = length / (2f * cos);
        return (apex + dir * r, r);
    }
}

/// <summary>What one camera draws this frame, sorted: opaque near to far (instanced groups together, very large objects last), then transparent far to near.</summary>
public sealed class RenderList
{
    public Camera Camera = null!;
    /// <summary>Unique per list build; renderers in this list carry it in <see cref="Renderer.ListStamp"/>.</summary>
    public long Stamp;
    public Vector3 CameraPosition;
    // Room for a stage full of debris from the start: growing mid-fight copies a large array at once
    // (a robot death's result picture builds a list too).
    public DrawItem[] Opaque = new DrawItem[2048];
    public int OpaqueCount;
    public DrawItem[] Transparent = new DrawItem[2048]; // debris is transparent from its first frame (it fades later)
    public int TransparentCount;
    public readonly List<LineRenderer> Lines = new();
    /// <summary>Alpha-blended systems first, far to near (they go among the transparent meshes), then additive ones.</summary>
    public readonly List<ParticleSystem> Particles = new();
    /// <summary>Squared camera distance of each of <see cref="Particles"/> (to the middle of its particles).</summary>
    public readonly List<float> ParticleDistances = new();
    /// <summary>How many of <see cref="Particles"/> are alpha-blended.</summary>
    public int AlphaParticleCount;
    public readonly LightSet Lights = new();
    /// <summary>What the sun's shadow map is drawn from: casters in view and those out of view that throw shadows into it, sorted by mesh, copies of one mesh marked instanced.</summary>
    public DrawItem[] Casters = new DrawItem[2048];
    public int CasterCount;
    /// <summary>The box the shadow map covers, when <see cref="HasShadowBox"/>.</summary>
    public ShadowBox Shadow;
    public bool HasShadowBox;

    public ReadOnlySpan<DrawItem> CasterItems => Casters.AsSpan(0, CasterCount);

    /// <summary>Whether an item can show the sun's shadow: it takes shadows and lies at least partly in the shadow map's box (elsewhere the lookups would all come out lit).</summary>
    public bool TakesShadow(in DrawItem it) => HasShadowBox && it.ReceiveShadows && Shadow.Touches(it.Center, it.Radius);

    public ReadOnlySpan<DrawItem> OpaqueItems => Opaque.AsSpan(0, OpaqueCount);
    public ReadOnlySpan<DrawItem> TransparentItems => Transparent.AsSpan(0, TransparentCount);

    internal void Clear()
    {
        Array.Clear(Opaque, 0, OpaqueCount); Array.Clear(Transparent, 0, TransparentCount); Array.Clear(Casters, 0, CasterCount);
        OpaqueCount = TransparentCount = CasterCount = 0; HasShadowBox = false; Lines.Clear(); Particles.Clear(); ParticleDistances.Clear(); AlphaParticleCount = 0;
        Lights.Sun = null; Lights.PointCount = Lights.SpotCount = 0;
        Array.Clear(Lights.Points); Array.Clear(Lights.Spots);
    }

    internal void AddOpaque(in DrawItem d) { if (OpaqueCount == Opaque.Length) Array.Resize(ref Opaque, Opaque.Length * 2); Opaque[OpaqueCount++] = d; }
    internal void AddCaster(in DrawItem d) { if (CasterCount == Casters.Length) Array.Resize(ref Casters, Casters.Length * 2); Casters[CasterCount++] = d; }
    internal void AddTransparent(in DrawItem d) { if (TransparentCount == Transparent.Length) Array.Resize(ref Transparent, Transparent.Length * 2); Transparent[TransparentCount++] = d; }
}

/// <summary>
/// The sun's shadow map as an orthographic box: its centre, the light's direction of travel and two
/// axes across it (<see cref="Right"/> spans the map's width), half the width and height across and half the depth along the light. The
/// centre is snapped to whole texels across the light so shadow edges hold still as the view moves.
/// </summary>
public struct ShadowBox
{
    public Vector3 Center, Direction, Right, Up;
    public float HalfWidth, HalfHeight, HalfDepth;

    /// <summary>Whether a sphere can cast a shadow into the box (anything between the light and the box's far side).</summary>
    public readonly bool Touches(Vector3 c, float radius)
    {
        var d = c - Center;
        return MathF.Abs(Vector3.Dot(d, Right)) <= HalfWidth + radius && MathF.Abs(Vector3.Dot(d, Up)) <= HalfHeight + radius
            && MathF.Abs(Vector3.Dot(d, Direction)) <= HalfDepth + radius;
    }
}

/// <summary>Sort orders of the draw lists.</summary>
internal sealed class OpaqueOrder : IComparer<DrawItem>
{
    public static readonly OpaqueOrder Instance = new();
    /// <summary>The order as a kept delegate: sorting through the comparer makes a new one per sort.</summary>
    public static readonly Comparison<DrawItem> Order = Instance.Compare;
    public int Compare(DrawItem a, DrawItem b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Order == 1) { int g = a.Group.CompareTo(b.Group); if (g != 0) return g; }
        return a.Distance.CompareTo(b.Distance);
    }
}

internal sealed class CasterOrder : IComparer<DrawItem>
{
    public static readonly CasterOrder Instance = new();
    /// <summary>The order as a kept delegate: sorting through the comparer makes a new one per sort.</summary>
    public static readonly Comparison<DrawItem> Order = Instance.Compare;
    public int Compare(DrawItem a, DrawItem b) => a.Group.CompareTo(b.Group);
}

internal sealed class BackToFront : IComparer<DrawItem>
{
    public static readonly BackToFront Instance = new();
    /// <summary>The order as a kept delegate: sorting through the comparer makes a new one per sort.</summary>
    public static readonly Comparison<DrawItem> Order = Instance.Compare;
    public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
}
