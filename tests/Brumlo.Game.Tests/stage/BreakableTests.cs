/*
 * Covers breakable objects from the hit to the last piece of debris: what counts as a hard hit,
 * how many pieces appear and where, which sound is asked for, and how pieces fade, vanish and
 * return from the pool. DebrisFloor builds a small headless world with a sound listener, a floor
 * and a debris template, then adds breakables and thrown balls on request. Most tests break an
 * object by sending it "dest", step the host and read Pieces. Timed tests add up their Seconds
 * calls, so changing one wait shifts all later checks.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

public class BreakableTests
{
    /// <summary>
    /// Sits on the camera object and notes the kind of each break sound, in order. Nothing here
    /// calls destroySe directly: it is reached by name as a message, so its name and int parameter
    /// have to stay as they are.
    /// </summary>
    sealed class SoundLog : Behaviour
    {
        public List<int> kinds = new();
        void destroySe(int kind) => kinds.Add(kind);
    }

    sealed class DebrisFloor
    {
        /// <summary>
        /// A fixed seed makes the scatter of the pieces the same on each run.
        /// </summary>
        public readonly HeadlessHost Host = new(seed: 3);
        public readonly SoundLog Sounds;
        public readonly GameObject Debris;

        public DebrisFloor()
        {
            var cam = Host.World.Create("camera");
            Sounds = cam.AddComponent<SoundLog>();
            // The box is 1 high and centred at -0.5, which puts its top at y = 0, the height the
            // tests place objects from.
            var floor = Host.World.Create("floor", new Vector3(0, -0.5f, 0));
            floor.Tag = Tags.Floor;
            floor.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
            // Only a template: it is not added to the world, so it neither falls nor counts among
            // the Pieces.
            Debris = new GameObject("dest") { Tag = Tags.Dest };
            Debris.AddComponent<Rigidbody>();
            Debris.AddComponent(new BoxCollider());
            Debris.AddComponent(new MeshFilter { Mesh = new Mesh(MeshShape.Box, Vector3.One) });
            Debris.AddComponent(new MeshRenderer { SharedMaterial = new Material { Color = Color.White } });
            Debris.AddComponent<dest>();
        }

        /// <summary>
        /// Position, components and template are all set before the object enters the world, so it
        /// is complete when it first runs. Each one gets a material of its own; a test about a
        /// shared look has to assign that itself.
        /// </summary>
        public T Breakable<T>(string tag, float mass, Vector3 at) where T : Breakable, new()
        {
            var g = new GameObject("vase") { Tag = tag };
            g.Transform.Position = at;
            g.AddComponent(new Rigidbody { Mass = mass });
            g.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.4f, 0.4f) });
            g.AddComponent(new MeshFilter { Mesh = new Mesh(MeshShape.Box, new Vector3(0.4f)) });
            g.AddComponent(new MeshRenderer { SharedMaterial = new Material { Color = new Color(0.2f, 0.4f, 0.9f, 1f) } });
            var b = g.AddComponent<T>();
            b.des = Debris;
            Host.World.Add(g);
            return b;
        }

        /// <summary>A heavy ball thrown at a point.</summary>
        public GameObject Throw(Vector3 from, Vector3 velocity, float mass = 1f, string name = "ball")
        {
            var g = new GameObject(name);
            g.Transform.Position = from;
            // Without gravity the ball flies straight and reaches its target at the height it was
            // thrown from.
            var rb = g.AddComponent(new Rigidbody { Mass = mass, UseGravity = false }) as Rigidbody;
            g.AddComponent(new SphereCollider { Radius = 0.1f });
            Host.World.Add(g);
            rb!.Velocity = velocity;
            return g;
        }

        /// <summary>
        /// Searches the world at each use, so a test that compares pieces over time must keep a
        /// list of its own.
        /// </summary>
        public List<dest> Pieces => Host.World.FindAll<dest>();
    }

    /// <summary>
    /// More mass does not simply mean more pieces: 0.2 gives 4 but 0.4 gives only 3.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 4)]
    [InlineData(0.4f, 3)]
    [InlineData(2f, 7)]
    [InlineData(10f, 16)]
    public void PieceCountFollowsTheMass(float mass, int pieces)
    {
        var f = new DebrisFloor();
        var b = f.Breakable<destroy>(Tags.Wood, mass, new Vector3(0, 0.2f, 0));
        // Lets the object start up before it is told to break.
        f.Host.Step();
        b.GameObject.Send("dest");
        f.Host.Step();
        Assert.Equal(pieces, f.Pieces.Count);
        // A piece may be named as a clone of a clone; the doubled suffix is folded into one before
        // comparing.
        Assert.All(f.Pieces, p => Assert.Equal("dest(Clone)", p.Name.Replace("(Clone)(Clone)", "(Clone)")));
        // The kind follows the tag: wood is 1 here, and the tests below expect 2 for Touki and 3
        // for Garasu.
        Assert.Equal(new[] { 1 }, f.Sounds.kinds);
        Assert.False(b.GameObject.Alive());
    }

    [Theory]
    [InlineData("wood", 10f, 0f)]     // 16 cubes
    [InlineData("garasu", 5f, 35f)]   // 16 flat shards of a turned pane
    public void TheCopiesOfABreakStartApartNeverInsideEachOther(string tag, float mass, float turn)
    {
        var f = new DebrisFloor();
        var b = f.Breakable<destroy>(tag, mass, new Vector3(0, 0.5f, 0));
        b.Transform.Rotation = MathX.Euler(turn, turn * 2f, 0f);
        f.Host.Step();
        b.GameObject.Send("dest");
        // Read straight after the message, without a step, so these are the places the pieces
        // start from, before physics can push overlapping ones apart.
        var boxes = f.Host.World.Objects.Where(o => o.GetComponent<dest>() != null && o.IsLive && o.Name.StartsWith("dest"))
            .Select(o => new Bounds(o.Transform.Position, DebrisSpray.Footprint(o))).ToList();
        Assert.Equal(16, boxes.Count);
        float first = boxes[0].Center.Y;
        for (int i = 0; i < boxes.Count; i++)
        {
            Assert.True(boxes[i].Center.Y >= first - 1e-4f, "a copy starts below the first piece");
            for (int j = i + 1; j < boxes.Count; j++)
            {
                // The shared extent on each axis: spans 0 to 1 and 0.8 to 1.8 share 0.2, while 0
                // to 1 and 1 to 2 share 0 and only touch. Boxes intersect only if all three are
                // above zero.
                var overlap = Vector3.Min(boxes[i].Max, boxes[j].Max) - Vector3.Max(boxes[i].Min, boxes[j].Min);
                Assert.False(overlap.X > 0 && overlap.Y > 0 && overlap.Z > 0, $"pieces {i} and {j} start inside each other by {overlap}");
            }
        }
    }

    [Fact]
    public void GlassLeavesFlatShardsWithMassFromScaleAndAnUntaggedObjectBreaksSilently()
    {
        var f = new DebrisFloor();
        var glass = f.Breakable<destroy>(Tags.Garasu, 2f, new Vector3(0, 0.2f, 0));
        var plain = f.Breakable<destroy>("Untagged", 0.2f, new Vector3(3, 0.2f, 0));
        f.Host.Step();
        glass.GameObject.Send("dest");
        f.Host.Step();
        Assert.All(f.Pieces, p =>
        {
            var s = p.Transform.LocalScale;
            Assert.InRange(s.X, 0.1f, 0.3f);
            Assert.InRange(s.Y, 0.1f, 0.3f);
            Assert.InRange(s.Z, 0.03f, 0.05f);
            // Mass is a tenth of the scale vector's length: a shard of 0.2 × 0.2 × 0.04 has length
            // 0.286 and so mass 0.0286.
            Assert.Equal(0.1f * s.Length(), p.GetComponent<Rigidbody>()!.Mass, 4);
        });
        // Broken only after the shards are measured, so its pieces do not get into the size checks
        // above. It must add no sound to the log.
        plain.GameObject.Send("dest");
        f.Host.Step();
        Assert.Equal(new[] { 3 }, f.Sounds.kinds);
    }

    [Theory]
    [InlineData("yakkyo")]
    [InlineData("yakkyo(Clone)")]   // a case spawned from its template
    [InlineData("yakkyou(Clone)")]
    public void AHardHitBreaksOnceAndACartridgeCaseNeverDoes(string caseName)
    {
        var f = new DebrisFloor();
        var spared = f.Breakable<destroy>(Tags.Touki, 0.2f, new Vector3(0, 0.2f, 5));
        var b = f.Breakable<destroy>(Tags.Touki, 0.2f, new Vector3(0, 0.2f, 0));
        f.Host.Step(10);
        // Same mass and speed as the balls that break the other object below, so only the name can
        // be what spares this one.
        f.Throw(new Vector3(-1.5f, 0.2f, 5), new Vector3(12, 0, 0), mass: 1f, name: caseName);
        f.Host.Seconds(0.5f);
        Assert.True(spared.GameObject.Alive());
        // Two equal balls from opposite sides arrive together, about 0.1 s later. Two hard hits in
        // one moment must still give one break: one sound and four pieces, not eight.
        f.Throw(new Vector3(-1.5f, 0.2f, 0), new Vector3(12, 0, 0), mass: 1f);
        f.Throw(new Vector3(1.5f, 0.2f, 0), new Vector3(-12, 0, 0), mass: 1f);
        f.Host.Seconds(0.5f);
        Assert.False(b.GameObject.Alive());
        Assert.Equal(new[] { 2 }, f.Sounds.kinds);
        Assert.Equal(4, f.Pieces.Count);
    }

    /// <summary>
    /// Pairs just either side of each limit: 4.5² = 20.25 passes 20 and 4.4² = 19.36 does not; a
    /// spin of 301 passes 300 and 299 does not.
    /// </summary>
    [Theory]
    [InlineData(4.5f, 1f, 0f)]   // |v|² m = 20.25 > 20
    [InlineData(4.4f, 1f, 0f)]
    [InlineData(0f, 1f, 301f)]
    [InlineData(0f, 1f, 299f)]
    public void HardHitThresholds(float speed, float mass, float spin)
    {
        var host = new HeadlessHost();
        var o = host.World.Create("o");
        var rb = o.AddComponent(new Rigidbody { Mass = mass, UseGravity = false }) as Rigidbody;
        o.AddComponent(new SphereCollider());
        // Raised well above both spins, so that the body's own limit cannot cut 301 down before
        // the test sees it.
        rb!.MaxAngularVelocity = 1000f;
        rb.Velocity = new Vector3(speed, 0, 0);
        rb.AngularVelocity = new Vector3(0, spin, 0);
        // Speed counts squared but spin counts plainly, each times the mass; either one alone is
        // enough, and a value equal to its limit is not a hard hit.
        bool expected = speed * speed * mass > 20f || spin * mass > 300f;
        Assert.Equal(expected, HardHit.Test(rb, null));
    }

    [Fact]
    public void DebrisFadesAfterThirtySecondsAndGoesAfterThirtyOne()
    {
        var f = new DebrisFloor();
        var b = f.Breakable<destroy>(Tags.Wood, 0.2f, new Vector3(0, 0.2f, 0));
        f.Host.Step();
        b.GameObject.Send("dest");
        // The checks fall at about 29.9, 30.55 and 31.15 s after the break: still opaque, roughly
        // half faded, gone.
        f.Host.Seconds(29.9f);
        var piece = f.Pieces[0];
        Assert.Equal(1f, piece.col.A);
        f.Host.Seconds(0.65f);
        Assert.InRange(piece.col.A, 0.3f, 0.7f);
        Assert.Equal("Transparent", piece.mat!.GetTag("RenderType"));
        f.Host.Seconds(0.6f);
        Assert.Empty(f.Pieces);
    }

    [Fact]
    public void ABreaksPiecesFadeAsOneButAPieceOfALaterBreakOfTheSameLookKeepsItsOwnThirtySeconds()
    {
        var f = new DebrisFloor();
        var first = f.Breakable<destroy>(Tags.Wood, 2f, new Vector3(-2, 0.2f, 0));
        var second = f.Breakable<destroy>(Tags.Wood, 2f, new Vector3(2, 0.2f, 0));
        var third = f.Breakable<destroy>(Tags.Wood, 2f, new Vector3(0, 0.2f, 3));
        // All three objects wear this one material, so only the separate breaks can account for
        // different fading copies.
        var look = first.GetComponent<MeshRenderer>()!.SharedMaterial!;
        second.GetComponent<MeshRenderer>()!.SharedMaterial = look;
        third.GetComponent<MeshRenderer>()!.SharedMaterial = look;
        f.Host.Step();
        first.GameObject.Send("dest");
        f.Host.Step(2);
        // Kept as a list, so the pieces of the second break can later be told apart by leaving
        // these out.
        var early = f.Pieces.ToList();
        f.Host.Seconds(5f);
        second.GameObject.Send("dest");
        f.Host.Step(2);
        var late = f.Pieces.Except(early).ToList();
        Assert.Equal(7, early.Count);
        Assert.Equal(7, late.Count);
        // One fading copy per break, never the broken object's own material.
        Assert.Single(early.Select(p => p.mat).Distinct());
        Assert.Single(late.Select(p => p.mat).Distinct());
        Assert.NotSame(early[0].mat, late[0].mat);
        Assert.NotSame(look, early[0].mat);
        Assert.Equal(1f, look.Color.A);
        Assert.All(early.Concat(late), p => Assert.Same(p.mat, p.GetComponent<MeshRenderer>()!.SharedMaterial));

        var faded = early[0].mat;
        // Brings the first break to about 30.5 s, mid-fade, while the second is only some 25.5 s
        // old and must still be opaque.
        f.Host.Seconds(30.5f - 5f);   // the first break's pieces are half gone
        Assert.All(early, p => Assert.InRange(p.mat!.Color.A, 0.2f, 0.8f));
        Assert.All(late, p => Assert.Equal(1f, p.mat!.Color.A));
        f.Host.Seconds(1f);
        Assert.Equal(late.Count, f.Pieces.Count);
        Assert.All(late, p => Assert.Equal(1f, p.mat!.Color.A));
        // The first break's copy, worn by nobody now, is made fresh for the next break of that look.
        third.GameObject.Send("dest");
        f.Host.Step(2);
        var next = f.Pieces.Except(late).ToList();
        Assert.Equal(7, next.Count);
        // The very same material instance is used again, and its colour must be back to the
        // original look, not left at the faded alpha.
        Assert.All(next, p => Assert.Same(faded, p.mat));
        Assert.Equal(look.Color, faded!.Color);
        Assert.All(late, p => Assert.NotSame(faded, p.mat));
    }

    [Fact]
    public void APieceThatComesBackFromThePoolIsANewPieceWithItsOwnThirtySeconds()
    {
        var f = new DebrisFloor();
        var first = f.Breakable<destroy>(Tags.Wood, 0.2f, new Vector3(-2, 0.2f, 0));
        var second = f.Breakable<destroy>(Tags.Wood, 0.2f, new Vector3(2, 0.2f, 0));
        f.Host.Step();
        first.GameObject.Send("dest");
        f.Host.Step(2);
        var taken = f.Pieces[0];
        var piece = taken.GameObject;
        // Due 2 s from now, but the piece is destroyed after 1 s and comes back about when this
        // falls due. The booking belongs to the first life and must not remove the second.
        f.Host.World.Destroy(piece, 2f);   // booked in its first life, as a holder's timer would be
        f.Host.Seconds(1f);
        f.Host.World.Destroy(piece);       // taken by the suction
        f.Host.Seconds(1f);
        Assert.True(piece.IsDestroyed);
        second.GameObject.Send("dest");
        f.Host.Step(2);
        Assert.True(piece.Alive());
        // Counts the returns from the pool: 0 in the first life, 1 after this one. The object and
        // its dest component are the same instances as before.
        Assert.Equal(1, piece.Life);
        var back = piece.GetComponent<dest>()!;
        Assert.Same(taken, back);
        Assert.Equal(1f, back.col.A);
        // Neither the first life's destroy nor its fade at 30 s touches the new piece.
        f.Host.Seconds(29.5f);
        Assert.True(piece.Alive());
        Assert.Equal(1f, back.col.A);
        Assert.Equal(1f, back.mat!.Color.A);
        f.Host.Seconds(2f);
        Assert.False(piece.Alive());
    }

    [Fact]
    public void TheLastPartOfAGroupTakesTheEmptyParentAlongASecondLater()
    {
        var f = new DebrisFloor();
        var group = f.Host.World.Create("shelf");
        var a = f.Breakable<destroy>(Tags.Wood, 0.2f, new Vector3(0, 0.2f, 0));
        var b = f.Breakable<destroy>(Tags.Wood, 0.2f, new Vector3(1, 0.2f, 0));
        // Marks both as parts of a group, whose parent is to go once none of them is left.
        a.parentFlag = b.parentFlag = true;
        a.Transform.SetParent(group.Transform);
        b.Transform.SetParent(group.Transform);
        f.Host.Step();
        a.GameObject.Send("dest");
        f.Host.Seconds(2f);
        // One part remains, so the parent stays however long ago the other broke.
        Assert.True(group.Alive());
        b.GameObject.Send("dest");
        // 0.9 s after the last break the parent is still there, and at 1.1 s it is gone, which
        // brackets the one-second delay.
        f.Host.Seconds(0.9f);
        Assert.True(group.Alive());
        f.Host.Seconds(0.2f);
        Assert.False(group.Alive());
    }

    [Fact]
    public void FallOutVolumeSparesThePlayerRobot()
    {
        var host = new HeadlessHost();
        var pit = host.World.Create("pit");
        pit.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4), IsTrigger = true });
        pit.AddComponent<objDestroy>();
        // All three drop from y = 2 through the same volume, spaced along x so they do not
        // collide; the tag is the only other difference. There is no floor, so the robot passes
        // through the volume too and is spared, not missed.
        GameObject Faller(string tag, float x)
        {
            var g = new GameObject(tag) { Tag = tag };
            g.Transform.Position = new Vector3(x, 2, 0);
            g.AddComponent<Rigidbody>();
            g.AddComponent(new SphereCollider { Radius = 0.1f });
            return host.World.Add(g);
        }
        var robot = Faller(Tags.Player, -1);
        var enemy = Faller(Tags.Enemy, 0);
        var debris = Faller(Tags.Dest, 1);
        host.Seconds(1f);
        Assert.True(robot.Alive());
        Assert.False(enemy.Alive());
        Assert.False(debris.Alive());
    }
}
