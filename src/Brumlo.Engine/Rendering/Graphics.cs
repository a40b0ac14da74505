namespace Brumlo.Engine;

/// <summary>What is to be drawn: cameras, renderers, lights. A backend draws it; headless, nothing is drawn.</summary>
public sealed class Graphics
{
    readonly World world;
    internal Graphics(World world) => this.world = world;
    public World World => world;
}
