using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The grenade hand: a press pulls the pin of the grenade in hand (at most one arming every
/// 2 s), the release throws it, and a fresh grenade appears in the hand 0.3 s later.
/// </summary>
public sealed class grenade : Behaviour
{
    public Transform? trs;
    /// <summary>A grenade is armed and held.</summary>
    public bool fireFlag;
    /// <summary>The grenade in hand, or none.</summary>
    public GameObject? grenadeBall;
    public bool targetFlag;
    /// <summary>The grenade (carries <see cref="Game.grenadeBall"/>).</summary>
    public GameObject? projectile;
    /// <summary>Shortest time between two arming presses.</summary>
    public float fireRate = 2f;
    public float nextFire;

    protected override void Awake()
    {
        trs = Transform;
        WeaponLayers.KeepOffPlayer(World!, FindWithTag(Tags.Player));
    }

    public void fire(bool flag)
    {
        targetFlag = flag;
        if (Time.Now <= nextFire) return;
        if (!grenadeBall.Alive()) grenadeBall = inHand();
        fireFlag = true;
        nextFire = Time.Now + fireRate;
        grenadeBall?.Send(Msg.TimerStart);
    }

    public void stopFire()
    {
        if (!fireFlag || !grenadeBall.Alive()) return;
        fireFlag = false;
        grenadeBall!.Send(Msg.Fire, targetFlag);
        grenadeBall = null;
        Invoke(nameof(setNextGrenade), 0.3f);
    }

    /// <summary>Shows a new, unarmed grenade in the empty hand.</summary>
    void setNextGrenade()
    {
        if (!grenadeBall.Alive()) grenadeBall = inHand();
    }

    GameObject? inHand() => WeaponKit.Spawn(World!, projectile, trs!.Position, trs.Rotation, parent: trs);
}
