using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The collision layer of the enemies' bullets, shells and missiles: it passes through the debris
/// layer, so a littered room does not soak up the enemies' fire.
/// </summary>
public static class EnemyShots
{
    public const int Layer = 14;
    /// <summary>The layer of every debris piece.</summary>
    public const int Debris = 12;

    public static void PassDebris(World world)
    {
        if (world.Physics.GetLayerCollision(Layer, Debris)) world.Physics.IgnoreLayerCollision(Layer, Debris);
    }
}
