using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The spinning guard of the shield option.</summary>
public sealed class shield : Behaviour
{
    public Transform? trs;
    /// <summary>Own position when created; kept, not read.</summary>
    public Vector3 iniPosi;

    protected override void Awake()
    {
        trs = Transform;
        iniPosi = trs.Position;
    }

    protected override void Update() => trs!.Rotate(new Vector3(0f, 60f, 0f) * Time.FrameDelta);
}
