using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stages;

/// <summary>A real stage scene run headless on fresh progress, with a robot the test can steer.</summary>
public sealed class StageRun : IDisposable
{
    readonly FreshProgress progress = new();
    public readonly HeadlessHost Host;
    public readonly runba Robot;
    public readonly camControll Cam;

    /// <param name="before">Runs on the fresh records before the scene loads (earlier visits).</param>
    public StageRun(string scene, int seed = 7, Action<playerDate>? before = null)
    {
        before?.Invoke(new playerDate());
        Host = new HeadlessHost(new FileSceneSource(), seed);
        Host.Load(scene);
        Host.Step();
        Robot = World.FindFirst<runba>()!;
        Cam = World.FindFirst<camControll>()!;
    }

    public World World => Host.World;
    public Transform RobotTrs => Robot.Transform;
    public Vector3 RobotAt => RobotTrs.Position;

    public GameObject Named(string name) => World.Objects.First(o => o.Name == name && o.IsLive);

    public void Place(Vector3 at, float yaw = 0f)
    {
        RobotTrs.Position = at;
        RobotTrs.Rotation = MathX.Euler(0, yaw, 0);
        Robot.rigid!.Velocity = Vector3.Zero;
        Host.Step();
    }

    /// <summary>Drives the robot toward a point on the flat (3 units a second is about the stick's full speed) until it is near or the frames run out.</summary>
    public bool DriveTo(Vector3 target, int maxFrames = 600, float near = 0.15f, Func<bool>? stop = null, float speed = 3f) =>
        Host.Until(() =>
        {
            if (stop != null && stop()) return true;
            if (!Robot.Alive()) return true;
            var to = target - RobotAt;
            to.Y = 0;
            if (to.Length() < near) return true;
            var v = Vector3.Normalize(to) * speed;
            Robot.rigid!.Velocity = new Vector3(v.X, Robot.rigid.Velocity.Y, v.Z);
            return false;
        }, maxFrames);

    public List<GameObject> Debris() => World.Objects.Where(o => o.IsLive && !o.IsDestroyPending && o.CompareTag(Tags.Dest)).ToList();

    public void Dispose() => progress.Dispose();
}
