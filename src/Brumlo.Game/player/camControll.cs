using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The play controller on the main camera: the run's health and armour, the battery, the
/// counters, the robot's destruction and the breaking sounds. The other files of the class hold
/// the mounted weapon (Weapons), the result panel and coins (Result), the over clock (Time), the
/// camera work and touch steering (Camera), the lock-on (LockOn), the camera's sight line
/// (Sight) and the advertising (Ads).
/// </summary>
public sealed partial class camControll : Behaviour
{
    // free drag state
    public bool isTouchMove;
    public float oldX, oldY, delX, delY;
    public int lastFingerId = -1;
    public Transform? trans;
    public RGBShift? rgbShift;
    public bool jumpCamFlag;
    // advertising
    public bool isAdsReword;
    public GameObject? btnAds;
    public bool isHome;
    /// <summary>The run is being left: a second home or retry during the fade pays nothing more.</summary>
    public bool isLeaving;
    public float adStartTime;
    /// <summary>Explosion made where the robot is destroyed.</summary>
    public GameObject? exp;
    public Slider? slider;
    [State] public float maxHp = 50f;
    [State] public float hp = 50f;
    /// <summary>Health gained per piece of debris cleaned.</summary>
    public float delHp = 0.25f;
    public Label? hpText;
    [State] public int destCount;
    public Label? destText, destResultText;
    /// <summary>Factor on every damage taken.</summary>
    public float armor = 1f;
    /// <summary>Factor on stick driving.</summary>
    public float pantuSpeed = 1f;
    public GameObject? playerObj;
    public Transform? playerTrs;
    public Rigidbody? playerRigid;
    public float verSPEED = 35f, drag = 10f, playerDis = 1.86f, sucSpeed = 1f;
    public Vector3 targetPos;
    public float touchTime;
    /// <summary>0 none, 1 spare battery available, 2 spare battery in use.</summary>
    public int isHaveBattery;
    public bool isHaveRadar;
    public float lockDis = 30f;
    public bool lockonFlag;
    public GameObject? lockonObject;
    /// <summary>The life of <see cref="lockonObject"/> when it was locked (an enemy that came back from the pool is another).</summary>
    public int lockonLife;
    /// <summary>Lock marker template.</summary>
    public GameObject? ano;
    public GameObject? anotatedObj;
    public GameObject? btnOver;
    public bool isNowSlow;
    public GameObject?[] gunObj = new GameObject?[11];
    public GameObject? weaponObj;
    public GameObject? grenade, saber, gatoringu, rocket, railgun, hummer, dorone, blackholl, shutgun, baretto, meteo;
    public int gunKnd = -1;
    public joyStick? joystick;
    public camJoy? camjoy;
    public float rotationSPEED = 20f;
    public Camera? mainCamera;
    public GameObject? targetCamera;
    public bool targetFlag;
    public GameObject? targetMark, targetScale;
    public GameObject? weaponMenu, retryMenu, playBtn;
    public Image? scImg;
    public Label? coinText;
    public GameObject? reverb;
    public GameObject? noSlow;
    public AudioSource? audioSc;
    public AudioClip? woodClip, toukiClip, garasuClip, appleClip;
    public GameObject? fadePanel;
    public Label? batteryText, keyText;
    public playerDate player => playerDate.Of(World);

    /// <summary>Weapon mount points on the robot, by weapon number.</summary>
    static readonly Vector3[] mountOffset =
    [
        new(0f, 0.09f, 0f), new(-0.002f, 0.079f, -0.0095f), Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero,
        Vector3.Zero, new(0.17f, 0f, -0.009f), new(0f, 0.15f, 0f), Vector3.Zero, new(0f, 0.15f, 0f),
    ];

    protected override void Start()
    {
        trans = Transform;
        mainCamera = GetComponent<Camera>();
        playerObj = FindWithTag(Tags.Player);
        playerRigid = playerObj?.GetComponent<Rigidbody>();
        playerTrs = playerObj?.Transform;
        rgbShift = GetComponent<RGBShift>();
        if (rgbShift != null) rgbShift.Enabled = false;
        World!.Graphics.KeptCapture(); // the result panel's picture, made before the moment it is needed

        if (playerTrs != null) targetPos = playerTrs.Position;
        lastFingerId = -1;
        joystick = World!.FindFirst<joyStick>();
        camjoy = World.FindFirst<camJoy>();

        targetCamera = FindWithTag(Tags.TargetCamera);
        var tc = targetCamera?.GetComponent<Camera>();
        if (tc != null) tc.Enabled = false;
        targetFlag = false;
        targetMark = Find("targetImage");
        targetMark?.SetActive(false);
        targetScale = Find("targetScale");
        targetScale?.SetActive(false);

        if (slider != null) slider.Value = 1f;
        maxHp = hp = player.getHp();
        setText(hpText, "/" + (int)hp);
        destCount = 0;
        setText(destText, "x0");

        if (player.getOptionEquiped((int)playerDate.OPTION.ARMOR) == 1) armor = 0.8f;
        if (player.getOptionEquiped((int)playerDate.OPTION.PANTU) == 1) pantuSpeed = 1.15f;
        if (player.getOptionEquiped((int)playerDate.OPTION.CPU) != 1) btnOver?.SetActive(false);
        isHaveBattery = player.getOptionEquiped((int)playerDate.OPTION.BATTERY);

        int s = stageId(player.getCurrentStage());
        Log.Info("stage " + s);
        setText(batteryText, "x" + player.getStageBatteryNum(s) + "/5");
        setText(keyText, "x" + player.getStageKeyNum(s) + "/5");

        gunObj = [grenade, saber, shutgun, gatoringu, dorone, baretto, rocket, hummer, blackholl, railgun, meteo];
        gunKnd = -1;
        if (player.getOptionEquiped((int)playerDate.OPTION.RADAR) == 1) isHaveRadar = true;
        changeWeapon(player.getGunsEqiped());

        noSlow = Transform.Find("NoSlowAudio")?.GameObject;
        audioSc = GetComponent<AudioSource>();
        reverb = Transform.Find("reverb")?.GameObject;
        reverb?.SetActive(false);

        adsStart();
    }

    protected override void Awake()
    {
        // Also set as the scene comes up: leaving before the first frame must not show an advertisement.
        adStartTime = Time.Now + 10f;
    }

    /// <summary>Stage id of a stage-select position: positions 0..5 are stages 1..6, position 6 is stage 0.</summary>
    public static int stageId(int position)
    {
        int s = position + 1;
        return s == 7 ? 0 : s;
    }

    static void setText(Label? t, string s) { if (t != null) t.Text = s; }

    void showSlider() { if (slider != null) slider.Value = hp / maxHp; }

    public void statusUpdate(float delta)
    {
        hp = Math.Clamp(hp + delta, 0f, maxHp);
        reverbOffWhenHealthy();
        showSlider();
    }

    public void destUpdate()
    {
        hp = Math.Clamp(hp + delHp, 0f, maxHp);
        reverbOffWhenHealthy();
        showSlider();
        destCount++;
        setText(destText, "x" + destCount);
    }

    public void damage(float amount)
    {
        hp -= armor * amount;
        if (reverb != null)
        {
            if (reverb.ActiveSelf && hp > maxHp / 3f) reverb.SetActive(false);
            else if (!reverb.ActiveSelf && hp <= maxHp / 3f) reverb.SetActive(true);
        }
        showSlider();
        // The player may soften the colour shift of a hit or switch it off.
        var feel = GameSettings.Current;
        if (!feel.damageFlash || feel.effectStrength <= 0f) return;
        if (rgbShift != null) rgbShift.Enabled = true;
        // Started by its iterator, not by name: a named start with an argument goes through reflection.
        StopCoroutine(damageShift);
        damageShift = StartCoroutine(damageEffect(amount / 100f * feel.effectStrength));
    }

    Routine? damageShift;

    void reverbOffWhenHealthy()
    {
        if (reverb != null && reverb.ActiveSelf && hp > maxHp / 3f) reverb.SetActive(false);
    }

    public void getBattery(int s)
    {
        setText(batteryText, "x" + player.getStageBatteryNum(s) + "/5");
        playSe(4);
        StartCoroutine(nameof(hpUp));
    }

    IEnumerator hpUp()
    {
        float shown = maxHp;
        float next = player.getHp();
        maxHp = next;
        float rate = (next - shown) * 4f;
        float end = Time.Now + 0.25f;
        while (Time.Now < end)
        {
            shown += rate * Time.FrameDelta;
            setText(hpText, "/" + (int)shown);
            yield return null;
        }
        setText(hpText, "/" + (int)maxHp);
    }

    public void getKey(int s)
    {
        setText(keyText, "x" + player.getStageKeyNum(s) + "/5");
        playSe(3);
    }

    void playSe(int knd)
    {
        if (knd is 4 or 3) noSlow?.Send(Msg.PlayAudio, knd);
    }

    public void setCamJump(bool flag)
    {
        jumpCamFlag = flag;
        Invoke(nameof(fallEnd), 1.5f);
    }

    public void fallEnd()
    {
        isHaveBattery = 0; // the spare battery cannot save a fall
        hp = -1f;
    }

    public void setArmor(float factor) => armor *= factor;

    public void destroySe(int kind)
    {
        if (audioSc == null) return;
        audioSc.Pitch = Time.Scale;
        var clip = kind switch { 1 => woodClip, 2 => toukiClip, 3 => garasuClip, 4 => appleClip, _ => null };
        if (clip != null) audioSc.PlayOneShot(clip);
    }

    /// <summary>The robot's destruction test; true when it ended this frame's work.</summary>
    bool destructionTest()
    {
        if (hp >= 0f) return false;
        if (playerObj.Alive() && isHaveBattery == 0)
        {
            if (rgbShift != null) rgbShift.Enabled = false;
            capture();
            targetCamera?.Transform.SetParent(null, true);
            if (exp != null) Instantiate(exp, playerTrs!.Position, playerTrs.Rotation);
            Destroy(playerObj);
            Invoke(nameof(gameOver), 0.5f);
            return true;
        }
        if (isHaveBattery == 1)
        {
            isHaveBattery = 2;
            StartCoroutine(nameof(batteryUpdate));
        }
        return false;
    }

    IEnumerator batteryUpdate()
    {
        if (playerObj.Alive()) playerObj!.Send(Msg.OnBattery);
        float end = Time.Now + 1f;
        float rate = maxHp * 0.5f;
        while (Time.Now < end)
        {
            hp += rate * Time.FrameDelta;
            showSlider();
            yield return null;
        }
        hp = maxHp * 0.5f;
        if (slider != null) slider.Value = 0.5f;
        isHaveBattery = 0;
        if (reverb != null && reverb.ActiveSelf) reverb.SetActive(false);
        if (playerObj.Alive()) playerObj!.Send(Msg.UsedBattery);
    }

    IEnumerator damageEffect(float d)
    {
        if (rgbShift == null) yield break;
        rgbShift.Enabled = true;
        float a = d / 10f + 0.005f;
        float start = Time.Now;
        rgbShift.amount = a;
        while (Time.Now < start + 10f * d)
        {
            rgbShift.amount = a * (1f - (Time.Now - start) / (10f * d));
            yield return null;
        }
        rgbShift.Enabled = false;
        rgbShift.amount = 0.005f;
    }

    protected override void LateUpdate()
    {
        if (destructionTest()) return;
        cameraWork();
    }
}
