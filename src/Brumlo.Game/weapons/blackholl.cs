using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The black hole: launches a slow ball that drags loose things along (one every 3 s while held);
/// every launch turns the balls still in flight onto the new direction. While mounted it makes
/// the robot's suction reach further.
/// </summary>
public sealed class blackholl : TriggerWeapon
{
    public Transform? trs;
    public Transform? camTrs;
    /// <summary>The ball (carries <see cref="blackball"/>).</summary>
    public GameObject? projectile;
    public GameObject? playerObj;
    public AudioSource? audioSc;
    /// <summary>The launch sound.</summary>
    public AudioClip? audioClip;

    public blackholl() : base(3f) { }

    protected override void Awake()
    {
        trs = Transform;
        fireFlag = false;
        audioSc = GetComponent<AudioSource>();
        playerObj = FindWithTag(Tags.Player);
        playerObj?.Send(Msg.SetSucPower, true);
        camTrs = FindWithTag(Tags.TargetCamera)?.Transform;
        WeaponLayers.KeepOffPlayer(World!, playerObj);
    }

    protected override void OnDestroy()
    {
        if (playerObj.Alive()) playerObj!.Send(Msg.SetSucPower, false);
    }

    protected override void shot()
    {
        WeaponKit.PlaySe(audioSc, audioClip);
        var from = targetFlag && camTrs.Alive() ? camTrs! : trs!;
        var at = from == trs ? trs.Position : from.TransformPoint(new Vector3(0f, 0f, 0.05f));
        WeaponKit.Spawn(World!, projectile, at, from.Rotation);
        World!.Service<blackball.Shared>().dir = from.Forward;
    }
}
