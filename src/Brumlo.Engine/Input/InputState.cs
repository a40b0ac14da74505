namespace Brumlo.Engine;

/// <summary>Input of the current frame: touches, pointer, keys and gamepads, fed by a backend or a test.</summary>
public sealed class InputState
{
    readonly World world;
    internal InputState(World world) => this.world = world;
    internal void BeginFrame() { _ = world; }
    internal void EndFrame() { }
}
