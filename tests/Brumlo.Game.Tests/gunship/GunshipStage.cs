using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.gunship;

/// <summary>The real gunship stage, run headless on fresh progress.</summary>
public sealed class GunshipStage : IDisposable
{
    readonly FreshProgress progress = new();
    public readonly HeadlessHost Host;
    public readonly camControll Cam;
    public readonly runba Robot;
    public readonly gameManeHeri Director;
    public readonly ah64 Heli;

    public GunshipStage(int seed = 7)
    {
        Host = new HeadlessHost(new FileSceneSource(), seed);
        Host.Load("gunship");
        Host.Step();
        Cam = World.FindFirst<camControll>()!;
        Robot = World.FindFirst<runba>()!;
        Director = World.FindFirst<gameManeHeri>()!;
        Heli = World.FindFirst<ah64>()!;
    }

    public World World => Host.World;
    public Transform RobotTrs => Robot.Transform;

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

    public IEnumerable<GameObject> Live(string name) => World.Objects.Where(o => o.Name == name && o.IsLive && !o.IsDestroyPending);

    public float HeliDistance => Vector3.Distance(Heli.Transform.Position, RobotTrs.Position);

    public void Dispose() => progress.Dispose();
}
