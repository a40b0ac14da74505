using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A tile of the white-line course: drops into place; the first touch keeps it (the right black tile) or lets it fall.</summary>
public class whiteLineBlock : Behaviour
{
    /// <summary>Set in the black tile's template.</summary>
    public bool isBlack;
    /// <summary>The tile has reacted to a touch.</summary>
    public bool onceFlag;

    protected override void Awake() => StartCoroutine(nameof(setPosi));

    IEnumerator setPosi()
    {
        for (float t = 0f; t < 0.5f; t += Time.Delta)
        {
            Transform.Position += new Vector3(0f, -6f, 0f) * Time.Delta;
            yield return null;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, 0f, p.Z);
    }

    protected override void OnContactBegin(Contact c)
    {
        if (c.GameObject.Tag == Tags.Player) touched();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == Names.JumpCollider) touched();
    }

    void touched()
    {
        if (onceFlag) return;
        onceFlag = true;
        var course = GetComponentInParent<whiteLine>();
        if (isBlack && int.TryParse(Name, out int row) && course != null && course.setCount(row)) return;
        CourseFloor.Fall(GameObject, 10f);
    }
}
