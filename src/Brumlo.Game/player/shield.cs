using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The spinning guard of the shield option.</summary>
public sealed class shield : Behaviour
{
    /// <summary>The guards' layer: it meets enemies and their fire, not debris, the robot or its shots.</summary>
    public const int Layer = 17;

    public Transform? trs;
    /// <summary>Own position when created; kept, not read.</summary>
    public Vector3 iniPosi;

    protected override void Awake()
    {
        trs = Transform;
        iniPosi = trs.Position;
        var physics = World!.Physics;
        foreach (int other in new[] { EnemyShots.Debris, WeaponLayers.Shot, WeaponLayers.Model, Layer, GameObject.Transform.Parent?.GameObject.Layer ?? Layer })
            physics.IgnoreLayerCollision(Layer, other);
    }

    protected override void Update() => trs!.Rotate(new Vector3(0f, 60f, 0f) * Time.FrameDelta);
}
