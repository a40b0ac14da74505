using System.Numerics;

namespace Brumlo.Engine;

/// <summary>Something drawn with materials. <see cref="SharedMaterials"/> are shared; <see cref="Material"/> makes this object's own copy.</summary>
public abstract class Renderer : Behaviour
{
    Material[] materials = [];
    bool[] owned = [];

    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Stamp of the last camera list this renderer was put in (lets the backend find off-screen shadow casters).</summary>
    internal long listStamp;
    public long ListStamp => listStamp;
    // Static batching: the batch membership, frames unchanged, the transform version last seen, and whether it ever moved.
    internal object? batchMember;
    internal long casterStamp;
    internal int stillFrames, lastVersion = -1;
    internal bool neverBatch;
    /// <summary>Whether a merged static batch draws this renderer now.</summary>
    public bool IsBatched => batchMember != null;

    Graphics? Gfx => World?.Graphics;
    protected internal override void OnAttach() => Gfx?.Register(this);
    protected internal override void OnDetach() => Gfx?.Unregister(this);
    protected internal override void OnCloned(Component source)
    {
        // The cloner gave this copy its own flags array; a copy made fresh again reuses it.
        if (owned.Length == materials.Length && !ReferenceEquals(owned, ((Renderer)source).owned)) Array.Clear(owned);
        else owned = new bool[materials.Length];
        batchMember = null; stillFrames = 0; lastVersion = -1; neverBatch = false;
    }

    /// <summary>The materials, shared with whoever else uses them. Scene data writes this list.</summary>
    public Material[] SharedMaterials
    {
        get => materials;
        set { materials = value ?? []; owned = new bool[materials.Length]; }
    }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) { SharedMaterials = []; return; }
            if (materials.Length == 0) SharedMaterials = [value];
            else { materials[0] = value; owned[0] = false; }
        }
    }

    /// <summary>This object's own copy of the first material (made on first use).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? OwnMaterial(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This object's own copies of every material.</summary>
    public Material[] Materials
    {
        get { for (int i = 0; i < materials.Length; i++) OwnMaterial(i); return materials; }
        set => SharedMaterials = value;
    }

    Material OwnMaterial(int i)
    {
        if (!owned[i]) { materials[i] = materials[i].Instance(); owned[i] = true; }
        return materials[i];
    }

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component, IPreparable
{
    /// <summary>The mesh; scene data writes it as a kit shape with parameters.</summary>
    public Mesh? Mesh;

    /// <summary>Makes the triangles while the scene loads (a worker thread for background loads), not at the first draw or capture.</summary>
    public void Prepare()
    {
        if (Mesh is { Shape: not MeshShape.Custom } m) _ = m.Data;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (material i draws the whole mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    /// <summary>The mesh drawn (from the object's mesh filter).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter == null || filter.Destroyed || filter.owner != owner) filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    protected internal override void OnCloned(Component source) { base.OnCloned(source); filter = null; }

    public override Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m == null || owner == null) return new Bounds(owner?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
            return m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    /// <summary>Adds a mesh filter and renderer for a kit mesh to an object; handy in code-built scenes.</summary>
    public static MeshRenderer AddTo(GameObject g, Mesh mesh, params Material[] materials)
    {
        var f = g.GetComponent<MeshFilter>() ?? g.AddComponent<MeshFilter>();
        f.Mesh = mesh;
        var r = new MeshRenderer { SharedMaterials = materials };
        g.AddComponent(r);
        return r;
    }
}
