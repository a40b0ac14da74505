using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The title camera: the power button that switches the room (lamps, speakers, television, the
/// demo robot) on and off, the play and more-apps buttons that slide in with the power, the
/// scene buttons, and the sounds of breaking furniture and picked-up keys.
/// </summary>
public sealed class orpBtn : Behaviour
{
    public Texture? imgOnText, imgOffText;
    /// <summary>The power is on.</summary>
    public bool powerFlag;
    public GameObject? playBtn, moreBtn;
    public Vector3 playPosi, playTargetPosi;
    public Vector3 morePosi, moreTargetPosi;
    public AudioSource? audioSc;
    /// <summary>Breaking sounds of kinds 1 (wood) to 4 (fruit).</summary>
    public AudioClip? woodClip, toukiClip, garasuClip, appleClip;
    public AudioClip? getClip;
    public GameObject? fadePanel;
    /// <summary>The more-apps page; none in a build without one.</summary>
    public GameObject? webView;
    public playerDate player => playerDate.Of(World);

    static readonly (string parent, string child)[] speakers =
        [("speaker", "Speaker1"), ("speaker", "Speaker2"), ("speaker1", "Speaker1"), ("speaker1", "Speaker2")];

    protected override void Awake() => World!.Graphics.Settings.TargetFps = 60;

    protected override void Start()
    {
        // The title obtains the advertising manager so the first adverts load while the player looks around.
        _ = AdManager.Instance(World!);
        audioSc = GetComponent<AudioSource>();
        if (playBtn != null)
        {
            playPosi = playBtn.Transform.LocalPosition;
            playTargetPosi = playPosi - new Vector3(140f, 0f, 0f);
        }
        if (moreBtn != null)
        {
            morePosi = moreBtn.Transform.LocalPosition;
            moreTargetPosi = morePosi + new Vector3(0f, 140f, 0f);
        }
    }

    /// <summary>
    /// "More apps" promotes other games: a player who switched the advertisement panels off sees
    /// none of it. The button follows the setting at once, also while the settings are open.
    /// </summary>
    public static bool moreAppsShown => GameSettings.Current.ads;

    protected override void Update()
    {
        if (moreBtn != null && moreBtn.ActiveSelf != moreAppsShown) moreBtn.SetActive(moreAppsShown);
        Slide(playBtn, powerFlag ? playTargetPosi : playPosi);
        Slide(moreBtn, powerFlag ? moreTargetPosi : morePosi);
    }

    void Slide(GameObject? button, Vector3 goal)
    {
        if (button == null) return;
        var t = button.Transform;
        // Clamped: a slow frame (a quarter second) would carry the button past its place and off screen.
        t.LocalPosition += (goal - t.LocalPosition) * MathX.Clamp01(Time.Delta * 10f);
    }

    public void pushButton()
    {
        var image = Find("powerBtn")?.GetComponent<Image>();
        var tex = powerFlag ? imgOffText : imgOnText;
        if (image != null && tex != null) image.Sprite = Sprite.Whole(tex);
        powerFlag = !powerFlag;

        Find(Names.Player)?.Send(Msg.SetMove, powerFlag);
        SetLight("Ramp Shade", "Spot Light");
        SetLight("Ramp1", "Point Light");
        foreach (var (parent, child) in speakers)
            // The loudspeakers' behaviour may not be on every speaker; a silent one is fine.
            Find(parent)?.Transform.Find(child)?.GameObject.TrySend(Msg.Play, powerFlag);
        var video = Find("tv")?.Transform.Find("Video Player")?.GameObject.GetComponent<tvPicture>();
        if (video != null) video.Enabled = powerFlag;
    }

    void SetLight(string lamp, string child)
    {
        var light = Find(lamp)?.Transform.Find(child)?.GameObject.GetComponent<Light>();
        if (light != null) light.Enabled = powerFlag;
    }

    public void btnScene(string str)
    {
        if (player.getKey((int)playerDate.STAGE.TUTO, 0) == 0 && str == SceneNames.StageSelect) str = SceneNames.Tutorial;
        var panel = fadePanel?.GetComponent<fadePanel>();
        if (panel != null) panel.fadeOut(str);
        else Log.Error("orpBtn: no fade panel");
    }

    /// <summary>The settings screen over the title.</summary>
    public void openSettings()
    {
        if (!settingsScreen.IsOpen(World!)) settingsScreen.Open(World!);
    }

    public void moreApp()
    {
        if (webView == null) { Log.Info("there is no more-apps page in this build"); return; }
        Instantiate(webView, webView.Transform.Position, webView.Transform.Rotation);
    }

    public void destroySe(int knd)
    {
        if (audioSc == null) return;
        audioSc.Pitch = Time.Scale;
        var clip = knd switch { 1 => woodClip, 2 => toukiClip, 3 => garasuClip, 4 => appleClip, _ => null };
        if (clip != null) audioSc.PlayOneShot(clip);
    }

    public void getKey(int stage) => audioSc?.PlayOneShot(getClip);
}
