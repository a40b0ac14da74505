/*
 * Records a key when the robot touches it, then plays the pick-up animation. OnTriggerEnter stores
 * the key at once and prepares the label, while keyAnim grows the label, holds it, shrinks it and
 * ends in flyHome. stage and num select both the record and the label text, so a spawner must set
 * them before Start reads them.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A key: recorded when the robot drives into it, shows its description in the key label, flies into the robot.</summary>
public class key : Pickup
{
    /// <summary>The key description label (tag "keyText"); hidden until a pick-up.</summary>
    public Transform? keyLabelTrs;

    protected override void Start() => showOwned(player.getKey(stage, num) == 1, new Color(0f, 0f, 0f, 0.3f));

    protected override void OnTriggerEnter(Collider other)
    {
        if (onceFlag) return;
        var robot = Robot(other);
        if (robot == null) return;
        // Set only once a robot is confirmed, so other colliders do not use up the key.
        onceFlag = true;
        if (!isGet) player.setKey(stage, num);
        FindWithTag(Tags.MainCamera)?.Send(Msg.GetKey, stage);
        particle?.SetActive(true);
        StartCoroutine(keyAnim(robot.Transform));
        if (keyLabelTrs != null)
        {
            var text = keyLabelTrs.GameObject.GetComponent<Label>() ?? keyLabelTrs.GameObject.GetComponentInChildren<Label>(true);
            if (text != null) text.Text = player.getStageName(stage, num);
            // Zero scale before activation keeps the label from flashing at its old size.
            keyLabelTrs.LocalScale = new Vector3(0f, 0f, 1f);
            keyLabelTrs.GameObject.SetActive(true);
        }
    }

    void Label(float ang)
    {
        if (keyLabelTrs == null) return;
        float s = MathF.Sin(ang);
        keyLabelTrs.LocalScale = new Vector3(s, s, 0f);
    }

    IEnumerator keyAnim(Transform p)
    {
        float ang = 0f;
        for (float t = 0f; t < 0.25f; t += Time.Delta)
        {
            Spin(1000f);
            // At Tau radians per second the angle reaches PI/2, full size, in 0.25 s; the clamp
            // stops a long frame from carrying the sine past its peak.
            ang = MathF.Min(ang + MathF.Tau * Time.Delta, MathF.PI / 2f);
            Label(ang);
            yield return null;
        }
        for (float t = 0f; t < 1.2f; t += Time.Delta)
        {
            Spin(1000f);
            yield return null;
        }
        for (float t = 0f; t < 0.25f; t += Time.Delta)
        {
            Spin(1000f);
            ScaleDown(2.8f * Time.Delta);
            // Runs the growth backwards; stopping at 0 keeps the scale from turning negative and
            // mirroring the text.
            ang = MathF.Max(ang - MathF.Tau * Time.Delta, 0f);
            Label(ang);
            if (p.Alive()) MoveToward(p.Position, 2f * Time.Delta);
            yield return null;
        }
        keyLabelTrs?.GameObject.SetActive(false);
        yield return flyHome(p);
    }
}
