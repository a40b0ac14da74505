using System.Collections;
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The stage-select camera: glides along the row of stage models, pages with the arrows, opens
/// stages by their flag or the keys owned, plays the lock-breaking animation once per newly
/// reachable stage, and starts the shown stage through the loading scene.
/// </summary>
public sealed class select_camera : Behaviour
{
    public const float Spacing = 24.83f;

    /// <summary>Current position, 0 to maxStage − 1.</summary>
    public int currentStage;
    public Vector3 camTargetPosition;
    /// <summary>Number of stage models.</summary>
    public int maxStage;
    public Transform? trs;
    public Camera? cam;
    /// <summary>The stage models, by stage id.</summary>
    public List<Transform> stageTrs = new();
    public stage_key? task;
    public GameObject? backBtn, nextBtn;
    /// <summary>The scene of each stage, by stage id.</summary>
    public List<string> stageName = new();
    /// <summary>A stage start has begun; paging is ignored.</summary>
    public bool isPlay;
    public Label? keyText;
    public GameObject? lockImg;
    public Label? stageKeyText;
    public Image? startImg;
    public GameObject? fadePanel;
    /// <summary>Shown over an open stage whose scene is not built yet.</summary>
    public GameObject? soonImg;
    public playerDate player => playerDate.Of(World);
    public AudioClip? kacyaClip;
    public AudioSource? audioSc;
    /// <summary>Where the development capture of the key S goes (development builds only); the user's pictures folder by default.</summary>
    public string? capturePath;

    /// <summary>Camera position for stage-select position <paramref name="p"/>.</summary>
    public static Vector3 CameraPosition(int p) => new(p * Spacing + 0.87f, 3.07f, -11.04f);

    /// <summary>The stage id shown at position <paramref name="p"/>: p + 1, the last position shows stage 0.</summary>
    public static int StageAt(int p, int maxStage) => p + 1 < maxStage ? p + 1 : 0;

    /// <summary>Open by its flag, or by the total keys: k / 3 ≥ s − 1.</summary>
    public static bool IsOpen(playerDate player, int stage) =>
        player.getIsLock(stage) == 1 || player.getTotallKey() / 3 >= stage - 1;

    /// <summary>Whether the stage's scene exists; a stage not built yet is shown but cannot start.</summary>
    public bool IsBuilt(int stage) =>
        stage < stageName.Count && World!.Scenes.Exists(stageName[stage]);

    protected override void Start()
    {
        currentStage = player.getCurrentStage();
        cam = GetComponent<Camera>();
        trs = Transform;
        audioSc = GetComponent<AudioSource>();
        maxStage = stageTrs.Count;
        if (keyText != null) keyText.Text = "x" + player.getTotallKey();
        trs.Position = CameraPosition(currentStage);
        int s = StageAt(currentStage, maxStage);
        check(s);
        task?.setText(s);
        if (s != 0 && s + 1 < maxStage - 1 && player.getTotallKey() / 3 >= s && player.getIsLock(s + 1) != 1)
        {
            player.setIsLock(s + 1);
            StartCoroutine(nameof(breakNext));
        }
    }

    void check(int stage)
    {
        camTargetPosition = CameraPosition(currentStage);
        SetAlpha(backBtn, stage == 1 ? 0.3f : 1f);
        SetAlpha(nextBtn, stage != 0 ? 1f : 0.3f);
        bool open = IsOpen(player, stage);
        soonImg?.SetActive(open && !IsBuilt(stage));
        if (!open)
        {
            if (stageKeyText != null) stageKeyText.Text = "x" + currentStage * 3;
            lockImg?.SetActive(true);
            if (startImg != null) startImg.Alpha = 0.5f;
        }
        else
        {
            lockImg?.SetActive(false);
            if (startImg != null) startImg.Alpha = IsBuilt(stage) ? 1f : 0.5f;
        }
    }

    static void SetAlpha(GameObject? button, float alpha)
    {
        var image = button?.GetComponent<Image>();
        if (image != null) image.Color = new Color(1f, 1f, 1f, alpha);
    }

    protected override void LateUpdate()
    {
        trs!.Position = Vector3.Lerp(trs.Position, camTargetPosition, MathX.Clamp01(Time.Delta * 4f));
        if (BuildSettings.Current.Development && World!.Input.GetKey(Key.S))
        {
            Capture.Screen(World, capturePath ?? Capture.PicturesFile("select.png"));
            Log.Info("ok");
        }
    }

    public void clickNextBack(int inc)
    {
        if (isPlay) return;
        currentStage += inc;
        if (currentStage < 0) { currentStage = 0; return; }
        if (currentStage >= maxStage) { currentStage = maxStage - 1; return; }
        int s = StageAt(currentStage, maxStage);
        task?.setText(s);
        if (s < stageTrs.Count) stageTrs[s].Rotation = Quaternion.Identity;
        check(s);
    }

    public void clickPlay()
    {
        int s = StageAt(currentStage, maxStage);
        if (player.getIsLock(s) != 1 && player.getTotallKey() / 3 < currentStage)
        {
            StartCoroutine(nameof(lockStage));
            return;
        }
        if (!IsBuilt(s))
        {
            Log.Info($"stage {s} ('{(s < stageName.Count ? stageName[s] : "")}') is not built yet");
            return;
        }
        player.setCurrentStage(currentStage);
        isPlay = true;
        SetAlpha(backBtn, 0.3f);
        SetAlpha(nextBtn, 0.3f);
        FadeOut("");
        StartCoroutine(nameof(startStage), s);
    }

    void FadeOut(string scene)
    {
        var panel = fadePanel?.GetComponent<fadePanel>();
        if (panel != null) panel.fadeOut(scene);
        else Log.Error("select_camera: no fade panel");
    }

    /// <summary>The lock shakes: the stage is not open.</summary>
    IEnumerator lockStage() => RefusalShake.Run(lockImg?.Transform, Time);

    IEnumerator startStage(int stage)
    {
        float end = Time.Now + 0.5f;
        const float zoom = 100f;
        var model = stageTrs[stage].Position;
        while (Time.Now < end)
        {
            float pitch = trs!.EulerAngles.X;
            var aim = new Vector3(model.X, trs.Position.Y, model.Z) - trs.Position;
            trs.Forward = TurnTowards(trs.Forward, aim, Time.Delta);
            var e = trs.EulerAngles;
            trs.EulerAngles = new Vector3(pitch, e.Y, e.Z);
            if (cam != null) cam.FieldOfView -= zoom * Time.Delta;
            yield return null;
        }
        loading.Of(World!).oldScene = World!.Scenes.ActiveName;
        loading.Of(World!).String = stageName[stage];
        World.Scenes.Load(SceneNames.Loading);
    }

    /// <summary>Turns a direction towards another by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    static Vector3 TurnTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float len = from.Length();
        if (len < 1e-6f || to.LengthSquared() < 1e-12f) return from;
        var a = from / len;
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians) return b * len;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitY;
        return Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians)) * len;
    }

    IEnumerator breakNext()
    {
        yield return new WaitForSeconds(0.75f);
        clickNextBack(1);
        lockImg?.SetActive(true);
        yield return new WaitForSeconds(0.75f);
        lockImg?.SetActive(false);
        audioSc?.PlayOneShot(kacyaClip);
    }

    public void back()
    {
        player.setCurrentStage(currentStage);
        loading.Of(World!).oldScene = World!.Scenes.ActiveName;
        FadeOut(SceneNames.Title);
    }

    public void clickCustom()
    {
        player.setCurrentStage(currentStage);
        loading.Of(World!).oldScene = World!.Scenes.ActiveName;
        FadeOut(SceneNames.Custom);
    }
}
