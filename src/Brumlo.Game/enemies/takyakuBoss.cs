using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The walker boss: a bigger walker with a machine gun for the last 2 units and a cannon child
/// ("baretto") for range, which also fires beyond 30 units while a hit keeps it alert. Its
/// template has no trigger volume.
/// </summary>
public class takyakuBoss : Walker
{
    /// <summary>The cannon, the child "baretto".</summary>
    public GameObject? baretto;

    // Its hit points: "setHp" multiplies them, start-up leaves them alone.
    public takyakuBoss() : base(enemyDis: 30, hp: 3f, speed: 1.5f, movable: false) { }

    protected override bool IsBoss => true;

    public void setHp(float factor) => hp *= factor;

    protected override void Start()
    {
        trs = Transform;
        playerTrs = FindWithTag(Tags.Player)?.Transform;
        rigid = GetComponent<Rigidbody>();
        anim = GetComponent<Engine.Animation>();
        Legs.Start(anim);
        audioSc = GetComponent<AudioSource>();
        baretto = (Transform.Find("baretto") ?? Transform.FindDeep("baretto"))?.GameObject;
        status = 1;
        fireTime = 0f;
        onceFalg = false;
    }

    public void playAnim(float sp) => anim?.SetSpeed(sp);

    public void stopAnim() => anim?.SetSpeed(0f);

    protected override void Update()
    {
        if (!WakeGate(out float d)) return;
        ChooseState();
        SetHorizontal(rigid, Vector3.Zero);
        if (WanderStep()) fire();
        LookOut(d);
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        float dist = Approach(player, 5f);

        float now = Time.Now;
        if (MathF.Abs(player.Y - Transform.Position.Y) > 3f) return;
        if (dist < 2f && now > fireTime)
        {
            PlayShot(audioSc, audioClip);
            fireTime = now + 0.15f;
            if (bullet != null) FireLocal(bullet, new Vector3(0f, 0.03f, 0.05f)).Transform.LookAt(player);
        }
        else if ((dist < 30f || coolTime > now) && now > fireTime)
        {
            PlayShot(audioSc, audioClip);
            fireTime = now + 1f;
            if (baretto.Alive()) baretto!.Send(Msg.DoFire);
        }
    }

    protected override void OnContactBegin(Contact c)
    {
        var other = c.GameObject;
        if (other.Name == Names.DestClone) Collect(other);
        else if (other.Tag == Tags.Attack) damage(0.1f);
    }

    public void damage(float dm)
    {
        Alarm(dm);
        fireTime = Time.Now + 1.5f;
        Shed(new Vector3(0f, 0.25f, 0f), rigid);
    }
}
