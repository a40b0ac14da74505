using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Effects carry this so that they clean themselves up: the object goes after <see cref="time"/> seconds.</summary>
public sealed class autoDestroy : Behaviour
{
    public float time = 1f;

    protected override void Start() => Destroy(GameObject, time);
}
