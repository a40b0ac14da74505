using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A floor switch of the daruma course: pressed once each time the robot drives onto it.</summary>
public class daruma_sw : Behaviour
{
    /// <summary>The course that hears "onSwitch"; the switch's parent when the scene names none.</summary>
    public GameObject? parent;
    public bool isRed;
    /// <summary>Held down by the robot.</summary>
    public bool isSw;
    public Vector3 iniPosi;
    public Transform? trs;

    protected override void Awake()
    {
        trs = Transform;
        iniPosi = Transform.Position;
        parent ??= Transform.Parent?.GameObject;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isSw || other.GameObject.Tag != Tags.Player) return;
        isSw = true;
        if (parent.Alive()) parent!.Send(Msg.OnSwitch, isRed);
        trs!.Position = iniPosi - new Vector3(0f, 0.01f, 0f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        isSw = false;
        trs!.Position = iniPosi;
    }
}
