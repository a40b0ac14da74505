/*
 * Drives a small Walker enemy through four states: 0 turns, 1 walks forward, 2 stands open and
 * fires, 3 rolls. Update picks a new state once nextTime has passed, clears the horizontal
 * velocity and then runs the state, so a state that moves has to set its velocity again each
 * frame. The opening clips follow the states: playAnim starts them, stopAnim freezes them open and
 * endAnim lets them run on. A call to damage forces state 2 at once.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The small heavy robot: wanders like a walker; attacking, it rolls in, circles within 3 units,
/// then opens up and fires rapid single shots before closing and rolling again.
/// </summary>
public class miniGantu : Walker
{
    public GameObject? flash;
    /// <summary>Clock time at which it last began to open.</summary>
    public float startAnimTime;
    /// <summary>Frozen in the open pose.</summary>
    public bool isOpen;
    /// <summary>Times the opening clips were started; also the layer they play on.</summary>
    public int cnt;
    public GameObject? yakkyo;

    public miniGantu() : base(enemyDis: 20, hp: 0.29f, speed: 1.5f, movable: true) { }

    public static readonly string[] OpeningClips = ["gaRight|gaRightAction", "gaLeft|gaLeftAction", "gaGun|gaGunAction"];
    /// <summary>Time of the open pose in the opening clips.</summary>
    public const float OpenPose = 0.833f;

    protected override void Start()
    {
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        status = 0;
        onceFalg = false;
        anim = GetComponent<Engine.Animation>();
        audioSc = GetComponent<AudioSource>();
        rigid = GetComponent<Rigidbody>();
        // Prepared but still.
        playAnim();
        anim?.Stop();
    }

    public void playAnim()
    {
        cnt++;
        if (anim == null) return;
        anim.Stop();
        // The clips share one layer, numbered by the freshly raised cnt, so SyncLayer can keep
        // them in step.
        foreach (var clip in OpeningClips) anim.Play(clip, cnt);
        anim.SyncLayer(cnt);
        anim.SetSpeed(1.5f);
    }

    public void stopAnim()
    {
        // Update calls this on each frame of state 2 once the opening time is over; isOpen lets
        // only the first call through.
        if (isOpen) return;
        isOpen = true;
        if (anim == null) return;
        anim.SetSpeed(0f);
        // After 0.4167 s at speed 1.5 the clips stand near 0.625 s, so the pose is set outright
        // instead of being left where they stopped.
        anim.SetTime(OpenPose);
    }

    public void endAnim()
    {
        if (!isOpen) return;
        isOpen = false;
        anim?.SetSpeed(1.5f);
    }

    protected override void Update()
    {
        float now = Time.Now;
        if (!WakeGate(out float d)) return;

        if (enemyFlag && PlayerAlive)
        {
            if (now > nextTime)
            {
                // Firing gives way to rolling at any distance, and opening needs d of 3 or less. A
                // player who stays close therefore meets 1.5 to 2.5 s of rolling, then 0.5 to 1 s
                // of firing, in turn.
                if (d > 3f || status == 2)
                {
                    nextTime = now + 1.5f + Random.U(0f, 1f);
                    endAnim();
                    status = 3;
                    rightRote = Random.Range(0, 2) == 1 ? -1 : 1;
                }
                else
                {
                    nextTime = now + 0.5f + Random.U(0f, 0.5f);
                    startAnimTime = now;
                    LookLevel(playerTrs!.Position);
                    playAnim();
                    status = 2;
                }
            }
        }
        else if (enemyFlag) LosePlayer();
        else if (now > nextTime) Wander();

        SetHorizontal(rigid, Vector3.Zero);

        switch (status)
        {
            case 0: Turn(); break;
            case 1: SetHorizontal(rigid, Transform.Forward * speed); break;
            case 2:
                fire();
                if (now > startAnimTime + 0.4167f) stopAnim();
                break;
            case 3: roll(); break;
        }

        LookOut(d);
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        AimLevel(player, 2f * Time.Delta);
        float now = Time.Now;
        // The 0.2 s step of fireTime allows at most five shots a second. They can begin while the
        // clips are still opening, because Update calls fire before it checks for the freeze.
        if (Vector3.Distance(Transform.Position, player) < 5f && now > fireTime && MathF.Abs(player.Y - Transform.Position.Y) < 3f)
        {
            PlayShot(audioSc, audioClip);
            fireTime = now + 0.2f;
            if (bullet != null) FireLocal(bullet, new Vector3(0f, 0.15f, 0.05f)).Transform.LookAt(player + new Vector3(0f, 0.02f, 0f));
            if (flash != null) Destroy(FireLocal(flash, new Vector3(0f, 0.15f, 0.2f)), 0.3f);
            if (yakkyo != null) EjectCase(yakkyo, new Vector3(0f, 0.1f, -0.18f), rigid?.Velocity ?? Vector3.Zero);
        }
    }

    void roll()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        AimLevel(player, 2f * Time.Delta);
        // Close in, then circle the player.
        if (Vector3.Distance(Transform.Position, player) < 3f) SetHorizontal(rigid, Transform.Right * rightRote * speed);
        else SetHorizontal(rigid, Transform.Forward * speed);
    }

    public void damage(float dm)
    {
        Alarm(dm);
        fireTime = Time.Now;
        // startAnimTime keeps its old value, so a hit taken while rolling usually snaps the robot
        // to the open pose on the next Update instead of playing the opening.
        status = 2;
        Shed(new Vector3(0f, 0.4f, 0f), rigid);
    }
}
