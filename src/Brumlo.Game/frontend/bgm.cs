using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Marks an object that carries a scene's music; the audio source does the playing.</summary>
public sealed class bgm : Behaviour
{
}
