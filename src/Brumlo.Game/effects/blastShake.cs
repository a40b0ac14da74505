using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// On a big blast: shakes the main camera for an instant, more the nearer the camera is, scaled
/// by the player's screen-effect strength (no shake at all when that is off).
/// </summary>
public sealed class blastShake : Behaviour
{
    /// <summary>Wobble in world units with the camera at the blast.</summary>
    public float strength = 0.08f;
    /// <summary>No shake for a camera farther away than this.</summary>
    public float radius = 8f;

    protected override void Start()
    {
        float feel = GameSettings.Current.effectStrength;
        var cam = Camera.Main(World!);
        if (feel <= 0f || cam == null || radius <= 0f) return;
        float near = 1f - System.Numerics.Vector3.Distance(cam.Transform.Position, Transform.Position) / radius;
        if (near <= 0f) return;
        var shaker = cam.GetComponent<screenShake>() ?? cam.GameObject.AddComponent<screenShake>();
        shaker.add(strength * near * near * feel);
    }
}
