using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The mounted weapon on the weapon button: its name over the button and its picture (the one the
/// weapon ring shows) on it, in place of the button's own drawn icon; follows weapon changes.
/// </summary>
public sealed class weaponBadge : Behaviour
{
    /// <summary>The label that shows the name: the child "weaponName" when the scene gives none.</summary>
    public Label? text;
    /// <summary>The image that shows the picture: the child "icon" when the scene gives none.</summary>
    public Image? icon;
    camControll? cam;
    weaponIcons? album;
    Image? button;
    string? drawnIcon;
    int shown = -1;
    playerDate player => playerDate.Of(World);

    protected override void Start()
    {
        cam = World!.FindFirst<camControll>();
        album = World.FindFirst<weaponIcons>();
        button = GetComponent<Image>();
        drawnIcon = button?.Icon;
        text ??= Transform.Find("weaponName")?.GameObject.GetComponent<Label>();
        icon ??= Transform.Find("icon")?.GameObject.GetComponent<Image>();
    }

    protected override void Update()
    {
        if (cam == null) return;
        showPicture(cam.gunKnd);
        if (text == null || cam.gunKnd == shown) return;
        shown = cam.gunKnd;
        text.Text = shown >= 0 && shown <= 10 ? player.getGunName(shown) : "";
    }

    /// <summary>
    /// Checked every frame rather than on a change: the pictures may be taken after this starts.
    /// Without a picture the button keeps its drawn icon.
    /// </summary>
    void showPicture(int gun)
    {
        if (icon == null) return;
        var pics = album?.pictures ?? [];
        var pic = gun >= 0 && gun < pics.Length ? pics[gun] : null;
        if (ReferenceEquals(icon.Sprite?.Texture, pic) && (pic != null || icon.Sprite == null)) return;
        icon.Sprite = pic == null ? null : Sprite.Whole(pic);
        icon.Color = pic == null ? Color.Clear : Color.White;
        if (button != null) button.Icon = pic == null ? drawnIcon : null;
    }

    /// <summary>The text tables were read again in another language.</summary>
    public void languageChanged() => shown = -1;
}
