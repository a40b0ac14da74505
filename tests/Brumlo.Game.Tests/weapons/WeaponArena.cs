using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.weapons;

/// <summary>Counts the "damage" an enemy receives.</summary>
sealed class DamageCounter : Behaviour
{
    public float total;
    public int hits;
    public void damage(float amount) { total += amount; hits++; }
}

/// <summary>Takes the breaking sounds breakables send to the object named "camera".</summary>
sealed class BreakSounds : Behaviour
{
    public int count;
    public void destroySe(int kind) => count++;
}

/// <summary>Counts, per world, the copies made of a marker template.</summary>
sealed class Tally : Behaviour
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<string, int>> counts = new();
    public static int Of(World w, string name) => counts.TryGetValue(w, out var d) ? d.GetValueOrDefault(name) : 0;
    protected override void Awake()
    {
        var d = counts.GetOrCreateValue(World!);
        d[Name] = d.GetValueOrDefault(Name) + 1;
    }
}

/// <summary>
/// A small play area for weapons: a floor, a player robot (tag "player", own layer), a target
/// camera on it and a main camera; weapons are mounted on the robot like the play controller does.
/// </summary>
sealed class WeaponArena
{
    public const int PlayerLayer = 9;
    public readonly HeadlessHost Host;
    public readonly GameObject Floor, Player, TargetCamera, MainCamera;

    public WeaponArena(float frameTime = 1f / 60f, int seed = 7)
    {
        Host = new HeadlessHost(seed: seed, frameTime: frameTime);
        Floor = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f), tag: Tags.Floor);
        Player = new GameObject("player") { Tag = Tags.Player, Layer = PlayerLayer };
        Player.Transform.Position = new Vector3(0f, 0.05f, 0f);
        Player.AddComponent<BoxCollider>().Size = new Vector3(0.34f, 0.09f, 0.34f);
        Player.AddComponent<Rigidbody>().IsKinematic = true;
        Host.Add(Player);
        TargetCamera = new GameObject("targetCamera") { Tag = Tags.TargetCamera };
        TargetCamera.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        TargetCamera.Transform.SetParent(Player.Transform, false);
        MainCamera = new GameObject(Names.Camera) { Tag = Tags.MainCamera };
        MainCamera.AddComponent<BreakSounds>();
        Host.Add(MainCamera);
        MainCamera.Transform.Position = new Vector3(0f, 0.8f, -1.8f);
    }

    public World World => Host.World;
    public float Now => Host.Clock.Now;

    public GameObject Mount(GameObject template) =>
        World.Instantiate(template, Player.Transform.Position, Player.Transform.Rotation, Player.Transform);

    public GameObject Mount(string template) => Mount(Templates.Load(template));

    public GameObject Box(string name, Vector3 pos, Vector3 size, string tag = "Untagged", float mass = 0f, int layer = 0)
    {
        var g = new GameObject(name) { Tag = tag, Layer = layer };
        g.Transform.Position = pos;
        g.AddComponent<BoxCollider>().Size = size;
        if (mass > 0f) g.AddComponent<Rigidbody>().Mass = mass;
        return Host.Add(g);
    }

    /// <summary>An enemy that counts its damage; kinematic unless given a mass.</summary>
    public DamageCounter Enemy(Vector3 pos, float size = 0.3f, float mass = 0f, bool gravity = true)
    {
        var g = new GameObject("enemy") { Tag = Tags.Enemy };
        g.Transform.Position = pos;
        g.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = g.AddComponent<Rigidbody>();
        if (mass > 0f) { rb.Mass = mass; rb.UseGravity = gravity; }
        else rb.IsKinematic = true;
        var d = g.AddComponent<DamageCounter>();
        Host.Add(g);
        return d;
    }

    /// <summary>A template with no behaviour, to count what a weapon spawns.</summary>
    public static GameObject Marker(string name, bool body = false)
    {
        var g = new GameObject(name);
        g.AddComponent<Tally>();
        if (body)
        {
            g.AddComponent<SphereCollider>().Radius = 0.01f;
            g.AddComponent<Rigidbody>().Mass = 0.01f;
        }
        return g;
    }

    /// <summary>Copies of a marker template made so far.</summary>
    public int Count(string template) => Tally.Of(World, template + "(Clone)");

    /// <summary>Copies of a template alive now.</summary>
    public int Alive(string template) => World.Objects.Count(o => o.Name == template + "(Clone)" && !o.IsDestroyed && !o.IsDestroyPending);

    // A pooled copy made fresh again is another birth.
    readonly HashSet<(GameObject, int)> known = new();
    readonly List<(string Name, float At)> born = new();

    /// <summary>One frame; notes every object that appeared in it.</summary>
    public void Step()
    {
        Host.Step();
        foreach (var o in World.Objects)
            if (known.Add((o, o.Life))) born.Add((o.Name, Now));
    }

    /// <summary>Times at which objects of that name appeared (seen at the end of a frame).</summary>
    public List<float> Born(string name) => born.Where(b => b.Name == name).Select(b => b.At).ToList();

    /// <summary>Runs frames until the clock reaches <paramref name="time"/>.</summary>
    public void RunUntil(float time)
    {
        while (Now < time - 1e-5f) Step();
    }

    /// <summary>Runs to <paramref name="until"/>, calling <paramref name="each"/> after every frame.</summary>
    public void Watch(float until, Action each)
    {
        while (Now < until - 1e-5f) { Step(); each(); }
    }

    /// <summary>A copy of a template, live at a pose.</summary>
    public GameObject Spawn(string template, Vector3 pos, Quaternion rot) => World.Instantiate(Templates.Load(template), pos, rot);
}
