/*
 * Steers a missile by rewriting its velocity along its nose in each Update, so turning the nose is
 * all that homing needs. The trigger volume picks up and drops the target, while a solid contact
 * deals the damage and calls dest. The timer set in Start calls dest too, without damage.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The gunship's missile: flies forward, homes on the player robot inside its volume, explodes on contact or after 3 s.</summary>
public class enemyRocket : Behaviour
{

    public float damage = 5f;
    public float Speed = 15f;
    public float addSpeed;
    public Rigidbody? rigid;
    public GameObject? exp;
    public AudioClip? audioclip;
    public bool onceFlag;
    public bool targetFlag;
    public GameObject? targetObj;
    public Transform? particle;

    public void setSpeed(float s) => addSpeed = s;

    protected override void Awake() => EnemyShots.PassDebris(World!);

    protected override void Start()
    {
        targetFlag = false;
        rigid = GetComponent<Rigidbody>();
        var audio = GetComponent<AudioSource>();
        if (audio != null && audioclip != null)
        {
            audio.Pitch = Time.Scale;
            audio.PlayOneShot(audioclip);
        }
        particle = Transform.Find("smoke");
        Invoke(nameof(dest), 3f);
        // The smoke has its own timer because dest detaches it; after a 3 s flight it lingers 2 s
        // more.
        if (particle != null) Destroy(particle.GameObject, 5f);
    }

    protected override void Update()
    {
        if (targetFlag && targetObj.Alive())
        {
            var com = targetObj!.GetComponent<Rigidbody>()?.CenterOfMass ?? Vector3.Zero;
            var want = targetObj.Transform.Position + com - Transform.Position;
            if (want.LengthSquared() > 1e-8f)
                Transform.Rotation = MathX.LookRotation(enemyRunba.RotateToward(Transform.Forward, Vector3.Normalize(want), 0.8f * Time.Delta));
        }
        // Replaces whatever gravity or a knock did to the velocity; with 20 added it flies at 35.
        if (rigid != null) rigid.Velocity = Transform.Forward * (Speed + addSpeed);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!targetFlag && other.GameObject.Tag == Tags.Player) { targetFlag = true; targetObj = other.GameObject; }
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The missile then keeps its last heading, and may lock on again if the player re-enters.
        if (targetFlag && other.GameObject.Tag == Tags.Player) targetFlag = false;
    }

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag || c.GameObject.Tag == Tags.Dest) return;
        // Set before the damage is sent, so touching several colliders hurts the player once.
        onceFlag = true;
        if (c.GameObject.Tag == Tags.Player) c.GameObject.Send(Msg.Damage, damage);
        dest();
    }

    public void dest()
    {
        if (exp != null) SpawnPooled(exp, Transform.Position, Transform.Rotation); // an effect nobody holds
        // Detached before the missile is destroyed, as children go with their parent.
        if (particle.Alive()) particle!.SetParent(null, true);
        Destroy(GameObject);
    }
}
