using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The rail gun's beam: grows at 50 units/s to 10 units, burns enemies inside it, flings loose
/// objects, and is cut short where it meets a wall. Lives 1.5 s.
/// </summary>
public sealed class laser : Behaviour
{
    public LineRenderer? lineRender;
    /// <summary>The hit volume: centred at half the length along z, as deep as the beam is long.</summary>
    public BoxCollider? boxCollider;
    public Transform? trs;

    public const float Growth = 50f, MaxLength = 10f, Life = 1.5f;

    protected override void Awake()
    {
        trs = Transform;
        lineRender = GetComponent<LineRenderer>();
        boxCollider = GetComponent<BoxCollider>();
        setLength(0f);
        Destroy(GameObject, Life);
    }

    /// <summary>The beam's current length (line point 1's z).</summary>
    public float Length => lineRender != null && lineRender.PositionCount > 1 ? lineRender.GetPosition(1).Z : 0f;

    void setLength(float l)
    {
        if (lineRender != null)
        {
            if (lineRender.PositionCount < 2) lineRender.PositionCount = 2;
            lineRender.SetPosition(1, new Vector3(0f, 0f, l));
        }
        if (boxCollider != null)
        {
            var c = boxCollider.Center;
            boxCollider.Center = new Vector3(c.X, c.Y, l / 2f);
            var s = boxCollider.Size;
            boxCollider.Size = new Vector3(s.X, s.Y, l);
        }
    }

    protected override void Update() => setLength(MathF.Min(Length + Growth * Time.FrameDelta, MaxLength));

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger) return;
        var o = other.GameObject;
        if (o.CompareTag(Tags.Enemy))
        {
            if (o.Name == Names.EnemyRocketClone) o.Send(Msg.Dest);
            else o.Send(Msg.Damage, 0.03f);
        }
        else if (!o.CompareTag(Tags.Wall) && !o.CompareTag(Tags.Floor)) fling(other);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var o = other.GameObject;
        if (o.CompareTag(Tags.Enemy)) o.Send(Msg.Damage, 2f * Time.Delta);
        else if (o.CompareTag(Tags.Wall))
        {
            float w = Vector3.Distance(trs!.Position, other.ClosestPointOnBounds(trs.Position));
            if (w < MaxLength) setLength(w);
        }
        else if (!o.CompareTag(Tags.Player) && !o.CompareTag(Tags.Floor)) fling(other);
    }

    /// <summary>Throws a loose object up and forward along the beam.</summary>
    void fling(Collider other)
    {
        var rb = other.AttachedRigidbody ?? other.GameObject.GetComponent<Rigidbody>();
        if (rb == null) return;
        float x = Random.U(-0.5f, 0.5f), y = Random.U(0.5f, 1f), z = Random.U(0.5f, 1f);
        rb.AddForce(Vector3.Transform(new Vector3(x, y, z), trs!.Rotation), ForceMode.VelocityChange);
    }
}
