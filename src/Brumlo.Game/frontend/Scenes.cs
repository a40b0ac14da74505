namespace Brumlo.Game;

/// <summary>The names of the front-end scenes.</summary>
public static class SceneNames
{
    public const string Loading = "loading";
    public const string Title = "orpning";
    public const string StageSelect = "stageSelect";
    public const string Custom = "custom";
    public const string Tutorial = "tutorial";
}
