using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.house;

/// <summary>The real battle room, run headless on fresh progress.</summary>
public sealed class BattleRoom : IDisposable
{
    readonly FreshProgress progress;
    readonly bool ownsProgress;
    public readonly HeadlessHost Host;
    public readonly camControll Cam;
    public readonly runba Robot;
    public readonly gameController Director;

    /// <summary>A visit on fresh progress, or on the given progress (a later visit of the same player).</summary>
    public BattleRoom(int seed = 7, float frameTime = 1f / 60f, FreshProgress? on = null)
    {
        ownsProgress = on == null;
        progress = on ?? new FreshProgress();
        Host = new HeadlessHost(new FileSceneSource(), seed, frameTime);
        Host.Load("battle");
        Host.Step();
        Cam = World.FindFirst<camControll>()!;
        Robot = World.FindFirst<runba>()!;
        Director = World.FindFirst<gameController>()!;
    }

    public World World => Host.World;
    public Transform RobotTrs => Robot.Transform;

    /// <summary>Stops the director (no waves, no drops) for scripted runs about the furniture alone.</summary>
    public void QuietDirector() => Director.GameObject.SetActive(false);

    /// <summary>Puts the robot somewhere at rest, facing along a yaw.</summary>
    public void Place(Vector3 at, float yaw = 0f)
    {
        RobotTrs.Position = at;
        RobotTrs.Rotation = MathX.Euler(0, yaw, 0);
        Robot.rigid!.Velocity = Vector3.Zero;
        Host.Step();
    }

    public GameObject Named(string name) => World.Objects.First(o => o.Name == name && o.IsLive);

    public List<GameObject> Debris() => World.Objects.Where(o => o.IsLive && !o.IsDestroyPending && o.CompareTag(Tags.Dest)).ToList();

    public void Dispose() { if (ownsProgress) progress.Dispose(); }
}
