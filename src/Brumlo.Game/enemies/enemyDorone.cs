using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The enemy drone: hangs still far from the player, hunts and shoots while the player is within
/// its radius, holding itself a little above the player's height; sucks up debris like the robot.
/// </summary>
public class enemyDorone : Drone
{
    /// <summary>The drone is awake and attacking exactly while the player is within this radius.</summary>
    public int enemyDis = 20;
    /// <summary>The shot sound.</summary>
    public AudioClip? audioClip;

    public enemyDorone() : base(hp: 0.1f, rotors: 4) { }

    public override void changeMove(bool flag)
    {
        base.changeMove(flag);
        // May arrive before start-up, so the body is fetched here.
        rigid ??= GetComponent<Rigidbody>();
        if (rigid != null) rigid.IsKinematic = false;
    }

    protected override void Start()
    {
        base.Start();
        // Dormant from the start it hangs in place; once it has flown it never goes back.
        if (!movable && rigid != null) rigid.IsKinematic = true;
    }

    protected override void Update()
    {
        float now = Time.Now;
        float d = DistanceTo(playerTrs);
        if (!movable)
        {
            if (d < enemyDis)
            {
                if (rigid != null) rigid.IsKinematic = false;
                movable = true;
                enemyFlag = true;
            }
            else { SpinRotors(awake: false); return; }
        }
        else if (d > enemyDis)
        {
            movable = false;
            enemyFlag = false;
            SpinRotors(awake: false);
            return;
        }
        SpinRotors(awake: true);

        if (enemyFlag)
        {
            status = 2;
            if (!PlayerAlive) { enemyFlag = false; status = 0; Phase(); }
        }
        else if (now > nextTime)
        {
            status++;
            if (status >= 2) status = 0;
            Phase();
        }

        if (rigid != null) rigid.Velocity = new Vector3(0f, rigid.Velocity.Y, 0f);

        switch (status)
        {
            case 2: fire(); break;
            case 1: move(); break;
            default: rote(); break;
        }

        if (!enemyFlag && d < enemyDis) enemyFlag = true;
    }

    void move()
    {
        if (rigid == null) return;
        rigid.Velocity = Transform.Forward * speed + Transform.Up * (baseHeight + 0.4f - Transform.Position.Y) * Time.Delta;
    }

    void fire()
    {
        if (!PlayerAlive) return;
        float dt = Time.Delta;
        var player = playerTrs!.Position;
        float dist = Approach(player);
        var pos = Transform.Position;
        if (rigid != null)
        {
            var v = rigid.Velocity + Transform.Up * (player.Y + 0.4f - pos.Y) * speed / 2f * dt;
            // Damps a bounce about the band it keeps above the player.
            if (MathF.Abs(v.Y) > 1f && (pos.Y < player.Y || pos.Y > player.Y + 0.4f)) v.Y = 0.3f * MathF.Sin(v.Y);
            rigid.Velocity = v;
        }
        float now = Time.Now;
        if (dist < 10f && MathF.Abs(player.Y - pos.Y) < 1f && now > fireTime)
        {
            fireTime = now + Random.U(fireRate, 2f * fireRate);
            PlayShot(audioSc, audioClip);
            if (bullet != null) FireLocal(bullet, new Vector3(0f, 0.03f, 0.3f)).Transform.LookAt(player + new Vector3(0f, 0.02f, 0f));
        }
    }

    // Walls and other enemies are not in its way, nor, on leaving, walls.
    protected override bool Blocks(string tag, bool leaving) =>
        leaving ? tag is not (Tags.Dest or Tags.Wall) : tag is not (Tags.Dest or Tags.Wall or Tags.Enemy);
}
