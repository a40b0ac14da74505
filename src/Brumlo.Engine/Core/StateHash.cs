using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Brumlo.Engine;

/// <summary>Marks a behaviour's field as part of the game's state: the state hash takes it in.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StateAttribute : Attribute { }

/// <summary>
/// A hash of the state that decides what happens next: the clock, the random stream, every
/// simulated body's pose and velocities, the active objects' poses, and the fields behaviours
/// mark with <see cref="StateAttribute"/>. Besides the totals it keeps a one-byte digest of each
/// body and each active object (its pose and marked fields), in a fixed order, so a difference can be traced
/// to the first body or object that differs. Reused from call to call: no allocation once warm.
/// </summary>
public sealed class StateHash
{
    const ulong Start = 14695981039346656037UL;

    /// <summary>The whole state in one number.</summary>
    public ulong Total { get; private set; }
    /// <summary>The parts: clock, random stream, bodies, active objects, marked fields.</summary>
    public ulong Clock, Random, Bodies, Objects, Fields;

    readonly List<byte> digests = new();
    readonly List<object> entities = new();   // Rigidbody or GameObject

    /// <summary>One byte per body, then one per active object, in a fixed order.</summary>
    public IReadOnlyList<byte> Digests => digests;

    /// <summary>What digest <paramref name="i"/> stands for: "the body of 'chair' at …" or "the object 'chair' at … (pose or marked fields)".</summary>
    public string Describe(int i)
    {
        if ((uint)i >= (uint)entities.Count) return $"entry {i}: the recording has fewer bodies and objects";
        return entities[i] switch
        {
            Rigidbody rb => $"the body of {Where(rb.IsAlive ? rb.GameObject : null)} (pose or velocity)",
            GameObject g => $"the object {Where(g.IsDestroyed ? null : g)} (pose or marked fields)",
            _ => $"entry {i}",
        };
        static string Where(GameObject? g) => g == null ? "a destroyed object" : $"'{g.Name}' at {g.Transform.Position:0.###}";
    }

    /// <summary>Hashes the world's state now.</summary>
    public void Take(World world)
    {
        digests.Clear();
        entities.Clear();

        var clock = world.Clock;
        ulong h = Start;
        h = Mix(h, (ulong)clock.Frame);
        h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(clock.NowExact));
        h = Mix(h, BitConverter.SingleToUInt32Bits(clock.Scale));
        h = Mix(h, BitConverter.SingleToUInt32Bits(clock.FixedDelta));
        Clock = h;

        Random = Mix(Mix(Start, (ulong)world.Random.Draws), world.Random.StreamHash);

        h = Start;
        var bodies = world.Physics.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].jb;
            if (jb == null) continue;
            ref var d = ref jb.Data;
            ulong b = Start;
            b = Mix(b, d.Position.X); b = Mix(b, d.Position.Y); b = Mix(b, d.Position.Z);
            b = Mix(b, d.Orientation.X); b = Mix(b, d.Orientation.Y); b = Mix(b, d.Orientation.Z); b = Mix(b, d.Orientation.W);
            b = Mix(b, d.Velocity.X); b = Mix(b, d.Velocity.Y); b = Mix(b, d.Velocity.Z);
            b = Mix(b, d.AngularVelocity.X); b = Mix(b, d.AngularVelocity.Y); b = Mix(b, d.AngularVelocity.Z);
            b = Mix(b, d.IsActive ? 1UL : 0UL);
            h = Mix(h, b);
            Digest(b, bodies[i]);
        }
        Bodies = h;

        ulong o = Start, f = Start;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var g = objects[i];
            if (!g.activeInHierarchy || g.isDestroyed) continue;
            var t = g.Transform;
            var p = t.LocalPosition; var q = t.LocalRotation;
            ulong pose = Mix(Mix(Start, p), q);
            o = Mix(o, pose);
            ulong mine = pose;
            var comps = g.components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Behaviour b) continue;
                if (!b.stateKnown) { b.state = FieldsOf(b.GetType()); b.stateKnown = true; }
                if (b.state is not { } fields) continue;
                ulong v = fields(b, Mix(Start, (ulong)b.GetType().MetadataToken));
                f = Mix(f, v);
                mine = Mix(mine, v);
            }
            Digest(mine, g);
        }
        Objects = o;
        Fields = f;

        Total = Mix(Mix(Mix(Mix(Mix(Start, Clock), Random), Bodies), Objects), Fields);
    }

    void Digest(ulong v, object c)
    {
        digests.Add((byte)(v ^ v >> 8 ^ v >> 16 ^ v >> 24 ^ v >> 32 ^ v >> 40 ^ v >> 48 ^ v >> 56));
        entities.Add(c);
    }

    /// <summary>The first digest that differs from <paramref name="other"/> (their common length, when one is a prefix), or -1.</summary>
    public static int FirstDifference(IReadOnlyList<byte> mine, IReadOnlyList<byte> other)
    {
        int n = Math.Min(mine.Count, other.Count);
        for (int i = 0; i < n; i++) if (mine[i] != other[i]) return i;
        return mine.Count == other.Count ? -1 : n;
    }

    // ---- mixing -----------------------------------------------------------------------------

    public static ulong Mix(ulong h, ulong v) { unchecked { h ^= v; h *= 1099511628211UL; h ^= h >> 29; return h; } }
    public static ulong Mix(ulong h, float v) => Mix(h, BitConverter.SingleToUInt32Bits(v));
    public static ulong Mix(ulong h, double v) => Mix(h, (ulong)BitConverter.DoubleToInt64Bits(v));
    public static ulong Mix(ulong h, int v) => Mix(h, (ulong)(uint)v);
    public static ulong Mix(ulong h, long v) => Mix(h, (ulong)v);
    public static ulong Mix(ulong h, bool v) => Mix(h, v ? 1UL : 0UL);
    public static ulong Mix(ulong h, Vector2 v) => Mix(Mix(h, v.X), v.Y);
    public static ulong Mix(ulong h, Vector3 v) => Mix(Mix(Mix(h, v.X), v.Y), v.Z);
    public static ulong Mix(ulong h, Quaternion v) => Mix(Mix(Mix(Mix(h, v.X), v.Y), v.Z), v.W);
    public static ulong Mix(ulong h, string? s)
    {
        if (s == null) return Mix(h, ulong.MaxValue);
        foreach (char c in s) h = Mix(h, (ulong)c);
        return Mix(h, (ulong)s.Length);
    }

    // ---- the marked fields of a type, read by a compiled delegate ------------------------------

    static readonly Dictionary<Type, Func<Behaviour, ulong, ulong>?> byType = new();

    /// <summary>Reads and mixes every marked field of the type (and its bases); null when it marks none.</summary>
    internal static Func<Behaviour, ulong, ulong>? FieldsOf(Type type)
    {
        lock (byType)
        {
            if (byType.TryGetValue(type, out var known)) return known;
            var fields = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (fi.IsDefined(typeof(StateAttribute), false)) fields.Add(fi);
            Func<Behaviour, ulong, ulong>? read = null;
            if (fields.Count > 0)
            {
                var b = Expression.Parameter(typeof(Behaviour), "b");
                var seed = Expression.Parameter(typeof(ulong), "h");
                var typed = Expression.Variable(type, "t");
                Expression h = seed;
                foreach (var fi in fields)
                {
                    Expression value = Expression.Field(typed, fi);
                    var vt = fi.FieldType;
                    if (vt.IsEnum) value = Expression.Convert(value, typeof(long));
                    var mix = typeof(StateHash).GetMethod(nameof(Mix), [typeof(ulong), value.Type])
                        ?? throw new InvalidOperationException($"{type.Name}.{fi.Name}: a [State] field of type {vt.Name} cannot be hashed");
                    h = Expression.Call(mix, h, value);
                }
                var body = Expression.Block([typed], Expression.Assign(typed, Expression.Convert(b, type)), h);
                read = Expression.Lambda<Func<Behaviour, ulong, ulong>>(body, b, seed).Compile();
            }
            byType[type] = read;
            return read;
        }
    }
}

