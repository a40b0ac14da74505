/*
 * Runs the show as a state machine in Update, with startFlag as the state: steps 0 to 2 drive,
 * turn and fire once, −1 hands the frame to Wander, and 3 to 5 drive to the door, shoot and leave.
 * Wander keeps a smaller cycle of its own in status and returns to the steps by setting startFlag
 * to 3 once fewer than 7 children are left under room. Wandering and the door shots share
 * nextTime, a point on Time.Now, as their timer. The gun's slide and the contacts run beside this
 * and leave startFlag alone.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The title scene's demo robot. With the power on it plays a show: drive to a spot, turn,
/// shoot the lamp shade, wander shooting furniture and sucking up debris, and when little
/// furniture is left drive to the door, shoot it open and escape. Power off freezes it.
/// </summary>
public sealed class orpRunba : Behaviour
{
    // Waits are immutable: one of each, not one per frame of the animation.
    static readonly WaitForSeconds waitShort = new(0.05f);
    static readonly WaitForSeconds waitLong = new(2f);
    static readonly WaitForSeconds waitFrame30 = new(1f / 30f);
    /// <summary>
    /// Scratch list for Pull, kept as a field so that suction does not allocate a list each frame.
    /// </summary>
    readonly List<Collider> near = new();
    public static readonly Vector3 StartSpot = new(-11f, 0f, -28.5f);
    public static readonly Vector3 DoorSpot = new(-9.604f, 0f, -28.11f);
    /// <summary>
    /// Has DoorSpot's X and lies 3.11 further along Z, so a robot on DoorSpot aims straight along
    /// Z.
    /// </summary>
    public static readonly Vector3 DoorAim = new(-9.604f, 0f, -25f);

    /// <summary>Wandering action: 0 spin, 1 drive, 2 shoot, −1 pause after a shot.</summary>
    public int status;
    public float nextTime;
    /// <summary>Longest random action duration.</summary>
    public float MaxTime = 1f;
    /// <summary>Push after bouncing off a wall.</summary>
    public float speed = 0.0001f;
    public GameObject? particle;
    /// <summary>The robot may move; set by the power button.</summary>
    public bool movable;
    /// <summary>Show step 0 to 5; −1 while wandering.</summary>
    public int startFlag;
    public Transform? gunObjTrans;
    public float gunAnimTime;
    public GameObject? bullet;
    /// <summary>Yaw to turn to before the first shot.</summary>
    public float targetAngle = 110f;
    public Transform? targetTransform;
    /// <summary>The furniture's parent.</summary>
    public GameObject? room;
    /// <summary>
    /// Furniture count when suction last started, not the live count; Wander compares the two.
    /// </summary>
    public int childCnt;
    public bool sucFlag;
    public float sucTime;
    public int bulletCnt;
    public Rigidbody? rigid;
    public AudioSource? audioSc;
    public AudioClip? audioClip;

    bool escaping;

    protected override void Start()
    {
        gunObjTrans = Transform.Find("Gun");
        room = Find("kagu");
        childCnt = room?.Transform.ChildCount ?? 0;
        rigid = GetComponent<Rigidbody>();
        // It drops out of the room on its way out and goes on its own time, not at the level's bounds.
        if (rigid != null) rigid.RemoveOutOfBounds = false;
        audioSc = GetComponent<AudioSource>();
        targetTransform = Find("Ramp Shade")?.Transform;
        movable = false;
    }

    public void setMove(bool flag) => movable = flag;

    protected override void Update()
    {
        if (!movable)
        {
            // Cleared each frame, so a push received while the power is off does not carry the
            // robot away. Time.Now is not held, so a nextTime that passes meanwhile is due as soon
            // as the power returns.
            if (rigid != null) rigid.Velocity = Vector3.Zero;
            return;
        }
        var t = Transform;
        switch (startFlag)
        {
            case 0:
                if (DriveTo(StartSpot, 0.1f)) startFlag = 1;
                break;
            case 1:
                {
                    // Turns by a share of the angle left, so it slows towards the goal. The limit
                    // below is on the step, not the angle: at 60 frames a second the step is a
                    // thirtieth of the angle, and the turn ends within 3 degrees.
                    float step = Time.Delta * (targetAngle - t.EulerAngles.Y) * 2f;
                    t.Rotate(new Vector3(0f, step, 0f));
                    if (MathF.Abs(step) < 0.1f) startFlag = 2;
                    break;
                }
            case 2:
                {
                    RestartFireAnim();
                    audioSc?.PlayOneShot(audioClip);
                    if (bullet != null)
                    {
                        // Does not go through fire(): this shot starts from another point and is
                        // aimed at the lamp shade instead of straight ahead.
                        var b = Instantiate(bullet, t.TransformPoint(new Vector3(0f, 0.1f, 0.3f)), t.Rotation);
                        if (targetTransform != null) b.Transform.LookAt(targetTransform.Position + new Vector3(0f, 0.3f, 0f));
                    }
                    // status is still 0 on the first pass, so wandering opens with half a second
                    // of spinning.
                    nextTime = Time.Now + 0.5f;
                    startFlag = -1;
                    break;
                }
            case 3:
                if (DriveTo(DoorSpot, 0.2f))
                {
                    startFlag = 4;
                    nextTime = Time.Now + 0.3f;
                    var door = Find("Door")?.GetComponent<Rigidbody>();
                    if (door != null) door.IsKinematic = false;
                }
                break;
            case 4:
                t.LookAt(new Vector3(DoorAim.X, t.Position.Y, DoorAim.Z));
                if (Time.Now > nextTime)
                {
                    fire();
                    nextTime = Time.Now + 0.3f;
                    bulletCnt++;
                    // Three shots 0.3 s apart, the first 0.3 s after arriving, so the robot leaves
                    // about 0.9 s after it reached the door.
                    if (bulletCnt >= 3) startFlag = 5;
                }
                break;
            case 5:
                if (!escaping)
                {
                    // Step 5 runs each frame for the push; the flag lets the removal be scheduled
                    // just once.
                    escaping = true;
                    Destroy(GameObject, 3f);
                }
                rigid?.AddForce(t.Forward * 50f, ForceMode.Acceleration);
                break;
            case -1:
                Wander();
                break;
        }
    }

    /// <summary>Looks at the spot at its own height and closes in on it; true when within <paramref name="near"/>.</summary>
    bool DriveTo(Vector3 spot, float near)
    {
        var t = Transform;
        var goal = new Vector3(spot.X, t.Position.Y, spot.Z);
        t.LookAt(goal);
        // Covers a share of the remaining way each frame, so it nears the goal without quite
        // landing on it; hence the distance test. From 5 units away to 0.1 takes about 3.9 s (ln
        // 50).
        t.Position += (goal - t.Position) * Time.Delta;
        return Vector3.Distance(t.Position, goal) < near;
    }

    void Wander()
    {
        var t = Transform;
        if (Time.Now > nextTime)
        {
            // Runs 0, 1, 2 and back to 0. Action 2 fires in this same frame and sets −1, which has
            // no case below, so the robot rests until the next step makes it 0.
            status = status + 1 >= 3 ? 0 : status + 1;
            nextTime = Time.Now + Random.U(0f, MaxTime);
            // Stops the drive of the last action but keeps the vertical speed, so a fall goes on.
            if (rigid != null) rigid.Velocity = new Vector3(0f, rigid.Velocity.Y, 0f);
            int count = room?.Transform.ChildCount ?? 0;
            // Suction starts for each four pieces gone since the last start: from 20 it comes on
            // at 16 and next at 12. With 7 or fewer left no stop is scheduled.
            if (childCnt - count >= 4)
            {
                childCnt = count;
                SuctionOn();
                if (count > 7) Invoke(nameof(stopSuction), 3f);
            }
            // The return skips the action just chosen, so no shot is fired on the way into step 3.
            // Without a room the count is 0 and this is taken at once.
            if (count < 7)
            {
                SuctionOn();
                startFlag = 3;
                return;
            }
        }
        switch (status)
        {
            case 2:
                fire();
                status = -1;
                nextTime = Time.Now + 0.5f;
                break;
            case 1:
                if (rigid != null) rigid.Velocity = t.Forward * 3f;
                break;
            case 0:
                t.Rotate(new Vector3(0f, 300f * Time.Delta, 0f));
                break;
        }
        if (sucFlag) Pull();
    }

    void fire()
    {
        RestartFireAnim();
        audioSc?.PlayOneShot(audioClip);
        if (bullet != null) Instantiate(bullet, Transform.TransformPoint(new Vector3(0f, 0.03f, 0.38f)), Transform.Rotation);
    }

    void SuctionOn()
    {
        if (!sucFlag) sucTime = Time.Now;
        sucFlag = true;
        CancelInvoke(nameof(stopSuction));
    }

    void stopSuction()
    {
        // Keeps suction on for more than a second: called after 0.4 s, it tries again 0.7 s later.
        float since = Time.Now - sucTime;
        if (since > 1f) sucFlag = false;
        else Invoke(nameof(stopSuction), 1.1f - since);
    }

    void Pull()
    {
        var here = Transform.Position;
        World!.Physics.OverlapSphere(here, 1f, near);
        foreach (var c in near)
        {
            var name = c.GameObject.Name;
            if (name != Names.DestClone && name != Names.Kussyon) continue;
            var body = c.AttachedRigidbody;
            if (body == null) continue;
            var d = here - c.Transform.Position;
            float dist = d.Length();
            if (dist < 1e-6f) continue;
            // Unit direction times a strength of 1 up to distance 1 and falling beyond: a large
            // piece that touches the sphere with its centre 2 away is pulled with 0.5.
            body.AddForce(d / dist * (1f / MathF.Max(dist, 1f)));
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.GameObject;
        if (other.Name == Names.Wall)
        {
            var e = Transform.EulerAngles;
            // Wander sets the velocity from Forward each frame of a drive, so the half turn is
            // enough to send the robot back from the wall.
            Transform.EulerAngles = new Vector3(e.X, e.Y + 180f, e.Z);
            rigid?.AddForce(Transform.Forward * speed / 5f, ForceMode.Acceleration);
        }
        else if (other.Tag == Tags.Dest)
        {
            if (particle != null)
            {
                var burst = Instantiate(particle, Transform.TransformPoint(new Vector3(0f, 0.2f, 0f)), Transform.Rotation, Transform);
                Destroy(burst, 0.3f);
            }
            Destroy(other);
        }
    }

    void RestartFireAnim()
    {
        // Shots can come closer together than the 2.75 s the slide takes. Two runs would share
        // gunAnimTime and both move the gun, so the old one is stopped first.
        StopCoroutine(nameof(fireAnim));
        StartCoroutine(nameof(fireAnim));
    }

    IEnumerator fireAnim()
    {
        if (gunObjTrans == null) yield break;
        // Local z over the seconds since the shot: 0.1 at once, 0 at 0.05, rising to 0.1 at 0.3,
        // held for 2 s, then falling to 0 at 2.75.
        gunAnimTime = Time.Now;
        SetGunZ(0.1f);
        yield return waitShort;
        while (Time.Now - gunAnimTime < 0.3f)
        {
            SetGunZ((Time.Now - gunAnimTime - 0.05f) * 0.4f);
            yield return waitFrame30;
        }
        SetGunZ(0.1f);
        yield return waitLong;
        while (Time.Now - gunAnimTime < 2.75f)
        {
            SetGunZ(0.1f - (Time.Now - gunAnimTime - 2.25f) * 0.2f);
            yield return waitFrame30;
        }
        // The last frame of the loop stops a little short of 0; this puts the gun exactly at rest.
        SetGunZ(0f);
    }

    void SetGunZ(float z)
    {
        var p = gunObjTrans!.LocalPosition;
        gunObjTrans.LocalPosition = new Vector3(p.X, p.Y, z);
    }
}
