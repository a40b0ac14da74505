namespace Brumlo.Engine;

/// <summary>
/// The one random source of a world. <see cref="U"/> includes both ends; whole-number ranges
/// exclude the upper end. Seeding makes a run reproducible.
/// </summary>
public sealed class RandomSource
{
    Random rng;
    const int Steps = 1 << 24;

    /// <summary>A source seeded with <paramref name="seed"/>, or from the system when null.</summary>
    public RandomSource(int? seed = null)
    {
        rng = seed is int s ? new Random(s) : new Random();
        SeededWith = seed;
    }

    /// <summary>Draws from the given generator (tests drive the ends with a scripted one).</summary>
    internal RandomSource(Random generator) => rng = generator;

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Seed(int seed) { rng = new Random(seed); SeededWith = seed; }

    /// <summary>The last seed given (null: seeded from the system), so a run can name its seed.</summary>
    public int? SeededWith { get; private set; }

    /// <summary>Numbers drawn so far, and a hash of every one of them in order (the state hash takes both in).</summary>
    public long Draws { get; private set; }
    /// <summary>A hash of every number drawn so far, in order.</summary>
    public ulong StreamHash { get; private set; } = 14695981039346656037UL;

    int Drawn(int n)
    {
        Draws++;
        StreamHash = StateHash.Mix(StreamHash, (ulong)(uint)n);
        return n;
    }

    /// <summary>A real number in [a, b], both ends included.</summary>
    public float U(float a, float b) => a + (b - a) * (Drawn(rng.Next(Steps + 1)) / (float)Steps);

    /// <summary>A real number in [0, 1].</summary>
    public float Value => U(0f, 1f);

    /// <summary>A whole number in [a, b): the upper end is excluded (a when b ≤ a).</summary>
    public int Range(int a, int b) => b <= a ? a : Drawn(rng.Next(a, b));

    /// <summary>A unit vector in a uniformly random direction.</summary>
    public System.Numerics.Vector3 OnUnitSphere()
    {
        float z = U(-1f, 1f), t = U(0f, MathF.Tau), r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new(r * MathF.Cos(t), r * MathF.Sin(t), z);
    }

    /// <summary>A point inside the unit sphere.</summary>
    public System.Numerics.Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt(Value);
}
