using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The firing gate of the weapons that repeat while the button is held: "fire" shoots at once when
/// the last shot is <see cref="fireRate"/> old, then again each time it is while the button stays
/// down; "stopFire" lets go. Tapping faster never fires more often. A weapon adds only its shot.
/// </summary>
public abstract class TriggerWeapon : Behaviour
{
    /// <summary>The button is held.</summary>
    public bool fireFlag;
    /// <summary>Aim mode, as last received with "fire"; the weapons that aim shoot along the aiming view.</summary>
    public bool targetFlag;
    /// <summary>Shortest time between two shots.</summary>
    public float fireRate;
    /// <summary>Clock time after which the next shot may go.</summary>
    public float nextFire;

    protected TriggerWeapon(float fireRate, float nextFire = 0f)
    {
        this.fireRate = fireRate;
        this.nextFire = nextFire;
    }

    /// <summary>The button went down; <paramref name="flag"/> is true while the aiming view is on.</summary>
    public virtual void fire(bool flag)
    {
        targetFlag = flag;
        Press();
    }

    public virtual void stopFire() => fireFlag = false;

    /// <summary>Holds the trigger: a shot now when one is due.</summary>
    protected void Press()
    {
        if (Time.Now > nextFire) Shoot();
        fireFlag = true;
    }

    protected override void Update()
    {
        if (fireFlag && Time.Now > nextFire) Shoot();
    }

    void Shoot()
    {
        nextFire = Time.Now + fireRate;
        shot();
    }

    /// <summary>One shot; the gate has already set the time of the next.</summary>
    protected abstract void shot();
}
