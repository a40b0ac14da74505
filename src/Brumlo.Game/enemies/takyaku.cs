using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The walker: a four-legged enemy whose leg clips run at the speed of its motion. It wanders,
/// turning left and right in turn, closes to within 3 units of the player and fires short shots.
/// </summary>
public class takyaku : Walker
{
    public takyaku() : base(enemyDis: 20, hp: 0.29f, speed: 1f, movable: false) { }

    protected override void Start()
    {
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        fireTime = 0f;
        onceFalg = false;
        status = 1;
        hp = 0.29f;
        rigid = GetComponent<Rigidbody>();
        anim = GetComponent<Engine.Animation>();
        Legs.Start(anim);
        audioSc = GetComponent<AudioSource>();
    }

    /// <summary>Every leg state at the same speed: 1 turning, −1.5 forward, +1.5 backward.</summary>
    public void playAnim(float sp) => anim?.SetSpeed(sp);

    public void stopAnim() => anim?.SetSpeed(0f);

    protected override void Update()
    {
        if (!WakeGate(out float d)) return;
        ChooseState();
        if (WanderStep()) fire();
        LookOut(d);
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        float dist = Approach(player, 3f);

        float now = Time.Now;
        if (dist < 5f && now > fireTime && MathF.Abs(player.Y - Transform.Position.Y) < 1f)
        {
            PlayShot(audioSc, audioClip);
            fireTime = now + 1f;
            if (bullet != null) FireLocal(bullet, new Vector3(0f, 0.03f, 0.05f));
        }
    }

    public void damage(float dm)
    {
        Alarm(dm);
        fireTime = Time.Now;
        status = 2;
        Shed(new Vector3(0f, 0.35f, 0f), rigid);
    }
}
