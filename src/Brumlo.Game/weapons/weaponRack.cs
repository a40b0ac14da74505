using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Development aid for test rooms: while a scene holds an enabled rack, the play controller
/// treats every weapon as owned, so each can be tried from the weapon menu. Nothing is saved.
/// </summary>
public sealed class weaponRack : Behaviour
{
    /// <summary>Whether the rack lends every weapon.</summary>
    public bool everyWeapon = true;

    /// <summary>True when the world has an active, enabled rack that lends every weapon.</summary>
    public static bool ownsEvery(World world) =>
        world.FindAll<weaponRack>().Any(r => r.everyWeapon && r.IsActiveAndEnabled);
}
