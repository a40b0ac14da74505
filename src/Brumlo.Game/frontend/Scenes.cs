namespace Brumlo.Game;

/// <summary>The names of the front-end scenes and the development play scene.</summary>
public static class SceneNames
{
    public const string Loading = "loading";
    public const string Title = "orpning";
    public const string StageSelect = "stageSelect";
    public const string Custom = "custom";
    public const string Tutorial = "tutorial";
    public const string Battle = "battle";
    /// <summary>The development play scene: a furnished room to try the robot in, outside the stage list.</summary>
    public const string Sandbox = "sandbox";
}
