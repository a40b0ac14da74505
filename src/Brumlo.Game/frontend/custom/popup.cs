using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A panel the scene's buttons open and close (the erase confirmation).</summary>
public sealed class popup : Behaviour
{
    /// <summary>The panel itself, a child that starts hidden.</summary>
    public GameObject? panel;

    public void show() => panel?.SetActive(true);
    public void hide() => panel?.SetActive(false);
}
