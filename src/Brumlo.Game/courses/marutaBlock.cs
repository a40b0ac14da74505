using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// One log of the log course: rises out of the water, then drifts along its own length, turning
/// round at the course's edge markers, and carries a robot standing on it along world z.
/// </summary>
public class marutaBlock : Behaviour
{
    /// <summary>Drift direction, +1 or −1.</summary>
    public int right;
    /// <summary>Drift speed, units per second.</summary>
    public float speed;
    public Transform? trs;
    public Vector3 temp;
    public Vector3 delta;
    public Rigidbody? rigid;
    public Transform? playerTrs;
    /// <summary>Risen: drifting.</summary>
    public bool isUp;

    public const float RestY = -0.3f;

    // The log's solid collider and its trigger both meet a marker and the robot's sensor: a
    // marker turns the log when the first of them enters it, the robot is carried once a step.
    readonly Dictionary<Collider, int> markers = new();
    long carriedAt = -1;

    protected override void Awake()
    {
        trs = Transform;
        right = Random.Range(0, 2) == 0 ? -1 : 1;
        speed = Random.U(0.5f, 3f);
        temp = Transform.Position;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        rigid = GetComponent<Rigidbody>();
        StartCoroutine(nameof(up));
    }

    IEnumerator up()
    {
        for (float t = 0f; t < 1f; t += Time.Delta)
        {
            Transform.Position += new Vector3(0f, 0.4f, 0f) * Time.Delta;
            yield return null;
        }
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, RestY, p.Z);
        isUp = true;
    }

    protected override void FixedUpdate()
    {
        if (!isUp) return;
        var p = Transform.Position;
        delta = p - temp;
        temp = p;
        var next = p + Transform.Up * speed * right * Time.Delta;
        if (rigid != null) rigid.MovePosition(next);
        else Transform.Position = next;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != Names.AdsMarutaSuisou) return;
        markers.TryGetValue(other, out int n);
        markers[other] = n + 1;
        if (n == 0) right = -right;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name != Names.AdsMarutaSuisou || !markers.TryGetValue(other, out int n)) return;
        if (n <= 1) markers.Remove(other);
        else markers[other] = n - 1;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Name != Names.JumpCollider || !playerTrs.Alive()) return;
        if (carriedAt == Time.PhysicsSteps) return;
        carriedAt = Time.PhysicsSteps;
        playerTrs!.Position += new Vector3(0f, 0f, delta.Z);
    }
}
