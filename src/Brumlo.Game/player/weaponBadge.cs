using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The name of the mounted weapon over the weapon button, so the button says what it fires (its
/// icon is the same for every weapon); follows weapon changes.
/// </summary>
public sealed class weaponBadge : Behaviour
{
    /// <summary>The label that shows the name: the child "weaponName" when the scene gives none.</summary>
    public Label? text;
    camControll? cam;
    int shown = -1;
    readonly playerDate player = new();

    protected override void Start()
    {
        cam = World!.FindFirst<camControll>();
        text ??= Transform.Find("weaponName")?.GameObject.GetComponent<Label>();
    }

    protected override void Update()
    {
        if (cam == null || text == null || cam.gunKnd == shown) return;
        shown = cam.gunKnd;
        text.Text = shown >= 0 && shown <= 10 ? player.getGunName(shown) : "";
    }

    /// <summary>The text tables were read again in another language.</summary>
    public void languageChanged() => shown = -1;
}
