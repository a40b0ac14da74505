using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.Player;

/// <summary>
/// The real sandbox room, run headless at 60 frames per second on fresh progress, with the
/// pieces the play tests look at.
/// </summary>
public sealed class Sandbox : IDisposable
{
    readonly FreshProgress progress;
    public readonly HeadlessHost Host;
    public camControll Cam = null!;
    public runba Robot = null!;

    /// <summary>Options (and other records) are set up before the scene starts.</summary>
    public Sandbox(Action<playerDate>? records = null)
    {
        progress = new FreshProgress();
        records?.Invoke(new playerDate());
        Host = new HeadlessHost(new FileSceneSource(), seed: 7);
        Host.Load("sandbox");
        Host.Step();
        Cam = World.FindFirst<camControll>()!;
        Robot = World.FindFirst<runba>()!;
    }

    public World World => Host.World;
    public InputState Input => Host.Input;
    public Transform RobotTrs => Robot.Transform;
    public Rigidbody Body => Robot.rigid!;
    public float HorizontalSpeed => Body.Velocity.Flat().Length();

    public void Seconds(float s) => Host.Seconds(s);
    public void Step(int n = 1) => Host.Step(n);

    public void Hold(Key k, bool down = true) => Input.SetKey(k, down);

    /// <summary>Puts the robot somewhere, at rest, with the camera following.</summary>
    public void Place(Vector3 at)
    {
        RobotTrs.Position = at;
        Body.Velocity = Vector3.Zero;
        Step();
    }

    public int Count(string name) => World.Objects.Count(o => o.Name == name && !o.IsDestroyed && !o.IsDestroyPending);

    public void Dispose() => progress.Dispose();
}
