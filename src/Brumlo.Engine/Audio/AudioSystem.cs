namespace Brumlo.Engine;

/// <summary>The world's audio: sources advance their own playback clocks; a device plays them when there is one.</summary>
public sealed class AudioSystem
{
    readonly World world;
    internal AudioSystem(World world) => this.world = world;
    internal void Update(float realDelta) { _ = world; _ = realDelta; }
}
