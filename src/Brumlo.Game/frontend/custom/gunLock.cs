using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The lock picture on a weapon's menu entry; hidden when the weapon is owned.</summary>
public sealed class gunLock : Behaviour
{
    /// <summary>Weapon number.</summary>
    public int num;
    playerDate player => playerDate.Of(World);

    protected override void Start()
    {
        if (player.getGuns(num) == 1) GameObject.SetActive(false);
    }
}
