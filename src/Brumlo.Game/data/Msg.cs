namespace Brumlo.Game;

/// <summary>
/// Named messages between scene objects. The argument each one carries is noted; a message
/// runs at once on every behaviour of the target that has a handler of that name.
/// </summary>
public static class Msg
{
    /// <summary>float amount.</summary>
    public const string Damage = "damage";
    /// <summary>float health change.</summary>
    public const string StatusUpdate = "statusUpdate";
    /// <summary>No argument: a debris piece was cleaned up.</summary>
    public const string DestUpdate = "destUpdate";
    /// <summary>int sound kind of a broken material.</summary>
    public const string DestroySe = "destroySe";
    /// <summary>int stage index.</summary>
    public const string GetBattery = "getBattery";
    /// <summary>int stage index.</summary>
    public const string GetKey = "getKey";
    /// <summary>float damage factor.</summary>
    public const string SetArmor = "setArmor";
    /// <summary>bool.</summary>
    public const string SetCamJump = "setCamJump";
    /// <summary>int sound kind.</summary>
    public const string PlayAudio = "playAudio";
    public const string Jump = "jump";
    /// <summary>To the robot: no argument; to a weapon: bool target mode; to enemy guns: float or bool; to a grenade: bool.</summary>
    public const string Fire = "fire";
    public const string StopFire = "stopFire";
    public const string Suction = "suction";
    public const string StopSuction = "stopSuction";
    /// <summary>bool.</summary>
    public const string ChangeTarget = "changeTarget";
    public const string OnBattery = "onBattery";
    public const string UsedBattery = "usedBattery";
    /// <summary>bool.</summary>
    public const string SetJumpFlag = "setJumpFlag";
    /// <summary>bool.</summary>
    public const string SetSucPower = "setSucPower";
    /// <summary>bool.</summary>
    public const string SetDroneJump = "setDroneJump";
    public const string HideMenu = "hideMenu";
    /// <summary>object: the director.</summary>
    public const string SetGameManager = "setGameManager";
    /// <summary>bool, always true.</summary>
    public const string ChangeMove = "changeMove";
    /// <summary>float.</summary>
    public const string SetHp = "setHp";
    public const string EnemyDestroy = "enemyDestroy";
    public const string BossDestroy = "bossDestroy";
    /// <summary>An enemy left the level (removed out of bounds): gone, but nobody's kill.</summary>
    public const string EnemyGone = "enemyGone";
    /// <summary>vector position.</summary>
    public const string AhDestroy = "ahDestroy";
    public const string ChangeStatus = "changeStatus";
    /// <summary>float.</summary>
    public const string SetSpeed = "setSpeed";
    /// <summary>float.</summary>
    public const string AddSpeed = "addSpeed";
    public const string DoFire = "doFire";
    /// <summary>float.</summary>
    public const string SetLife = "setLife";
    public const string TimerStart = "timerStart";
    /// <summary>object.</summary>
    public const string Hit = "hit";
    /// <summary>No argument: break or vanish at once.</summary>
    public const string Dest = "dest";
    public const string DestWaite = "destWaite";
    /// <summary>bool: true clears, false darkens.</summary>
    public const string SetFade = "setFade";
    /// <summary>bool: the red switch.</summary>
    public const string OnSwitch = "onSwitch";
    /// <summary>int.</summary>
    public const string Check = "check";
    public const string ShowNumber = "showNumber";
    /// <summary>bool.</summary>
    public const string Play = "play";
    /// <summary>bool.</summary>
    public const string SetMove = "setMove";
}
