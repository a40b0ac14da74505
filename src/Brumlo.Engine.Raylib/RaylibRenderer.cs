/*
 * Turns the engine's render lists into raylib and OpenGL draws, and keeps the GPU state that
 * outlives a draw: compiled shader variants, the shadow map and the bound target. A frame runs
 * BeginFrame, then DrawCamera and Blit as the caller needs them, then EndFrame. The first
 * DrawCamera of a frame brings the shadow map up to date and later ones share it; DrawInto then
 * draws opaque items, transparent items, and lines and particles. Light and shadow values gather
 * in one shared frame object, which Use sends to a program when a camera's pass first picks it.
 * rlgl queues quads, so the batch is flushed before blending, scissor or depth writes change.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Engine.Raylib;

/// <summary>
/// Draws the engine's cameras with raylib (OpenGL 3.3): a sun with a shadow map, a few point and
/// spot lights, opaque objects near to far with instancing, transparent objects far to near
/// without depth writes, lines, particles, image effects and read-back. Needs an open window.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderBackend, IDisposable
{
    readonly Graphics gfx;
    readonly string unlitFs, depthVs, depthFs;
    string litVs, litFs;
    LitProgram? unlit, unlitInst;
    // Lit variants by [instanced, shadows, point lights 0-4, spot lights 0-2], picked per item:
    // pixels pay only for the lights that reach what is drawn and for shadow lookups inside the map's box.
    LitProgram?[] litPrograms = new LitProgram?[2 * 2 * (LightSet.MaxPoint + 1) * (LightSet.MaxSpot + 1)];
    readonly Dictionary<(string, string), LitProgram?[]> litSets = new();
    /// <summary>
    /// The depth programs draw casters into the shadow map, one for single meshes and one for
    /// instanced groups; copy is Blit's shader when it gets no material.
    /// </summary>
    R.Shader depth, depthInst, copy;
    R.Material depthMat, depthInstMat;
    R.Texture2D white, glow;
    readonly LitProgram.FrameLights frame = new();
    /// <summary>
    /// Scratch transforms shared by the shadow pass and the opaque pass. It only grows, and each
    /// group is filled and drawn before the next one overwrites it.
    /// </summary>
    Matrix4x4[] instances = new Matrix4x4[256];

    // Shadow map
    R.RenderTexture2D shadowRt; int shadowSize; long shadowFrame = -1; bool shadowsOn, hwPcf;
    readonly ShadowUpdates shadowUpdates = new();

    // Binding: what "the screen" is this frame (the window or, while capturing, an image), and what is bound now.
    R.RenderTexture2D? screenRt;
    /// <summary>
    /// boundId 0 stands for the window. While anyBound is false the binding is unknown, so the next
    /// Bind acts whatever boundId says.
    /// </summary>
    uint boundId; bool anyBound;

    /// <summary>
    /// Compiles shaders and uploads textures, so the OpenGL context must already exist.
    /// </summary>
    public RaylibRenderer(Graphics graphics)
    {
        gfx = graphics;
        litVs = File.ReadAllText(Assets.FullPath("shaders/lit.vs"));
        litFs = File.ReadAllText(Assets.FullPath("shaders/lit.fs"));
        unlitFs = File.ReadAllText(Assets.FullPath("shaders/unlit.fs"));
        depthVs = File.ReadAllText(Assets.FullPath("shaders/depth.vs"));
        depthFs = File.ReadAllText(Assets.FullPath("shaders/depth.fs"));
        depth = Gpu.LoadShader(depthVs, depthFs);
        depthInst = Gpu.LoadShader(Gpu.WithDefines(depthVs, "INSTANCED"), depthFs);
        // DrawMeshInstanced takes the attribute for the per-instance matrices from the MatrixModel
        // slot, so the slot must hold this attribute's location instead of a uniform's.
        depthInst.Locs[(int)R.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(depthInst, "instanceTransform");
        depthMat = LoadMaterialDefault(); depthMat.Shader = depth;
        depthInstMat = LoadMaterialDefault(); depthInstMat.Shader = depthInst;
        copy = Gpu.LoadShader(null, File.ReadAllText(Assets.FullPath("shaders/copy.fs")));
        // Wraps raylib's own default texture, which raylib owns; that is why Dispose unloads glow
        // but not this one. It stands in wherever a material has no main texture.
        white = new R.Texture2D { Id = R.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
        var gi = GenImageGradientRadial(64, 64, 0f, R.Color.White, new R.Color(255, 255, 255, 0));
        glow = LoadTextureFromImage(gi); UnloadImage(gi);
        SetTextureFilter(glow, R.TextureFilter.Bilinear);
        // The hook is static, so it serves render textures wherever they are released, until
        // Dispose clears it.
        RenderTexture.ReleaseHook = Gpu.Release;
    }

    public string Name => "raylib";

    /// <summary>The lit shader's sources; a bench sets others to compare their cost (compiled variants are kept per pair).</summary>
    internal (string Vs, string Fs) LitSource
    {
        get => (litVs, litFs);
        set
        {
            if (value == (litVs, litFs)) return;
            // Stored under the outgoing pair before the sources change, so that switching back
            // finds the variants already compiled.
            litSets[(litVs, litFs)] = litPrograms;
            (litVs, litFs) = value;
            litPrograms = litSets.TryGetValue(value, out var set) ? set : new LitProgram?[litPrograms.Length];
        }
    }

    /// <summary>
    /// Picks a program by its features and compiles it on first use, so the first draw with a new
    /// combination also pays for the compile.
    /// </summary>
    LitProgram Program(bool instanced, bool shadows, bool isUnlit, int pointSlot, int spotSlot)
    {
        if (isUnlit) return instanced ? unlitInst ??= new LitProgram(litVs, unlitFs, true, false, false, 0, 0) : unlit ??= new LitProgram(litVs, unlitFs, false, false, false, 0, 0);
        // Mixed-radix index into litPrograms. With limits of 4 point and 2 spot lights, an
        // instanced, shadowed draw with 2 point lights and 1 spot light gives ((1*2+1)*5+2)*3+1 =
        // 52, out of 2*2*5*3 = 60 slots. The factors must match the array's size, or two variants
        // would share a slot.
        int k = (((instanced ? 1 : 0) * 2 + (shadows ? 1 : 0)) * (LightSet.MaxPoint + 1) + pointSlot) * (LightSet.MaxSpot + 1) + spotSlot;
        // hwPcf is settled by the time it matters: shadows can only be true after EnsureShadowMap
        // has set it.
        return litPrograms[k] ??= new LitProgram(litVs, litFs, instanced, shadows, shadows && hwPcf, pointSlot, spotSlot);
    }

    // ---- frame and targets --------------------------------------------------------------------

    /// <summary>Starts a frame (inside BeginDrawing). With an image, everything meant for the screen goes into it.</summary>
    public void BeginFrame(RenderTexture? captureScreen)
    {
        Gpu.Anisotropy = Math.Clamp(gfx.Settings.Anisotropy, 1, 16);
        outRt = captureScreen != null ? Gpu.RtOf(captureScreen) : null;
        PreparePost();
        screenRt = outRt;
        // Forgets last frame's binding, so that BindScreen below does not skip its work on the
        // strength of an old id.
        anyBound = false;
        BindScreen();
        ClearBackground(R.Color.Black);
    }

    /// <summary>Ends a frame: draws the captured screen image into the window.</summary>
    public void EndFrame()
    {
        if (outRt is { } s)
        {
            // Cleared before BindScreen, which would otherwise bind the capture image again and
            // draw it into itself.
            screenRt = outRt = null;
            BindScreen();
            // Blending is off for the copy, so the alpha left in the captured image cannot darken
            // the window. The flush keeps earlier queued draws under the old blend state.
            R.Rlgl.DrawRenderBatchActive(); R.Rlgl.DisableColorBlend();
            // The negative source height flips the image, since render textures are stored
            // bottom-up.
            DrawTexturePro(s.Texture, new R.Rectangle(0, 0, s.Texture.Width, -s.Texture.Height), new R.Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0, R.Color.White);
            R.Rlgl.DrawRenderBatchActive(); R.Rlgl.EnableColorBlend();
        }
        // Matters without a capture too: it leaves an image that is still bound and returns to the
        // window.
        BindScreen();
    }

    /// <summary>Makes the screen (the window, or the capture image) the drawing target.</summary>
    public void BindScreen()
    {
        // When the window is the screen and nothing is bound yet, this only records id 0, relying
        // on the window already being the target, as it is after BeginDrawing. EndTextureMode runs
        // only if an image was bound.
        if (screenRt is { } s) Bind(s);
        else if (!anyBound || boundId != 0) { if (anyBound && boundId != 0) EndTextureMode(); boundId = 0; anyBound = true; }
    }

    /// <summary>
    /// Skips a target that is already bound. Code that calls BeginTextureMode or EndTextureMode
    /// directly must set boundId itself, as PrepareShadows does, or this check goes wrong.
    /// </summary>
    void Bind(R.RenderTexture2D rt)
    {
        if (anyBound && boundId == rt.Id) return;
        BeginTextureMode(rt);
        boundId = rt.Id; anyBound = true;
    }

    /// <summary>
    /// Null means the screen, which may be the capture image. The graded texture is a special case:
    /// its target comes from gradedPost and not from Gpu.RtOf.
    /// </summary>
    void Bind(RenderTexture? target)
    {
        if (target == null) BindScreen();
        else if (target == graded) Bind(gradedPost!.Target);
        else Bind(Gpu.RtOf(target));
    }

    (int w, int h) BoundSize()
    {
        if (boundId == 0) return (GetRenderWidth(), GetRenderHeight());
        return (R.Rlgl.GetFramebufferWidth(), R.Rlgl.GetFramebufferHeight());
    }

    // ---- cameras ------------------------------------------------------------------------------

    public void DrawCamera(RenderList list, RenderTexture? target)
    {
        var cam = list.Camera;
        if (target == null) UseScreen();
        // Must come before the camera's own target is bound, because drawing the shadow map
        // changes the binding.
        PrepareShadows(list);
        if (target == null && cam.Rect != new Vector4(0, 0, 1, 1))
        {
            // A camera on part of the screen draws into its own image first (raylib takes the aspect from the target).
            var tmp = gfx.GetTemporary(cam.PixelWidth, cam.PixelHeight);
            try
            {
                Bind(tmp);
                DrawInto(list);
                BindScreen();
                // The camera's origin is measured from the bottom of the screen and raylib's
                // rectangles from the top, so the y below is screen height minus origin minus
                // image height.
                var o = cam.PixelOrigin; int sh = gfx.ScreenHeight;
                var rt = Gpu.RtOf(tmp);
                DrawTexturePro(rt.Texture, new R.Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height),
                    new R.Rectangle(o.X, sh - o.Y - tmp.Height, tmp.Width, tmp.Height), Vector2.Zero, 0, R.Color.White);
                // The quad is only queued until here; it must be drawn before the finally block
                // gives its texture back for reuse.
                R.Rlgl.DrawRenderBatchActive();
            }
            finally { gfx.ReleaseTemporary(tmp); }
            return;
        }
        Bind(target);
        DrawInto(list);
    }

    void DrawInto(RenderList list)
    {
        var cam = list.Camera;
        // Clear modes without a case leave the target's colour and depth as they are, so the
        // camera draws over what is there.
        switch (cam.Clear)
        {
            case CameraClear.Color:
                ClearBackground(Gpu.ToRl(cam.ClearColor));
                if (cam.BackgroundGradient > 0) Background(cam.ClearColor, cam.BackgroundGradient);
                break;
            case CameraClear.DepthOnly: GL.ClearDepth(); break;
        }
        var t = cam.Transform;
        var pos = t.Position;
        var cam3 = new R.Camera3D
        {
            Position = Gpu.M(pos), Target = Gpu.M(pos + t.Forward), Up = Gpu.M(t.Up),
            FovY = Math.Clamp(cam.FieldOfView, 0.01f, 179f), Projection = R.CameraProjection.Perspective,
        };
        // BeginMode3D builds its projection from these planes, so they have to be set first. They
        // are global to rlgl and are put back at the end of the method.
        R.Rlgl.SetClipPlanes(cam.Near, cam.Far);
        BeginMode3D(cam3);
        FillLights(list);
        frame.Hdr = DrawingHdr ? 1f : 0f;
        bool shadows = shadowsOn;
        var stats = gfx.Stats;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();

        // Opaque: near to far, instanced groups together, large objects last.
        var lights = list.Lights;
        var items = list.Opaque;
        int n = list.OpaqueCount;
        LitProgram? current = null;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            bool isUnlit = it.Material.Shader.Name == "Unlit";
            if (it.Instanced)
            {
                // Finds the run of neighbours that one instanced call can draw. It relies on the
                // list keeping a group together: scattered members would still draw, but in more
                // calls. A change of ReceiveShadows ends the run, because that setting holds for
                // the whole call.
                int j = i;
                bool receive = it.ReceiveShadows;
                while (j < n && items[j].Instanced && items[j].Group == it.Group && items[j].ReceiveShadows == receive) j++;
                int count = j - i;
                // The old contents can go, since the loop below fills the first count entries. For
                // 257 instances a 256-entry array grows to max(257, 512) = 512.
                if (instances.Length < count) instances = new Matrix4x4[Math.Max(count, instances.Length * 2)];
                int pm = 0, sm = 0; bool shade = false;
                for (int k = 0; k < count; k++)
                {
                    ref var d = ref items[i + k];
                    var m = Gpu.Model(d.World);
                    // The instance's colour travels in these three matrix cells, so differently
                    // coloured items can share a call. Alpha is not carried, and SetLook gets
                    // plain white for the group.
                    m.M41 = d.Color.R; m.M42 = d.Color.G; m.M43 = d.Color.B;
                    instances[k] = m;
                    lights.Reaching(in d, out int dp, out int ds);
                    // One call has one program, so a light that reaches a single instance is
                    // switched on for the whole run. Masks 1 and 4 join to 5, which has two bits
                    // and so picks the variant with two point lights.
                    pm |= dp; sm |= ds;
                    shade |= shadows && list.TakesShadow(in d);
                }
                var p = Use(ref current, true, shade, isUnlit, pm, sm);
                Surface(p, it.Material);
                p.SetReceive(receive);
                // One texture for the group: it is part of the materials' batch identity.
                p.SetLook(R.Color.White, it.Material.MainTexture is { } tex ? Gpu.Sampled(tex, out _) : white);
                itemProfile?.Begin();
                DrawMeshInstanced(Gpu.InstancedOf(it.Mesh), p.Material, instances, count);
                // With profiling off, the null-conditional call skips its argument too, so no key
                // string is built per draw. Begin and End must stay paired around the draw.
                itemProfile?.End(ProfileKey(in it, p, count));
                stats.DrawCalls++; stats.InstancedCalls++; stats.Instances += count; stats.Triangles += it.Mesh.TriangleCount * count;
                // Stops on the last item of the run because the loop adds one: a run of 5 from
                // index 10 has j = 15, sets i to 14 and goes on at 15.
                i = j - 1;
                continue;
            }
            var prog = Use(ref current, false, shadows, isUnlit, list, in it);
            itemProfile?.Begin();
            DrawItemNow(prog, in it);
            itemProfile?.End(ProfileKey(in it, prog, 1));
        }
        // Only the main camera raises the count, though the draws of other cameras go into the
        // same totals; the report's per-frame figures therefore include them.
        if (itemProfile != null && cam == gfx.MainCamera) itemProfile.Frames++;
        itemProfile?.Begin();
        stats.DrawCalls += contact.Draw(gfx, list.Camera.CullingMask);
        itemProfile?.End("contact shade");
        current = null;

        // Waits for the GPU when passes are timed, so that the time read next covers the drawing;
        // otherwise it covers only the work of issuing the calls.
        Sync();
        stats.OpaqueMs += FrameStats.Since(t0);
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();

        // Transparent: far to near, depth test on, depth writes off; alpha-blended particle
        // systems take their place among them by distance (additive ones do not care and come last).
        int alphaSystems = list.AlphaParticleCount;
        // Index of the first alpha particle system not drawn yet. It only moves forward, which
        // works because the distances run from far to near.
        int nextSystem = 0;
        if (list.TransparentCount > 0)
        {
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.DisableDepthMask();
            var blend = RenderMode.Transparent;
            for (int i = 0; i < list.TransparentCount; i++)
            {
                ref var it = ref list.Transparent[i];
                // Systems farther away than this item go first. With systems at 30, 12 and 5 and
                // an item at 10, the first two are drawn now, nextSystem becomes 2, and the one at
                // 5 waits for a nearer item or for DrawSprites.
                if (nextSystem < alphaSystems && list.ParticleDistances[nextSystem] > it.Distance)
                {
                    // Particles in this range need alpha blending, which an additive item before
                    // them may have replaced. The check after this block sets the item's own mode
                    // again.
                    if (blend != RenderMode.Transparent) { blend = RenderMode.Transparent; SetBlend(blend); }
                    int end = nextSystem;
                    while (end < alphaSystems && list.ParticleDistances[end] > it.Distance) end++;
                    DrawParticlesRange(list, nextSystem, end, t.Right, t.Up);
                    nextSystem = end;
                    current = null; // the batch drew with raylib's own shader
                }
                if (it.Material.RenderMode != blend) { blend = it.Material.RenderMode; SetBlend(blend); }
                var prog = Use(ref current, false, shadows, it.Material.Shader.Name == "Unlit", list, in it);
                DrawItemNow(prog, in it);
            }
            SetBlend(RenderMode.Transparent);
            // Flushed while depth writes are still off; queued particles would otherwise write
            // depth once the mask is on again.
            R.Rlgl.DrawRenderBatchActive();
            R.Rlgl.EnableDepthMask();
        }

        Sync();
        stats.TransparentMs += FrameStats.Since(t0);
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // nextSystem tells DrawSprites which alpha systems are left. Without transparent items it
        // is still 0, so none has been drawn yet.
        if (list.Lines.Count > 0 || list.Particles.Count > 0) DrawSprites(list, pos, t.Right, t.Up, nextSystem);
        if (gfx.World.Physics.DebugView && cam == gfx.MainCamera) DrawPhysicsDebug();
        Sync();
        stats.SpritesMs += FrameStats.Since(t0);

        EndMode3D();
        // Back to raylib's default planes, so a later 3D mode does not inherit this camera's
        // range.
        R.Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    /// <summary>
    /// Finds the lights that reach this one item, and drops the shadow variant when the item lies
    /// where the list says it takes no shadow.
    /// </summary>
    LitProgram Use(ref LitProgram? current, bool instanced, bool shadows, bool isUnlit, RenderList list, in DrawItem it)
    {
        list.Lights.Reaching(in it, out int pm, out int sm);
        return Use(ref current, instanced, shadows && list.TakesShadow(in it), isUnlit, pm, sm);
    }

    /// <summary>
    /// Chooses the program from the number of lights in each mask and brings its uniforms up to
    /// date. Callers pass the same current through a pass, so that a repeated program skips the
    /// frame check.
    /// </summary>
    LitProgram Use(ref LitProgram? current, bool instanced, bool shadows, bool isUnlit, int points, int spots)
    {
        int pointSlot = 0, spotSlot = 0;
        if (!isUnlit)
        {
            pointSlot = System.Numerics.BitOperations.PopCount((uint)points);
            spotSlot = System.Numerics.BitOperations.PopCount((uint)spots);
        }
        // Unlit items ignore shadows and lights, so they share two programs, one plain and one
        // instanced.
        var p = Program(instanced, shadows && !isUnlit, isUnlit, pointSlot, spotSlot);
        if (p != current)
        {
            current = p;
            // Uniforms stay with their program, so the frame values are sent once per program and
            // camera pass, even when draws switch back and forth between programs.
            if (p.frameStamp != frameStamp) { p.frameStamp = frameStamp; p.SetFrame(frame); }
        }
        // Sent even when the program has not changed: mask 1 and mask 2 both count one light and
        // pick the same variant, but mean different lights.
        p.SetLights(frame, points, spots);
        return p;
    }
    /// <summary>
    /// Raised by FillLights, so it changes with each camera pass and not just once a frame; a
    /// second camera then gets its own view position and lights.
    /// </summary>
    long frameStamp;

    /// <summary>
    /// Draws one item with a program that Use has already prepared. Opaque and transparent items
    /// both come here, with blending and depth writes set by the caller.
    /// </summary>
    void DrawItemNow(LitProgram prog, in DrawItem it)
    {
        var m = Gpu.MeshOf(it.Mesh);
        // A mesh without valid GPU data is skipped and does not count in the statistics.
        if (!m.Valid) return;
        Surface(prog, it.Material);
        prog.SetReceive(it.ReceiveShadows);
        var tex = it.Material.MainTexture is { } t ? Gpu.Sampled(t, out _) : white;
        prog.SetLook(Gpu.ToRl(it.Color), tex);
        // Switched on only around this draw; left on, it would change the depth of the items that
        // follow.
        if (it.Overlay) GL.DepthPull(true);
        DrawMesh(m.Mesh, prog.Material, Gpu.Model(it.World));
        if (it.Overlay) GL.DepthPull(false);
        var s = gfx.Stats; s.DrawCalls++; s.Triangles += it.Mesh.TriangleCount;
    }

    static void Surface(LitProgram p, Material m)
    {
        // A material without emission sends black, since the program would otherwise keep the
        // emission of the material drawn before.
        var e = m.HasProperty(Material.EmissionName) ? m.GetColor(Material.EmissionName) : Color.Black;
        p.SetSurface(new Vector3(e.R, e.G, e.B), m.Glossiness, m.TextureScale);
    }

    /// <summary>
    /// Any mode other than Additive ends the blend mode, which returns raylib to its default alpha
    /// blending.
    /// </summary>
    static void SetBlend(RenderMode mode)
    {
        if (mode == RenderMode.Additive) BeginBlendMode(R.BlendMode.Additive);
        else { EndBlendMode(); }
    }

    void FillLights(RenderList list)
    {
        frameStamp++;
        var L = list.Lights;
        frame.ViewPos = Gpu.M(list.CameraPosition);
        frame.Ambient = new(L.Ambient.R, L.Ambient.G, L.Ambient.B);
        frame.Ground = new(L.GroundAmbient.R, L.GroundAmbient.G, L.GroundAmbient.B);
        // The fade height is held at 0.01 or more, so the shaders never receive zero or a negative
        // height.
        frame.GroundShade = new(L.GroundHeight, MathF.Max(0.01f, L.GroundShadeHeight), L.GroundShade, 0);
        // Without a sun only the colour is set to zero; SunDir keeps its earlier value.
        if (L.Sun is { } sun)
        {
            frame.SunDir = Vector3.Normalize(Gpu.M(sun.Transform.Forward));
            frame.SunColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        }
        else frame.SunColor = Vector3.Zero;
        for (int i = 0; i < LightSet.MaxPoint; i++)
        {
            var l = i < L.PointCount ? L.Points[i] : null;
            // Unused slots are overwritten with a black light far below the scene, so a light from
            // an earlier pass cannot linger in the shared arrays.
            if (l == null) { frame.PointPos[i] = new(0, -1000, 0, 1); frame.PointColor[i] = Vector4.Zero; continue; }
            var p = Gpu.M(l.Transform.Position);
            frame.PointPos[i] = new(p, MathF.Max(0.01f, l.Range));
            frame.PointColor[i] = new(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, 0);
        }
        for (int i = 0; i < LightSet.MaxSpot; i++)
        {
            var l = i < L.SpotCount ? L.Spots[i] : null;
            // Here too the slot is overwritten: black, far below and pointing down, with both cone
            // cosines at 1, which is a cone of no width.
            if (l == null) { frame.SpotPos[i] = new(0, -1000, 0, 1); frame.SpotDir[i] = new(0, -1, 0, 1); frame.SpotColor[i] = new(0, 0, 0, 1); continue; }
            var p = Gpu.M(l.Transform.Position);
            // SpotAngle is the full cone in degrees. At 60 the outer edge is cos 30° = 0.866 and
            // the inner one, at 80% of the half angle, cos 24° = 0.914. The inner cosine is the
            // larger because its angle is smaller.
            float outer = MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f), inner = MathF.Cos(l.SpotAngle * 0.4f * MathF.PI / 180f);
            frame.SpotPos[i] = new(p, MathF.Max(0.01f, l.Range));
            frame.SpotDir[i] = new(Vector3.Normalize(Gpu.M(l.Transform.Forward)), outer);
            frame.SpotColor[i] = new(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, inner);
        }
    }

    // ---- shadows ------------------------------------------------------------------------------

    void PrepareShadows(RenderList list)
    {
        // The first camera drawn in a frame decides for all of them; later cameras use the same
        // map and the same shadowsOn. The frame number is stored before the early returns, so a
        // frame without shadows is not tried again.
        if (shadowFrame == gfx.FrameCount) return;
        shadowFrame = gfx.FrameCount;
        shadowsOn = false;
        int size = gfx.Settings.ShadowMapSize;
        if (!list.HasShadowBox || size == 0) return;
        EnsureShadowMap(size);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The map is kept from frame to frame: drawn again where casters came, went or moved, all
        // of it when the box or the light changed, not at all when nothing did.
        var plan = shadowUpdates.Plan(list, size);
        // Nothing is drawn, and the light matrix, texel size and biases in frame still match the
        // map, as they were stored when it was last drawn. Only shadowsOn has to be set again.
        if (plan.Kind == ShadowPlanKind.None)
        {
            gfx.Stats.ShadowCasters = list.CasterCount;
            gfx.Stats.ShadowReused = true;
            shadowsOn = true;
            return;
        }
        bool part = plan.Kind == ShadowPlanKind.Rect;

        var box = list.Shadow;
        var d = Gpu.M(box.Direction);
        var focus = Gpu.M(box.Center);
        // Puts the light's eye one unit in front of the box. With HalfDepth 20 the eye is 21 from
        // the centre, the box spans distances 1 to 41, and depthRange below is 42, one unit beyond
        // its far side.
        float back = box.HalfDepth + 1f;
        var lightCam = new R.Camera3D { Position = focus - d * back, Target = focus, Up = Gpu.M(box.Up), FovY = box.HalfHeight * 2f, Projection = R.CameraProjection.Orthographic };

        BeginTextureMode(shadowRt);
        // This bypasses Bind, so the id is recorded by hand.
        boundId = shadowRt.Id;
        float depthRange = back + box.HalfDepth + 1f;
        R.Rlgl.SetClipPlanes(0.05, depthRange);
        BeginMode3D(lightCam);
        // The map's width and height differ: set the box's own projection.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.MatrixMode(R.MatrixMode.Projection);
        R.Rlgl.LoadIdentity();
        // The texture is square but the box need not be, and BeginMode3D would take the aspect
        // from the texture. A box 40 wide and 20 high is stretched over the whole map, so its
        // texels are twice as wide as they are high in the world.
        R.Rlgl.Ortho(-box.HalfWidth, box.HalfWidth, -box.HalfHeight, box.HalfHeight, 0.05, depthRange);
        R.Rlgl.MatrixMode(R.MatrixMode.ModelView);
        // Read while the light's matrices are active, because EndMode3D replaces them; their
        // product becomes LightVP below.
        var view = R.Rlgl.GetMatrixModelview(); var proj = R.Rlgl.GetMatrixProjection();
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.SetCullFace(0); // front faces culled: less acne
        var stats = gfx.Stats;
        // The framebuffer has only a depth texture. ClearBackground is used because it clears
        // depth along with colour, so the white itself is not stored.
        if (!part) { ClearBackground(R.Color.White); DrawCasters(list, box, size, null); }
        else
        {
            // Each part on its own: cleared, then every caster over it drawn again, cut to it.
            stats.ShadowPartial = true;
            R.Rlgl.EnableScissorTest();
            foreach (var r in shadowUpdates.Rects)
            {
                R.Rlgl.DrawRenderBatchActive();
                // X1 and Y1 lie just outside the part: X0 = 100 and X1 = 164 make it 64 texels
                // wide. The scissor limits the clear as well as the draws, which is what keeps the
                // rest of the map.
                R.Rlgl.Scissor(r.X0, r.Y0, r.X1 - r.X0, r.Y1 - r.Y0);
                ClearBackground(R.Color.White);
                DrawCasters(list, box, size, r);
            }
        }
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.SetCullFace(1);
        // Left on, the scissor would cut the camera's own clear and draws to the last part.
        if (part) R.Rlgl.DisableScissorTest();
        EndMode3D();
        R.Rlgl.SetClipPlanes(0.01, 1000.0);
        EndTextureMode();
        // EndTextureMode went back to the window. Recording that makes the Bind in DrawCamera
        // really bind its target again.
        boundId = 0; anyBound = true;
        stats.ShadowCasters = list.CasterCount;
        stats.DrawCalls += stats.ShadowDrawCalls; stats.Triangles += stats.ShadowTriangles;
        Sync();
        stats.ShadowMs += FrameStats.Since(t0);
        frame.LightVP = R.Raymath.MatrixMultiply(view, proj);
        frame.ShadowDepthId = shadowRt.Depth.Id;
        frame.ShadowTexel = 1f / size;
        // Biases in shadow texels: the map spans 2*half across and its depth runs over depthRange.
        float texelWorld = MathF.Max(box.HalfWidth, box.HalfHeight) * 2f / size;
        // The first two are fractions of the depth range, the third is a world length. For a box
        // 40 by 20 on a 2048 map with depthRange 42, a texel is 40 / 2048 = 0.0195 units on the
        // longer side, giving about 0.00047 for the first two and 0.0234 for the third.
        frame.ShadowBias = new Vector3(1.0f * texelWorld / depthRange, 1.0f * texelWorld / depthRange, 1.2f * texelWorld);
        shadowsOn = true;
    }

    /// <summary>The next camera drawn draws all of the shadow map again (a bench compares a map kept in parts with a whole one).</summary>
    internal void RedrawShadowMap() { shadowUpdates.Invalidate(); shadowFrame = -1; }

    /// <summary>The list's shadow casters into the bound map; with a part, only those over it.</summary>
    void DrawCasters(RenderList list, in ShadowBox box, int size, TexelRect? part)
    {
        var stats = gfx.Stats;
        var items = list.Casters;
        int n = list.CasterCount;
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            if (it.Instanced)
            {
                int j = i;
                while (j < n && items[j].Instanced && items[j].Group == it.Group) j++;
                if (instances.Length < j - i) instances = new Matrix4x4[Math.Max(j - i, instances.Length * 2)];
                // Counts the instances kept. Those outside the part are left out and the rest
                // packed at the front of the array, so count may be smaller than the run.
                int count = 0;
                for (int k = i; k < j; k++)
                    if (part is not { } pr || ShadowUpdates.Overlaps(box, items[k].Center, items[k].Radius, size, pr)) instances[count++] = Gpu.Model(items[k].World);
                // Moved past the run before the empty check, so that its continue does not visit
                // the same group again.
                i = j - 1;
                if (count == 0) continue;
                DrawMeshInstanced(Gpu.InstancedOf(it.Mesh), depthInstMat, instances, count);
                stats.ShadowDrawCalls++; stats.ShadowTriangles += it.Mesh.TriangleCount * count;
                continue;
            }
            if (part is { } p && !ShadowUpdates.Overlaps(box, it.Center, it.Radius, size, p)) continue;
            var m = Gpu.MeshOf(it.Mesh);
            if (!m.Valid) continue;
            DrawMesh(m.Mesh, depthMat, Gpu.Model(it.World));
            stats.ShadowDrawCalls++; stats.ShadowTriangles += it.Mesh.TriangleCount;
        }
    }

    /// <summary>
    /// Creates the map on first use and again when the size setting changes; shadowSize 0 means
    /// there is none yet.
    /// </summary>
    void EnsureShadowMap(int size)
    {
        if (shadowSize == size) return;
        // A new texture holds none of the old depth, so the next plan must not reuse the map or
        // redraw only parts of it.
        shadowUpdates.Invalidate();
        if (shadowSize != 0) { R.Rlgl.UnloadTexture(shadowRt.Depth.Id); R.Rlgl.UnloadFramebuffer(shadowRt.Id); }
        var sm = new R.RenderTexture2D { Id = R.Rlgl.LoadFramebuffer() };
        sm.Texture.Width = size; sm.Texture.Height = size;
        R.Rlgl.EnableFramebuffer(sm.Id);
        // The last argument asks for a texture and not a renderbuffer, since the lit shaders have
        // to sample it.
        sm.Depth.Id = R.Rlgl.LoadTextureDepth(size, size, false);
        sm.Depth.Width = size; sm.Depth.Height = size; sm.Depth.Mipmaps = 1;
        R.Rlgl.FramebufferAttach(sm.Id, sm.Depth.Id, R.FramebufferAttachType.Depth, R.FramebufferAttachTextureType.Texture2D, 0);
        if (!R.Rlgl.FramebufferComplete(sm.Id)) Log.Error("the shadow map framebuffer is incomplete: shadows are off");
        R.Rlgl.DisableFramebuffer();
        // Compare in the sampler: each tap then filters between four texels, which smooths the edges for free.
        hwPcf = GL.ShadowCompare(sm.Depth.Id);
        shadowRt = sm; shadowSize = size;
    }

    // ---- images -------------------------------------------------------------------------------

    public void Blit(Texture source, RenderTexture? target, Material? material, int pass, Camera? camera)
    {
        var src = Gpu.Sampled(source, out bool bottomUp);
        R.Rectangle dst;
        if (target != null) { Bind(target); dst = new R.Rectangle(0, 0, target.Width, target.Height); }
        else
        {
            UseScreen();
            BindScreen();
            int sw = gfx.ScreenWidth, sh = gfx.ScreenHeight;
            if (camera != null && camera.Rect != new Vector4(0, 0, 1, 1))
            {
                // Example: on a 1920x1080 screen, a camera with size 0.5 by 0.5 at the bottom left
                // gets w = 960, h = 540 and y = 1080 - 0 - 540 = 540, counted from the top as
                // raylib does.
                var o = camera.PixelOrigin; float w = MathF.Round(sw * camera.Rect.Z), h = MathF.Round(sh * camera.Rect.W);
                dst = new R.Rectangle(o.X, sh - o.Y - h, w, h);
            }
            else dst = new R.Rectangle(0, 0, sw, sh);
        }
        var shader = material == null ? copy : PassShader(material, pass, (int)dst.Width, (int)dst.Height);
        R.Rlgl.DrawRenderBatchActive();
        // The image replaces what is in the target; with blending on, the source's alpha would mix
        // the two.
        R.Rlgl.DisableColorBlend();
        BeginShaderMode(shader);
        DrawTexturePro(src, new R.Rectangle(0, 0, src.Width, bottomUp ? -src.Height : src.Height), dst, Vector2.Zero, 0, R.Color.White);
        // Leaving the shader mode draws the queued quad, so it has to come before blending is
        // enabled again.
        EndShaderMode();
        R.Rlgl.EnableColorBlend();
        gfx.Stats.DrawCalls++;
    }

    public Texture2D ReadPixels(RenderTexture source)
    {
        var pic = new Texture2D(source.Width, source.Height) { Name = "capture" };
        ReadPixels(source, pic);
        return pic;
    }

    public void ReadPixels(RenderTexture source, Texture2D into)
    {
        // Draws that are still queued would be missing from the image.
        R.Rlgl.DrawRenderBatchActive();
        var rt = Gpu.RtOf(source);
        var img = LoadImageFromTexture(rt.Texture);
        try
        {
            // Checked before anything is written, so a size mismatch leaves the picture unchanged,
            // and the finally block still frees the native image.
            if (img.Width != into.Width || img.Height != into.Height)
                throw new ArgumentException($"a {img.Width}x{img.Height} image does not fit a {into.Width}x{into.Height} picture");
            ImageFlipVertical(ref img); // render textures are stored bottom-up
            if (img.Format != R.PixelFormat.UncompressedR8G8B8A8) ImageFormat(ref img, R.PixelFormat.UncompressedR8G8B8A8);
            // Four bytes a pixel holds because of the conversion above: a 64x32 image copies 8192
            // bytes.
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(into.Pixels);
        }
        finally { UnloadImage(img); }
        into.Apply();
    }

    public void Release(RenderTexture rt) => Gpu.Release(rt);

    /// <summary>
    /// Costs nothing unless passes are timed. When they are, waiting for the GPU lowers the frame
    /// rate but gives each pass its own time.
    /// </summary>
    public void Sync() { if (gfx.Settings.TimePasses) GL.Finish(); }

    public bool MergesStatic => true;

    public void Release(MeshData mesh) => Gpu.Release(mesh);

    /// <summary>
    /// Needs the OpenGL context, so it must run before the window closes. The hook goes first, so
    /// render textures released later no longer call into the GPU side.
    /// </summary>
    public void Dispose()
    {
        RenderTexture.ReleaseHook = null;
        if (itemProfile != null) Console.Error.Write(itemProfile.Report());
        // Setting shadowSize to 0 marks the map as gone, so it is not unloaded twice.
        if (shadowSize != 0) { R.Rlgl.UnloadTexture(shadowRt.Depth.Id); R.Rlgl.UnloadFramebuffer(shadowRt.Id); shadowSize = 0; }
        UnloadTexture(glow);
        post?.Dispose(); post = null;
        gradedPost?.Dispose(); gradedPost = null;
        contact.Dispose();
    }
}
