/*
 * Counts hard contacts, ignoring floor and wall by name, and starts the debris at the centre of
 * mass, since no contact point is recorded. dest is queued 0.1 s after a hit that brings cnt to
 * hp, and onceFlag lets only the first queued call act.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A breakable that explodes: an effect plus debris as many as three times its mass, silently.</summary>
public class expDestroy : Breakable
{
    /// <summary>Explosion effect template.</summary>
    public GameObject? exp;
    public int hp = 1;

    protected override void OnContactBegin(Contact c)
    {
        var n = c.GameObject.Name;
        if (n == "floor" || n == "wall" || Names.IsCase(n)) return;
        var other = c.Rigidbody;
        if (other == null || !HardHit.Test(c, rigid)) return;
        cnt++;
        if (cnt >= hp && !onceFlag) Invoke(nameof(dest), 0.1f);
    }

    public override void dest()
    {
        if (onceFlag) return;
        onceFlag = true;
        LeaveGroup();
        var at = CentreOfMassPoint();
        if (exp != null) Instantiate(exp, at, Transform.Rotation);
        float m = rigid?.Mass ?? 0f;
        // No limits apply to the count: mass 2 gives 6 copies plus the first piece, mass 0 only
        // the first.
        SpawnDebris(at, Transform.Rotation, 3f * m, d =>
        {
            float x = Random.U(0.1f, 0.2f), y = Random.U(0.1f, 0.2f), z = Random.U(0.1f, 0.2f);
            d.Transform.LocalScale = new(x, y, z);
            var rb = d.GetComponent<Rigidbody>();
            if (rb != null) rb.Mass = ScaleMass(d);
            WearOwnMaterial(d);
        });
        Destroy(GameObject);
    }
}
