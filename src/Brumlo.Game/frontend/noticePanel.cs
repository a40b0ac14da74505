using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// A short notice at the foot of the screen (the desktop's stand-in for the phone's toasts): it
/// stays <see cref="seconds"/> of real time, fades and removes itself.
/// </summary>
public sealed class noticePanel : Behaviour
{
    public const string Template = "templates/ads/notice";

    public float seconds = 4f;
    public Label? text;
    public Image? back;

    float shown;

    /// <summary>Shows a notice over the current scene; it leaves with the scene.</summary>
    public static GameObject Show(World world, string message, float seconds = 4f)
    {
        foreach (var old in world.FindAll<noticePanel>()) if (old.IsAlive) world.Destroy(old.GameObject);
        var g = world.Instantiate(Templates.Load(world, Template));
        var n = g.GetComponent<noticePanel>()!;
        n.seconds = seconds;
        if (n.text != null) n.text.Text = message;
        return g;
    }

    protected override void Update()
    {
        shown += Time.UnscaledDelta;
        float a = Math.Clamp((seconds - shown) / 0.5f, 0f, 1f);
        if (text != null) text.Alpha = a;
        if (back != null) back.Alpha = a * 0.85f;
        if (shown >= seconds) Destroy(GameObject);
    }
}
