using System.Numerics;

namespace Brumlo.Engine;

/// <summary>
/// Geometry that stays put, merged: mesh renderers that have not moved for a while, on objects
/// with no moving body above them, are baked in world space into a few large meshes per material
/// (and layer, shadow flags and patch of the floor plan), each piece's colour in its vertices.
/// A member that moves, changes its mesh, material or layer, is switched off or destroyed leaves
/// its batch for good, and the batch is built again without it. Large objects (floors, walls)
/// stay apart: they are drawn last, behind everything else. What a scene holds when it starts
/// joins at once (its first frame is drawn merged); of those, one that changes within its first
/// frames (a behaviour placing or colouring it) waits to settle like anything that comes later.
/// </summary>
internal sealed class StaticBatches(Graphics gfx)
{
    /// <summary>Frames a renderer must stay unchanged before it joins a batch.</summary>
    public const int SettleFrames = 20;
    /// <summary>Size of the floor-plan patches batches are split into (for culling), world units.</summary>
    public const float CellSize = 8f;
    const int MaxVertices = 65535;

    internal sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public Transform Transform = null!;
        public int TransformVersion;
        public Matrix4x4 World;
        public MeshData Mesh = null!;
        public Material[] MaterialArray = null!;
        public Material[] Materials = null!;
        public int[] MaterialVersions = null!;
        public int Layer;
        public bool Cast, Receive;
        /// <summary>Joined as its scene started, in frame <see cref="Joined"/>.</summary>
        public bool FromStart;
        public long Joined;
        public Batch[] Batches = null!;
        public DepthBatch? Depth;
    }

    /// <summary>The shadow casters of one layer and floor patch, all materials together: depth needs no material.</summary>
    internal sealed class DepthBatch
    {
        public (int layer, int cx, int cz) Key;
        public readonly List<Member> Members = new();
        public readonly List<MeshData> Parts = new();
        public readonly List<Bounds> PartBounds = new();
        public bool Dirty;
        public int Layer => Key.layer;
    }

    internal sealed class Batch
    {
        public (int batchId, int layer, bool cast, bool receive, int cx, int cz) Key;
        public readonly List<(Member m, int material)> Members = new();
        public readonly List<MeshData> Parts = new();
        public readonly List<Bounds> PartBounds = new();
        public Material Material = null!;
        public bool Dirty;
        public bool Cast => Key.cast;
        public bool Receive => Key.receive;
        public int Layer => Key.layer;
        public int Triangles;
    }

    readonly Dictionary<(int, int, bool, bool, int, int), Batch> batches = new();
    readonly List<Batch> all = new();
    readonly Dictionary<(int, int, int), DepthBatch> depthBatches = new();
    readonly List<DepthBatch> allDepth = new();
    readonly List<Member> members = new();
    readonly List<(MeshRenderer r, bool atStart)> joining = new();
    long frame;

    public IReadOnlyList<Batch> All => all;
    public IReadOnlyList<DepthBatch> AllDepth => allDepth;
    public int MemberCount => members.Count;

    /// <summary>Starts a frame's visits; <paramref name="sceneStart"/> in the first frame drawn of a newly loaded scene.</summary>
    public void BeginFrame(long frameCount, bool sceneStart) { frame = frameCount; this.sceneStart = sceneStart; }
    bool sceneStart;

    /// <summary>
    /// Looks at one renderer this frame; true when a batch draws it (the caller then leaves it out).
    /// </summary>
    public bool Visit(MeshRenderer r)
    {
        if (r.batchMember is Member m)
        {
            if (StillSame(m)) return true;
            Leave(m);
            if (m.FromStart && frame - m.Joined <= SettleFrames) { r.stillFrames = 0; r.lastVersion = r.Transform.Version; }
            else r.neverBatch = true;
            return false;
        }
        if (r.neverBatch) return false;
        if (!r.IsActiveAndEnabled) { r.stillFrames = 0; return false; }
        int v = r.Transform.Version;
        if (sceneStart && r.lastVersion == -1)
        {
            r.lastVersion = v; r.stillFrames = SettleFrames;
            joining.Add((r, true));
            return false;
        }
        if (v != r.lastVersion) { r.lastVersion = v; r.stillFrames = 0; return false; }
        if (r.stillFrames < SettleFrames && ++r.stillFrames == SettleFrames) joining.Add((r, false));
        return false;
    }

    /// <summary>A renderer going away (destroyed) leaves its batches.</summary>
    public void Remove(Renderer r)
    {
        if (r.batchMember is Member m) Leave(m);
    }

    /// <summary>Takes in the renderers that settled and rebuilds the batches that changed (once a frame, after the visits).</summary>
    public void Update()
    {
        foreach (var (r, atStart) in joining) Join(r, atStart);
        joining.Clear();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var b = all[i];
            if (!b.Dirty) continue;
            b.Dirty = false;
            Build(b);
            if (b.Members.Count == 0) { all.RemoveAt(i); batches.Remove(b.Key); }
        }
        for (int i = allDepth.Count - 1; i >= 0; i--)
        {
            var b = allDepth[i];
            if (!b.Dirty) continue;
            b.Dirty = false;
            BuildDepth(b);
            if (b.Members.Count == 0) { allDepth.RemoveAt(i); depthBatches.Remove(b.Key); }
        }
    }

    /// <summary>Drops every batch (scene change); their renderers draw on their own again.</summary>
    public void Clear()
    {
        foreach (var m in members) { m.Renderer.batchMember = null; m.Renderer.stillFrames = 0; }
        foreach (var b in all) foreach (var p in b.Parts) gfx.Backend.Release(p);
        foreach (var b in allDepth) foreach (var p in b.Parts) gfx.Backend.Release(p);
        members.Clear(); all.Clear(); batches.Clear(); joining.Clear(); allDepth.Clear(); depthBatches.Clear();
    }

    /// <summary>Whether a renderer can join a batch now; sets <see cref="Renderer.neverBatch"/> when it never can.</summary>
    bool Eligible(MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled) return false;
        var mesh = r.Mesh;
        var mats = r.SharedMaterials;
        if (mesh == null || mats.Length == 0) return false;
        // Later materials lie over the first, pulled towards the camera: that needs their own draws.
        if (mats.Length > 1) { r.neverBatch = true; return false; }
        var data = mesh.Data;
        if (data.VertexCount > MaxVertices / 4 || data.VertexCount == 0) { r.neverBatch = true; return false; }
        foreach (var mat in mats)
            if (mat == null || mat.IsTransparent || !mat.Shader.IsBuiltIn) return false;
        var b = data.Bounds.Transformed(r.Transform.LocalToWorld);
        float large = gfx.Settings.LargeObjectSize;
        if (b.Extents.X * 2 > large || b.Extents.Y * 2 > large || b.Extents.Z * 2 > large) { r.neverBatch = true; return false; }
        // Anything a body moves (on this object or above it) stays apart.
        for (var t = r.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Rigidbody>() is { IsKinematic: false }) { r.neverBatch = true; return false; }
        return true;
    }

    static bool StillSame(Member m)
    {
        var r = m.Renderer;
        if (r.Destroyed || !r.IsActiveAndEnabled || r.GameObject.Layer != m.Layer) return false;
        if (r.CastShadows != m.Cast || r.ReceiveShadows != m.Receive) return false;
        if (r.SharedMaterials != m.MaterialArray || r.Mesh?.Data != m.Mesh) return false;
        for (int i = 0; i < m.Materials.Length; i++)
            if (m.MaterialArray[i] != m.Materials[i] || m.Materials[i].Version != m.MaterialVersions[i]) return false;
        int v = m.Transform.Version;
        if (v == m.TransformVersion) return true;
        // Written without a change (a body synced in place): still the same.
        if (m.Transform.LocalToWorld != m.World) return false;
        m.TransformVersion = v;
        return true;
    }

    void Join(MeshRenderer r, bool atStart)
    {
        if (r.batchMember != null || r.Destroyed) return;
        if (!Eligible(r)) { r.stillFrames = 0; return; }
        var mats = r.SharedMaterials;
        var t = r.Transform;
        var m = new Member
        {
            Renderer = r, Transform = t, TransformVersion = t.Version, World = t.LocalToWorld, Mesh = r.Mesh!.Data,
            MaterialArray = mats, Materials = (Material[])mats.Clone(), MaterialVersions = new int[mats.Length],
            Layer = r.GameObject.Layer, Cast = r.CastShadows, Receive = r.ReceiveShadows, Batches = new Batch[mats.Length],
            FromStart = atStart, Joined = frame,
        };
        var centre = m.Mesh.Bounds.Transformed(m.World).Center;
        int cx = (int)MathF.Floor(centre.X / CellSize), cz = (int)MathF.Floor(centre.Z / CellSize);
        for (int i = 0; i < mats.Length; i++)
        {
            m.MaterialVersions[i] = mats[i].Version;
            var key = (mats[i].BatchId, m.Layer, r.CastShadows, r.ReceiveShadows, cx, cz);
            if (!batches.TryGetValue(key, out var b))
            {
                b = new Batch { Key = key, Material = mats[i] };
                batches[key] = b; all.Add(b);
            }
            b.Members.Add((m, i));
            b.Dirty = true;
            m.Batches[i] = b;
        }
        if (r.CastShadows)
        {
            var key = (m.Layer, cx, cz);
            if (!depthBatches.TryGetValue(key, out var db)) { db = new DepthBatch { Key = key }; depthBatches[key] = db; allDepth.Add(db); }
            db.Members.Add(m);
            db.Dirty = true;
            m.Depth = db;
        }
        r.batchMember = m;
        members.Add(m);
    }

    void Leave(Member m)
    {
        foreach (var b in m.Batches)
        {
            b.Members.RemoveAll(x => x.m == m);
            b.Dirty = true;
        }
        if (m.Depth is { } db) { db.Members.Remove(m); db.Dirty = true; }
        m.Renderer.batchMember = null;
        members.Remove(m);
    }

    void Build(Batch b)
    {
        foreach (var p in b.Parts) gfx.Backend.Release(p);
        b.Parts.Clear(); b.PartBounds.Clear(); b.Triangles = 0;
        if (b.Members.Count == 0) return;
        b.Material = b.Members[0].m.Materials[b.Members[0].material];
        int start = 0;
        while (start < b.Members.Count)
        {
            int verts = 0, idx = 0, end = start;
            while (end < b.Members.Count && verts + b.Members[end].m.Mesh.VertexCount <= MaxVertices)
            {
                verts += b.Members[end].m.Mesh.VertexCount; idx += b.Members[end].m.Mesh.Indices.Length; end++;
            }
            var pos = new Vector3[verts]; var nor = new Vector3[verts]; var uv = new Vector2[verts]; var col = new Color[verts];
            var ind = new int[idx];
            int v0 = 0, i0 = 0;
            for (int k = start; k < end; k++)
            {
                var (m, mi) = b.Members[k];
                var d = m.Mesh;
                var w = m.World;
                Matrix4x4.Invert(w, out var inv);
                var nm = Matrix4x4.Transpose(inv);
                var c = m.Materials[mi].Color;
                for (int i = 0; i < d.VertexCount; i++)
                {
                    pos[v0 + i] = Vector3.Transform(d.Positions[i], w);
                    var n = Vector3.TransformNormal(d.Normals[i], nm);
                    float len = n.Length();
                    nor[v0 + i] = len > 1e-12f ? n / len : Vector3.UnitY;
                    uv[v0 + i] = d.Uvs[i];
                    col[v0 + i] = c;
                }
                bool mirrored = w.GetDeterminant() < 0;
                for (int i = 0; i < d.Indices.Length; i += 3)
                {
                    ind[i0 + i] = v0 + d.Indices[i];
                    ind[i0 + i + 1] = v0 + d.Indices[mirrored ? i + 2 : i + 1];
                    ind[i0 + i + 2] = v0 + d.Indices[mirrored ? i + 1 : i + 2];
                }
                v0 += d.VertexCount; i0 += d.Indices.Length;
            }
            var part = new MeshData(pos, nor, uv, ind) { Colors = col };
            b.Parts.Add(part); b.PartBounds.Add(part.Bounds); b.Triangles += part.TriangleCount;
            start = end;
        }
    }

    static MeshData Caster(Member m) => m.Mesh.ShadowMesh ?? m.Mesh;

    void BuildDepth(DepthBatch b)
    {
        foreach (var p in b.Parts) gfx.Backend.Release(p);
        b.Parts.Clear(); b.PartBounds.Clear();
        int start = 0;
        while (start < b.Members.Count)
        {
            int verts = 0, idx = 0, end = start;
            while (end < b.Members.Count && verts + Caster(b.Members[end]).VertexCount <= MaxVertices)
            {
                verts += Caster(b.Members[end]).VertexCount; idx += Caster(b.Members[end]).Indices.Length; end++;
            }
            var pos = new Vector3[verts]; var ind = new int[idx];
            int v0 = 0, i0 = 0;
            for (int k = start; k < end; k++)
            {
                var m = b.Members[k];
                var d = Caster(m);
                for (int i = 0; i < d.VertexCount; i++) pos[v0 + i] = Vector3.Transform(d.Positions[i], m.World);
                bool mirrored = m.World.GetDeterminant() < 0;
                for (int i = 0; i < d.Indices.Length; i += 3)
                {
                    ind[i0 + i] = v0 + d.Indices[i];
                    ind[i0 + i + 1] = v0 + d.Indices[mirrored ? i + 2 : i + 1];
                    ind[i0 + i + 2] = v0 + d.Indices[mirrored ? i + 1 : i + 2];
                }
                v0 += d.VertexCount; i0 += d.Indices.Length;
            }
            // Depth reads positions only; the other streams are placeholders.
            var part = new MeshData(pos, new Vector3[verts], new Vector2[verts], ind);
            b.Parts.Add(part); b.PartBounds.Add(part.Bounds);
            start = end;
        }
    }
}
