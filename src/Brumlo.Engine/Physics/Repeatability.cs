using System.Reflection;
using System.Reflection.Emit;

namespace Brumlo.Engine;

/// <summary>
/// What keeps a run the same from process to process. The physics library hashes its broad-phase
/// pairs with <see cref="HashCode"/>, whose seed is drawn afresh in every process, and widens its
/// tree boxes by an unseeded random factor; either makes pairs come and go at other steps in
/// another process, and the runs part after a while. The program fixes the hash seed first thing
/// (<see cref="FixProcessHashSeed"/>), and every physics world gets a seeded tree random.
/// </summary>
public static class Repeatability
{
    /// <summary>The hash seed a program fixes; any constant does.</summary>
    public const uint HashSeed = 0x9E3779B9;

    /// <summary>Whether <see cref="FixProcessHashSeed"/> took effect in this process.</summary>
    public static bool HashSeedFixed { get; private set; }

    /// <summary>
    /// Sets the process-wide seed of <see cref="HashCode"/> to <see cref="HashSeed"/>. Call it
    /// before anything hashes with it (first thing in Main): a set filled under the old seed
    /// would no longer find its members. False when this runtime keeps the seed elsewhere.
    /// </summary>
    public static bool FixProcessHashSeed()
    {
        if (HashSeedFixed) return true;
        var field = typeof(HashCode).GetField("s_seed", BindingFlags.NonPublic | BindingFlags.Static);
        if (field == null || field.FieldType != typeof(uint)) return false;
        // The field is read-only to C#; its storage is written once, before any use that matters.
        var set = new DynamicMethod("SetHashSeed", null, [typeof(uint)], typeof(HashCode).Module, skipVisibility: true);
        var il = set.GetILGenerator();
        il.Emit(OpCodes.Ldsflda, field);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Stind_I4);
        il.Emit(OpCodes.Ret);
        ((Action<uint>)set.CreateDelegate(typeof(Action<uint>)))(HashSeed);
        HashSeedFixed = (uint)field.GetValue(null)! == HashSeed;
        return HashSeedFixed;
    }

    /// <summary>Gives the physics world's broad-phase tree a seeded random; false when the library has none to replace.</summary>
    internal static bool SeedTree(Jitter2.World jw, int seed)
    {
        var tree = jw.DynamicTree;
        var field = tree.GetType().GetField("random", BindingFlags.NonPublic | BindingFlags.Instance);
        if (field == null || field.FieldType != typeof(Random)) return false;
        field.SetValue(tree, new Random(seed));
        return true;
    }
}
