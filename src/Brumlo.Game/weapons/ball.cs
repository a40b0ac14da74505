/*
 * One push at creation sets the bullet going, and from then on the tag of whatever it hits decides
 * its fate: an enemy or an unlisted object ends it, the floor only at the second touch, and spent
 * cases and Dest objects not at all.
 */
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The plain bullet: flies at 30 units/s, bounces once off the floor, hurts enemies a little.</summary>
public sealed class ball : Behaviour
{
    public float Speed = 30f;
    public GameObject? hitParticle;
    /// <summary>It has touched the floor once.</summary>
    public bool onceFlag;
    bool ended;

    protected override void Awake()
    {
        GetComponent<Rigidbody>()?.AddForce(Transform.Forward * Speed, ForceMode.VelocityChange);
        Destroy(GameObject, 3f);
    }

    protected override void OnContactBegin(Contact contact)
    {
        // Once a contact has ended the bullet, later ones add neither damage nor a second hit
        // effect.
        if (ended) return;
        var other = contact.GameObject;
        if (other.CompareTag(Tags.Enemy))
        {
            other.Send(Msg.Damage, 0.1f);
            end(contact);
        }
        else if (other.CompareTag(Tags.Floor))
        {
            if (onceFlag) end(contact);
            else onceFlag = true;
        }
        else if (other.CompareTag(Tags.Dest) || Names.IsCase(other.Name)) { }
        else end(contact);
    }

    void end(Contact contact)
    {
        ended = true;
        Destroy(GameObject);
        if (hitParticle == null) return;
        var at = contact.Points.Length > 0 ? contact.Points[0].Point : Transform.Position;
        Destroy(SpawnPooled(hitParticle, at, Transform.Rotation), 0.5f);
    }
}
