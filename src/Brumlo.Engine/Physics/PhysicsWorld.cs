namespace Brumlo.Engine;

/// <summary>Rigid-body physics of a world (Jitter2 underneath). Stepped by the frame loop.</summary>
public sealed class PhysicsWorld
{
    readonly World world;
    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>One fixed step: simulate, then deliver contact and trigger events.</summary>
    internal void Step(float dt) { _ = world; _ = dt; }
}
