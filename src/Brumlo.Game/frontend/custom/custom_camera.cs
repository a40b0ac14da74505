using System.Collections;
using System.Globalization;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The customization camera: orbits the preview robot (by drags, or by itself towards an angle),
/// mounts the weapon model being looked at, shows option parts, and carries the scene's buttons:
/// the two radial menus, equipping, sharing a picture, erasing progress and going back.
/// </summary>
public sealed class custom_camera : Behaviour
{
    public Transform? trans;
    /// <summary>Touch being tracked for dragging; −1 for none.</summary>
    public int lastFingerId = -1;
    /// <summary>The preview robot (tagged "player").</summary>
    public GameObject? playerObj;
    public Transform? playerTrs;
    public float oldX;
    /// <summary>The weapon model mounted on the preview robot.</summary>
    public GameObject? lastGunObj;
    /// <summary>Weapon models by weapon number, filled when the scene starts.</summary>
    public List<GameObject?> gunObj = new();
    public GameObject? weaponObj;
    public GameObject? grenade, saber, gatoringu, rocket, railgun, hummer, dorone, blackholl, shutgun, baretto, meteo;
    /// <summary>Weapon shown, −1 for none.</summary>
    public int gunKnd = -1;
    /// <summary>Option shown, −1 for none.</summary>
    public int optionKnd = -1;
    /// <summary>The lamp that flickers on when the scene opens.</summary>
    public GameObject? Ramp;
    public Camera? mainCamera;
    public GameObject? weaponMenu, optionMenu;
    /// <summary>A drag is in progress.</summary>
    public bool moveFlag;
    /// <summary>The camera turns by itself towards <see cref="targetAngle"/>.</summary>
    public bool isBtn;
    /// <summary>Camera yaw in degrees to turn to.</summary>
    public float targetAngle;
    public GameObject? panelFade;
    /// <summary>Option parts on the preview robot by option number, filled when the scene starts.</summary>
    public List<GameObject?> options = new();
    public GameObject? surastar, radar, armor, battery, cpu, pantu, shield;
    public Label? coinText, keyText;
    public playerDate player => playerDate.Of(World);
    /// <summary>The description panel.</summary>
    public GameObject? desc;
    public descMenu? descMenu;

    /// <summary>Camera yaw for each option when it is chosen, equipped, or set by <see cref="setOptions"/>.</summary>
    public static readonly float[] changeOptionAngles = [225, 45, 180, 135, 0, 180, 90];
    public static readonly float[] changeEqipeAngles = [225, 45, 180, 135, 0, 180, 90];
    public static readonly float[] setOptionsAngles = [225, 45, 180, 135, 0, 45, 90];

    readonly List<UiHit> hits = new();

    /// <summary>Where weapon <paramref name="num"/> sits on the robot, in the robot's local space.</summary>
    public static Vector3 mountOffset(int num) => num switch
    {
        0 => new Vector3(0f, 0.09f, 0f),
        1 => new Vector3(-0.002f, 0.079f, -0.0095f),
        7 => new Vector3(0.17f, 0f, -0.009f),
        8 or 10 => new Vector3(0f, 0.15f, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>"x" and a number in its shortest form ("x120", "x12.5").</summary>
    public static string count(float value) => "x" + value.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        mainCamera = GetComponent<Camera>();
        playerObj = FindWithTag(Tags.Player);
        playerTrs = playerObj?.Transform;
        trans = Transform;
        gunObj = [grenade, saber, shutgun, gatoringu, dorone, baretto, rocket, hummer, blackholl, railgun, meteo];
        options = [radar, cpu, battery, surastar, armor, pantu, shield];
        gunKnd = -1;
        lastGunObj = null;
        StartCoroutine(nameof(orpning));
        for (int i = 0; i < options.Count; i++)
            if (player.getOptionEquiped(i) == 1) options[i]?.SetActive(true);
        if (coinText != null) coinText.Text = count(player.getPoint());
        if (keyText != null) keyText.Text = count(player.getTotallKey());
        descMenu = desc?.GetComponent<descMenu>();
    }

    float yaw => trans!.EulerAngles.Y;

    void orbit(float degrees)
    {
        if (playerTrs == null) return;
        trans!.RotateAround(playerTrs.Position, playerTrs.Up, degrees);
    }

    IEnumerator orpning()
    {
        yield return new WaitForSeconds(0.2f);
        float[] flicker = [0.1f, 0.2f, 0.05f, 0.1f, 0.05f, 0.15f, 0.1f, 0.3f];
        for (int i = 0; i < flicker.Length; i++)
        {
            Ramp?.SetActive(i % 2 == 0);
            yield return new WaitForSeconds(flicker[i]);
        }
        Ramp?.SetActive(true);
        float end = Time.Now + 0.8f;
        while (Time.Now < end)
        {
            if (moveFlag) yield break;
            orbit(Time.Delta * (45f - yaw) * 5f);
            yield return null;
        }
        orbit(45f - yaw);
    }

    protected override void LateUpdate()
    {
        if (isBtn && !moveFlag) orbit(Time.Delta * (targetAngle - yaw) * 5f);
        var input = World!.Input;
        float turn = viewTurn(input);
        if (turn != 0f) { isBtn = false; orbit(turn * 150f * Time.Delta); }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (overInterface(t.Position)) break;
                    lastFingerId = t.FingerId;
                    oldX = t.Position.X;
                    moveFlag = true;
                    isBtn = false;
                    break;
                case TouchPhase.Moved when t.FingerId == lastFingerId:
                    orbit((t.Position.X - oldX) / World.Ui.ScreenWidth * 600f);
                    oldX = t.Position.X;
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    lastFingerId = -1;
                    moveFlag = false;
                    break;
            }
        }
    }

    /// <summary>Keys and the right stick turn the view around the robot, as a drag does.</summary>
    static float viewTurn(InputState input)
    {
        float t = (input.IsHeld(input.Bindings.Get("view.right")) ? 1f : 0f) - (input.IsHeld(input.Bindings.Get("view.left")) ? 1f : 0f);
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var p = input.GetGamepad(i);
            if (p.Connected && MathF.Abs(p.RightStick.X) > 0.25f) t += p.RightStick.X;
        }
        return Math.Clamp(t, -1f, 1f);
    }

    bool overInterface(Vector2 screen)
    {
        World!.Ui.RaycastAll(screen, hits);
        return hits.Count > 0;
    }

    static bool isOpen(GameObject? menu) => menu != null && menu.ActiveSelf;

    static void hide(GameObject? menu) { if (isOpen(menu)) menu!.Send(Msg.HideMenu); }

    public void showWeapon() => toggle(weaponMenu, optionMenu);

    public void showOption() => toggle(optionMenu, weaponMenu);

    void toggle(GameObject? menu, GameObject? other)
    {
        hide(other);
        if (isOpen(menu)) { menu!.Send(Msg.HideMenu); return; }
        desc?.SetActive(false);
        menu?.SetActive(true);
    }

    public void changeWeapon(int num)
    {
        if (num == gunKnd)
        {
            desc?.SetActive(true);
            hide(weaponMenu);
            return;
        }
        gunKnd = num;
        if (lastGunObj.Alive()) Destroy(lastGunObj);
        lastGunObj = null;
        var template = num >= 0 && num < gunObj.Count ? gunObj[num] : null;
        if (template != null && playerTrs != null)
        {
            weaponObj = Instantiate(template, playerTrs.TransformPoint(mountOffset(num)), playerTrs.Rotation, playerTrs);
            lastGunObj = weaponObj;
            if (num == 8) weaponObj.GetComponentInChildren<ParticleSystem>()?.Play();
        }
        else Log.Warn($"custom_camera: no model for weapon {num}");
        hide(weaponMenu);
        descMenu?.setGunDesc(num);
        desc?.SetActive(true);
    }

    public void changeOption(int knd)
    {
        if (optionKnd >= 0 && player.getOptionEquiped(optionKnd) != 1) options[optionKnd]?.SetActive(false);
        optionKnd = knd;
        options[knd]?.SetActive(true);
        hide(optionMenu);
        descMenu?.setOptionDesc(knd);
        desc?.SetActive(true);
        isBtn = true;
        targetAngle = changeOptionAngles[knd];
    }

    /// <summary>The description panel equipped (or removed) option <paramref name="num"/>.</summary>
    public void changeEqipe(int num, bool isEq)
    {
        options[num]?.SetActive(isEq);
        if (!isEq) return;
        targetAngle = changeEqipeAngles[num];
        // Speed and shield parts show from any side: the view keeps still.
        if (num <= (int)playerDate.OPTION.ARMOR) isBtn = true;
    }

    public void setOptions(int num)
    {
        if (num < 0 || num >= (int)playerDate.OPTION.NUM) return;
        var part = options[num];
        if (part != null && part.ActiveSelf)
        {
            part.SetActive(false);
            player.setOptionEqiped(num, 0);
            return;
        }
        isBtn = true;
        targetAngle = setOptionsAngles[num];
        part?.SetActive(true);
        player.setOptionEqiped(num, 1);
    }

    /// <summary>Erases all progress; the labels keep what they show until the scene opens again.</summary>
    public void deleteData() => player.resetSaveData();

    public void back()
    {
        var fade = panelFade?.GetComponent<fadePanel>();
        if (fade != null) fade.fadeOut(SceneNames.StageSelect);
        else Log.Error("custom_camera: no fade panel");
    }

    /// <summary>The erase button: erasing all progress is asked about first.</summary>
    public void askDeleteData()
    {
        bool ja = GameLanguage.IsJapanese;
        dialogPanel.Show(World!,
            ja ? "セーブデータをすべて消去しますか?\n元には戻せません。" : "Erase all saved progress?\nThis cannot be undone.",
            ja ? "消去" : "Erase", deleteData,
            ja ? "やめる" : "Cancel", static () => { });
    }

    /// <summary>Writes a picture of the camera's view as the share picture and shares it.</summary>
    public void screenShot()
    {
        if (mainCamera == null) return;
        var picture = World!.Graphics.CaptureAsShown(mainCamera);
        string path = Sharing.ImagePath;
        try
        {
            path = Sharing.writePicture(Png.Encode(picture.Width, picture.Height, picture.Pixels, withAlpha: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The share still goes out with the path, as when the file never appears.
            Log.Warn($"custom_camera: the share picture could not be written: {e.Message}");
        }
        StartCoroutine(nameof(saveAndShare), path);
    }

    IEnumerator saveAndShare(string imagePath) => Sharing.saveAndShare(this, imagePath);
}
