using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests;

/// <summary>
/// A real scene from the data folder run headless on fresh progress, with the robot and its
/// camera that the tests steer and look at. <see cref="BattleRoom"/> and
/// <see cref="GunshipStage"/> add the director (and the gunship) of their stage.
/// </summary>
public class SceneRun : IDisposable
{
    readonly FreshProgress progress;
    readonly bool ownsProgress;
    public readonly HeadlessHost Host;
    public readonly camControll Cam;
    public readonly runba Robot;

    /// <param name="scene">The scene file's name ("sandbox", "battle", "athletic" …).</param>
    /// <param name="records">Runs on the fresh records before the scene loads (options, earlier visits).</param>
    /// <param name="on">Plays on this progress instead (a later visit of the same player); it stays the caller's.</param>
    public SceneRun(string scene, int seed = 7, float frameTime = 1f / 60f, Action<playerDate>? records = null, FreshProgress? on = null)
    {
        ownsProgress = on == null;
        progress = on ?? new FreshProgress();
        records?.Invoke(new playerDate());
        Host = new HeadlessHost(new FileSceneSource(), seed, frameTime);
        Host.Load(scene);
        Host.Step();
        Cam = World.FindFirst<camControll>()!;
        Robot = World.FindFirst<runba>()!;
    }

    public World World => Host.World;
    public InputState Input => Host.Input;
    public Transform RobotTrs => Robot.Transform;
    public Vector3 RobotAt => RobotTrs.Position;
    public Rigidbody Body => Robot.rigid!;
    public float HorizontalSpeed => Body.Velocity.Flat().Length();

    public void Seconds(float s) => Host.Seconds(s);
    public void Step(int n = 1) => Host.Step(n);

    public void Hold(Key k, bool down = true) => Input.SetKey(k, down);

    /// <summary>Puts the robot somewhere at rest (facing along <paramref name="yaw"/> when given), with the camera following.</summary>
    public void Place(Vector3 at, float? yaw = null)
    {
        RobotTrs.Position = at;
        if (yaw is { } y) RobotTrs.Rotation = MathX.Euler(0, y, 0);
        Body.Velocity = Vector3.Zero;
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
            Body.Velocity = new Vector3(v.X, Body.Velocity.Y, v.Z);
            return false;
        }, maxFrames);

    public GameObject Named(string name) => World.Objects.First(o => o.Name == name && o.IsLive);

    /// <summary>The live objects of that name (none on their way out).</summary>
    public IEnumerable<GameObject> Live(string name) => World.Objects.Where(o => o.Name == name && o.IsLive && !o.IsDestroyPending);

    public int Count(string name) => World.Objects.Count(o => o.Name == name && !o.IsDestroyed && !o.IsDestroyPending);

    public List<GameObject> Debris() => World.Objects.Where(o => o.IsLive && !o.IsDestroyPending && o.CompareTag(Tags.Dest)).ToList();

    public void Dispose() { if (ownsProgress) progress.Dispose(); }
}

/// <summary>The battle room with its wave director.</summary>
public sealed class BattleRoom : SceneRun
{
    public readonly gameController Director;

    /// <inheritdoc cref="SceneRun(string, int, float, Action{playerDate}?, FreshProgress?)"/>
    public BattleRoom(int seed = 7, float frameTime = 1f / 60f, FreshProgress? on = null)
        : base("battle", seed, frameTime, on: on) =>
        Director = World.FindFirst<gameController>()!;

    /// <summary>Stops the director (no waves, no drops) for scripted runs about the furniture alone.</summary>
    public void QuietDirector() => Director.GameObject.SetActive(false);
}

/// <summary>The gunship stage with its director and the gunship.</summary>
public sealed class GunshipStage : SceneRun
{
    public readonly gameManeHeri Director;
    public readonly ah64 Heli;

    public GunshipStage(int seed = 7) : base("gunship", seed)
    {
        Director = World.FindFirst<gameManeHeri>()!;
        Heli = World.FindFirst<ah64>()!;
    }

    /// <summary>No waves, no furniture: only the gunship is after the robot (the director still takes its reports).</summary>
    public void QuietDirector() => Director.nextEnemyTime = Director.nextKaguTime = float.MaxValue;

    /// <summary>Runs for some seconds with the robot kept alive; returns the health it lost.</summary>
    public float Endure(float seconds, Action? eachFrame = null) => Endure(seconds, eachFrame, null);

    /// <summary>Runs with the robot kept alive until the condition holds or the time is up; true when it held.</summary>
    public bool EndureUntil(Func<bool> done, float seconds) => float.IsNaN(Endure(seconds, null, done));

    float Endure(float seconds, Action? eachFrame, Func<bool>? done)
    {
        float lost = 0f;
        float end = World.Clock.Now + seconds;
        while (World.Clock.Now < end)
        {
            if (done != null && done()) return float.NaN;
            float before = Cam.hp;
            Host.Step();
            lost += MathF.Max(0f, before - Cam.hp);
            Cam.hp = Cam.maxHp;
            eachFrame?.Invoke();
        }
        return lost;
    }

    public float HeliDistance => Vector3.Distance(Heli.Transform.Position, RobotTrs.Position);
}
