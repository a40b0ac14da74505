using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The robot's ground sensor: a small trigger volume under it.</summary>
public sealed class jumpColider : Behaviour
{
    public GameObject? playerObj;

    protected override void Start() => playerObj = FindWithTag(Tags.Player);

    /// <summary>Solid things count as ground; enemy attack parts and the robot itself never do.</summary>
    bool isGround(Collider other) =>
        !other.IsTrigger && !other.GameObject.CompareTag(Tags.EnemyAttack)
        && !(playerObj != null && other.Transform.IsChildOf(playerObj.Transform));

    protected override void OnTriggerEnter(Collider other) => tell(other, true);
    protected override void OnTriggerStay(Collider other) => tell(other, true);
    protected override void OnTriggerExit(Collider other) => tell(other, false);

    void tell(Collider other, bool flag)
    {
        if (isGround(other) && playerObj.Alive()) playerObj!.Send(Msg.SetJumpFlag, flag);
    }
}
