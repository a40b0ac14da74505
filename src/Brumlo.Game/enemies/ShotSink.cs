using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Takes the "damage" that shots send to anything tagged as an enemy, for objects such as the
/// enemy missile that carry the tag but are not hurt by shots (the missile blows up on contact anyway).
/// </summary>
public sealed class ShotSink : Behaviour
{
    public void damage(float _) { }
}
