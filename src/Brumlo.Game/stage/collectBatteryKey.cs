using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Hides a reward key until all five batteries of a stage are collected, then puts it at the robot.</summary>
public class collectBatteryKey : Behaviour
{
    public int stageNum;
    /// <summary>The reward key (a <see cref="Game.key"/> pick-up), hidden at creation.</summary>
    public GameObject? key;
    public playerDate player => playerDate.Of(World);
    public float interval;
    public bool onceFlag;

    protected override void Awake()
    {
        key?.SetActive(false);
        interval = Time.Now + 0.2f;
        if (AllCollected()) onceFlag = true;
    }

    protected override void Update()
    {
        if (onceFlag || Time.Now <= interval) return;
        interval = Time.Now + 0.2f;
        if (!AllCollected()) return;
        onceFlag = true;
        if (key == null) return;
        key.SetActive(true);
        var robot = FindWithTag(Tags.Player);
        if (robot != null) key.Transform.Position = robot.Transform.Position;
    }

    bool AllCollected()
    {
        for (int i = 0; i < 5; i++) if (player.getBattery(stageNum, i) != 1) return false;
        return true;
    }
}
