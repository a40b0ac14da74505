/*
 * Bakes each camera pose into merged meshes once, then replays it with few draw calls. The
 * constructor moves the camera to a pose, lets Graphics.BuildList list what is in view, and Build
 * turns that into a Pass, with Merge and Upload making the GPU meshes. Frame draws one pass:
 * shadow depth, opaque meshes, contact shade, then transparent meshes, through the post-process
 * chain if that is on. Vertices stay in the engine's world space, and the Mirror matrix flips Z at
 * draw time. Program supplies the shader variant for the pass's light counts and shadow use. The
 * window must be open throughout.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Bench.Render;

/// <summary>
/// The floor for a stage's picture: for each camera pose, what the engine's list has in view,
/// merged beforehand into one mesh per material (world space, colours in the vertices), and its
/// shadow casters into one depth mesh, drawn straight with Raylib-cs with the engine's shaders,
/// the same lights and the same shadow box. Lines, particles and interface are not drawn.
/// </summary>
internal sealed unsafe class BareScene : IDisposable
{
    const int MaxVertices = 65535;
    static readonly Matrix4x4 Mirror = Matrix4x4.Transpose(Matrix4x4.CreateScale(1, 1, -1));
    static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// What Frame replays for one pose. The values are taken at construction, so later moves of
    /// objects, lights or the camera do not change them. The meshes belong to the pass and are
    /// unloaded in Dispose.
    /// </summary>
    sealed class Pass
    {
        public readonly List<(R.Mesh mesh, Material mat, bool receive)> Opaque = new(), Transparent = new();
        public readonly List<R.Mesh> Casters = new();
        public R.Camera3D Camera;
        public float Near, Far;
        public bool Shadow;
        public ShadowBox Box;
        public R.Color Clear, Top, Bottom;
        public bool Gradient;
        public Vector3 ViewPos, Ambient, Ground, SunDir, SunColor;
        public Vector4 GroundShade;
        public readonly Vector4[] PointPos = new Vector4[LightSet.MaxPoint], PointColor = new Vector4[LightSet.MaxPoint];
        public readonly Vector4[] SpotPos = new Vector4[LightSet.MaxSpot], SpotDir = new Vector4[LightSet.MaxSpot], SpotColor = new Vector4[LightSet.MaxSpot];
        public int Points, Spots;
    }

    readonly List<Pass> passes = new();
    readonly Dictionary<(int points, int spots, bool shadows), (R.Shader sh, R.Material mat)> programs = new();
    readonly string vs, fs;
    readonly R.Shader depth;
    R.Material depthMat;
    readonly R.RenderTexture2D sm;
    readonly int smSize;
    /// <summary>
    /// True once the shadow map has been switched to depth comparison; Program then adds
    /// SHADOW_HW_PCF. The two must agree, as a comparing texture has to be read through a shadow
    /// sampler.
    /// </summary>
    readonly bool hwPcf;
    public int DrawCalls, Triangles;
    // The engine's picture goes through its post-process chain when that is on: so does this one.
    readonly Graphics gfx;
    PostChain? post;
    readonly ContactShade contact = new();
    readonly int mask;

    [DllImport("libGL.so.1")] static extern void glBindTexture(uint target, uint id);
    [DllImport("libGL.so.1")] static extern void glTexParameteri(uint target, uint name, int value);

    /// <summary>
    /// Leaves the camera at the last pose. At least one pose is needed, because Frame takes its
    /// pose number modulo the count.
    /// </summary>
    public BareScene(Graphics gfx, Camera cam, IReadOnlyList<(Vector3 pos, Quaternion rot)> poses)
    {
        this.gfx = gfx;
        mask = cam.CullingMask;
        vs = File.ReadAllText(Assets.FullPath("shaders/lit.vs")); fs = File.ReadAllText(Assets.FullPath("shaders/lit.fs"));
        depth = LoadShaderFromMemory(File.ReadAllText(Assets.FullPath("shaders/depth.vs")), File.ReadAllText(Assets.FullPath("shaders/depth.fs")));
        depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
        smSize = Math.Max(1, gfx.Settings.ShadowMapSize);
        sm = new R.RenderTexture2D { Id = R.Rlgl.LoadFramebuffer() };
        sm.Texture.Width = smSize; sm.Texture.Height = smSize;
        R.Rlgl.EnableFramebuffer(sm.Id);
        sm.Depth.Id = R.Rlgl.LoadTextureDepth(smSize, smSize, false);
        sm.Depth.Width = smSize; sm.Depth.Height = smSize; sm.Depth.Mipmaps = 1;
        R.Rlgl.FramebufferAttach(sm.Id, sm.Depth.Id, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        R.Rlgl.DisableFramebuffer();
        // GL is called directly to give the depth texture linear filtering, clamping at the edges
        // and a less-or-equal comparison, which lets the hardware blend the results of
        // neighbouring texels. Where libGL.so.1 cannot be loaded, hwPcf stays false and the shader
        // goes without the define.
        try
        {
            const uint Tex2D = 0x0DE1;
            glBindTexture(Tex2D, sm.Depth.Id);
            glTexParameteri(Tex2D, 0x2801, 0x2601); glTexParameteri(Tex2D, 0x2800, 0x2601);
            glTexParameteri(Tex2D, 0x2802, 0x812F); glTexParameteri(Tex2D, 0x2803, 0x812F);
            glTexParameteri(Tex2D, 0x884C, 0x884E); glTexParameteri(Tex2D, 0x884D, 0x0203);
            glBindTexture(Tex2D, 0);
            hwPcf = true;
        }
        catch (DllNotFoundException) { }

        var list = new RenderList();
        foreach (var (pos, rot) in poses)
        {
            // One list serves every pose, so Build has to bake what it needs before the next
            // BuildList.
            cam.Transform.SetPositionAndRotation(pos, rot);
            gfx.BuildList(cam, list);
            passes.Add(Build(list, cam));
        }
    }

    Pass Build(RenderList list, Camera cam)
    {
        var p = new Pass();
        var t = cam.Transform;
        p.Camera = new R.Camera3D { Position = M(t.Position), Target = M(t.Position + t.Forward), Up = M(t.Up), FovY = Math.Clamp(cam.FieldOfView, 0.01f, 179f), Projection = R.CameraProjection.Perspective };
        p.Near = cam.Near; p.Far = cam.Far;
        var c = cam.ClearColor;
        static R.Color Rl(Color x) => new((byte)Math.Clamp(x.R * 255, 0, 255), (byte)Math.Clamp(x.G * 255, 0, 255), (byte)Math.Clamp(x.B * 255, 0, 255), (byte)255);
        p.Clear = Rl(c);
        // The engine's sky: a gradient over the clear colour, part of the same picture.
        float k = Math.Clamp(cam.BackgroundGradient, 0f, 1f);
        p.Gradient = cam.Clear == CameraClear.Color && k > 0;
        // At k = 1 the top keeps 45 % of red, 60 % of green and 85 % of blue, and the bottom goes
        // 60 % of the way to white; a smaller k weakens both.
        p.Top = Rl(new Color(c.R * (1 - k * 0.55f), c.G * (1 - k * 0.4f), c.B * (1 - k * 0.15f), 1));
        p.Bottom = Rl(Color.Lerp(c, Color.White, k * 0.6f));
        var L = list.Lights;
        p.ViewPos = M(list.CameraPosition);
        p.Ambient = new(L.Ambient.R, L.Ambient.G, L.Ambient.B);
        p.Ground = new(L.GroundAmbient.R, L.GroundAmbient.G, L.GroundAmbient.B);
        p.GroundShade = new(L.GroundHeight, MathF.Max(0.01f, L.GroundShadeHeight), L.GroundShade, 0);
        // Without a sun both vectors stay zero, so the sun's colour adds nothing.
        if (L.Sun is { } sun) { p.SunDir = Vector3.Normalize(M(sun.Transform.Forward)); p.SunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity; }
        // Counts are rounded up to a few sizes, which leaves Program few variants to compile:
        // three point lights use the MaxPoint variant, one spot the MaxSpot variant.
        p.Points = L.PointCount switch { 0 => 0, 1 => 1, 2 => 2, _ => LightSet.MaxPoint };
        p.Spots = L.SpotCount > 0 ? LightSet.MaxSpot : 0;
        for (int i = 0; i < LightSet.MaxPoint; i++)
        {
            var l = i < L.PointCount ? L.Points[i] : null;
            // A slot past the real lights is parked far below with a range of 1. Its colour stays
            // the zero it was created with, so the rounded-up count adds no light.
            if (l == null) { p.PointPos[i] = new(0, -1000, 0, 1); continue; }
            p.PointPos[i] = new(M(l.Transform.Position), MathF.Max(0.01f, l.Range));
            p.PointColor[i] = new(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 0);
        }
        for (int i = 0; i < LightSet.MaxSpot; i++)
        {
            var l = i < L.SpotCount ? L.Spots[i] : null;
            if (l == null) { p.SpotPos[i] = new(0, -1000, 0, 1); p.SpotDir[i] = new(0, -1, 0, 1); p.SpotColor[i] = new(0, 0, 0, 1); continue; }
            // SpotAngle is the full cone, so half of it reaches the outer edge, and the inner edge
            // lies at 40 %. An angle of 50° gives cos 25° = 0.906 and cos 20° = 0.940.
            float outer = MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f), inner = MathF.Cos(l.SpotAngle * 0.4f * MathF.PI / 180f);
            p.SpotPos[i] = new(M(l.Transform.Position), MathF.Max(0.01f, l.Range));
            p.SpotDir[i] = new(Vector3.Normalize(M(l.Transform.Forward)), outer);
            p.SpotColor[i] = new(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, inner);
        }
        Merge(list.OpaqueItems, p.Opaque);
        Merge(list.TransparentItems, p.Transparent);
        p.Shadow = list.HasShadowBox;
        p.Box = list.Shadow;
        if (p.Shadow)
        {
            var casters = new List<(MeshData, Matrix4x4, Color)>();
            // The shadow target has no colour attachment, so white is a filler here.
            foreach (ref readonly var it in list.CasterItems) casters.Add((it.Mesh, it.World, Color.White));
            foreach (var m in Upload(casters)) p.Casters.Add(m);
        }
        return p;
    }

    /// <summary>
    /// One mesh per material (and shadow flag); the very large pieces (floors, walls) in meshes of
    /// their own drawn last, the rest nearest first, as any sensible program would for depth tests.
    /// </summary>
    static void Merge(ReadOnlySpan<DrawItem> items, List<(R.Mesh, Material, bool)> into)
    {
        var groups = new Dictionary<(int, bool, bool), (Material mat, float near, List<(MeshData, Matrix4x4, Color)> parts)>();
        foreach (ref readonly var it in items)
        {
            // The shadow flag is part of the key because Frame sets it as one uniform for a whole
            // mesh. The group's material is that of its first item.
            var key = (it.Material.BatchId, it.ReceiveShadows, it.Order == 2);
            if (!groups.TryGetValue(key, out var g)) g = (it.Material, float.MaxValue, new());
            g.near = MathF.Min(g.near, it.Distance);
            g.parts.Add((it.Mesh, it.World, it.Color));
            // The tuple g is a copy of the stored one, so the new near is lost unless it is
            // written back; the parts list is shared either way.
            groups[key] = g;
        }
        // False sorts before true, so pieces of order 2 come last. Within each half the nearest
        // member ranks the group: distances 9 and 2 put a group ahead of one at 4.
        foreach (var ((_, receive, _), (mat, _, parts)) in groups.OrderBy(g => g.Key.Item3).ThenBy(g => g.Value.near))
            foreach (var m in Upload(parts)) into.Add((m, mat, receive));
    }

    /// <summary>Pieces baked into world space, split where a mesh would pass 16-bit indices.</summary>
    static List<R.Mesh> Upload(List<(MeshData mesh, Matrix4x4 world, Color color)> parts)
    {
        var result = new List<R.Mesh>();
        int start = 0;
        while (start < parts.Count)
        {
            int verts = 0, idx = 0, end = start;
            // Takes parts until the next would pass the limit: 40000, 20000 and 10000 vertices
            // become one mesh of 60000 and one of 10000. Taking the first part whatever its size
            // keeps the outer loop moving.
            while (end < parts.Count && (end == start || verts + parts[end].mesh.VertexCount <= MaxVertices))
            {
                verts += parts[end].mesh.VertexCount; idx += parts[end].mesh.Indices.Length; end++;
            }
            // True just for a lone part over the limit, which ushort indices cannot address; it is
            // left out of the result.
            if (verts > MaxVertices) { start = end; continue; }
            var m = new R.Mesh { VertexCount = verts, TriangleCount = idx / 3 };
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices(); m.AllocColors();
            var pos = m.VerticesAs<Vector3>(); var nor = m.NormalsAs<Vector3>(); var uv = m.TexCoordsAs<Vector2>();
            var col = m.ColorsAs<R.Color>(); var ind = m.IndicesAs<ushort>();
            int v0 = 0, i0 = 0;
            for (int k = start; k < end; k++)
            {
                var (d, w, c) = parts[k];
                // Normals need the inverse transpose of the world matrix to stay perpendicular to
                // their surface under uneven scale.
                Matrix4x4.Invert(w, out var inv);
                var nm = Matrix4x4.Transpose(inv);
                for (int i = 0; i < d.VertexCount; i++)
                {
                    var dc = d.Colors is { } dcs ? dcs[i] : Color.White;
                    pos[v0 + i] = Vector3.Transform(d.Positions[i], w);
                    var n = Vector3.TransformNormal(d.Normals[i], nm);
                    // A zero normal falls back to straight up, and so does the NaN that comes from
                    // a matrix without an inverse, since the comparison is false for NaN.
                    nor[v0 + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                    uv[v0 + i] = d.Uvs[i];
                    // Item colour and vertex colour are multiplied into the vertex. Alpha is fixed
                    // at 255 here; DrawAll supplies the material's alpha through the tint.
                    col[v0 + i] = new R.Color((byte)Math.Clamp(c.R * dc.R * 255, 0, 255), (byte)Math.Clamp(c.G * dc.G * 255, 0, 255), (byte)Math.Clamp(c.B * dc.B * 255, 0, 255), (byte)255);
                }
                // A negative determinant means the matrix mirrors, which reverses the winding.
                // Swapping the last two corners, (0, 1, 2) to (0, 2, 1), restores it, so culling
                // treats the part like the others.
                bool mirrored = w.GetDeterminant() < 0;
                for (int i = 0; i < d.Indices.Length; i += 3)
                {
                    // Each part counts its vertices from 0, so v0 shifts its indices to where the
                    // part starts in the merged mesh.
                    ind[i0 + i] = (ushort)(v0 + d.Indices[i]);
                    ind[i0 + i + 1] = (ushort)(v0 + d.Indices[mirrored ? i + 2 : i + 1]);
                    ind[i0 + i + 2] = (ushort)(v0 + d.Indices[mirrored ? i + 1 : i + 2]);
                }
                v0 += d.VertexCount; i0 += d.Indices.Length;
            }
            // R.Mesh is a struct and UploadMesh writes the GPU ids into it, so the copy for the
            // list has to be taken afterwards. False asks for static buffers.
            UploadMesh(ref m, false);
            result.Add(m);
            start = end;
        }
        return result;
    }

    (R.Shader sh, R.Material mat) Program(int points, int spots, bool shadows)
    {
        // A combination not met before compiles a shader, so the first Frame that needs it takes
        // longer.
        if (programs.TryGetValue((points, spots, shadows), out var p)) return p;
        var defs = $"#define POINT_LIGHTS {points}\n#define SPOT_LIGHTS {spots}\n" + (shadows ? "#define SHADOWS\n" : "") + (shadows && hwPcf ? "#define SHADOW_HW_PCF\n" : "");
        static string Def(string s, string d) => s.Replace("#version 330\n", "#version 330\n" + d);
        var sh = LoadShaderFromMemory(Def(vs, defs), Def(fs, defs));
        sh.Locs[(int)R.ShaderLocationIndex.VectorView] = GetShaderLocation(sh, "viewPos");
        var mat = LoadMaterialDefault(); mat.Shader = sh;
        return programs[(points, spots, shadows)] = (sh, mat);
    }

    public int PoseCount => passes.Count;

    /// <summary>
    /// Draws one pose. The number wraps, so with 3 poses pose 4 shows pose 1, and it must not be
    /// negative. DrawCalls and Triangles start again from zero; the contact shade adds to the calls
    /// but not to the triangles.
    /// </summary>
    public void Frame(int pose)
    {
        var p = passes[pose % passes.Count];
        DrawCalls = Triangles = 0;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        float texelWorld = 0, depthRange = 1;
        if (p.Shadow)
        {
            var box = p.Box;
            var d = M(box.Direction); var focus = M(box.Center);
            float back = box.HalfDepth + 1f;
            // One unit of slack at both ends: a HalfDepth of 10 puts the light 11 units back with
            // a range of 22, and the box lies between depth 1 and 21. This takes Direction to be
            // of unit length.
            depthRange = back + box.HalfDepth + 1f;
            var lightCam = new R.Camera3D { Position = focus - d * back, Target = focus, Up = M(box.Up), FovY = box.HalfHeight * 2f, Projection = R.CameraProjection.Orthographic };
            BeginTextureMode(sm); ClearBackground(R.Color.White);
            R.Rlgl.SetClipPlanes(0.05, depthRange);
            BeginMode3D(lightCam);
            R.Rlgl.DrawRenderBatchActive();
            // BeginMode3D derives the width from the target's aspect, which is square, while the
            // box can be wider than it is high, so its projection is replaced. Ortho multiplies
            // into the current matrix and needs the identity first. lightVP must be read after
            // this, or it would hold the square projection.
            R.Rlgl.MatrixMode(R.MatrixMode.Projection); R.Rlgl.LoadIdentity();
            R.Rlgl.Ortho(-box.HalfWidth, box.HalfWidth, -box.HalfHeight, box.HalfHeight, 0.05, depthRange);
            R.Rlgl.MatrixMode(R.MatrixMode.ModelView);
            lightVP = R.Raymath.MatrixMultiply(R.Rlgl.GetMatrixModelview(), R.Rlgl.GetMatrixProjection());
            R.Rlgl.SetCullFace(0);
            foreach (var m in p.Casters) { DrawMesh(m, depthMat, Mirror); DrawCalls++; Triangles += m.TriangleCount; }
            R.Rlgl.DrawRenderBatchActive(); R.Rlgl.SetCullFace(1);
            EndMode3D(); R.Rlgl.SetClipPlanes(0.01, 1000); EndTextureMode();
            // The larger half size decides: 16 and 12 on a 2048 map give 32 / 2048 = 0.0156 units
            // per texel.
            texelWorld = MathF.Max(box.HalfWidth, box.HalfHeight) * 2f / smSize;
        }

        BeginDrawing();
        bool chain = gfx.Settings.PostProcess;
        if (chain)
        {
            post ??= new PostChain(f => File.ReadAllText(Assets.FullPath(f)));
            post.Ensure(GetRenderWidth(), GetRenderHeight(), gfx.Settings.Msaa);
            BeginTextureMode(post.Target);
        }
        ClearBackground(p.Clear);
        // Drawn in 2D before BeginMode3D turns the depth test on, so it stays behind the scene.
        if (p.Gradient) { DrawRectangleGradientV(0, 0, GetRenderWidth(), GetRenderHeight(), p.Top, p.Bottom); R.Rlgl.DrawRenderBatchActive(); }
        R.Rlgl.SetClipPlanes(p.Near, p.Far);
        BeginMode3D(p.Camera);
        var (sh, mat) = Program(p.Points, p.Spots, p.Shadow);
        SetShaderValue(sh, GetShaderLocation(sh, "viewPos"), p.ViewPos, R.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, GetShaderLocation(sh, "ambientColor"), p.Ambient, R.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, GetShaderLocation(sh, "groundColor"), p.Ground, R.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, GetShaderLocation(sh, "groundShade"), p.GroundShade, R.ShaderUniformDataType.Vec4);
        SetShaderValue(sh, GetShaderLocation(sh, "sunDir"), p.SunDir, R.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, GetShaderLocation(sh, "sunColor"), p.SunColor, R.ShaderUniformDataType.Vec3);
        SetShaderValue(sh, GetShaderLocation(sh, "uvScale"), Vector2.One, R.ShaderUniformDataType.Vec2);
        if (p.Points > 0)
        {
            SetShaderValueV(sh, GetShaderLocation(sh, "pointPosRange"), p.PointPos, R.ShaderUniformDataType.Vec4, p.Points);
            SetShaderValueV(sh, GetShaderLocation(sh, "pointColor"), p.PointColor, R.ShaderUniformDataType.Vec4, p.Points);
        }
        if (p.Spots > 0)
        {
            SetShaderValueV(sh, GetShaderLocation(sh, "spotPosRange"), p.SpotPos, R.ShaderUniformDataType.Vec4, p.Spots);
            SetShaderValueV(sh, GetShaderLocation(sh, "spotDirCos"), p.SpotDir, R.ShaderUniformDataType.Vec4, p.Spots);
            SetShaderValueV(sh, GetShaderLocation(sh, "spotColorCos"), p.SpotColor, R.ShaderUniformDataType.Vec4, p.Spots);
        }
        int receiveLoc = GetShaderLocation(sh, "receiveShadows");
        if (p.Shadow)
        {
            SetShaderValueMatrix(sh, GetShaderLocation(sh, "lightVP"), lightVP);
            SetShaderValue(sh, GetShaderLocation(sh, "shadowTexel"), 1f / smSize, R.ShaderUniformDataType.Float);
            SetShaderValue(sh, GetShaderLocation(sh, "shadowBias"), new Vector3(texelWorld / depthRange, texelWorld / depthRange, 1.2f * texelWorld), R.ShaderUniformDataType.Vec3);
            int slot = 10;
            R.Rlgl.EnableShader(sh.Id); R.Rlgl.ActiveTextureSlot(slot); R.Rlgl.EnableTexture(sm.Depth.Id);
            R.Rlgl.SetUniform(GetShaderLocation(sh, "shadowMap"), &slot, (int)R.ShaderUniformDataType.Int, 1); R.Rlgl.ActiveTextureSlot(0);
        }
        int glossLoc = GetShaderLocation(sh, "gloss"), emissionLoc = GetShaderLocation(sh, "emission");
        void DrawAll(List<(R.Mesh mesh, Material m, bool receive)> meshes)
        {
            foreach (var (mesh, m, receive) in meshes)
            {
                if (receiveLoc >= 0) SetShaderValue(sh, receiveLoc, receive ? 1f : 0f, R.ShaderUniformDataType.Float);
                SetShaderValue(sh, glossLoc, m.Glossiness, R.ShaderUniformDataType.Float);
                // Black when the material has no emission; otherwise the previous mesh's value
                // would linger in the uniform.
                var e = m.HasProperty(Material.EmissionName) ? m.GetColor(Material.EmissionName) : Color.Black;
                SetShaderValue(sh, emissionLoc, new Vector3(e.R, e.G, e.B), R.ShaderUniformDataType.Vec3);
                // White, as the colours are already in the vertices; the alpha is the material's.
                mat.Maps[0].Color = new R.Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(m.Color.A * 255, 0, 255));
                DrawMesh(mesh, mat, Mirror);
                DrawCalls++; Triangles += mesh.TriangleCount;
            }
        }
        DrawAll(p.Opaque);
        DrawCalls += contact.Draw(gfx, mask);
        if (p.Transparent.Count > 0)
        {
            // Depth writes are off so that transparent meshes do not hide one another. They must
            // come back on, or the next depth clear would have no effect. The flushes keep batched
            // draws on the right side of the switch.
            R.Rlgl.DrawRenderBatchActive(); R.Rlgl.DisableDepthMask();
            BeginBlendMode(R.BlendMode.Alpha);
            DrawAll(p.Transparent);
            EndBlendMode();
            R.Rlgl.DrawRenderBatchActive(); R.Rlgl.EnableDepthMask();
        }
        EndMode3D();
        R.Rlgl.SetClipPlanes(0.01, 1000);
        // The chain's target has to be closed before Finish works on it, and Finish has to run
        // before EndDrawing shows the frame.
        if (chain) { EndTextureMode(); post!.Finish(gfx.Settings, gfx.Grade.Resolve(), () => (GetRenderWidth(), GetRenderHeight())); }
        EndDrawing();
    }

    public void Dispose()
    {
        // Frees GPU objects, so the GL context must still exist. The Material entries in the
        // passes come from the engine's items and are left alone.
        post?.Dispose();
        contact.Dispose();
        foreach (var p in passes)
        {
            foreach (var (m, _, _) in p.Opaque) UnloadMesh(m);
            foreach (var (m, _, _) in p.Transparent) UnloadMesh(m);
            foreach (var m in p.Casters) UnloadMesh(m);
        }
        foreach (var (sh, _) in programs.Values) UnloadShader(sh);
        UnloadShader(depth);
        R.Rlgl.UnloadFramebuffer(sm.Id);
        R.Rlgl.UnloadTexture(sm.Depth.Id);
    }
}
