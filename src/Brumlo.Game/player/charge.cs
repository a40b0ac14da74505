using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A charging station: holds the robot for 2 s, refills 1 health point, then throws it up and vanishes.</summary>
public sealed class charge : Behaviour
{
    public GameObject? playerObj;
    public GameObject? chargeParticle;
    public GameObject? exp;
    /// <summary>Above 0 while the robot is being charged.</summary>
    public int charging;
    public AudioClip? chargeClip;
    public AudioSource? audioSc;
    public Vector3 tempPosi;
    bool used; // a station charges once

    protected override void Start()
    {
        playerObj = FindWithTag(Tags.Player);
        audioSc = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (used || !other.GameObject.CompareTag(Tags.Player) || !playerObj.Alive()) return;
        used = true;
        charging = 1;
        tempPosi = playerObj!.Transform.Position;
        if (chargeClip != null) audioSc?.PlayOneShot(chargeClip);
        if (chargeParticle != null)
            Destroy(Instantiate(chargeParticle, Transform.Position, chargeParticle.Transform.LocalRotation), 2f);
        Invoke(nameof(comp), 2f);
    }

    protected override void Update()
    {
        if (charging <= 0 || !playerObj.Alive()) return;
        float dt = Time.FrameDelta;
        var robot = playerObj!.Transform;
        robot.Position = tempPosi; // its own physics must not move it
        robot.Position += (Transform.Position - robot.Position) * dt * 4f;
        // Nor may gravity pile up speed while it is held: released, it would drop through the floor.
        var body = playerObj.GetComponent<Rigidbody>();
        if (body != null) body.Velocity = Vector3.Zero;
        robot.Rotate(new Vector3(0f, dt * (Transform.LocalEulerAngles.Y + 180f - robot.LocalEulerAngles.Y) * 2f, 0f));
        playerObj.Send(Msg.StatusUpdate, dt * 0.5f);
        tempPosi = robot.Position;
    }

    public void comp()
    {
        charging = 0;
        playerObj?.GetComponent<Rigidbody>()?.AddForce(new Vector3(0f, 200f, 0f), ForceMode.Acceleration);
        if (exp != null)
            Instantiate(exp, Transform.Position, chargeParticle?.Transform.LocalRotation ?? Quaternion.Identity);
        Destroy(GameObject, 1f);
    }
}
