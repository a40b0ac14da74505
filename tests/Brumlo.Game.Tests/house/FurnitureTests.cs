/*
 * Tests furniture templates one at a time on a bare floor, without the battle scene.
 * FurnitureFloor supplies the host, the floor and a SoundLog, and each test places a template,
 * lets time pass and looks at what still stands. Broken objects are recognized by Alive, by the
 * number of objects tagged Tags.Dest and by the sound kinds logged.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.house;

/// <summary>The furniture templates with the robot's real bullet on a real floor.</summary>
public class FurnitureTests
{
    /// <summary>
    /// Keeps the kind of each destroySe message in order of arrival, so a test can tell one sound
    /// from two.
    /// </summary>
    sealed class SoundLog : Behaviour
    {
        public readonly List<int> kinds = new();
        void destroySe(int kind) => kinds.Add(kind);
    }

    sealed class FurnitureFloor
    {
        public readonly HeadlessHost Host = new(seed: 5);
        public readonly SoundLog Sounds;

        public FurnitureFloor()
        {
            // The log sits on an object with the camera's name, because that is where the breaking
            // sounds are sent.
            Sounds = Host.World.Create(Names.Camera).AddComponent<SoundLog>();
            // The box is 0.2 thick and centred at -0.1, so its upper face lies at y = 0, where the
            // templates are placed.
            var floor = Host.World.Create("floor", new Vector3(0, -0.1f, 0));
            floor.Tag = Tags.Floor;
            floor.AddComponent(new BoxCollider { Size = new Vector3(30, 0.2f, 30), Friction = 0 });
        }

        public GameObject Place(string template, Vector3 at, float yaw = 0f) =>
            Host.World.Instantiate(Templates.Load(template), at, MathX.Euler(0, yaw, 0));

        /// <summary>One bullet from the robot's muzzle height, along +z at a part of the object.</summary>
        public void Shoot(GameObject target, string part)
        {
            // An empty part name aims at the object's root; otherwise the named child gives X and
            // Z, while the height stays that of the muzzle.
            var at = part.Length == 0 ? target.Transform.Position : target.Transform.Find(part)!.Position;
            const float height = 0.03f;
            Host.World.Instantiate(Templates.Load("templates/player/ball"), new Vector3(at.X, height, at.Z - 1.2f), Quaternion.Identity);
        }

        /// <summary>
        /// Objects already marked for destruction are left out, so a piece on its way out is not
        /// counted.
        /// </summary>
        public int Pieces => Host.World.Objects.Count(o => o.CompareTag(Tags.Dest) && !o.IsDestroyPending && o.IsLive);
    }

    public static TheoryData<string, string, int, int, int> Breakables => new()
    {
        // template, part aimed at, shots that break it, pieces left, sound kind
        { "templates/house/plate", "", 1, 4, 2 },
        { "templates/house/cup", "", 1, 4, 2 },
        { "templates/house/wineGlass", "", 1, 4, 3 },
        { "templates/house/vase", "", 1, 5, 2 },
        { "templates/house/flowerPot", "", 1, 6, 2 },
        { "templates/house/glassPane", "footL", 1, 7, 3 },
        { "templates/house/stool", "leg0", 3, 6, 1 },
        { "templates/house/chair", "legFL", 4, 10, 1 },
        { "templates/house/smallTable", "legFL", 6, 16, 1 },
    };

    [Theory]
    [MemberData(nameof(Breakables))]
    public void TheRobotsBulletBreaksDishesAndGlassAtOnceAndFurnitureAfterSeveralShots(string template, string part, int shots, int pieces, int sound)
    {
        var r = new FurnitureFloor();
        var obj = r.Place(template, Vector3.Zero);
        r.Host.Seconds(0.5f);
        for (int i = 1; i <= shots; i++)
        {
            // Checked before each shot, so the object must break on exactly the last one: a stool
            // with 3 shots has to be alive after 0, 1 and 2.
            Assert.True(obj.Alive(), $"{template} broke after {i - 1} shots");
            r.Shoot(obj, part);
            r.Host.Seconds(0.4f);
        }
        Assert.False(obj.Alive(), $"{template} still stands after {shots} shots");
        Assert.Equal(pieces, r.Pieces);
        // The whole list is compared, so a second sound or one of another kind fails as well.
        Assert.Equal(new[] { sound }, r.Sounds.kinds);
    }

    /// <summary>
    /// A destroy component counts only while enabled; an object whose destroy is switched off is
    /// not taken as breakable.
    /// </summary>
    static List<string> Standing(World w) => w.Objects.Where(o => o.IsLive && !o.IsDestroyPending &&
        (o.GetComponent<destroy>() is { Enabled: true } || o.GetComponent<expDestroy>() != null || o.GetComponent<apple>() != null)).Select(o => o.Name).OrderBy(n => n).ToList();

    static int Intact(World w) => w.Objects.Count(o => o.IsLive && !o.IsDestroyPending &&
        (o.GetComponent<destroy>() is { Enabled: true } || o.GetComponent<expDestroy>() != null || o.GetComponent<apple>() != null));

    [Fact]
    public void TheSandboxCornerSettlesWithoutBreakingAnythingAndItsSleepersStayAsleep()
    {
        var r = new FurnitureFloor();
        var corner = r.Place("templates/house/sandboxCorner", Vector3.Zero);
        // A bare object tagged as the player, 6 in front of the corner, gives the sleepers and the
        // turret someone to find.
        var player = r.Host.World.Create("runba", new Vector3(0, 0.05f, -6f));
        player.Tag = Tags.Player;
        r.Host.Step();
        int before = Intact(r.Host.World);
        // Comparing two empty lists would prove nothing, so a minimum number of breakables is
        // required.
        Assert.True(before >= 20, $"only {before} breakables in the corner");
        var names = Standing(r.Host.World);
        r.Host.Seconds(4f); // the turret's first shell leaves at 3 s
        Assert.Equal(names, Standing(r.Host.World));
        Assert.Empty(r.Sounds.kinds);
        Assert.All(r.Host.World.FindAll<enemyRunba>(), e => Assert.False(e.movable));
        Assert.Equal(0, r.Pieces);
    }

    /// <summary>
    /// Finds the highest pivot in the whole tree, not the highest point of a mesh; a leaf simply
    /// returns its own height.
    /// </summary>
    static float Top(Transform t) => t.Children.Count == 0 ? t.Position.Y : MathF.Max(t.Position.Y, t.Children.Max(Top));

    [Theory]
    [InlineData("chair")]
    [InlineData("stool")]
    [InlineData("smallTable")]
    [InlineData("shelf")]
    [InlineData("vase")]
    [InlineData("tallVase")]
    [InlineData("teapot")]
    [InlineData("wineGlass")]
    [InlineData("glassPane")]
    [InlineData("fruitBowl")]
    [InlineData("taru")]
    [InlineData("lamp")]
    [InlineData("flowerPot")]
    [InlineData("gasCan")]
    public void APieceDroppedOnTheFloorStandsAsBuilt(string name)
    {
        var r = new FurnitureFloor();
        var obj = r.Place("templates/house/" + name, new Vector3(0, 0, 0), yaw: 37f);
        float top = Top(obj.Transform);
        int parts = obj.Transform.Children.Count;
        r.Host.Seconds(3f);
        Assert.True(obj.Alive(), $"{name} broke by itself");
        Assert.Equal(parts, obj.Transform.Children.Count);
        // Settling may lower the top by 0.04 but raise it by only 0.01; a piece that topples ends
        // up far below that.
        Assert.InRange(Top(obj.Transform), top - 0.04f, top + 0.01f);
        Assert.Equal(0, r.Pieces);
    }

    [Fact]
    public void ABrokenBarrelsPartsFallApartAsDiscreteBodiesOnTheirOwnHulls()
    {
        var r = new FurnitureFloor();
        var barrel = r.Place("templates/house/taru", Vector3.Zero, yaw: 20f);
        r.Host.Seconds(0.5f);
        // The parts are collected before the barrel is broken, so they can be followed even if
        // they leave it.
        var parts = barrel.Transform.Children.Select(c => c.GameObject).ToList();
        barrel.Send("dest");
        r.Host.Seconds(1.5f);
        Assert.NotEmpty(parts);
        // The barrel's own body must be gone, since each part now moves with a Rigidbody of its
        // own.
        Assert.Null(barrel.GetComponent<Rigidbody>());
        foreach (var part in parts)
        {
            var rb = part.GetComponent<Rigidbody>();
            Assert.NotNull(rb);
            // a blast throws loose parts far too fast for a continuous test to be cheap
            Assert.Equal(CollisionDetectionMode.Discrete, rb!.CollisionDetection);
            Assert.NotNull(part.GetComponent<MeshCollider>());
            Assert.InRange(part.Transform.Position.Y, -0.05f, 1.5f); // resting on the floor, not through it
        }
        Assert.Equal(0, r.Pieces);
    }
}
