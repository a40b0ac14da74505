using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The gatling: fires every 0.08 s while held, heats up over continued fire (barrels redden,
/// smoke, the interval grows to 0.2 s) and cools down at the same rate when released.
/// </summary>
public sealed class gatoring : Gatling
{
    /// <summary>The aiming camera (tag "TargetCamera").</summary>
    public Transform? camTrs;
    /// <summary>The player robot's body.</summary>
    public Rigidbody? rigid;

    protected override void Awake()
    {
        trs = Transform;
        var barrels = FindBarrels();
        // The barrel cluster's other parts heat up with it.
        if (barrels != null && bareruMaterial != null)
            foreach (var r in barrels.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true))
                if (r != barrels) r.SharedMaterial = bareruMaterial;
        audioSc = GetComponent<AudioSource>();
        anim = GetComponent<Engine.Animation>();
        camTrs = WeaponKit.MountOnPlayer(World!);
        rigid = FindWithTag(Tags.Player)?.GetComponent<Rigidbody>();
    }

    // The smoke may start itself when it wakes, after this behaviour woke.
    protected override void Start()
    {
        if (pastTime <= 2.5f) smokeParticle?.Stop();
    }

    protected override void shot() => Shot(targetFlag && camTrs.Alive() ? camTrs : null, rigid);

    /// <summary>Spins the barrels (layer 1); the weapon's animation data may call it.</summary>
    public void playAnim(float _)
    {
        if (anim == null) return;
        anim.Play("Gatoring Rol|Gatoring RolAction", 1);
        anim.Play("Gatoring Bareru|Gatoring BareruAction", 1);
        anim.SyncLayer(1);
    }
}
