using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.custom;

/// <summary>The real customization scene, run headless at 60 frames per second on fresh progress.</summary>
public sealed class CustomScene : IDisposable
{
    readonly FreshProgress progress;
    readonly bool ownsProgress;
    public readonly HeadlessHost Host;
    custom_camera? cam;
    descMenu? desc;
    public custom_camera Cam => cam!;
    public descMenu Desc => desc!;

    /// <summary>Records (coins, weapons, keys …) are set up before the scene opens.</summary>
    public CustomScene(Action<playerDate>? records = null, SystemLanguage language = SystemLanguage.English)
        : this(new FreshProgress(language), owns: true)
    {
        records?.Invoke(new playerDate());
        Open();
    }

    CustomScene(FreshProgress progress, bool owns)
    {
        this.progress = progress;
        ownsProgress = owns;
        GamePaths.TemporaryCachePath = Path.Combine(progress.Folder, "cache");
        Host = new HeadlessHost(new FileSceneSource(), seed: 3);
    }

    /// <summary>The scene opened again by a program started anew on the same save folder.</summary>
    public CustomScene Reopen()
    {
        progress.Restart();
        var again = new CustomScene(progress, owns: false);
        again.Open();
        return again;
    }

    void Open()
    {
        Host.Load(SceneNames.Custom);
        Host.Step();
        cam = World.FindFirst<custom_camera>()!;
        desc = cam.desc!.GetComponent<descMenu>()!;
    }

    public World World => Host.World;
    public string Folder => progress.Folder;
    public void Step(int n = 1) => Host.Step(n);
    public void Seconds(float s) => Host.Seconds(s);

    public GameObject Ui(string path) => World.Ui.FindObject(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>Screen centre of an interface element, in pixels.</summary>
    public Vector2 Centre(string path) => Ui(path).GetComponent<RectTransform>()!.ScreenRect().Center;

    /// <summary>Presses and releases the button as a tap would.</summary>
    public void Tap(string path) => Tap(Ui(path));

    public void Tap(GameObject button)
    {
        var at = button.GetComponent<RectTransform>()!.ScreenRect().Center;
        Host.Input.InjectTouchDown(0, at);
        Step();
        Host.Input.InjectTouchUp(0, at);
        Step();
    }

    public float Yaw => Cam.Transform.EulerAngles.Y;

    /// <summary>Live weapon models on the preview robot.</summary>
    public int Models => Cam.playerTrs!.Children.Count(c => c.GameObject.Name.EndsWith("(Clone)") && !c.GameObject.IsDestroyed && !c.GameObject.IsDestroyPending);

    /// <summary>Gives <paramref name="count"/> keys in rows no stage uses.</summary>
    public static void GiveKeys(playerDate p, int count)
    {
        for (int i = 0; i < count; i++) p.setKey(40 + i / 7, i % 7);
    }

    /// <summary>Owns weapons 0 to <paramref name="last"/>.</summary>
    public static void Own(playerDate p, int last)
    {
        for (int i = 1; i <= last; i++) p.setGuns(i);
    }

    public void Dispose() { if (ownsProgress) progress.Dispose(); }
}
