using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The boss drone: once woken it never sleeps; it alternates aimed bursts at the player with a
/// spinning spray of bullets in every direction, and hums while awake.
/// </summary>
public class bossDrone : Drone
{
    // Hit points: "setHp" multiplies them.
    public bossDrone() : base(hp: 1f, rotors: 6) => movable = false;

    protected override bool IsBoss => true;

    public override void changeMove(bool flag)
    {
        base.changeMove(flag);
        Hum();
    }

    public void setHp(float factor) => hp *= factor;

    // The audio source exists from creation, so this works before start-up too.
    void Hum()
    {
        audioSc ??= GetComponent<AudioSource>();
        if (audioSc != null && !audioSc.IsPlaying) audioSc.Play();
    }

    protected override void Woken()
    {
        base.Woken();
        Hum();
    }

    protected override void Update()
    {
        SpinRotors(movable);
        if (!movable) return;

        float now = Time.Now;
        if (!enemyFlag)
        {
            if (now > nextTime) Wander();
        }
        else if (PlayerAlive)
        {
            if (now > nextTime)
            {
                int k = Random.Range(1, 10);
                if (k <= 2) { status = 3; nextTime = now + 1f + Random.U(0f, 1f); }
                else { status = 2; nextTime = now + 3f + Random.U(0f, MaxTime); }
            }
        }
        else
        {
            enemyFlag = false;
            status = 0;
            Phase();
        }

        switch (status)
        {
            case 0: rote(); break;
            case 1: move(); break;
            case 2: fire(); break;
            default: spinFire(); break;
        }
    }

    void Wander()
    {
        status = status >= 1 ? 0 : 1;
        Phase();
    }

    float Lift(float above) => baseHeight + above - Transform.Position.Y;

    void move()
    {
        if (rigid != null) rigid.Velocity = Transform.Forward * speed + Transform.Up * Lift(0.65f) * speed;
    }

    void fire()
    {
        if (!PlayerAlive) return;
        var player = playerTrs!.Position;
        float dist = Approach(player);
        if (rigid != null) rigid.Velocity += Transform.Up * Lift(0.65f) * speed / 50f;
        float now = Time.Now;
        if (dist < 15f && now > fireTime)
        {
            fireTime = now + Random.U(fireRate, 2f * fireRate);
            if (bullet != null) FireLocal(bullet, new Vector3(0f, 0.03f, 0.3f)).Transform.LookAt(player);
        }
    }

    // Five bullets a second while turning at 200 degrees a second: one every 40 degrees.
    void spinFire()
    {
        if (rigid != null) rigid.Velocity += Transform.Up * Lift(0.2f) * speed / 50f;
        rote();
        float now = Time.Now;
        if (now > fireTime)
        {
            fireTime = now + 0.2f;
            if (bullet != null) FireLocal(bullet, new Vector3(0f, 0.03f, 0.3f)).Transform.Forward = Transform.Forward;
        }
    }

    protected override bool Blocks(string tag, bool leaving) => tag is not (Tags.Dest or Tags.Floor);
}
