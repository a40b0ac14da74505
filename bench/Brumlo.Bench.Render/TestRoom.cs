/*
 * Fills a World with a fixed set of objects, lights, particle systems and two cameras, as a
 * subject for drawing. Build makes the recipe textures first, then sends mesh, material and place
 * of nearly all solid objects through Thing, with Mat making the materials and AddParticles the
 * emitters. A parent has to be built before its children, since Thing needs its Transform to
 * attach them. The scattered debris takes its numbers from a generator with a fixed seed, so
 * repeated builds give it the same layout. Build hands back only the main camera; the second one
 * just lives in the world.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Bench.Render;

/// <summary>A small toy room that shows every drawing feature: lit floor and walls with shadows, opaque and glass objects, a beam, particles, a second camera's picture and the colour shift.</summary>
public static class TestRoom
{
    /// <summary>
    /// Makes a new Material on each call, so objects share one only when the caller passes the same
    /// instance on. A null texture or scale leaves the Material's own default in place.
    /// </summary>
    public static Material Mat(string name, Color c, float gloss = 0.2f, Texture? tex = null, Vector2? scale = null)
    {
        var m = new Material { Name = name, Color = c, Glossiness = gloss };
        if (tex != null) m.MainTexture = tex;
        if (scale is { } s) m.TextureScale = s;
        return m;
    }

    /// <summary>
    /// Position and angles (in degrees) are local: with a parent they count in the parent's frame,
    /// without one in the world's. The object is fully set up before it is added to the world.
    /// </summary>
    static GameObject Thing(World w, string name, Mesh mesh, Material m, Vector3 pos, Vector3? euler = null, Transform? parent = null)
    {
        var g = new GameObject(name);
        g.Transform.LocalPosition = pos;
        if (euler is { } e) g.Transform.LocalEulerAngles = e;
        MeshRenderer.AddTo(g, mesh, m);
        return parent != null ? w.Add(g, parent) : w.Add(g);
    }

    /// <summary>
    /// With effects false only the colour shift on the main camera is left out; particles, glass,
    /// beam and second camera stay.
    /// </summary>
    public static Camera Build(World w, bool effects = true)
    {
        w.Graphics.Ambient = new Color(0.40f, 0.40f, 0.46f);
        var wood = new Texture2D(new TextureRecipe { Kind = TextureKind.WoodGrain, Color = new(0.88f, 0.68f, 0.46f), Color2 = new(0.68f, 0.47f, 0.29f), Scale = 6, Size = 512 });
        var paper = new Texture2D(new TextureRecipe { Kind = TextureKind.Wallpaper, Color = new(0.96f, 0.86f, 0.82f), Color2 = new(0.92f, 0.74f, 0.72f), Scale = 6 });
        var paper2 = new Texture2D(new TextureRecipe { Kind = TextureKind.Wallpaper, Color = new(0.80f, 0.90f, 0.86f), Color2 = new(0.70f, 0.84f, 0.80f), Scale = 5 });
        var fabric = new Texture2D(new TextureRecipe { Kind = TextureKind.Fabric, Color = new(0.45f, 0.62f, 0.85f), Color2 = new(0.30f, 0.45f, 0.70f), Scale = 4 });
        var tiles = new Texture2D(new TextureRecipe { Kind = TextureKind.Tiles, Color = new(0.95f, 0.95f, 0.92f), Color2 = new(0.7f, 0.7f, 0.7f), Scale = 4 });

        // The floor is 0.2 thick and centred at -0.1, which puts its top at y = 0. The heights of
        // the things standing on it count from there.
        Thing(w, "floor", MeshKit.Box(new(14, 0.2f, 14)), Mat("floor", Color.White, 0.35f, wood, new(3, 3)), new(0, -0.1f, 0));
        // Centred at z = 7 and 0.2 thick, the wall has its inner face at 6.9; the left wall
        // likewise at x = -6.9.
        Thing(w, "wallBack", MeshKit.Box(new(14, 4, 0.2f)), Mat("wallpaper", Color.White, 0.05f, paper, new(4, 1.2f)), new(0, 2, 7));
        Thing(w, "wallLeft", MeshKit.Box(new(0.2f, 4, 14)), Mat("wallpaper2", Color.White, 0.05f, paper2, new(4, 1.2f)), new(-7, 2, 0));
        var skirting = Mat("skirting", new Color(0.98f, 0.97f, 0.94f), 0.4f);
        // Spans z 6.85 to 6.91, so it reaches 0.01 into the wall's face at 6.9 and leaves no gap
        // behind it.
        Thing(w, "skirtBack", MeshKit.Box(new(14, 0.18f, 0.06f)), skirting, new(0, 0.09f, 6.88f));
        Thing(w, "skirtLeft", MeshKit.Box(new(0.06f, 0.18f, 14)), skirting, new(-6.88f, 0.09f, 0));
        Thing(w, "rug", MeshKit.RoundedBox(new(4, 0.03f, 2.6f), 0.015f, 2), Mat("rug", Color.White, 0.05f, fabric, new(2, 2)), new(0.5f, 0.015f, 3.2f));

        // Table: rounded top on four legs.
        var tableWood = Mat("table", new Color(0.85f, 0.62f, 0.40f), 0.5f, wood, new(0.5f, 0.5f));
        // The top's surface lies at 0.8 + 0.05 = 0.85, the height at which the vases are placed.
        // Moving the table takes the legs along, but not the vases and fruit, which have world
        // positions.
        var table = Thing(w, "table", MeshKit.RoundedBox(new(2.2f, 0.1f, 1.2f), 0.04f), tableWood, new(0.5f, 0.8f, 3.2f));
        // Leg centres in the table's frame: the top's half size is 1.1 by 0.6, so each leg stands
        // 0.1 in from both edges.
        foreach (var (x, z) in new[] { (-1f, -0.5f), (1f, -0.5f), (-1f, 0.5f), (1f, 0.5f) })
            Thing(w, "leg", MeshKit.Cylinder(0.08f, 0.75f, 12), tableWood, new(x, -0.4f, z), parent: table.Transform);
        // Vase on the table (lathe) and a glass vase (transparent).
        var vaseProfile = new Vector2[] { new(0, 0), new(0.1f, 0), new(0.1f, 0), new(0.16f, 0.12f), new(0.14f, 0.25f), new(0.07f, 0.38f), new(0.09f, 0.45f), new(0, 0.45f) };
        // The lathe profile starts at height 0, so the vase's origin is its base and y is simply
        // the table's surface.
        Thing(w, "vase", MeshKit.Lathe(vaseProfile), Mat("ceramic", new Color(0.35f, 0.55f, 0.9f), 0.9f), new(0.0f, 0.85f, 3.3f));
        // One material for the glass vase and the glass cube; its alpha of 0.35 goes with the
        // transparent mode set next.
        var glass = Mat("glass", new Color(0.7f, 0.9f, 1f, 0.35f), 0.95f);
        glass.RenderMode = RenderMode.Transparent;
        Thing(w, "glassVase", MeshKit.Lathe(vaseProfile), glass, new(1.1f, 0.85f, 3.0f));
        Thing(w, "glassCube", MeshKit.RoundedBox(new(0.8f, 0.8f, 0.8f), 0.05f), glass, new(-1.6f, 0.4f, 1.6f), new(0, 25, 0));
        // Fruit bowl of spheres.
        Thing(w, "apple", MeshKit.Sphere(0.2f), Mat("apple", new Color(0.85f, 0.15f, 0.12f), 0.7f), new(0.9f, 0.95f, 3.5f));
        Thing(w, "orange", MeshKit.Sphere(0.2f), Mat("orange", new Color(1f, 0.6f, 0.1f), 0.6f), new(0.6f, 0.95f, 3.6f));

        // Sofa against the back wall.
        var sofa = Mat("sofa", Color.White, 0.1f, fabric, new(1, 1));
        var sofaBase = Thing(w, "sofa", MeshKit.RoundedBox(new(3, 0.5f, 1), 0.12f), sofa, new(-3, 0.3f, 6.2f));
        // In the sofa's frame: z 6.2 + 0.38 + 0.15 puts the rear at 6.73, clear of the wall's face
        // at 6.9.
        Thing(w, "sofaBack", MeshKit.RoundedBox(new(3, 0.8f, 0.3f), 0.12f), sofa, new(0, 0.5f, 0.38f), parent: sofaBase.Transform);
        Thing(w, "cushion", MeshKit.RoundedBox(new(0.6f, 0.5f, 0.2f), 0.1f), Mat("cushion", new Color(1f, 0.8f, 0.3f), 0.1f), new(-1, 0.45f, 0.1f), new(-10, 10, 0), sofaBase.Transform);
        // Shelf with drawers on the left wall.
        var shelfWood = Mat("shelf", new Color(0.95f, 0.93f, 0.88f), 0.3f);
        // Half of the 0.6 depth from x = -6.6 gives -6.9, so the shelf's rear meets the left
        // wall's inner face.
        var shelf = Thing(w, "shelf", MeshKit.RoundedBox(new(0.6f, 1.6f, 1.6f), 0.03f), shelfWood, new(-6.6f, 0.8f, 2.5f));
        // Drawers sit 0.5 apart and are 0.42 high, which leaves gaps of 0.08. Their fronts end at
        // 0.31 + 0.025 = 0.335, standing 0.035 out of the shelf's side at 0.3. Each has its own
        // material, as the colour changes with i.
        for (int i = 0; i < 3; i++)
            Thing(w, "drawer", MeshKit.RoundedBox(new(0.05f, 0.42f, 1.4f), 0.02f), Mat("drawer" + i, new Color(0.6f + 0.1f * i, 0.8f, 0.7f - 0.1f * i), 0.3f), new(0.31f, -0.5f + i * 0.5f, 0), parent: shelf.Transform);
        // Lamp: cone shade on a pole, with a point light.
        Thing(w, "lampPole", MeshKit.Cylinder(0.05f, 1.6f, 10), Mat("metal", new Color(0.3f, 0.3f, 0.32f), 0.9f), new(4.5f, 0.8f, 5.5f));
        var shade = Mat("shade", new Color(1f, 0.95f, 0.8f), 0.1f);
        // Emission makes the shade itself look lit; the light on the room comes from the separate
        // point light placed below it.
        shade.Emission = new Color(0.25f, 0.2f, 0.1f);
        Thing(w, "lampShade", MeshKit.Cone(0.6f, 0.45f, 20), shade, new(4.5f, 1.7f, 5.5f));
        var lamp = new GameObject("lampLight"); lamp.Transform.LocalPosition = new(4.5f, 1.4f, 5.5f);
        lamp.AddComponent(new Light { Type = LightType.Point, Color = new(1f, 0.8f, 0.5f), Intensity = 0.9f, Range = 5 });
        w.Add(lamp);
        // A torus toy, a capsule robot, tiles under the window corner.
        Thing(w, "ring", MeshKit.Torus(0.6f, 0.1f), Mat("ringToy", new Color(0.6f, 0.3f, 0.9f), 0.6f), new(2.8f, 0.1f, 1.8f));
        var robot = Thing(w, "robot", MeshKit.Cylinder(0.7f, 0.18f, 28), Mat("robotWhite", new Color(0.96f, 0.96f, 0.97f), 0.7f), new(-0.2f, 0.1f, 0.6f));
        var ring = Mat("robotRing", new Color(0.3f, 0.7f, 1f)); ring.Emission = new Color(0.2f, 0.5f, 0.9f);
        Thing(w, "robotRing", MeshKit.Torus(0.62f, 0.03f), ring, new(0, 0.06f, 0), parent: robot.Transform);
        // Turned 90 degrees about X, the capsule's long axis lies along the robot's Z, pointing
        // forward.
        Thing(w, "barrel", MeshKit.Capsule(0.08f, 0.5f), Mat("barrel", new Color(0.25f, 0.25f, 0.28f), 0.8f), new(0, 0.13f, 0.3f), new(90, 0, 0), robot.Transform);
        // Its top is at 0.02, just above the floor's, so the two surfaces don't coincide.
        Thing(w, "tilePatch", MeshKit.Box(new(2.4f, 0.02f, 2.4f)), Mat("tiles", Color.White, 0.6f, tiles, new(1, 1)), new(4.8f, 0.01f, 1.5f));
        // Orientation markers: red on +X, blue on -X.
        Thing(w, "markerPlusX", MeshKit.RoundedBox(new(0.5f, 0.5f, 0.5f), 0.08f), Mat("red", new Color(0.95f, 0.2f, 0.2f), 0.5f), new(3.2f, 0.25f, 3.5f));
        Thing(w, "markerMinusX", MeshKit.RoundedBox(new(0.5f, 0.5f, 0.5f), 0.08f), Mat("blue", new Color(0.2f, 0.35f, 0.95f), 0.5f), new(-2.5f, 0.25f, 3.5f));

        // Debris: many small pieces sharing a mesh and material (drawn instanced), each its own colour.
        var debrisMat = Mat("debris", Color.White, 0.3f);
        // Each piece takes six numbers in a fixed order: x, z and turn, then red, green and blue.
        // An extra draw anywhere changes all the pieces after it.
        var rnd = new Random(3);
        for (int i = 0; i < 80; i++)
        {
            // At y = 0.06, half its edge, a piece rests on the floor. The pieces spread over x 1.5
            // to 4.5 and z -0.5 to 1.5.
            var d = Thing(w, "dest", MeshKit.Box(new(0.12f)), debrisMat, new(1.5f + rnd.NextSingle() * 3f, 0.06f, -0.5f + rnd.NextSingle() * 2f), new(0, rnd.NextSingle() * 360, 0));
            d.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.5f + rnd.NextSingle() * 0.5f, 0.3f + rnd.NextSingle() * 0.6f, 0.2f + rnd.NextSingle() * 0.6f);
        }

        // Beam from the robot's barrel (points in its own frame).
        var beam = new GameObject("beam");
        // The barrel's centre is at the robot's position plus (0, 0.13, 0.3), that is (-0.2, 0.23,
        // 0.9). The beam isn't a child of the robot, so this has to be changed by hand when the
        // robot moves.
        beam.Transform.LocalPosition = new(-0.2f, 0.25f, 0.9f);
        beam.Transform.LocalEulerAngles = new(0, 35, 0);
        // With local points, the turn of 35 degrees aims the beam: 4.5 along it adds about (2.58,
        // 0, 3.69), so it ends near (2.38, 0.25, 4.59), where the first sparks are placed.
        beam.AddComponent(new LineRenderer { UseWorldSpace = false, Positions = [Vector3.Zero, new(0, 0, 4.5f)], Width = 0.06f, StartColor = new(1f, 0.3f, 0.2f), EndColor = new(1f, 0.8f, 0.3f) });
        w.Add(beam);

        // Particles: sparks where the beam ends, smoke and a dust burst.
        AddParticles(w, "sparks", ParticlePreset.Sparks, new(2.4f, 0.3f, 4.5f), loop: true, size: 0.09f);
        AddParticles(w, "sparksNear", ParticlePreset.Sparks, new(1.4f, 0.2f, 0.2f), loop: true, size: 0.07f);
        AddParticles(w, "smoke", ParticlePreset.Smoke, new(-1.6f, 0.2f, 0.6f), loop: true, size: 0.35f);
        AddParticles(w, "dust", ParticlePreset.Dust, new(2.3f, 0.1f, 0.2f), loop: true, size: 0.2f);
        AddParticles(w, "flash", ParticlePreset.Flash, new(-0.2f, 0.25f, 1.05f), loop: true, size: 0.5f);

        // Soft daylight from the side, with shadows; a spot on the sofa.
        var sun = new GameObject("sun");
        sun.Transform.LocalEulerAngles = new(50, -40, 0);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new(1f, 0.96f, 0.88f), Intensity = 0.85f, Shadows = LightShadows.Soft });
        w.Add(sun);
        var spot = new GameObject("spot");
        spot.Transform.LocalPosition = new(-3, 3.5f, 4.5f);
        // Tilted 70 degrees down, the axis comes to the seat's height of 0.55 at about z = 5.57,
        // just short of the sofa's front edge at 5.7; the cone's width takes in the seat.
        spot.Transform.LocalEulerAngles = new(70, 0, 0);
        spot.AddComponent(new Light { Type = LightType.Spot, Color = new(1f, 0.9f, 0.7f), Intensity = 0.8f, Range = 7, SpotAngle = 50 });
        w.Add(spot);

        // Main camera at robot height with the colour shift; a second, zoomed camera in the corner.
        var camObj = new GameObject("camera") { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new(0.3f, 1.6f, -3.2f);
        camObj.Transform.LocalEulerAngles = new(17, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        // Sits on the main camera's object only, so the second camera has no shift of its own.
        if (effects) camObj.AddComponent(new RGBShift { amount = 0.004f, angle = 0.6f });
        w.Add(camObj);
        var scopeObj = new GameObject("scope") { Tag = "TargetCamera" };
        scopeObj.Transform.LocalPosition = new(-0.2f, 0.5f, 0.6f);
        scopeObj.Transform.LocalEulerAngles = new(8, 10, 0);
        var scope = scopeObj.AddComponent<Camera>();
        // Rect is a corner and a size in fractions of the picture: 0.69 to 0.98 in one direction
        // and 0.67 to 0.96 in the other, leaving a narrow margin at the edge.
        scope.FieldOfView = 20; scope.Depth = 1; scope.Rect = new Vector4(0.69f, 0.67f, 0.29f, 0.29f);
        scope.ClearColor = new Color(0.2f, 0.2f, 0.25f);
        w.Add(scopeObj);
        return cam;
    }

    /// <summary>
    /// Smoke gets only the loop flag and size; the other presets used here also have a rate or
    /// duration set below.
    /// </summary>
    static void AddParticles(World w, string name, ParticlePreset preset, Vector3 pos, bool loop, float size)
    {
        var g = new GameObject(name);
        g.Transform.LocalPosition = pos;
        g.Transform.LocalEulerAngles = new(-90, 0, 0); // emit upward
        var ps = new ParticleSystem { Preset = preset };
        ps.Loop = loop;
        ps.StartSize = size;
        if (preset == ParticlePreset.Sparks) ps.Rate = 40;
        if (preset == ParticlePreset.Dust) { ps.Duration = 1.2f; }
        if (preset == ParticlePreset.Flash) { ps.Duration = 0.3f; }
        g.AddComponent(ps);
        w.Add(g);
    }
}
