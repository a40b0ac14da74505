/*
 * Compares the engine's frame time with that of a bare raylib loop drawing the same generated
 * room. Run makes one set of boxes and debris from a fixed seed, gives it to BuildEngineRoom and
 * to BareRoom, and times the two in alternating rounds through Time. After the rounds it uses the
 * engine alone to measure allocation, the world's logic and the building of the draw list. The
 * world and its settings must be ready before the host opens, and BareRoom is created once the
 * window exists and disposed before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using static Raylib_cs.Raylib;
using R = Raylib_cs;

namespace Brumlo.Bench.Render;

/// <summary>
/// Frame time of a room with 150 furniture boxes and 600 moving debris pieces, sun shadows and
/// five lights, drawn by the engine and by a bare raylib loop with the same meshes and shaders,
/// in the same window, in alternating rounds.
/// </summary>
public static class RoomBench
{
    const int Furniture = 150, Debris = 600;

    /// <summary>
    /// Pos is the centre of the box and Yaw is in degrees, as it goes into Euler angles in
    /// BuildEngineRoom.
    /// </summary>
    sealed record Box(Vector3 Pos, Vector3 Size, float Yaw, Color Color);

    sealed class Spin : Behaviour
    {
        public float Speed;
        public Vector3 Axis = Vector3.UnitY;
        /// <summary>
        /// The rotation is computed afresh from the clock, not added up frame by frame, so a
        /// piece's pose does not depend on how many frames were run. Axis must have unit length;
        /// Speed is in radians per unit of Time.Now.
        /// </summary>
        protected override void Update() => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axis, Time.Now * Speed);
    }

    public static int Run(int width, int height, int frames, int rounds)
    {
        // The fixed seed repeats the same room on each run. Adding, removing or reordering calls
        // to rnd shifts all later values and so changes the room being measured.
        var rnd = new Random(7);
        var boxes = new List<Box>();
        for (int i = 0; i < Furniture; i++)
        {
            var size = new Vector3(0.4f + rnd.NextSingle() * 1.4f, 0.3f + rnd.NextSingle() * 1.5f, 0.4f + rnd.NextSingle() * 1.2f);
            // Half the height as Y stands the box on the floor, whose top is at 0. X runs from -9
            // to 9 and Z from 1 to 17, inside the walls.
            var pos = new Vector3(-9 + rnd.NextSingle() * 18, size.Y / 2, 1 + rnd.NextSingle() * 16);
            boxes.Add(new Box(pos, size, rnd.NextSingle() * 360, new Color(0.4f + rnd.NextSingle() * 0.6f, 0.4f + rnd.NextSingle() * 0.6f, 0.4f + rnd.NextSingle() * 0.6f)));
        }
        var debris = new (Vector3 pos, float speed, Vector3 axis, Color color)[Debris];
        // The axis has Y = 1 before it is normalized, so its length cannot be zero; X and Z tilt
        // it by up to 0.5 each way. Speeds run from 0.5 to 2.5.
        for (int i = 0; i < Debris; i++)
            debris[i] = (new Vector3(-8 + rnd.NextSingle() * 16, 0.08f + rnd.NextSingle() * 0.5f, 0.5f + rnd.NextSingle() * 12), 0.5f + rnd.NextSingle() * 2,
                Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, 1, rnd.NextSingle() - 0.5f)), new Color(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()));

        var world = new World(1);
        // Either a vertical sync wait or a frame cap would hide the real drawing time behind idle
        // waiting.
        world.Graphics.Settings.VSync = false;
        world.Graphics.Settings.TargetFps = 0;
        var camPos = new Vector3(0, 3.2f, -6);
        var camEuler = new Vector3(22, 0, 0);
        BuildEngineRoom(world, boxes, debris, camPos, camEuler);
        using var host = new DesktopHost(world, new DesktopOptions { Width = width, Height = height });
        host.Open();
        SetTargetFPS(0);
        // The bare room takes its shadow map size and distance from the engine's settings, so
        // changing those settings changes both sides together.
        var bare = new BareRoom(boxes.Select(b => (b.Pos, b.Size, b.Yaw, b.Color)).ToList(), debris, camPos, camEuler, world.Graphics.Settings.ShadowMapSize, world.Graphics.Settings.ShadowDistance);

        double engineMs = 0, bareMs = 0; int engineCalls = 0;
        var bareRounds = new List<double>(); var engineRounds = new List<double>();
        for (int r = 0; r < rounds && !WindowShouldClose(); r++)
        {
            // Twenty untimed frames after each switch let caches and driver state settle on the
            // renderer about to be timed.
            for (int i = 0; i < 20; i++) bare.Frame();
            bareRounds.Add(Time(frames, bare.Frame));
            for (int i = 0; i < 20; i++) host.RunFrame();
            engineRounds.Add(Time(frames, () => host.RunFrame()));
            engineCalls = world.Graphics.Stats.DrawCalls;
        }
        // Counts managed allocations of this thread alone, averaged over 50 engine frames; work on
        // other threads is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) host.RunFrame();
        double allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 50.0;
        var st = world.Graphics.Stats;
        (int inst, int instances, int casters) = (st.InstancedCalls, st.Instances, st.ShadowCasters);
        // Other work on the machine shifts whole rounds; the medians of alternating rounds compare fairly.
        bareMs = Median(bareRounds); engineMs = Median(engineRounds);
        // Advances the world by a fixed 1/60 step without going through the host, which separates
        // logic from drawing.
        double logicMs = Time(frames, () => world.RunFrame(1f / 60f));
        // With the null renderer as backend, RenderFrame still prepares the frame but nothing
        // reaches the GPU. The host's renderer has to be put back afterwards, as the world would
        // otherwise go on drawing into nothing.
        var nul = world.Graphics.NullRenderer; world.Graphics.Backend = nul;
        double listMs = Time(frames, () => world.Graphics.RenderFrame());
        world.Graphics.Backend = host.Renderer!;
        Console.WriteLine($"room bench {width}x{height}, shadows {world.Graphics.Settings.ShadowMapSize}, {Furniture} furniture boxes, {Debris} debris, {rounds}x{frames} frames each");
        Console.WriteLine($"  bare raylib: {bareMs:0.00} ms/frame (median of rounds), {bare.DrawCalls} draw calls");
        Console.WriteLine($"  engine:      {engineMs:0.00} ms/frame (median), {engineCalls} draw calls ({inst} instanced with {instances} instances, {casters} shadow casters)");
        Console.WriteLine($"  rounds (bare/engine ms): {string.Join("  ", bareRounds.Zip(engineRounds, (b, e) => $"{b:0.0}/{e:0.0}"))}");
        Console.WriteLine($"  of which world frame {logicMs:0.00} ms, sorting and culling {listMs:0.00} ms; {allocPerFrame:0} bytes allocated per engine frame");
        // Two views of the same rounds: the medians show typical load, while the fastest rounds
        // are least disturbed by other work on the machine.
        Console.WriteLine($"  ratio engine/bare: {engineMs / bareMs:0.000} (medians), {engineRounds.Min() / bareRounds.Min():0.000} (fastest rounds)");
        // Released by hand here because the host, declared with using, closes only on return, and
        // GPU resources need its context to be alive.
        bare.Dispose();
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its round order, which the paired printout depends
    /// on. An even count averages the middle two: 10, 11, 12 and 20 give 11.5.
    /// </summary>
    static double Median(List<double> v) { v = [.. v.Order()]; return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2; }

    /// <summary>
    /// Average wall-clock milliseconds per call, loop overhead included; frames must be above zero.
    /// </summary>
    static double Time(int frames, Action frame)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    static void BuildEngineRoom(World w, List<Box> boxes, (Vector3 pos, float speed, Vector3 axis, Color color)[] debris, Vector3 camPos, Vector3 camEuler)
    {
        // Each call brings its own material, and each furniture box its own mesh, since the sizes
        // differ.
        void Add(string name, Mesh mesh, Material m, Vector3 pos, float yaw = 0, Behaviour? b = null)
        {
            var g = new GameObject(name);
            g.Transform.LocalPosition = pos;
            g.Transform.LocalEulerAngles = new(0, yaw, 0);
            MeshRenderer.AddTo(g, mesh, m);
            if (b != null) g.AddComponent(b);
            w.Add(g);
        }
        Add("floor", MeshKit.Box(new(24, 0.2f, 24)), new Material { Color = new(0.85f, 0.65f, 0.45f) }, new(0, -0.1f, 8));
        Add("wallBack", MeshKit.Box(new(24, 4, 0.2f)), new Material { Color = new(0.95f, 0.85f, 0.8f) }, new(0, 2, 20));
        Add("wallLeft", MeshKit.Box(new(0.2f, 4, 24)), new Material { Color = new(0.8f, 0.9f, 0.85f) }, new(-12, 2, 8));
        foreach (var b in boxes) Add("furniture", MeshKit.Box(b.Size), new Material { Color = b.Color, Glossiness = 0.3f }, b.Pos, b.Yaw);
        var debrisMat = new Material { Name = "debris", Glossiness = 0.3f };
        // All debris pieces share this one cube mesh and start from one material, unlike the
        // furniture; the colour is then set through each renderer.
        var cube = MeshKit.Box(new(0.12f));
        foreach (var d in debris)
        {
            var g = new GameObject("dest");
            g.Transform.LocalPosition = d.pos;
            var r = MeshRenderer.AddTo(g, cube, debrisMat);
            r.Material!.Color = d.color;
            g.AddComponent(new Spin { Speed = d.speed, Axis = d.axis });
            w.Add(g);
        }
        var sun = new GameObject("sun"); sun.Transform.LocalEulerAngles = new(50, -40, 0);
        sun.AddComponent(new Light { Type = LightType.Directional, Intensity = 0.85f, Color = new(1, 0.96f, 0.88f), Shadows = LightShadows.Soft });
        w.Add(sun);
        // Places the lamps at X = -6, -2, 2 and 6 with Z = 4, 7, 10 and 13, a diagonal across the
        // room.
        for (int i = 0; i < 4; i++)
        {
            var l = new GameObject("lamp"); l.Transform.LocalPosition = new(-6 + i * 4, 2, 4 + i * 3);
            l.AddComponent(new Light { Type = LightType.Point, Intensity = 0.6f, Range = 6, Color = new(1, 0.8f, 0.6f) });
            w.Add(l);
        }
        var s = new GameObject("spot"); s.Transform.LocalPosition = new(0, 4, 6); s.Transform.LocalEulerAngles = new(80, 0, 0);
        s.AddComponent(new Light { Type = LightType.Spot, Intensity = 0.8f, Range = 8, SpotAngle = 50 });
        w.Add(s);
        var cam = new GameObject("camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = camPos; cam.Transform.LocalEulerAngles = camEuler;
        cam.AddComponent(new Camera { FieldOfView = 60, ClearColor = new(0.53f, 0.69f, 0.86f) });
        w.Add(cam);
    }
}
