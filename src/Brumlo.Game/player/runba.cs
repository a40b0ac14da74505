/*
 * Turns flags and calls from outside into the robot's movement, shots and suction. Awake reads the
 * equipped options once; Update then repeats shots while fireFlag is up and pulls debris while
 * sucFlag is up, and FixedUpdate adds lift in the air. Contacts swallow debris and raise or clear
 * kussyonFlag, which blocks both pulling and swallowing. Damage, health changes and swallowed
 * debris are sent on as messages to the main camera object found in Start. Shots, jumps and
 * suction share one AudioSource, so they also share its pitch.
 */
using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The player robot: jumping (a double jump with the thruster), the floaty fall, suction, the
/// built-in gun with its flash, cases and recoil, swallowing debris, and the option parts.
/// Health lives in the play controller; every change is forwarded to it.
/// </summary>
public sealed class runba : Behaviour
{
    // Waits are immutable: one of each, not one per frame of the animation.
    static readonly WaitForSeconds waitShort = new(0.05f);
    static readonly WaitForSeconds waitLong = new(2f);
    static readonly WaitForSeconds waitFrame30 = new(1f / 30f);
    readonly List<Collider> near = new();   // what the suction reaches, kept from frame to frame
    public Transform? trs;
    public bool fireFlag;
    /// <summary>Standing on something; the companion drone reads it.</summary>
    public bool enableJump;
    public bool targetFlag;
    public bool doroneJump;
    /// <summary>Jump effect template.</summary>
    public GameObject? objectTh;
    public bool sucFlag;
    public bool powerSucFlag;
    /// <summary>Pressed against a cushion while sucking: nothing is cleaned.</summary>
    public bool kussyonFlag;
    public float sucTime;
    public Rigidbody? rigid;
    public GameObject? camera;
    public Transform? targetCamTrs;
    public GameObject? projectile;
    public Transform? gunObjTrans;
    public float gunAnimTime;
    public float fireRate = 0.3f;
    public float nextFire;
    public GameObject? yakkyo;
    public GameObject? flash;
    public AudioSource? audioSc;
    public AudioClip? audioClip, audioJump, audioSuc, audioSucKu;
    /// <summary>
    /// Which suction clip is on: true for audioSucKu. Compared with kussyonFlag so that the clip is
    /// changed once per transition, not every frame.
    /// </summary>
    public bool audioKussyonFlag;
    /// <summary>
    /// Jumps used since the last landing. This count alone limits jumping; jump() does not look at
    /// enableJump.
    /// </summary>
    public int jumpCnt;
    public int maxJumpCnt = 1;
    /// <summary>Effect made when debris is swallowed.</summary>
    public GameObject? particle;
    public bool isSurastar;
    public GameObject? surastar, radar, armor, battery, cpu, pantu, shield;
    public playerDate player => playerDate.Of(World);

    protected override void Awake()
    {
        trs = Transform;
        rigid = GetComponent<Rigidbody>();
        // Its fall out of a stage goes through the fall-out volumes and the fall camera, not the level's bounds.
        if (rigid != null) rigid.RemoveOutOfBounds = false;
        gunObjTrans = trs.Find("Gun");
        audioSc = GetComponent<AudioSource>();
        sucFlag = powerSucFlag = kussyonFlag = targetFlag = doroneJump = fireFlag = false;
        // Parts are only switched on here, never off, so one that is already active shows even
        // when it is not equipped. The surastar also allows a second jump.
        if (equipped(playerDate.OPTION.RADAR)) radar?.SetActive(true);
        if (equipped(playerDate.OPTION.ARMOR)) armor?.SetActive(true);
        if (equipped(playerDate.OPTION.SURASTAR))
        {
            surastar?.SetActive(true);
            isSurastar = true;
            maxJumpCnt = 2;
        }
        if (equipped(playerDate.OPTION.BATTERY)) battery?.SetActive(true);
        if (equipped(playerDate.OPTION.CPU)) cpu?.SetActive(true);
        if (equipped(playerDate.OPTION.PANTU)) pantu?.SetActive(true);
        if (equipped(playerDate.OPTION.SHIELD)) shield?.SetActive(true);
        jumpCnt = 0;
    }

    bool equipped(playerDate.OPTION o) => player.getOptionEquiped((int)o) == 1;

    protected override void Start()
    {
        // Looked up at start rather than creation: scene objects after this one are not live yet.
        camera = FindWithTag(Tags.MainCamera);
        targetCamTrs = FindWithTag(Tags.TargetCamera)?.Transform;
    }

    protected override void Update()
    {
        if (fireFlag) doFire();
        if (sucFlag) doSuction();
    }

    protected override void FixedUpdate()
    {
        // Against gravity while nothing is underfoot: jumps and falls are floaty.
        if (!enableJump) rigid?.AddForce(new Vector3(0f, 50f, 0f), ForceMode.Force);
    }

    void toCamera(string message) { if (camera.Alive()) camera!.Send(message); }

    /// <summary>
    /// Health messages are dropped when the camera object is gone.
    /// </summary>
    public void statusUpdate(float delta) { if (camera.Alive()) camera!.Send(Msg.StatusUpdate, delta); }
    public void damage(float amount) { if (camera.Alive()) camera!.Send(Msg.Damage, amount); }
    public void changeTarget(bool flag) => targetFlag = flag;
    public void setSucPower(bool flag) => powerSucFlag = flag;
    public void setDroneJump(bool flag) => doroneJump = flag;
    public void stopFire() => fireFlag = false;

    /// <summary>
    /// With maxJumpCnt 2, the first call makes the count 1 and jumps, the second makes it 2 and
    /// jumps with the thruster, and a third makes it 3 and does nothing.
    /// </summary>
    public void jump()
    {
        jumpCnt++;
        if (jumpCnt > maxJumpCnt) return; // stays raised until the robot lands
        if (jumpCnt == maxJumpCnt && isSurastar)
        {
            // Vertical speed is cleared first, so the second jump rises equally well from a fast
            // fall; sideways speed is kept.
            var v = rigid!.Velocity;
            rigid.Velocity = new Vector3(v.X, 0f, v.Z);
            if (surastar.Alive()) surastar!.Send(Msg.Fire);
        }
        playOnce(audioJump);
        // VelocityChange ignores mass: the jump adds 3 to the upward speed, or 4 while doroneJump
        // is set.
        rigid?.AddForce(new Vector3(0f, doroneJump ? 4f : 3f, 0f), ForceMode.VelocityChange);
        if (jumpCnt == 1 && objectTh != null)
        {
            var e = trs!.LocalEulerAngles;
            Instantiate(objectTh, trs.TransformPoint(new Vector3(0f, -0.05f, 0f)), MathX.Euler(e.X + 90f, e.Y, e.Z), trs);
        }
    }

    /// <summary>
    /// jumpColider reports true on enter and on every stay, false on exit. Leaving one of two
    /// touching floors therefore gives a false, which a later stay report from the other floor
    /// undoes.
    /// </summary>
    public void setJumpFlag(bool flag)
    {
        enableJump = flag;
        if (flag) jumpCnt = 0;
        else if (jumpCnt == 0) jumpCnt = 1; // walking off an edge uses up the first jump
    }

    void playOnce(AudioClip? clip)
    {
        if (audioSc == null || clip == null) return;
        // Sounds follow the time scale, so they drop in pitch in slow time. A suction clip playing
        // on the same source is affected too.
        audioSc.Pitch = Time.Scale;
        audioSc.PlayOneShot(clip);
    }

    public void fire()
    {
        // Firing here rather than waiting for Update lets a short tap shoot even if stopFire comes
        // before the next frame. The flag then keeps the shots coming.
        if (Time.Now > nextFire) doFire();
        fireFlag = true;
    }

    void doFire()
    {
        // The one place that enforces the fire rate, for taps and held fire alike. With fireRate
        // 0.3, a shot at 10.0 blocks others up to and including 10.3.
        if (Time.Now <= nextFire) return;
        playOnce(audioClip);
        // The running animation is stopped first, otherwise two of them would move the barrel at
        // once.
        StopCoroutine(nameof(fireAnim));
        StartCoroutine(nameof(fireAnim));
        nextFire = Time.Now + fireRate;

        if (projectile != null)
        {
            // While targeting, the shot leaves from the target camera along its view; without a
            // live one it leaves from the robot's front.
            if (targetFlag && targetCamTrs.Alive())
                SpawnPooled(projectile, targetCamTrs!.TransformPoint(new Vector3(0f, 0f, 0.05f)), targetCamTrs.Rotation);
            else
                SpawnPooled(projectile, trs!.TransformPoint(new Vector3(0f, 0.03f, 0.3f)), trs.Rotation);
        }
        if (flash != null)
            Destroy(SpawnPooled(flash, trs!.TransformPoint(new Vector3(0f, 0f, 0.4f)), trs.Rotation), 0.3f);
        if (yakkyo != null) ejectCase();
    }

    void ejectCase()
    {
        var c = SpawnPooled(yakkyo!, trs!.TransformPoint(new Vector3(0f, 0.1f, -0.18f)), yakkyo!.Transform.LocalRotation);
        var rb = c.GetComponent<Rigidbody>();
        if (rb == null) return;
        // The case starts with the robot's own velocity, so it flies off relative to a moving
        // robot. This must come before AddForce, since assigning it later would wipe out the
        // sideways kick.
        rb.Velocity = rigid?.Velocity ?? Vector3.Zero;
        // Raised before the spin is set, so that a spin of up to 50 is not capped.
        rb.MaxAngularVelocity = 50f;
        float x = Random.U(0.9f, 1.2f);
        float y = Random.U(1f, 1.5f);
        rb.AddForce(Vector3.Transform(new Vector3(x, y, 0f) * 1.2f, trs.Rotation), ForceMode.VelocityChange);
        rb.AngularVelocity = Vector3.UnitY * Random.U(30f, 50f);
    }

    /// <summary>The barrel's kick and its slow retraction after the last shot.</summary>
    IEnumerator fireAnim()
    {
        // Times are counted from the shot: out to 0.1 at once, from 0 back to 0.1 between 0.05 s
        // and 0.3 s, held for 2 s, then drawn in until 2.75 s.
        gunAnimTime = Time.Now;
        float t() => Time.Now - gunAnimTime;
        setBarrel(0.1f);
        yield return waitShort;
        while (t() < 0.3f)
        {
            setBarrel((t() - 0.05f) * 0.4f);
            yield return waitFrame30;
        }
        setBarrel(0.1f);
        yield return waitLong;
        while (t() < 2.75f)
        {
            // Reaches zero just as the loop ends: 0.1 - (2.75 - 2.25) * 0.2 = 0.
            setBarrel(0.1f - (t() - 2.25f) * 0.2f);
            yield return waitFrame30;
        }
        if (gunObjTrans != null) gunObjTrans.LocalPosition = Vector3.Zero;
        yield return null;
    }

    void setBarrel(float z)
    {
        if (gunObjTrans == null) return;
        var p = gunObjTrans.LocalPosition;
        gunObjTrans.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public void onBattery() => sander()?.SetActive(true);

    public void usedBattery()
    {
        // Must run before the part is detached, because sander() looks it up by its path under the
        // robot. Once detached, later calls find nothing and do no harm.
        sander()?.SetActive(false);
        if (battery == null) return;
        var part = trs!.Find("battery");
        if (part == null) return;
        // The spent battery falls off.
        var hull = new MeshCollider { Convex = true };
        var mesh = part.GameObject.GetComponent<MeshFilter>()?.Mesh;
        if (mesh != null) hull.SetVertices(mesh.Data.Positions);
        part.GameObject.AddComponent(hull);
        part.GameObject.AddComponent<Rigidbody>();
        // Detached with its world placement kept, so it drops from where it was mounted.
        part.SetParent(null, true);
    }

    GameObject? sander() => trs!.Find("battery/sander")?.GameObject;

    public void suction()
    {
        // Calling again while sucking neither restarts the sound nor moves sucTime; it only
        // cancels a pending stop.
        if (!sucFlag)
        {
            if (powerSucFlag) gunParticle()?.Play();
            if (audioSc != null)
            {
                audioSc.Clip = audioSuc;
                audioSc.Time = 0f;
                audioSc.Pitch = Time.Scale;
                audioSc.Play();
            }
            sucTime = Time.Now;
        }
        sucFlag = true;
        // Cancels every pending Invoke of this behaviour, so a new delayed call added to this
        // class would be lost here too.
        CancelInvoke(); // a pending stopSuction
    }

    public void stopSuction()
    {
        if (audioKussyonFlag)
        {
            audioKussyonFlag = false;
            switchSound(audioSuc);
        }
        // Started at 10.0 and released at 10.3, the stop is put off by 1.1 - 0.3 = 0.8 s and runs
        // again at 11.1, past the 1 s limit. The extra 0.1 s keeps the repeat from falling just
        // short. Suction goes on meanwhile.
        if (Time.Now - sucTime > 1f)
        {
            if (powerSucFlag) gunParticle()?.Stop();
            sucFlag = false;
        }
        else Invoke(nameof(stopSuction), 1.1f - (Time.Now - sucTime)); // each suction lasts about 1 s at least
        kussyonFlag = false;
    }

    ParticleSystem? gunParticle() => FindWithTag(Tags.Gun)?.GetComponent<ParticleSystem>();

    /// <summary>Changes the suction sound, carrying on from the same playback position.</summary>
    void switchSound(AudioClip? clip)
    {
        if (audioSc == null) return;
        // Read before the clip is replaced, then set on the new one.
        float p = audioSc.Time;
        audioSc.Clip = clip;
        audioSc.Time = p;
        audioSc.Pitch = Time.Scale;
        audioSc.Play();
    }

    void doSuction()
    {
        if (audioSc != null)
        {
            float p = audioSc.Time;
            if (kussyonFlag && !audioKussyonFlag)
            {
                audioKussyonFlag = true;
                switchSound(audioSucKu);
            }
            else if (!kussyonFlag && audioKussyonFlag)
            {
                audioKussyonFlag = false;
                switchSound(audioSuc);
            }
            // The clip loops between 0.66 s and 0.9 s while sucking and plays its tail afterwards.
            if (p > 0.9f) audioSc.Time = 0.66f;
        }

        var here = trs!.Position;
        World!.Physics.OverlapSphere(here, powerSucFlag ? 2f : 1f, near);
        foreach (var col in near)
        {
            var obj = col.GameObject;
            // Debris is left alone while the robot is pressed to a cushion, but the cushion itself
            // is still pulled, which keeps it against the robot.
            bool pull = (obj.CompareTag(Tags.Dest) && !kussyonFlag) || obj.Name == Names.Kussyon;
            if (!pull) continue;
            var rb = col.AttachedRigidbody;
            if (rb == null) continue;
            var d = here - obj.Transform.Position;
            float dist = d.Length();
            // At zero distance there is no direction, and dividing would give NaN.
            if (dist < 1e-6f) continue;
            // Full pull of 1 within distance 1, then weaker: at distance 2 it is 0.5.
            rb.AddForce(d / dist * (1f / MathF.Max(dist, 1f)), ForceMode.VelocityChange);
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.GameObject;
        // Touching is enough, suction need not be on. The pending check keeps debris that touches
        // twice before it is removed from being counted twice.
        if (!other.CompareTag(Tags.Dest) || kussyonFlag || other.IsDestroyPending) return;
        if (particle != null)
            Destroy(SpawnPooled(particle, trs!.TransformPoint(new Vector3(0f, 0.2f, 0f)), trs.Rotation, trs), 0.3f); // an effect nobody holds
        Destroy(other);
        toCamera(Msg.DestUpdate);
    }

    protected override void OnContactStay(Contact contact)
    {
        // Set only while sucking, so merely leaning on a cushion does not stop debris from being
        // swallowed.
        if (sucFlag && contact.GameObject.Name == Names.Kussyon) kussyonFlag = true;
    }

    protected override void OnContactEnd(Contact contact)
    {
        if (contact.GameObject.Name == Names.Kussyon) kussyonFlag = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the camera is told; the robot itself is not changed here.
        if (other.GameObject.CompareTag(Tags.Destroy) && camera.Alive()) camera!.Send(Msg.SetCamJump, true);
    }
}
