namespace Brumlo.Engine;

/// <summary>
/// Runs a world frame by frame with a fixed frame time and no window: tests, benchmarks and the
/// automated play mode use it. <c>Step(n)</c>, <c>Until(condition, maxFrames)</c>, then assert.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>A world of its own with that scene source and seed, stepped by <paramref name="frameTime"/> seconds a frame.</summary>
    public HeadlessHost(ISceneSource? scenes = null, int seed = 1, float frameTime = 1f / 60f)
    {
        World = new World(seed);
        World.Scenes.Source = scenes;
        FrameTime = frameTime;
    }

    /// <summary>The world it runs.</summary>
    public World World { get; }
    /// <summary>Seconds of real time each frame lasts (game time follows the clock's scale).</summary>
    public float FrameTime { get; set; }
    /// <summary>The world's clock.</summary>
    public Clock Clock => World.Clock;
    /// <summary>The world's input: inject keys, touches and pads here; they count from the next frame.</summary>
    public InputState Input => World.Input;

    /// <summary>Called before each frame (inject input here).</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    /// <summary>Replaces the current scene now.</summary>
    public HeadlessHost Load(string scene) { World.Scenes.LoadNow(scene); return this; }

    /// <summary>Adds a detached object to the world.</summary>
    public GameObject Add(GameObject g) => World.Add(g);

    /// <summary>Runs that many frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            World.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within maxFrames.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames for a span of simulated real time.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
