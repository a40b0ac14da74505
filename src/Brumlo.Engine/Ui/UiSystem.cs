namespace Brumlo.Engine;

/// <summary>The interface: canvases, widgets, hit tests.</summary>
public sealed class UiSystem
{
    readonly World world;
    internal UiSystem(World world) => this.world = world;
    internal void AfterFrame() { _ = world; }
}
