using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.enemies;

/// <summary>Counts what the enemies send: "damage" to the player, reports to the director, gun orders.</summary>
sealed class Inbox : Behaviour
{
    public float damageTaken;
    public int damageHits, enemyDestroyed, bossDestroyed, doFires;
    public readonly List<(float Time, string Message)> orders = new();

    void damage(float dm) { damageTaken += dm; damageHits++; }
    void enemyDestroy() => enemyDestroyed++;
    void bossDestroy() => bossDestroyed++;
    void doFire() => doFires++;
    void fire(bool _) => orders.Add((Time.Now, "fire"));
    void stopFire() => orders.Add((Time.Now, "stopFire"));
}

/// <summary>
/// A headless room with a player robot stand-in (named and tagged "player", counting "damage"),
/// a director stand-in, and detached templates whose copies the tests count by name.
/// </summary>
sealed class EnemyArena
{
    public readonly HeadlessHost Host;
    public World World => Host.World;
    public readonly GameObject Player;
    public readonly Inbox PlayerInbox;
    public readonly GameObject Director;
    public readonly Inbox Reports;

    public readonly GameObject Bullet = new("bullet");
    public readonly GameObject Dust = new("dest");
    public readonly GameObject Exp = new("exp");
    public readonly GameObject Flash = new("flash");

    public EnemyArena(Vector3 playerAt, int seed = 7)
    {
        Host = new HeadlessHost(seed: seed);
        Player = World.Create(Names.Player, playerAt);
        Player.Tag = Tags.Player;
        PlayerInbox = Player.AddComponent<Inbox>();
        Director = World.Create("director", new Vector3(0f, -50f, 0f));
        Reports = Director.AddComponent<Inbox>();
    }

    public int Count(string name) => World.Objects.Count(o => o.Name == name && !o.IsDestroyed);
    public IEnumerable<GameObject> All(string name) => World.Objects.Where(o => o.Name == name && !o.IsDestroyed);
    public int Bullets => Count("bullet(Clone)");
    /// <summary>Hit pieces and their copies ("dest(Clone)(Clone)").</summary>
    public int Pieces => World.Objects.Count(o => o.Name.StartsWith("dest(Clone)") && !o.IsDestroyed);
    public int Explosions => Count("exp(Clone)");

    /// <summary>A floating body (no gravity) with the enemy behaviour; the setup runs before it goes live.</summary>
    public T Spawn<T>(Vector3 at, Action<T, GameObject>? setup = null) where T : Behaviour, new()
    {
        var g = new GameObject(typeof(T).Name) { Tag = Tags.Enemy };
        g.Transform.LocalPosition = at;
        var rb = g.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        g.AddComponent<SphereCollider>().Radius = 0.3f;
        g.AddComponent<AudioSource>();
        var e = g.AddComponent<T>();
        setup?.Invoke(e, g);
        World.Add(g);
        return e;
    }

    /// <summary>A child (or a path of children) under an object.</summary>
    public static GameObject Child(GameObject parent, string path)
    {
        var t = parent.Transform;
        foreach (var seg in path.Split('/'))
        {
            var next = t.Find(seg);
            if (next == null)
            {
                var g = new GameObject(seg);
                g.Transform.SetParent(t, false);
                next = g.Transform;
            }
            t = next;
        }
        return t.GameObject;
    }

    /// <summary>An animation player holding one looping clip per name (each turns a child of that name).</summary>
    public static Engine.Animation Clips(GameObject g, float length, params string[] names)
    {
        var anim = g.AddComponent<Engine.Animation>();
        anim.PlayAutomatically = false;
        foreach (var n in names)
        {
            var part = n.Split('|')[0];
            Child(g, part);
            anim.Clips.Add(new AnimationClip(n, length, WrapMode.Loop)
                .Euler(part, (0f, Vector3.Zero), (length, new Vector3(40f, 0f, 0f))));
        }
        return anim;
    }

    /// <summary>Keeps the player at a fixed offset from an object, before every frame.</summary>
    public void KeepPlayerAt(Transform from, Vector3 offset) =>
        Host.BeforeFrame = _ => { if (from.Alive()) Player.Transform.Position = from.Position + offset; };
}
