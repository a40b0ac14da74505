/*
 * Tests what the renderer chooses to draw, in which order and how it groups it, by reading draw
 * records instead of pixels. Most tests use Fixture, which holds a headless host and a main
 * camera: they add boxes, then either call Draw and inspect the records, or call BuildList and
 * inspect the shadow casters, lights and opaque items of a RenderList. Static merging works over
 * several frames, so tests of it turn on MergesStatic and draw until objects have settled.
 * ShadowUpdates compares successive lists, so the order of changes and Plan calls matters there.
 * The last class tests when two materials get the same BatchId, which needs no host.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Rendering;

public class DrawingTests
{
    /// <summary>
    /// The camera keeps its default pose at the origin, looking along +Z, unless a test moves it.
    /// The Z of a box is then its depth in view, and a negative Z puts it behind the camera.
    /// </summary>
    sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public Graphics G => Host.World.Graphics;
        public readonly Camera Camera;
        public Fixture()
        {
            var cg = new GameObject("camera") { Tag = "MainCamera" };
            Camera = cg.AddComponent<Camera>();
            Host.Add(cg);
            G.NullRenderer.Recording = true;
        }
        /// <summary>
        /// Adds a unit cube of 12 triangles, centred on pos. The material is shared, not copied, so
        /// boxes given the same one can be grouped.
        /// </summary>
        public MeshRenderer Box(string name, Vector3 pos, Material m)
        {
            var g = new GameObject(name);
            g.Transform.LocalPosition = pos;
            var r = MeshRenderer.AddTo(g, MeshKit.Box(Vector3.One), m);
            Host.Add(g);
            return r;
        }
        /// <summary>
        /// Returns the renderer's own list, which the next Draw clears and fills again. Copy out
        /// what is needed, as with ToList, before drawing another frame.
        /// </summary>
        public List<DrawRecord> Draw() { G.NullRenderer.Records.Clear(); G.RenderFrame(); return G.NullRenderer.Records; }
    }

    [Fact]
    public void StillGeometryIsMergedPerMaterialAndWhatMovesChangesOrGoesLeavesItsBatch()
    {
        var f = new Fixture();
        f.G.NullRenderer.MergesStatic = true;
        var wood = new Material { Name = "wood" };
        var posts = new List<MeshRenderer>();
        // Each post has its own copy of wood that differs in colour alone, which does not keep
        // them out of a common batch.
        for (int i = 0; i < 6; i++) posts.Add(f.Box($"post{i}", new(0.5f + i * 1.2f, 0, 6), new Material(wood) { Color = new Color(0.1f * i, 0.5f, 0.5f) }));
        var crate = f.Box("crate", new(0, 1, 5), wood);
        // A body can be moved by physics at any time, so having a Rigidbody is enough to keep the
        // crate out of the batch, even while it rests.
        crate.GameObject.AddComponent<Rigidbody>();
        f.Box("pane", new(0, 0, 7), new Material { RenderMode = RenderMode.Transparent });
        f.Box("floor", new(0, -1, 6), wood).Transform.LocalScale = new(20, 0.1f, 20);
        for (int i = 0; i < StaticBatches.SettleFrames; i++) f.Draw();

        // One merged draw for the posts; the body, the glass and the large floor stay apart.
        var names = f.Draw().Select(r => r.Object).ToList();
        Assert.Equal(["crate", "floor", "pane", "static batch"], names.Order());
        // One batch holding six objects: the posts. Batches counts the merged meshes and Batched
        // the objects inside them.
        Assert.Equal((1, 6), (f.G.Stats.Batches, f.G.Stats.Batched));
        var part = f.G.batches.All.Single().Parts.Single();
        Assert.Equal(6 * 12, part.TriangleCount);
        // The merged mesh is drawn with one material, so the six colours have to survive as vertex
        // colours.
        Assert.Equal(6, part.Colors!.Distinct().Count());
        // Shows that vertices are stored in world space. The last post stands at X = 0.5 + 5 * 1.2
        // = 6.5, so its corners reach X = 7 and Z = 6.5, while local positions would stay within
        // 0.5.
        Assert.Contains(part.Positions, p => p.X > 6.4f && p.Z > 6.4f);

        // Four ways out of a batch: moving, being destroyed, being disabled and changing colour.
        // The merged mesh holds the old state, so a member left in it would be drawn wrongly or
        // twice. Posts 1 and 5 remain, which gives 2 * 12 = 24 triangles.
        posts[2].Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        f.Host.World.Destroy(posts[3].GameObject);
        posts[4].Enabled = false;
        // The post's material is its own copy, so this recolours post0 and no other.
        posts[0].SharedMaterial!.Color = Color.Red;
        f.Host.Step();
        names = f.Draw().Select(r => r.Object).ToList();
        Assert.Contains("post2", names);
        Assert.Contains("post0", names);
        Assert.DoesNotContain("post3", names);
        Assert.DoesNotContain("post4", names);
        Assert.Equal(2, f.G.Stats.Batched);
        Assert.Equal(2 * 12, f.G.batches.All.Single().Parts.Single().TriangleCount);
        // What moved once stays apart even when it rests again.
        for (int i = 0; i < 2 * StaticBatches.SettleFrames; i++) f.Draw();
        Assert.Equal(2, f.G.Stats.Batched);
    }

    [Fact]
    public void TheShadowMapCoversWhatIsSeenOfTheStageAndTakesOnlyCastersThatReachIt()
    {
        var f = new Fixture();
        f.Camera.Transform.LocalPosition = new(0, 2, 0);
        var sunObject = new GameObject("sun");
        sunObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // straight down
        sunObject.AddComponent(new Light { Type = LightType.Directional, Shadows = LightShadows.Soft });
        f.Host.Add(sunObject);
        var m = new Material();
        f.Box("floor", new(0, -0.5f, 10), m).Transform.LocalScale = new(40, 1, 40);
        f.Box("seen", new(0, 0.5f, 6), m);
        f.Box("overhead", new(0, 30, 8), m);        // above the view: its shadow falls on what is seen
        f.Box("behind", new(0, 0.5f, -8), m);       // its shadow falls behind the camera
        f.Box("far away", new(0, 0.5f, 60), m);     // beyond the shadow distance
        var list = new RenderList();
        f.G.RenderCamera(f.Camera, null);
        f.G.BuildList(f.Camera, list);
        Assert.True(list.HasShadowBox);
        var casters = list.CasterItems.ToArray().Select(c => c.Name).Order().ToArray();
        // The floor counts as a caster too. "overhead" is outside the view but its shadow falls
        // into it, so culling casters by the camera's view would lose that shadow.
        Assert.Equal(["floor", "overhead", "seen"], casters);
        // One box mesh for all three: depth needs no material, so they go in one instanced call,
        // while a different mesh stays a call of its own.
        Assert.All(list.CasterItems.ToArray(), c => Assert.True(c.Instanced));
        var ball = f.Box("ball", new(1, 0.5f, 6), m);
        ball.GetComponent<MeshFilter>()!.Mesh = MeshKit.Sphere(1f);
        // BuildList starts the list afresh, so the same RenderList can be used again. It now holds
        // three boxes that are instanced and the ball, which is not; false sorts before true.
        f.G.BuildList(f.Camera, list);
        var items = list.CasterItems.ToArray();
        Assert.Equal([false, true, true, true], items.Select(c => c.Instanced).Order());
        // Items drawn by one instanced call carry the same Group number.
        Assert.Single(items.Where(c => c.Instanced).Select(c => c.Group).Distinct());
        // Fitted to the view out to the shadow distance, not the whole 40-unit floor.
        Assert.InRange(MathF.Max(list.Shadow.HalfWidth, list.Shadow.HalfHeight), 4f, f.G.Settings.ShadowDistance * 2f);
    }

    /// <summary>
    /// Adds a directional light with soft shadows. The quarter turn about X takes the forward axis
    /// +Z to -Y, so shadows fall straight below their casters.
    /// </summary>
    static GameObject Sun(Fixture f)
    {
        var sunObject = new GameObject("sun");
        sunObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // straight down
        sunObject.AddComponent(new Light { Type = LightType.Directional, Shadows = LightShadows.Soft });
        f.Host.Add(sunObject);
        return sunObject;
    }

    [Fact]
    public void AKeptShadowMapIsDrawnAgainOnlyWhereCastersChangedAndAllOfItWhenTheLightOrTheBoxDid()
    {
        var f = new Fixture();
        f.Camera.Transform.LocalPosition = new(0, 2, 0);
        var sun = Sun(f);
        var m = new Material();
        f.Box("floor", new(0, -0.5f, 10), m).Transform.LocalScale = new(40, 1, 40);
        var a = f.Box("a", new(0, 0.5f, 6), m);
        var b = f.Box("b", new(2, 0.5f, 6), m);
        var ghost = f.Box("ghost", new(-2, 0.5f, 6), m);
        ghost.CastShadows = false;
        var c = f.Box("c", new(6, 0.5f, 13), m);
        f.G.RenderCamera(f.Camera, null);
        var list = new RenderList();
        var updates = new ShadowUpdates();
        const int size = 2048;
        // Builds the list anew and compares it with what the previous call saw. Every call
        // therefore uses up the changes made so far: a second call with nothing changed in between
        // gives None, and a change left unplanned would show up in a later assertion.
        ShadowPlan Plan() { f.G.BuildList(f.Camera, list); return updates.Plan(list, size); }
        // The part of the map a caster can touch, as lowest X and Y, then highest X and Y. The
        // radius 0.87 just encloses a unit cube, whose half diagonal is about 0.866. It uses the
        // shadow box of the last built list.
        Vector4 Spot(MeshRenderer r) => ShadowUpdates.Footprint(list.Shadow, r.Transform.Position, 0.87f, size);
        // True when a single redrawn rectangle holds the whole spot. It reads the current Rects,
        // so it speaks for the latest Plan call and not for an older plan passed in.
        bool Covers(ShadowPlan p, Vector4 s) => p.Kind == ShadowPlanKind.Rect && updates.Rects.Any(r => r.X0 <= s.X && r.Y0 <= s.Y && r.X1 >= s.Z && r.Y1 >= s.W);

        // Nothing has been drawn into the map yet, so the first plan is for all of it.
        Assert.Equal(ShadowPlanKind.All, Plan().Kind);
        Assert.Equal(ShadowPlanKind.None, Plan().Kind);
        // What casts nothing, and two copies of one mesh trading places, leave the map as it is.
        ghost.Transform.LocalPosition += new Vector3(0.3f, 0, 0);
        Assert.Equal(ShadowPlanKind.None, Plan().Kind);
        (a.Transform.LocalPosition, b.Transform.LocalPosition) = (b.Transform.LocalPosition, a.Transform.LocalPosition);
        Assert.Equal(ShadowPlanKind.None, Plan().Kind);
        // The view moving a little holds the box, so the map stays right.
        f.Camera.Transform.LocalPosition += new Vector3(0.2f, 0, 0.2f);
        Assert.Equal(ShadowPlanKind.None, Plan().Kind);

        // A caster moved: the part of the map where it was and where it is now, and not much more.
        var was = Spot(a);
        a.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
        var p = Plan();
        Assert.True(Covers(p, was) && Covers(p, Spot(a)), p.ToString());
        // The limit is a twentieth of the map: 2048 * 2048 / 20 is 209,715 texels.
        Assert.True(updates.Rects.Sum(r => r.Area) < size * size / 20, p.ToString());
        // The untouched box b must lie outside the redrawn parts. After the swap above it stands
        // at X = 0, while a moved from X = 2 to 2.5.
        Assert.DoesNotContain(updates.Rects, r => ShadowUpdates.Overlaps(list.Shadow, b.Transform.Position, 0.5f, size, r));
        Assert.Equal(ShadowPlanKind.None, Plan().Kind);
        // Two casters far apart: two small parts, not the span between them.
        a.Transform.LocalPosition += new Vector3(0, 0, 0.3f);
        c.Transform.LocalPosition += new Vector3(0, 0, 0.3f);
        p = Plan();
        Assert.Equal(2, updates.Rects.Count);
        Assert.True(Covers(p, Spot(a)) && Covers(p, Spot(c)), p.ToString());
        Assert.True(updates.Rects.Sum(r => r.Area) < size * size / 20, p.ToString());
        // Stopping casting and a new mesh count as changes where the caster is.
        b.CastShadows = false;
        // Switching casting off needs a redraw to remove the shadow and switching it on needs one
        // to bring it back, both at the same spot.
        Assert.True(Covers(Plan(), Spot(b)));
        b.CastShadows = true;
        Assert.True(Covers(Plan(), Spot(b)));
        a.GetComponent<MeshFilter>()!.Mesh = MeshKit.Sphere(1f);
        Assert.True(Covers(Plan(), Spot(a)));

        // The sun turning, a view far off and a new map all draw the whole of it.
        sun.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.3f);
        Assert.Equal(ShadowPlanKind.All, Plan().Kind);
        Assert.Equal(ShadowPlanKind.None, Plan().Kind);
        // Six units is more than the shadow box tolerates, unlike the step of 0.2 above. A box
        // placed anew changes where everything falls in the map.
        f.Camera.Transform.LocalPosition += new Vector3(6, 0, 0);
        Assert.Equal(ShadowPlanKind.All, Plan().Kind);
        // Nothing in the scene changed here; Invalidate alone makes the next plan cover the whole
        // map.
        updates.Invalidate();
        Assert.Equal(ShadowPlanKind.All, Plan().Kind);
    }

    [Fact]
    public void OnlyWhatLiesInTheShadowBoxTakesShadowsAndOnlyLightsInReachAreCounted()
    {
        var f = new Fixture();
        f.Camera.Transform.LocalPosition = new(0, 2, 0);
        Sun(f);
        var m = new Material();
        f.Box("near", new(0, 0.5f, 6), m);
        f.Box("far", new(0, 0.5f, 80), m);          // in view, well beyond the shadow box
        f.Box("no shadows", new(1.5f, 0.5f, 6), m).ReceiveShadows = false;
        var lamp = new GameObject("lamp");
        lamp.Transform.LocalPosition = new(0, 1, 8);
        // The lamp at Z = 8 reaches 3 units. The front boxes end at Z = 6.5, so "near" is 1.5 away
        // and "no shadows" about 1.8, while the box at Z = 80 is far out of range.
        lamp.AddComponent(new Light { Type = LightType.Point, Range = 3 });
        f.Host.Add(lamp);
        var spot = new GameObject("spot");
        spot.Transform.LocalPosition = new(0, 3, 80);
        spot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // looking down
        spot.AddComponent(new Light { Type = LightType.Spot, Range = 4 });
        f.Host.Add(spot);
        f.G.RenderCamera(f.Camera, null);
        var list = new RenderList();
        f.G.BuildList(f.Camera, list);
        Assert.True(list.HasShadowBox);
        Assert.Equal((1, 1), (list.Lights.PointCount, list.Lights.SpotCount));
        // Maps each item's name to whether it takes shadows and how many point and spot lights
        // reach it.
        var got = list.OpaqueItems.ToArray().ToDictionary(it => it.Name, it =>
        {
            list.Lights.Reaching(in it, out int p, out int s);
            return (list.TakesShadow(in it), p, s);
        });
        Assert.Equal((true, 1, 0), got["near"]);
        Assert.Equal((false, 0, 1), got["far"]);
        // This box lies inside the shadow box like "near", but its ReceiveShadows flag is off. The
        // flag affects shadows alone: the lamp still counts.
        Assert.Equal((false, 1, 0), got["no shadows"]);
    }

    [Fact]
    public void StillShadowCastersAreMergedAcrossMaterialsAndWhatMovesCastsOnItsOwn()
    {
        var f = new Fixture();
        f.G.NullRenderer.MergesStatic = true;
        f.Camera.Transform.LocalPosition = new(0, 2, 0);
        var sunObject = new GameObject("sun");
        sunObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        sunObject.AddComponent(new Light { Type = LightType.Directional, Shadows = LightShadows.Soft });
        f.Host.Add(sunObject);
        var matte = new Material { Name = "matte" };
        var shiny = new Material { Name = "shiny", Glossiness = 0.9f };
        var boxes = new List<MeshRenderer>();
        // The two materials alternate, so that merging across materials differs visibly from
        // merging per material.
        for (int i = 0; i < 4; i++) boxes.Add(f.Box("box" + i, new(0.5f + i * 1.5f, 0.5f, 6.5f), i % 2 == 0 ? matte : shiny));
        var noShadow = f.Box("no shadow", new(1f, 2.5f, 6.5f), matte);
        noShadow.CastShadows = false;
        for (int i = 0; i < StaticBatches.SettleFrames + 1; i++) f.Draw();
        var list = new RenderList();
        f.G.BuildList(f.Camera, list);
        int boxTriangles = boxes[0].Mesh!.Data.TriangleCount;
        // The three are the matte boxes 0 and 2, the shiny boxes 1 and 3, and the matte box that
        // casts nothing.
        Assert.Equal(3, list.OpaqueItems.ToArray().Count(it => it.Batch > 0)); // per material and shadow flag
        var caster = Assert.Single(list.CasterItems.ToArray());
        // Depth needs no material, so the four casting boxes form one mesh of 4 * 12 = 48
        // triangles. Batch is -1 for such a merged caster, above 0 for a merged opaque draw and 0
        // for an object drawn on its own.
        Assert.Equal((-1, 4 * boxTriangles), (caster.Batch, caster.Mesh.TriangleCount));

        boxes[1].Transform.LocalPosition += new Vector3(0, 0.2f, 0);
        noShadow.CastShadows = true; // a changed flag leaves the batch too
        f.Draw();
        f.G.BuildList(f.Camera, list);
        var casters = list.CasterItems.ToArray();
        // The merged caster is rebuilt without box1 and keeps 3 * 12 = 36 triangles. Both changed
        // objects must show up as casters of their own, or their shadows would vanish.
        Assert.Equal(3 * boxTriangles, casters.Single(c => c.Batch == -1).Mesh.TriangleCount);
        Assert.Equal(["box1", "no shadow"], casters.Where(c => c.Batch == 0).Select(c => c.Name).Order());
    }

    [Fact]
    public void OpaqueNearToFarThenTransparentFarToNear()
    {
        var f = new Fixture();
        var solid = new Material { Name = "solid" };
        var glass = new Material { Name = "glass", RenderMode = RenderMode.Transparent, Color = new Color(0.6f, 0.8f, 1f, 0.4f) };
        f.Box("glassNear", new(0, 0, 3), glass);
        f.Box("solidFar", new(0, 0, 9), solid);
        f.Box("glassFar", new(0.5f, 0, 8), glass);
        f.Box("solidNear", new(1, 0, 4), solid);
        f.Box("glassMid", new(-1, 0, 5), glass);
        f.Box("behind", new(0, 0, -5), solid);
        var names = f.Draw().Select(r => r.Object).ToArray();
        // Solids at depths 4 and 9 come first, near to far, so that nearer ones can hide the
        // pixels of farther ones before they are shaded. Glass follows at 8, 5 and 3, because
        // blending needs what lies behind to be drawn already. The box behind the camera is left
        // out.
        Assert.Equal(new[] { "solidNear", "solidFar", "glassFar", "glassMid", "glassNear" }, names);
        Assert.All(f.G.NullRenderer.Records.Skip(2), r => Assert.True(r.Transparent));
    }

    [Fact]
    public void LaterMaterialsOfOneRendererAreDrawnAsOverlaysOverTheFirst()
    {
        var f = new Fixture();
        var solid = new Material { Name = "solid" };
        var picture = new Material { Name = "picture", RenderMode = RenderMode.Transparent };
        var block = f.Box("block", new(0, 0, 4), solid);
        block.SharedMaterials = [solid, picture];
        // These share the block's solid material and are instanced, so the block staying out below
        // is due to its overlay and not to a lack of copies.
        for (int i = 0; i < 9; i++) f.Box("plain" + i, new(i * 0.3f - 1.2f, 1, 5), solid); // enough for the solid boxes to batch
        var all = f.Draw();
        Assert.All(all.Where(r => r.Object.StartsWith("plain")), r => Assert.True(r.Instanced));
        var records = all.Where(r => r.Object == "block").ToList();
        Assert.Equal(2, records.Count);
        Assert.False(records.Single(r => r.Material == solid).Overlay);
        Assert.True(records.Single(r => r.Material == picture).Overlay);
        Assert.False(records.Single(r => r.Material == solid).Instanced); // drawn by the same path as its overlay
    }

    [Fact]
    public void AlphaParticlesGoAmongTransparentMeshesByDistanceAndAdditiveOnesLast()
    {
        var f = new Fixture();
        var glass = new Material { Name = "glass", RenderMode = RenderMode.Transparent, Color = new Color(0.6f, 0.8f, 1f, 0.4f) };
        f.Box("glassNear", new(0, 0, 3), glass);
        f.Box("glassFar", new(0, 0, 8), glass);
        // Zero speed and spread keep the particles at depth z, which makes the sorting distance
        // certain. The lifetime of 5 outlasts the one step taken before drawing.
        void Puff(string name, float z, bool additive)
        {
            var g = new GameObject(name);
            g.Transform.LocalPosition = new(0, 0, z);
            g.AddComponent(new ParticleSystem { Additive = additive, StartSpeed = 0, Spread = 0, Burst = 3, StartLifetime = 5 });
            f.Host.Add(g);
        }
        Puff("sparksNear", 2, true);
        Puff("smokeMid", 5, false);
        Puff("smokeFar", 10, false);
        Puff("sparksFar", 12, true);
        // The bursts are emitted in this step; without it there would be no particles to draw.
        f.Host.Step();
        var names = f.Draw().Select(r => r.Object).ToArray();
        // Alpha smoke and glass are sorted together by depth: 10, 8, 5, 3. Additive sparks follow,
        // and their order is not checked, since sums come out the same in any order.
        Assert.Equal(new[] { "smokeFar", "glassFar", "smokeMid", "glassNear" }, names[..4]);
        Assert.Equal(new[] { "sparksFar", "sparksNear" }, names[4..].Order());
    }

    [Fact]
    public void DebrisSwitchedToAlphaBlendingTheWayGameCodeDoesMovesToTheTransparentPass()
    {
        var f = new Fixture();
        var shared = new Material { Name = "wood", Color = new Color(0.7f, 0.5f, 0.3f) };
        var a = f.Box("a", new(0, 0, 5), shared);
        var b = f.Box("b", new(0, 0, 6), shared);
        // Reading Material gives the renderer a copy of its own the first time and the same copy
        // afterwards. SharedMaterial on b still returns the common one.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        // RenderMode is never assigned here. The material has to work out that it is transparent
        // from the tag, blend settings, keywords and queue set by name.
        own.SetOverrideTag("RenderType", "Transparent");
        own.SetInt("_SrcBlend", 5); own.SetInt("_DstBlend", 10); own.SetInt("_ZWrite", 0);
        own.DisableKeyword("_ALPHATEST_ON"); own.EnableKeyword("_ALPHABLEND_ON");
        own.RenderQueue = 3000;
        own.SetColor("_Color", new Color(0.7f, 0.5f, 0.3f, 0.25f));
        var recs = f.Draw();
        Assert.Equal(RenderMode.Transparent, own.RenderMode);
        Assert.False(recs.Single(r => r.Object == "b").Transparent);
        var ra = recs.Single(r => r.Object == "a");
        Assert.True(ra.Transparent);
        // The alpha of _Color arrives in the W of the shader's colour, so the debris can fade.
        Assert.Equal(0.25f, ((Vector4)ra.Uniforms["colDiffuse"]!).W, 4);
        Assert.Equal(1f, shared.Color.A); // the shared material is untouched
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void MaterialParameterNamesReachTheShader()
    {
        var f = new Fixture();
        var tex = new Texture2D(new TextureRecipe { Kind = TextureKind.Tiles, Size = 16 });
        var m = new Material { Name = "pickup" };
        // Names with a leading underscore are translated for the built-in shader: _Color becomes
        // colDiffuse, _EmissionColor emission, _MainTex texture0 and _Glossiness gloss. A name
        // such as center passes through unchanged.
        m.SetColor("_Color", new Color(0, 0, 0, 0.3f));
        m.SetColor("_EmissionColor", new Color(1, 0.5f, 0));
        m.SetTexture("_MainTex", tex);
        m.SetFloat("_Glossiness", 0.8f);
        m.SetVector("center", new Vector4(0.5f, 0.5f, 0, 0));
        var r = f.Box("key", new(0, 0, 4), m);
        r.SharedMaterials = [m, new Material { Name = "number", MainTexture = tex }];
        var recs = f.Draw();
        Assert.Equal(2, recs.Count);
        var u = recs[0].Uniforms;
        Assert.Equal(new Vector4(0, 0, 0, 0.3f), u["colDiffuse"]);
        // The emission was given without an alpha, which defaults to 1.
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), u["emission"]);
        Assert.Same(tex, u["texture0"]);
        Assert.Equal(0.8f, u["gloss"]);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), u["center"]);
        Assert.Equal("number", recs[1].Material!.Name);

        // A custom shader receives parameters under their own names, the image drawn as texture0.
        var shift = new Material("Custom/RGBShift");
        shift.SetFloat("amount", 0.005f);
        shift.SetFloat("angle", 0f);
        var src = f.G.GetTemporary(64, 64);
        // Clears the records of the frame above, so that the single record expected below can be
        // the Blit's alone.
        f.G.NullRenderer.Records.Clear();
        f.G.Blit(src, null, shift, 0);
        var b = Assert.Single(f.G.NullRenderer.Records);
        Assert.Equal("Custom/RGBShift", b.Shader);
        Assert.Equal(0.005f, b.Uniforms["amount"]);
        Assert.Equal(0f, b.Uniforms["angle"]);
        Assert.Same(src, b.Uniforms["texture0"]);
    }

    [Fact]
    public void ManyObjectsSharingMeshAndMaterialAreInstancedEvenWithTheirOwnColours()
    {
        var f = new Fixture();
        var m = new Material { Name = "debris" };
        // Going through Material gives each box its own copy, so ten different materials must
        // still end up instanced, with colour as the one difference.
        for (int i = 0; i < 10; i++) f.Box("d" + i, new(i * 0.3f - 1.5f, 0, 6), m).Material!.Color = new Color(i / 10f, 0, 0);
        f.Box("lone", new(0, 1, 6), new Material { Name = "other", Glossiness = 0.9f });
        // Textured furniture parts (chair legs of one wood) go together too; two copies are not worth it.
        var wood = new Material { Name = "wood", MainTexture = new Texture2D(2, 2) };
        for (int i = 0; i < 3; i++) f.Box("leg" + i, new(i * 0.5f, -1, 6), wood);
        var pair = new Material { Name = "pair", Glossiness = 0.5f };
        for (int i = 0; i < 2; i++) f.Box("pair" + i, new(i * 0.5f, 2, 6), pair);
        var recs = f.Draw();
        // Ten pieces of debris and three legs make 13. Three alike are enough for instancing; the
        // pair and the lone box are drawn singly.
        Assert.Equal(13, recs.Count(r => r.Instanced));
        Assert.All(recs.Where(r => r.Object.StartsWith("leg")), r => Assert.True(r.Instanced));
        Assert.All(recs.Where(r => r.Object is "lone" or "pair0" or "pair1"), r => Assert.False(r.Instanced));
    }

    [Fact]
    public void WhatAStageHoldsAsItStartsIsMergedFromItsFirstFrameAndWhatItsBehavioursPlaceWaitsToSettle()
    {
        var wood = new Material { Name = "wood" };
        // The scene is a function that builds new objects on every load, while all loads share the
        // one wood material. The reload at the end depends on this.
        var scenes = new CodeSceneSource().Add("yard", () =>
        {
            var cam = new GameObject("camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var roots = new List<GameObject> { cam };
            for (int i = 0; i < 4; i++)
            {
                var g = new GameObject($"post{i}");
                g.Transform.LocalPosition = new(0.5f + i * 1.2f, 0, 6);
                MeshRenderer.AddTo(g, MeshKit.Box(Vector3.One), wood);
                roots.Add(g);
            }
            return roots;
        });
        var host = new HeadlessHost(scenes).Load("yard");
        var g = host.World.Graphics;
        g.NullRenderer.Recording = true;
        g.NullRenderer.MergesStatic = true;
        // Unlike the Fixture's Draw, this returns a fresh list of names, so results stay valid
        // after later frames.
        List<string> Draw() { g.NullRenderer.Records.Clear(); g.RenderFrame(); return [.. g.NullRenderer.Records.Select(r => r.Object)]; }
        MeshRenderer Post(int i) => host.World.Find($"post{i}")!.GetComponent<MeshRenderer>()!;

        // Merged in the very first frame, with no settling, because the posts were part of the
        // stage when it loaded.
        Assert.Equal(["static batch"], Draw());
        // Placed again by a behaviour in its first frames: drawn on its own until it has settled, then merged again.
        Post(1).Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        Assert.Equal(["post1", "static batch"], Draw().Order());
        for (int i = 0; i < StaticBatches.SettleFrames; i++) Draw();
        Assert.Equal(["static batch"], Draw());
        Assert.Equal(4, g.Stats.Batched);
        // Moving later, it stays apart for good, as does what moves of the rest.
        for (int i = 0; i < StaticBatches.SettleFrames; i++) Draw();
        // The same move as before, but made after the stage has settled, now counts as real
        // movement. Posts 1 and 2 leave for good, and posts 0 and 3 stay merged.
        Post(1).Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        Post(2).Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        Draw();
        for (int i = 0; i < 2 * StaticBatches.SettleFrames; i++) Draw();
        Assert.Equal(["post1", "post2", "static batch"], Draw().Order());
        // What comes later settles first.
        var late = new GameObject("late");
        late.Transform.LocalPosition = new(1, 0, 7);
        MeshRenderer.AddTo(late, MeshKit.Box(Vector3.One), wood);
        // Added after loading, so it is treated as a newcomer: drawn on its own first and merged
        // after SettleFrames frames.
        host.World.Add(late);
        Assert.Contains("late", Draw());
        for (int i = 0; i < StaticBatches.SettleFrames; i++) Draw();
        Assert.DoesNotContain("late", Draw());
        // A stage loaded again starts merged again.
        host.World.Scenes.LoadNow("yard");
        Assert.Equal(["static batch"], Draw());
    }

    [Fact]
    public void ALightCountsForWhatItsRangeOrItsSpotConeReachesNotForEverythingNearTheLampsSphere()
    {
        var set = new LightSet();
        // A default Quaternion is all zeros and not the identity, so it serves as "no rotation
        // given" and leaves the transform as it is.
        Light Lamp(LightType type, Vector3 at, float range, Quaternion rot = default)
        {
            var go = new GameObject("lamp");
            go.Transform.LocalPosition = at;
            if (rot != default) go.Transform.LocalRotation = rot;
            return (Light)go.AddComponent(new Light { Type = type, Range = range, SpotAngle = 34 });
        }
        // A ceiling lamp 2.4 above a floor level with the ground, and a spot 2.2 up looking straight down.
        set.Points[0] = Lamp(LightType.Point, new(0, 2.4f, 0), 2f); set.PointCount = 1;
        set.Spots[0] = Lamp(LightType.Spot, new(6, 2.2f, 0), 4f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)); set.SpotCount = 1;
        // Radius is the length of the extents, the smallest sphere around the box. For the wide
        // floor that is about 14.1, though the box is only 0.2 thick.
        DrawItem Item(Vector3 centre, Vector3 extents) => new() { Center = centre, Extents = extents, Radius = extents.Length() };
        // The floor's top at Y = 0 is 2.4 below the point lamp, which reaches 2; the table top at
        // 0.75 is 1.65 below it. The box beside the spot is about 3.3 from it, within its range of
        // 4, but starts 2.9 to the side, where even 34 degrees off the axis reaches only about 1.5
        // at floor level. The last item has no extents, so its sphere alone decides and both
        // lights count.
        var cases = new (string what, DrawItem item, int points, int spots)[]
        {
            ("wide floor under both (its sphere holds the lamp, its top is out of reach)", Item(new(0, -0.1f, 0), new(10, 0.1f, 10)), 0, 1),
            ("a table top within the lamp's reach", Item(new(0.5f, 0.7f, 0), new(0.6f, 0.05f, 0.6f)), 1, 0),
            ("a box beside the spot, in its range but out of its cone", Item(new(6, 0.3f, 3.2f), new(0.3f, 0.3f, 0.3f)), 0, 0),
            ("a box under the spot", Item(new(6, 0.3f, 0), new(0.3f, 0.3f, 0.3f)), 0, 1),
            ("only a sphere known: as before", new DrawItem { Center = new(0, -0.1f, 0), Radius = 14f }, 1, 1),
        };
        foreach (var c in cases)
        {
            set.Reaching(in c.item, out int p, out int s);
            Assert.True((p, s) == (c.points, c.spots), $"{c.what}: points {p}, spots {s}");
        }
    }

    [Fact]
    public void DisabledCamerasRenderersAndLayersOutsideTheMaskDrawNothing()
    {
        var f = new Fixture();
        var m = new Material();
        var r = f.Box("a", new(0, 0, 5), m);
        var hidden = f.Box("b", new(0, 1, 5), m);
        hidden.GameObject.Layer = 9;
        // Clears bit 9 and leaves the other bits set, so the camera skips layer 9 and sees all
        // other layers.
        f.Camera.CullingMask = ~(1 << 9);
        Assert.Equal(new[] { "a" }, f.Draw().Select(x => x.Object));
        r.Enabled = false;
        Assert.Empty(f.Draw());
        r.Enabled = true;
        f.Camera.Enabled = false;
        Assert.Empty(f.Draw());
    }
}

/// <summary>
/// Tests the rule that grouping of draws rests on: BatchId is equal when materials match in
/// everything but their main colour, and different otherwise.
/// </summary>
public class MaterialBatchTests
{
    static Material Lit() { var m = new Material(); m.SetFloat("_Glossiness", 0.5f); m.SetFloat("_Metallic", 0.1f); return m; }

    [Fact]
    public void MaterialsShareABatchExactlyWhenTheyDifferAtMostInTheirMainColour()
    {
        var a = Lit();
        // The floats are set in the opposite order to Lit, so an id that depended on the order of
        // calls would fail here.
        var b = new Material(); b.SetFloat("_Metallic", 0.1f); b.SetFloat("_Glossiness", 0.5f);   // the other order
        b.Color = Color.Red;
        Assert.Equal(a.BatchId, b.BatchId);

        var copy = a.Instance();
        copy.Color = new Color(0.1f, 0.2f, 0.3f);
        Assert.Equal(a.BatchId, copy.BatchId);

        // Every change is applied to two fresh copies. The first must leave the batch of a, and
        // the second must get the same id as the first, so the id follows from the content and not
        // from the object.
        var cases = new (string What, Action<Material> Change)[]
        {
            ("a float", m => m.SetFloat("_Glossiness", 0.51f)),
            ("an emission", m => m.Emission = Color.White),
            ("a keyword", m => m.EnableKeyword("_EMISSION")),
            ("the mode", m => m.RenderMode = RenderMode.Transparent),
            ("a texture", m => m.MainTexture = new Texture2D(2, 2)),
        };
        foreach (var (what, change) in cases)
        {
            var m = a.Instance();
            change(m);
            Assert.True(m.BatchId != a.BatchId, what);
            var same = a.Instance();
            change(same);
            // The texture case creates a new Texture2D on each call, so its two copies hold
            // different textures and need not match.
            if (what != "a texture") Assert.True(m.BatchId == same.BatchId, what + " twice");
        }
    }
}

