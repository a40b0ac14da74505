using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The log course: when the robot first comes near, twelve logs rise one after another in a row.</summary>
public class maruta : Course
{
    /// <summary>Template of a log (with a <see cref="marutaBlock"/>).</summary>
    public GameObject? marutaObj;
    public Transform? trs;

    public static readonly Vector3 Base = new(-10f, -0.7f, 0.01f);
    public const float Spacing = 1.05f;

    protected override void Awake() => trs = Transform;

    protected override void begin()
    {
        GetComponent<AudioSource>()?.Play();
        base.begin();
    }

    protected override IEnumerator setBlock()
    {
        if (marutaObj == null) { Log.Error($"maruta '{GameObject.Path}': no log template"); yield break; }
        for (int n = 0; n < 12; n++)
        {
            float z = Random.U(-1.5f, 1.5f);
            var log = Instantiate(marutaObj, Base + new Vector3(n * -Spacing, 0f, z), marutaObj.Transform.Rotation);
            var s = log.Transform.LocalScale;
            log.Transform.LocalScale = new Vector3(s.X, Random.U(0.5f, 1f), s.Z);
            log.Transform.SetParent(trs, true);
            yield return new WaitForSeconds(0.1f);
        }
    }
}
