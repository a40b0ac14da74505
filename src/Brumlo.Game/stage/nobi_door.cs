using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A breakable door: held in place until first touched, breaks after <see cref="hp"/> hard hits.</summary>
public class nobi_door : destroy
{
    /// <summary>Hard hits needed to break (a float on doors).</summary>
    public new float hp = 3f;

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag || Names.IsCase(c.GameObject.Name)) return;
        if (cnt == 0)
        {
            var body = rigid ?? GetComponent<Rigidbody>();
            if (body != null) body.IsKinematic = false;
        }
        if (!CountsAsHardHit(c)) return;
        cnt++;
        if (!(hp <= cnt)) return;
        RecordBreakingHit(c);
    }

    protected override Vector3 PieceScale(float mass) =>
        // A glass door always leaves large flat shards, whatever it weighs.
        Tag == Tags.Garasu ? base.PieceScale(1f) : base.PieceScale(mass);
}
