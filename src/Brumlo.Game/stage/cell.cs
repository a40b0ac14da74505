/*
 * Records a battery on the robot's first entry and flies it into the robot. Start marks one
 * already owned, which still plays the flight but skips the record and the message. onceFlag
 * blocks a second entry and also stops the idle spin in Pickup.Update, leaving the motion to
 * keyAnim.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A battery: recorded when the robot drives into it; raises the robot's full health for good.</summary>
public class cell : Pickup
{
    protected override void Start() => showOwned(player.getBattery(stage, num) == 1, new Color(0f, 0f, 0f, 1f));

    protected override void OnTriggerEnter(Collider other)
    {
        if (onceFlag) return;
        var robot = Robot(other);
        if (robot == null) return;
        onceFlag = true;
        particle?.SetActive(true);
        StartCoroutine(keyAnim(robot.Transform));
        if (!isGet)
        {
            player.setBattery(stage, num);
            FindWithTag(Tags.MainCamera)?.Send(Msg.GetBattery, stage);
        }
    }

    IEnumerator keyAnim(Transform p)
    {
        for (float t = 0f; t < 0.5f; t += Time.Delta)
        {
            Spin(1000f);
            yield return null;
        }
        float ownY = Transform.Position.Y;
        for (float t = 0f; t < 0.5f; t += Time.Delta)
        {
            if (!p.Alive()) break;
            Spin(1000f);
            ScaleDown(3f * Time.Delta);
            // The first 0.25 s aims above the robot, one unit over the pick-up's own height; the
            // rest aims at the robot itself.
            var target = t < 0.25f ? new Vector3(p.Position.X, ownY + 1f, p.Position.Z) : p.Position;
            MoveToward(target, 2f * Time.Delta);
            yield return null;
        }
        yield return flyHome(p);
    }
}
