using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A turntable: turns about its own vertical axis.</summary>
public class rotateStage : Behaviour
{
    public Transform? trs;
    /// <summary>Degrees per second.</summary>
    public float speed = 20f;

    protected override void Start() => trs = Transform;

    protected override void Update() => Transform.Rotate(new Vector3(0f, speed, 0f) * Time.Delta);
}
