using System.Buffers;
using System.Numerics;

namespace Brumlo.Engine;

public enum ShadowQuality { Off, Low, High }

/// <summary>Drawing settings the program or the player may change.</summary>
public sealed class RenderSettings
{
    /// <summary>4x multisampling of the window (costly in software rendering, so off by default).</summary>
    public bool Msaa;
    public ShadowQuality Shadows = ShadowQuality.High;
    /// <summary>Half size of the box around the view that the sun's shadow map covers, world units.</summary>
    public float ShadowDistance = 12f;
    /// <summary>This many objects sharing a mesh and material are drawn in one instanced call.</summary>
    public int InstancingThreshold = 3;
    /// <summary>Objects larger than this (floors, walls) are drawn after the others, which hide most of them.</summary>
    public float LargeObjectSize = 8f;
    /// <summary>Frames per second at most; 0: no cap.</summary>
    public int TargetFps = 60;
    public bool VSync = true;
    /// <summary>Merge still geometry into a few large meshes per material (see the renderer's static batches).</summary>
    public bool StaticBatching = true;
    /// <summary>Wait for the GPU after each pass so the pass times in <see cref="FrameStats"/> are real time (the statistics overlay turns it on).</summary>
    public bool TimePasses;
    /// <summary>Borderless fullscreen wanted (F11 toggles it); the desktop host follows.</summary>
    public bool Fullscreen;
    /// <summary>Window size wanted when not fullscreen; 0 leaves the window as it is.</summary>
    public int WindowWidth, WindowHeight;
    /// <summary>Smoothing of edges on the final image (a post-process pass, cheap in software rendering).</summary>
    public bool Fxaa = true;
    /// <summary>Glow around light brighter than lit white: emissive parts, flashes, explosions.</summary>
    public bool Bloom = true;
    /// <summary>The stage's colour grade (<see cref="Graphics.Grade"/>); off: tone mapping alone.</summary>
    public bool ColorGrading = true;
    /// <summary>Ambient occlusion where things stand on the ground: a soft shade on the floor around their feet, following them as they move.</summary>
    public bool AmbientOcclusion = true;
    /// <summary>Anisotropic filtering of textures, 1 (off) … 16; applies to textures made from then on.</summary>
    public int Anisotropy = 1;
    /// <summary>Whether the screen's picture goes through the post-process chain (any of its steps on).</summary>
    public bool PostProcess => Fxaa || Bloom || ColorGrading;
    public int ShadowMapSize => Shadows switch { ShadowQuality.Low => 1024, ShadowQuality.High => 2048, _ => 0 };
}

/// <summary>Counts and times of the last frame's drawing (all cameras together).</summary>
public sealed class FrameStats
{
    public int Cameras, DrawCalls, InstancedCalls, Instances, Triangles, Blits, ShadowCasters;
    /// <summary>Merged static meshes drawn, and renderers they stand for.</summary>
    public int Batches, Batched;
    /// <summary>Objects left out by the view's frustum.</summary>
    public int Culled;
    /// <summary>Draw calls and triangles of the shadow pass (part of the totals).</summary>
    public int ShadowDrawCalls, ShadowTriangles;
    /// <summary>The shadow map of an earlier frame was used again: no caster, light or box had changed.</summary>
    public bool ShadowReused;
    /// <summary>Only the part of the shadow map where casters moved was drawn again.</summary>
    public bool ShadowPartial;
    public int TemporaryRequests, TemporariesLive, TemporariesPeak;
    /// <summary>Milliseconds per pass (CPU time, or real time with <see cref="RenderSettings.TimePasses"/>): building the lists, the shadow map, opaque, transparent, lines and particles, image effects.</summary>
    public double ListMs, ShadowMs, OpaqueMs, TransparentMs, SpritesMs, EffectsMs;
    /// <summary>The post-process chain of the screen's picture (glow, tone mapping and grade, edge smoothing), ms.</summary>
    public double PostMs;
    /// <summary>Set by the host: the interface overlay, the whole drawing of the frame and the whole frame, ms.</summary>
    public double UiMs, DrawMs, FrameMs;
    /// <summary>Set by the host: managed bytes the frame's drawing allocated (cameras, interface, overlays).</summary>
    public long DrawAllocatedBytes;
    internal void Reset()
    {
        Cameras = DrawCalls = InstancedCalls = Instances = Triangles = Blits = ShadowCasters = 0;
        Batches = Batched = Culled = ShadowDrawCalls = ShadowTriangles = 0;
        ShadowReused = ShadowPartial = false;
        ListMs = ShadowMs = OpaqueMs = TransparentMs = SpritesMs = EffectsMs = PostMs = 0;
        TemporaryRequests = 0; TemporariesPeak = TemporariesLive;
    }

    /// <summary>Milliseconds since a <see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>.</summary>
    public static double Since(long start) => System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}

/// <summary>
/// What is to be drawn: cameras, renderers, lights, lines and particles, and the drawing services
/// (captures, temporary images, blits). A backend draws; without a window the null renderer
/// keeps a record instead.
/// </summary>
public sealed class Graphics
{
    readonly World world;
    readonly List<Camera> cameras = new();
    readonly List<Renderer> renderers = new();
    readonly List<Light> lights = new();
    readonly List<ParticleSystem> particleSystems = new();
    readonly List<RenderTexture> temporaries = new();
    readonly Dictionary<long, int> groupCounts = new();
    readonly List<Camera> order = new();
    readonly Stack<RenderList> listPool = new();
    Camera? currentCamera;
    long listStamp;
    internal readonly StaticBatches batches;

    internal Graphics(World world)
    {
        this.world = world;
        Backend = NullRenderer = new NullRenderer(this);
        batches = new StaticBatches(this);
    }

    public World World => world;
    public IRenderBackend Backend { get; set; }
    /// <summary>The renderer used without a window; tests read its record.</summary>
    public NullRenderer NullRenderer { get; }
    public RenderSettings Settings { get; } = new();
    public FrameStats Stats { get; } = new();
    /// <summary>Light that reaches everything.</summary>
    public Color Ambient = new(0.42f, 0.42f, 0.47f);
    /// <summary>Light bounced up from the ground; by default a warm, darker share of <see cref="Ambient"/>.</summary>
    public Color? GroundAmbient;
    /// <summary>Height of the ground; sides of things close above it get less ambient light, like a soft corner shade.</summary>
    public float GroundHeight;
    public float GroundShadeHeight = 0.6f;
    /// <summary>0 = no darkening near the ground, 1 = no ambient light at the ground.</summary>
    public float GroundShade = 0.35f;
    /// <summary>How the final picture of the scene is graded; a scene's "grade" setting picks it, a scene without one gets the neutral grade.</summary>
    public ColorGrade Grade { get; set; } = new();
    /// <summary>Screen (window drawing area) size in pixels; the backend keeps it current.</summary>
    public int ScreenWidth { get; private set; } = Camera.DefaultWidth;
    public int ScreenHeight { get; private set; } = Camera.DefaultHeight;
    /// <summary>Whether cameras can carry image effects here.</summary>
    public bool SupportsImageEffects => true;
    public long FrameCount { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height}");
        ScreenWidth = width; ScreenHeight = height;
    }

    public ListView<Camera> Cameras => new(cameras);
    public ListView<Renderer> Renderers => new(renderers);
    public ListView<Light> Lights => new(lights);

    internal void Register(Camera c) => cameras.Add(c);
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Renderer r) => renderers.Add(r);
    internal void Unregister(Renderer r) { renderers.Remove(r); batches.Remove(r); }
    internal void Register(Light l) => lights.Add(l);
    internal void Unregister(Light l) => lights.Remove(l);
    /// <summary>Particle buffers of finished effects, lent to new ones.</summary>
    public ParticleBuffers ParticleBuffers { get; } = new();
    internal void Register(ParticleSystem p) => particleSystems.Add(p);
    internal void Unregister(ParticleSystem p) => particleSystems.Remove(p);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras) if (c.IsActiveAndEnabled && c.Tag == "MainCamera") return c;
            return null;
        }
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Draws every enabled camera: those with a target image first, then the screen's in depth order.</summary>
    public void RenderFrame()
    {
        FrameCount++;
        Stats.Reset();
        PrepareBatches();
        order.Clear();
        foreach (var c in cameras) if (c.IsActiveAndEnabled) order.Add(c);
        order.Sort(static (a, b) =>
        {
            int t = (b.TargetTexture != null).CompareTo(a.TargetTexture != null);
            return t != 0 ? t : a.Depth.CompareTo(b.Depth);
        });
        foreach (var c in order) RenderCamera(c, c.TargetTexture);
    }

    /// <summary>Draws one camera into target (null: its area of the screen), through its image effects.</summary>
    public void RenderCamera(Camera camera, RenderTexture? target)
    {
        var saved = camera.overrideTarget;
        camera.overrideTarget = target;
        var list = listPool.Count > 0 ? listPool.Pop() : new RenderList();
        try
        {
            Stats.Cameras++;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            BuildList(camera, list);
            Stats.ListMs += FrameStats.Since(t0);
            var active = camera.ActiveEffects;
            int n = active.Count;
            if (n == 0) { Backend.DrawCamera(list, target); return; }
            // Effects may render cameras themselves, which reuses the camera's buffer: copy it.
            var effects = ArrayPool<IImageEffect>.Shared.Rent(n);
            for (int i = 0; i < n; i++) effects[i] = active[i];
            int w = camera.PixelWidth, h = camera.PixelHeight;
            var src = GetTemporary(w, h);
            Backend.DrawCamera(list, src);
            long te = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++)
            {
                bool last = i == n - 1;
                var dst = last ? target : GetTemporary(w, h);
                var prev = currentCamera;
                currentCamera = camera;
                try { effects[i].OnRenderImage(this, src, dst); }
                catch (Exception e) { Log.Error($"image effect {effects[i].GetType().Name} on '{camera.Name}' failed: {e.Message}"); }
                finally { currentCamera = prev; }
                ReleaseTemporary(src);
                if (!last) src = dst!;
            }
            Array.Clear(effects, 0, n);
            ArrayPool<IImageEffect>.Shared.Return(effects);
            Backend.Sync();
            Stats.EffectsMs += FrameStats.Since(te);
        }
        finally
        {
            camera.overrideTarget = saved;
            listPool.Push(list);
        }
    }

    /// <summary>Renders a camera once into a picture the size of the screen (RGB with opaque alpha, rows from the top).</summary>
    public Texture2D Capture(Camera camera) => Capture(camera, ScreenWidth, ScreenHeight);

    public Texture2D Capture(Camera camera, int width, int height) =>
        Capture(camera, new Texture2D(width, height) { Name = "capture" });

    /// <summary>
    /// Renders a camera once into a picture the size of the screen as the screen shows it: through
    /// the post-processing the settings switch on (glow, tone mapping, the scene's grade, edge
    /// smoothing). For pictures a player keeps or shares; <see cref="Capture(Camera)"/> gives the
    /// plain drawing (pictures that are worked on further, like matted icons).
    /// </summary>
    public Texture2D CaptureAsShown(Camera camera) =>
        Capture(camera, new Texture2D(ScreenWidth, ScreenHeight) { Name = "capture" }, graded: true);

    /// <summary>Renders a camera once into a picture of the caller's (its size), overwriting it.</summary>
    public Texture2D Capture(Camera camera, Texture2D into) => Capture(camera, into, graded: false);

    Texture2D Capture(Camera camera, Texture2D into, bool graded)
    {
        var rt = GetTemporary(into.Width, into.Height);
        try
        {
            if (graded) Backend.BeginGraded(rt);
            try { RenderCamera(camera, rt); }
            finally { if (graded) Backend.EndGraded(rt); }
            Backend.ReadPixels(rt, into);
            var px = into.Pixels;
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            into.Apply();
            return into;
        }
        finally { ReleaseTemporary(rt); }
    }

    readonly Dictionary<(int, int), Texture2D> keptCaptures = new();

    /// <summary>
    /// Renders a camera once into the picture kept for the screen's size: the same picture every
    /// time, so a capture allocates nothing (a fresh 1280×720 picture is 3.7 MB, straight onto
    /// the large-object heap). Each capture overwrites the one before it of that size.
    /// </summary>
    public Texture2D CaptureKept(Camera camera) => Capture(camera, KeptCapture());

    /// <summary>The picture <see cref="CaptureKept"/> draws into at the screen's size, made now if there is none yet (call it at start-up, not in the moment).</summary>
    public Texture2D KeptCapture()
    {
        var size = (ScreenWidth, ScreenHeight);
        if (!keptCaptures.TryGetValue(size, out var pic)) keptCaptures[size] = pic = new Texture2D(size.ScreenWidth, size.ScreenHeight) { Name = "capture" };
        return pic;
    }

    readonly List<Action<Texture2D>> screenRequests = new();

    /// <summary>
    /// Captures the whole screen (3D and interface) at the end of the next drawn frame and hands
    /// the picture over (rows from the top). Without a window: at once, a blank picture of the screen's size.
    /// </summary>
    public void CaptureScreen(Action<Texture2D> done)
    {
        if (Backend is NullRenderer) { done(Blank(ScreenWidth, ScreenHeight)); return; }
        screenRequests.Add(done);
    }

    /// <summary>Whether a screen capture is waiting for the next frame (read by the desktop host).</summary>
    public bool ScreenCaptureRequested => screenRequests.Count > 0;

    /// <summary>Hands a captured frame to everyone who asked (called by the desktop host).</summary>
    public void CompleteScreenCapture(Texture2D picture)
    {
        var waiting = screenRequests.ToArray();
        screenRequests.Clear();
        foreach (var w in waiting)
        {
            try { w(picture); }
            catch (Exception e) { Log.Error($"a screen capture handler failed: {e.Message}"); }
        }
    }

    static Texture2D Blank(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "capture" };
        var px = t.Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        return t;
    }

    // ---- images for effects -----------------------------------------------------------------

    /// <summary>A render texture of that size from the pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(int width, int height)
    {
        Stats.TemporaryRequests++;
        RenderTexture? rt = null;
        foreach (var t in temporaries) if (!t.InUse && t.W == width && t.H == height && !t.Released) { rt = t; break; }
        if (rt == null) { rt = new RenderTexture(width, height) { IsTemporary = true, Name = "temporary" }; temporaries.Add(rt); }
        rt.InUse = true;
        Stats.TemporariesLive++;
        if (Stats.TemporariesLive > Stats.TemporariesPeak) Stats.TemporariesPeak = Stats.TemporariesLive;
        return rt;
    }

    public void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || !rt.IsTemporary || !rt.InUse) return;
        rt.InUse = false;
        Stats.TemporariesLive--;
    }

    /// <summary>Frees pooled images not in use (for example after the window changed size).</summary>
    public void TrimTemporaries()
    {
        for (int i = temporaries.Count - 1; i >= 0; i--)
            if (!temporaries[i].InUse) { Backend.Release(temporaries[i]); temporaries.RemoveAt(i); }
    }

    /// <summary>
    /// Draws source into destination (null: the current camera's area of the screen) through one pass
    /// of a material, with the source as its "_MainTex"; without a material, a plain copy.
    /// </summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        if (material != null && (pass < 0 || pass >= material.PassCount))
            throw new ArgumentOutOfRangeException(nameof(pass), $"material '{material.Name}' has {material.PassCount} pass(es), not pass {pass}");
        Stats.Blits++;
        Backend.Blit(source, destination, material, pass, currentCamera);
    }

    /// <summary>
    /// Runs an image through every pass of a material in order: a copy into a temporary image, each
    /// pass into a new temporary image (the previous one given back), then a copy to the destination.
    /// </summary>
    public void BlitAllPasses(Texture source, RenderTexture? destination, Material material)
    {
        int w = source.Width, h = source.Height;
        var cur = GetTemporary(w, h);
        Blit(source, cur);
        for (int p = 0; p < material.PassCount; p++)
        {
            var next = GetTemporary(w, h);
            Blit(cur, next, material, p);
            ReleaseTemporary(cur);
            cur = next;
        }
        Blit(cur, destination);
        ReleaseTemporary(cur);
    }

    // ---- building a camera's list ----------------------------------------------------------

    IRenderBackend? batchedFor;
    int batchedLoads;

    /// <summary>Still geometry joins (and moved geometry leaves) the merged batches, once a frame.</summary>
    void PrepareBatches()
    {
        bool on = Settings.StaticBatching && Backend.MergesStatic;
        if (!on || Backend != batchedFor)
        {
            // A new backend owns no copy of the merged meshes: start over.
            if (batches.All.Count > 0 || batches.MemberCount > 0) batches.Clear();
            batchedFor = on ? Backend : null;
            if (!on) return;
        }
        // The first frame drawn of a newly loaded scene merges what it holds at once.
        int loads = World.Scenes.LoadCount;
        batches.BeginFrame(FrameCount, loads != batchedLoads);
        batchedLoads = loads;
        for (int i = 0; i < renderers.Count; i++) if (renderers[i] is MeshRenderer r) batches.Visit(r);
        batches.Update();
        Stats.Batched = batches.MemberCount;
    }

    internal void BuildList(Camera cam, RenderList list)
    {
        list.Clear();
        list.Camera = cam;
        list.Stamp = ++listStamp;
        var camPos = cam.Transform.Position;
        list.CameraPosition = camPos;
        var inv = Quaternion.Inverse(cam.Transform.Rotation);
        float ty = MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * MathF.PI / 360f), tx = ty * cam.Aspect;
        float kx = 1f / MathF.Sqrt(1 + tx * tx), ky = 1f / MathF.Sqrt(1 + ty * ty);
        int mask = cam.CullingMask;
        float large = Settings.LargeObjectSize;
        PickLights(list.Lights, camPos);
        bool anyScene = false;
        var scene = new Bounds();

        groupCounts.Clear();
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            if (renderers[ri] is not MeshRenderer r || r.batchMember != null || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.Mesh;
            var mats = r.SharedMaterials;
            if (mesh == null || mats.Length == 0) continue;
            var data = mesh.Data;
            var world = r.Transform.LocalToWorld;
            var b = data.Bounds.Transformed(world);
            if (anyScene) scene.Encapsulate(b); else { scene = b; anyScene = true; }
            // Sphere against the view frustum (engine view space looks along +Z).
            var v = Vector3.Transform(b.Center - camPos, inv);
            float rad = b.Extents.Length();
            bool visible = v.Z + rad >= cam.Near && v.Z - rad <= cam.Far
                && (v.X - v.Z * tx) * kx <= rad && (-v.X - v.Z * tx) * kx <= rad
                && (v.Y - v.Z * ty) * ky <= rad && (-v.Y - v.Z * ty) * ky <= rad;
            if (!visible) { Stats.Culled++; continue; }
            r.listStamp = list.Stamp;
            float dist = Vector3.DistanceSquared(b.Center, camPos);
            bool isLarge = b.Extents.X * 2 > large || b.Extents.Z * 2 > large || b.Extents.Y * 2 > large;
            for (int mi = 0; mi < mats.Length; mi++)
            {
                var m = mats[mi];
                if (m == null) continue;
                var item = new DrawItem
                {
                    Renderer = r, Mesh = data, Material = m, World = world, Color = m.Color, Distance = dist,
                    CastShadows = r.CastShadows, ReceiveShadows = r.ReceiveShadows, Center = b.Center, Radius = rad, Extents = b.Extents, Overlay = mi > 0,
                };
                if (m.IsTransparent) { list.AddTransparent(item); continue; }
                item.Order = isLarge ? 2 : 0;
                if (!isLarge && mats.Length == 1 && m.Shader.IsBuiltIn)
                {
                    item.Group = ((long)data.Id << 32) | (uint)m.BatchId;
                    groupCounts[item.Group] = groupCounts.GetValueOrDefault(item.Group) + 1;
                }
                list.AddOpaque(item);
            }
        }
        // Merged still geometry, part by part.
        var all = batches.All;
        for (int bi = 0; bi < all.Count; bi++)
        {
            var batch = all[bi];
            if ((mask & (1 << batch.Layer)) == 0) continue;
            for (int pi = 0; pi < batch.Parts.Count; pi++)
            {
                var b = batch.PartBounds[pi];
                if (anyScene) scene.Encapsulate(b); else { scene = b; anyScene = true; }
                var v = Vector3.Transform(b.Center - camPos, inv);
                float rad = b.Extents.Length();
                bool visible = v.Z + rad >= cam.Near && v.Z - rad <= cam.Far
                    && (v.X - v.Z * tx) * kx <= rad && (-v.X - v.Z * tx) * kx <= rad
                    && (v.Y - v.Z * ty) * ky <= rad && (-v.Y - v.Z * ty) * ky <= rad;
                if (!visible) { Stats.Culled++; continue; }
                // Nearest point of the part: parts are spread out, their middles say little about what is in front.
                float dist = Vector3.DistanceSquared(b.ClosestPoint(camPos), camPos);
                list.AddOpaque(new DrawItem
                {
                    Mesh = batch.Parts[pi], Material = batch.Material, World = Matrix4x4.Identity, Color = Color.White, Distance = dist,
                    CastShadows = batch.Cast, ReceiveShadows = batch.Receive, Center = b.Center, Radius = rad, Extents = b.Extents, Batch = bi + 1,
                });
                Stats.Batches++;
            }
        }
        int threshold = Math.Max(2, Settings.InstancingThreshold);
        for (int i = 0; i < list.OpaqueCount; i++)
        {
            ref var it = ref list.Opaque[i];
            if (it.Group != 0 && groupCounts[it.Group] >= threshold) { it.Instanced = true; it.Order = 1; }
        }
        list.Opaque.AsSpan(0, list.OpaqueCount).Sort(OpaqueOrder.Order);
        list.Transparent.AsSpan(0, list.TransparentCount).Sort(BackToFront.Order);
        if (anyScene) CollectCasters(cam, list, scene, mask);

        foreach (var r in renderers)
            if (r is LineRenderer l && l.IsActiveAndEnabled && l.PositionCount >= 2 && (mask & (1 << l.GameObject.Layer)) != 0) list.Lines.Add(l);
        foreach (var p in particleSystems)
            if (p.ParticleCount > 0 && p.owner != null && p.GameObject.ActiveInHierarchy && (mask & (1 << p.GameObject.Layer)) != 0) list.Particles.Add(p);
        if (list.Particles.Count > 0) OrderParticles(list, camPos);
    }

    /// <summary>
    /// Fits the sun's shadow map to the part of the stage in view (the view out to the shadow
    /// distance, cut down to the box around the stage's geometry), then gathers what can cast into
    /// it: casters in view in their drawing order, and those out of view between the sun and the map.
    /// </summary>
    void CollectCasters(Camera cam, RenderList list, Bounds scene, int mask)
    {
        var sun = list.Lights.Sun;
        int size = Settings.ShadowMapSize;
        if (sun == null || sun.Shadows == LightShadows.None || size == 0) return;
        var t = cam.Transform;
        var dir = Vector3.Normalize(sun.Transform.Forward);
        var upRef = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upRef, dir));
        var up = Vector3.Cross(dir, right);

        // The view's slice out to the shadow distance, in the light's axes.
        float reach = Settings.ShadowDistance;
        float far = MathF.Min(cam.Far, reach * 2f), near = cam.Near;
        float ty = MathF.Tan(Math.Clamp(cam.FieldOfView, 0.01f, 179f) * MathF.PI / 360f), tx = ty * cam.Aspect;
        var pos = t.Position; var f = t.Forward; var ru = t.Right; var uu = t.Up;
        Span<float> vmin = [float.MaxValue, float.MaxValue, float.MaxValue], vmax = [float.MinValue, float.MinValue, float.MinValue];
        for (int i = 0; i < 8; i++)
        {
            float z = (i & 4) == 0 ? near : far;
            var p = pos + f * z + ru * (((i & 1) == 0 ? -tx : tx) * z) + uu * (((i & 2) == 0 ? -ty : ty) * z);
            Grow(vmin, vmax, p, right, up, dir);
        }
        Span<float> smin = [float.MaxValue, float.MaxValue, float.MaxValue], smax = [float.MinValue, float.MinValue, float.MinValue];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? scene.Min.X : scene.Max.X, (i & 2) == 0 ? scene.Min.Y : scene.Max.Y, (i & 4) == 0 ? scene.Min.Z : scene.Max.Z);
            Grow(smin, smax, p, right, up, dir);
        }
        // What is in view and on the stage lies in both boxes.
        float x0 = MathF.Max(vmin[0], smin[0]), x1 = MathF.Min(vmax[0], smax[0]);
        float y0 = MathF.Max(vmin[1], smin[1]), y1 = MathF.Min(vmax[1], smax[1]);
        if (x1 <= x0 || y1 <= y0) return;
        // Never coarser than a box of twice the shadow distance: a wide view keeps the part around
        // a point a little ahead of the camera, where shadows are looked at closest.
        var focus = pos + f * (reach * 0.6f);
        float fx = Vector3.Dot(focus, right), fy = Vector3.Dot(focus, up);
        Narrow(ref x0, ref x1, fx, reach); Narrow(ref y0, ref y1, fy, reach);
        // Sizes in steps of a fifth so the texel size (and with it the edges) changes seldom; the
        // centre on whole texels so edges do not crawl as the view moves.
        float hx = MathF.Min(Quantise((x1 - x0) * 0.5f + 0.25f), reach), hy = MathF.Min(Quantise((y1 - y0) * 0.5f + 0.25f), reach);
        float texX = hx * 2f / size, texY = hy * 2f / size;
        float cx = MathF.Round((x0 + x1) * 0.5f / texX) * texX, cy = MathF.Round((y0 + y1) * 0.5f / texY) * texY;
        // Along the light: everything on the stage, so the depth range does not change with the view.
        float z0 = smin[2] - 0.5f, z1 = smax[2] + 0.5f;
        if (z1 <= z0) z1 = z0 + 1f;
        var box = new ShadowBox { Center = right * cx + up * cy + dir * ((z0 + z1) * 0.5f), Direction = dir, Right = right, Up = up, HalfWidth = hx, HalfHeight = hy, HalfDepth = (z1 - z0) * 0.5f };
        // The box of the last frame is kept while the view's moved less than a tenth of it across
        // and the stage still fits along the light: the map then shows the same place, and a kept
        // map needs drawing again only where casters moved.
        if (cam.holdsShadow && Holds(cam.heldShadow, box, cx, cy, z0, z1)) box = cam.heldShadow;
        cam.heldShadow = box; cam.holdsShadow = true;
        list.Shadow = box;
        list.HasShadowBox = true;

        for (int i = 0; i < list.OpaqueCount; i++)
        {
            ref var it = ref list.Opaque[i];
            if (!it.CastShadows || it.Batch != 0 || !box.Touches(it.Center, it.Radius)) continue;
            if (it.Renderer is { } r) { if (r.casterStamp == list.Stamp) continue; r.casterStamp = list.Stamp; }
            var c = it;
            c.Mesh = it.Mesh.ShadowMesh ?? it.Mesh;
            list.AddCaster(c);
        }
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            if (renderers[ri] is not MeshRenderer r || r.listStamp == list.Stamp || r.batchMember != null || !r.CastShadows || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            var mesh = r.Mesh; var mat = r.SharedMaterial;
            if (mesh == null || mat == null || mat.IsTransparent) continue;
            var world = r.Transform.LocalToWorld;
            var b = mesh.Data.Bounds.Transformed(world);
            float rad = b.Extents.Length();
            if (!box.Touches(b.Center, rad)) continue;
            list.AddCaster(new DrawItem { Renderer = r, Mesh = mesh.Data.ShadowMesh ?? mesh.Data, Material = mat, World = world, Color = mat.Color, CastShadows = true, Center = b.Center, Radius = rad });
        }
        // Still casters come merged across materials, per floor patch.
        var depth = batches.AllDepth;
        for (int bi = 0; bi < depth.Count; bi++)
        {
            var batch = depth[bi];
            if ((mask & (1 << batch.Layer)) == 0) continue;
            for (int pi = 0; pi < batch.Parts.Count; pi++)
            {
                var b = batch.PartBounds[pi];
                float rad = b.Extents.Length();
                if (!box.Touches(b.Center, rad)) continue;
                list.AddCaster(new DrawItem { Mesh = batch.Parts[pi], Material = DepthMaterial, World = Matrix4x4.Identity, Color = Color.White, CastShadows = true, Center = b.Center, Radius = rad, Batch = -1 });
            }
        }
        // Depth has no material and no order: copies of one mesh go in one instanced call.
        var cs = list.Casters;
        int n = list.CasterCount;
        for (int i = 0; i < n; i++) { cs[i].Group = cs[i].Batch != 0 ? 0 : cs[i].Mesh.Id; cs[i].Instanced = false; }
        cs.AsSpan(0, n).Sort(CasterOrder.Order);
        for (int i = 0; i < n;)
        {
            int j = i + 1;
            while (j < n && cs[j].Group == cs[i].Group) j++;
            if (cs[i].Group != 0 && j - i >= 2) for (int k = i; k < j; k++) cs[k].Instanced = true;
            i = j;
        }
    }

    /// <summary>Stands in for the material of merged shadow casters (the depth pass reads none).</summary>
    static readonly Material DepthMaterial = new() { Name = "static casters" };

    static bool Holds(in ShadowBox held, in ShadowBox box, float cx, float cy, float z0, float z1)
    {
        if (held.Direction != box.Direction || held.Right != box.Right || held.HalfWidth != box.HalfWidth || held.HalfHeight != box.HalfHeight) return false;
        float hz = Vector3.Dot(held.Center, held.Direction);
        return MathF.Abs(Vector3.Dot(held.Center, held.Right) - cx) <= 0.1f * held.HalfWidth
            && MathF.Abs(Vector3.Dot(held.Center, held.Up) - cy) <= 0.1f * held.HalfHeight
            && z0 >= hz - held.HalfDepth - 1e-3f && z1 <= hz + held.HalfDepth + 1e-3f;
    }

    static void Narrow(ref float a0, ref float a1, float keep, float half)
    {
        if (a1 - a0 <= 2f * half) return;
        float c = Math.Clamp(keep, a0 + half, a1 - half);
        a0 = c - half; a1 = c + half;
    }

    static float Quantise(float half) => MathF.Pow(2f, MathF.Ceiling(MathF.Log2(MathF.Max(half, 0.5f)) * 4f) / 4f);


    static void Grow(Span<float> min, Span<float> max, Vector3 p, Vector3 right, Vector3 up, Vector3 dir)
    {
        float a = Vector3.Dot(p, right), b = Vector3.Dot(p, up), c = Vector3.Dot(p, dir);
        min[0] = MathF.Min(min[0], a); max[0] = MathF.Max(max[0], a);
        min[1] = MathF.Min(min[1], b); max[1] = MathF.Max(max[1], b);
        min[2] = MathF.Min(min[2], c); max[2] = MathF.Max(max[2], c);
    }

    /// <summary>Alpha-blended systems far to near, then additive ones in the order they came (few systems: an insertion sort, no garbage).</summary>
    static void OrderParticles(RenderList list, Vector3 camPos)
    {
        var ps = list.Particles; var dist = list.ParticleDistances;
        int n = ps.Count;
        for (int i = 0; i < n; i++)
        {
            var sys = ps[i];
            var sum = Vector3.Zero;
            foreach (ref readonly var p in sys.Particles) { sys.Look(in p, out var w, out _, out _); sum += w; }
            float d = Vector3.DistanceSquared(sum / sys.ParticleCount, camPos);
            // Everything before j stays before this one: alpha systems farther away, and all alpha ones before an additive one.
            int j = i;
            while (j > 0 && Before(sys, d, ps[j - 1], dist[j - 1])) j--;
            ps.RemoveAt(i); ps.Insert(j, sys);
            dist.Insert(j, d);
            if (!sys.Additive) list.AlphaParticleCount++;
        }
    }

    static bool Before(ParticleSystem a, float da, ParticleSystem b, float db) => !a.Additive && (b.Additive || da > db);

    void PickLights(LightSet set, Vector3 camPos)
    {
        set.Ambient = Ambient;
        set.GroundAmbient = GroundAmbient ?? new Color(Ambient.R * 0.56f, Ambient.G * 0.52f, Ambient.B * 0.48f);
        set.GroundHeight = GroundHeight; set.GroundShadeHeight = GroundShadeHeight; set.GroundShade = Math.Clamp(GroundShade, 0f, 1f);
        float best = -1;
        foreach (var l in lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            switch (l.Type)
            {
                case LightType.Directional:
                    if (l.Intensity > best) { best = l.Intensity; set.Sun = l; }
                    break;
                case LightType.Point: Insert(set.Points, ref set.PointCount, l, camPos); break;
                case LightType.Spot: Insert(set.Spots, ref set.SpotCount, l, camPos); break;
            }
        }
    }

    static void Insert(Light?[] slots, ref int count, Light l, Vector3 camPos)
    {
        // Keep the nearest lights (by distance to the edge of their reach).
        float d = Vector3.Distance(l.Transform.Position, camPos) - l.Range;
        int i = count < slots.Length ? count++ : slots.Length;
        if (i == slots.Length)
        {
            var last = slots[^1]!;
            if (Vector3.Distance(last.Transform.Position, camPos) - last.Range <= d) return;
            i = slots.Length - 1;
        }
        while (i > 0 && Vector3.Distance(slots[i - 1]!.Transform.Position, camPos) - slots[i - 1]!.Range > d) { slots[i] = slots[i - 1]; i--; }
        slots[i] = l;
    }
}
