using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Releases a hidden key at the robot when the object it sits on is broken.</summary>
public class eventNobiBreak : Behaviour
{
    public GameObject? key;

    protected override void OnDestroy()
    {
        if (key == null || !key.Alive() || World!.SceneUnloading) return;
        var robot = FindWithTag(Tags.Player);
        if (robot == null) return;
        key.SetActive(true);
        key.Transform.Position = robot.Transform.Position;
    }
}
