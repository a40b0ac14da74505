namespace Brumlo.Game;

/// <summary>
/// Object names the game's code compares or looks up. An object made from a template is named
/// after the template with "(Clone)" appended (<see cref="Clone"/>).
/// </summary>
public static class Names
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>The name of an object made from the template <paramref name="template"/>.</summary>
    public static string Clone(string template) => template + CloneSuffix;

    /// <summary>The main camera object of play scenes and of the title scene.</summary>
    public const string Camera = "camera";
    /// <summary>A spent cartridge case; breakables and targets ignore its hits.</summary>
    public const string Yakkyo = "yakkyo";
    /// <summary>A spent cartridge case made from its template.</summary>
    public const string YakkyouClone = "yakkyou(Clone)";

    /// <summary>A spent cartridge case, placed or spawned from either case template.</summary>
    public static bool IsCase(string name) => name is Yakkyo or YakkyouClone || name == Yakkyo + CloneSuffix;
    /// <summary>A spawned enemy rocket; the laser destroys it.</summary>
    public const string EnemyRocketClone = "enemyRocket(Clone)";
    /// <summary>A spawned debris piece.</summary>
    public const string DestClone = "dest(Clone)";
    /// <summary>A cushion: sucking on it cleans nothing.</summary>
    public const string Kussyon = "kussyon";
    /// <summary>The robot's jump sensor.</summary>
    public const string JumpCollider = "jumpCollider";
    public const string Floor = "floor";
    public const string Wall = "wall";
    public const string Player = "player";
    /// <summary>The edge marker of the log course.</summary>
    public const string AdsMarutaSuisou = "Ads Maruta Suisou";
    public const string TaihouBody = "Taihou Body";
    public const string AnotationClone = "anotation(Clone)";
    /// <summary>The parent of the loading scene's dust pieces.</summary>
    public const string Dust = "dust";
    /// <summary>A dust piece of the loading scene.</summary>
    public const string Dest = "dest";
}
