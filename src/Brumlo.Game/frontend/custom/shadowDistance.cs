using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Narrows the sun's shadow to a few metres while this scene is open: a close-up of a
/// 40 cm robot needs finer shadows than a room. The setting is put back when the scene closes.
/// </summary>
public sealed class shadowDistance : Behaviour
{
    public float distance = 3f;
    float before = -1f;

    protected override void Awake()
    {
        var settings = World!.Graphics.Settings;
        before = settings.ShadowDistance;
        settings.ShadowDistance = distance;
    }

    protected override void OnDestroy()
    {
        if (before > 0f && World != null) World.Graphics.Settings.ShadowDistance = before;
    }
}
