/*
 * Breaks a fruit 0.1 s after a hard contact or a call to destWaite, both of which queue dest.
 * onceFlag is set in dest, not when queuing, so several calls may be pending; the first spawns the
 * pieces and destroys the fruit, and later ones return at once.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A fruit: one hard hit splits it into five pieces fanned 72° apart.</summary>
public class apple : Behaviour
{
    public bool onceFlag;
    /// <summary>Template of one fruit piece.</summary>
    public GameObject? appleInside;
    public Rigidbody? rigid;

    protected override void Awake() => rigid = GetComponent<Rigidbody>();

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag || Names.IsCase(c.GameObject.Name)) return;
        if (!HardHit.Test(c, rigid)) return;
        Invoke(nameof(dest), 0.1f);
    }

    public void destWaite() => Invoke(nameof(dest), 0.1f);

    public void dest()
    {
        if (onceFlag) return;
        onceFlag = true;
        var v = (rigid?.Velocity ?? Vector3.Zero) / 10f;
        if (appleInside != null)
            for (int i = 0; i < 5; i++)
            {
                var piece = Instantiate(appleInside, Transform.Position, Transform.Rotation);
                // Turns of 0, 72, 144, 216 and 288° for i = 0 to 4.
                piece.Transform.Rotate(Vector3.UnitY, 72f * i);
                var rb = piece.GetComponent<Rigidbody>();
                if (rb != null) rb.Velocity = v;
            }
        // 4 is the kind HardHit.SoundKind gives the apple tag.
        Find(Names.Camera)?.Send(Msg.DestroySe, 4);
        Destroy(GameObject);
    }
}
