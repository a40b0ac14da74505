using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Deletes its object a fixed time after creation: explosions and shot holders that nobody else deletes.</summary>
public sealed class Lifetime : Behaviour
{
    public float seconds = 1f;

    protected override void Awake() => Destroy(GameObject, seconds);
}
