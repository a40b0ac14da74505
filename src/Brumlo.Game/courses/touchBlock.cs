using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A number block of the touch course: reports its number to the course the first time a weapon hits it.</summary>
public class touchBlock : Behaviour
{
    /// <summary>It has already reported a hit.</summary>
    public bool onceFlag;

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag || c.GameObject.Tag != Tags.Attack) return;
        if (!int.TryParse(Name, out int number)) { Log.Error($"touchBlock '{GameObject.Path}': its name is not a number"); return; }
        onceFlag = true;
        var course = Transform.Parent?.GameObject;
        if (course != null) course.Send(Msg.Check, number);
    }

    public void showNumber()
    {
        StopCoroutine(nameof(show));
        StartCoroutine(nameof(show));
    }

    IEnumerator show()
    {
        Transform.LocalScale = Vector3.Zero;
        for (float t = 0f; t < 0.25f; t += Time.Delta)
        {
            Transform.LocalEulerAngles += new Vector3(0f, 0f, 1440f) * Time.Delta;
            Transform.LocalScale += new Vector3(4f) * Time.Delta;
            yield return null;
        }
        Transform.LocalScale = Vector3.One;
        Transform.LocalEulerAngles = Vector3.Zero;
    }
}
