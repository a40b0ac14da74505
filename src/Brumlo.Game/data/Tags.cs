namespace Brumlo.Game;

/// <summary>The tags the game's code looks for. Scene data and templates set them; nothing in the code changes a tag.</summary>
public static class Tags
{
    /// <summary>The player robot.</summary>
    public const string Player = "player";
    /// <summary>Every enemy body that weapons may damage.</summary>
    public const string Enemy = "enemy";
    /// <summary>Walls and large fixed furniture.</summary>
    public const string Wall = "wall";
    public const string Floor = "floor";
    /// <summary>Debris pieces left by broken objects.</summary>
    public const string Dest = "dest";
    /// <summary>Fall-out trigger volumes.</summary>
    public const string Destroy = "destroy";
    /// <summary>Hitting parts and projectiles of the robot's weapons.</summary>
    public const string Attack = "attack";
    /// <summary>Hitting parts of enemies; never ground to jump from.</summary>
    public const string EnemyAttack = "enemyAttack";
    /// <summary>Breakable fruit.</summary>
    public const string Apple = "apple";
    /// <summary>Breakable glass.</summary>
    public const string Garasu = "garasu";
    /// <summary>Breakable wood.</summary>
    public const string Wood = "wood";
    /// <summary>Breakable ceramic.</summary>
    public const string Touki = "touki";
    /// <summary>On-screen controls on which a tap never locks on.</summary>
    public const string NoLockOnUI = "noLockOnUI";
    /// <summary>On-screen controls on which a touch never starts a camera drag.</summary>
    public const string NoTouchCameraMove = "noTouchCameraMove";
    /// <summary>The main camera, which carries the play controller.</summary>
    public const string MainCamera = "MainCamera";
    /// <summary>The second camera, used for aiming.</summary>
    public const string TargetCamera = "TargetCamera";
    public const string FadePanel = "fadePanel";
    /// <summary>The mounted weapon.</summary>
    public const string Gun = "gun";
    /// <summary>The label in which a collected key shows its description.</summary>
    public const string KeyText = "keyText";
    /// <summary>The movement stick.</summary>
    public const string Joystick = "joystick";
}
