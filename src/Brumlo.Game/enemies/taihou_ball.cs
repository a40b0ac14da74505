using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A turret shell: bounces until its life ends; the first touch of the player robot hurts and explodes it.</summary>
public class taihou_ball : Behaviour
{
    public float damage = 10f;
    public float life;
    public bool onceFlag;
    public GameObject? exp;

    protected override void Awake() => EnemyShots.PassDebris(World!);

    public void setLife(float val)
    {
        life = val;
        Destroy(GameObject, life);
    }

    protected override void OnContactBegin(Contact c)
    {
        if (onceFlag || c.GameObject.Tag != Tags.Player) return;
        onceFlag = true;
        c.GameObject.Send(Msg.Damage, damage);
        if (exp != null) SpawnPooled(exp, Transform.Position, Transform.Rotation); // an effect nobody holds
        Destroy(GameObject);
    }
}
