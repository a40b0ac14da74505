using Brumlo;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;

// usage: AdsTour OUTDIR [--lang en|ja] [--size WxH]
//   On a fresh data folder, in a window: a run ended by the robot's destruction, the bonus reel
//   watched to the end (coins tripled), a second run shared and left home through an
//   interstitial, and the exit dialog. Shared pictures go to OUTDIR/Pictures. One PNG per screen
//   goes into OUTDIR. Ends with status 1 when a check fails or an error was logged.
if (args.Length < 1) { Console.Error.WriteLine("usage: AdsTour OUTDIR [--lang en|ja] [--size WxH]"); return 2; }
var outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
var opt = Options.Parse(["--data-dir", Path.Combine(outDir, "data"), "--seed", "5", "--scene", SceneNames.Sandbox, .. args.Skip(1)]);
if (Display.Problem() is { } problem) { Console.Error.WriteLine(problem); return 1; }
if (Directory.Exists(opt.DataDir)) Directory.Delete(opt.DataDir!, recursive: true);
var pictures = Path.Combine(outDir, "Pictures");
if (Directory.Exists(pictures)) Directory.Delete(pictures, recursive: true);
Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
GamePaths.TemporaryCachePath = Path.Combine(outDir, "cache");

var world = Runner.Setup(opt, out int status);
if (world == null) return status;
using var host = new DesktopHost(world, new DesktopOptions { Width = opt.Width, Height = opt.Height });
host.AddHooks(new RaylibUiHooks { PollDevices = false });
host.AddHooks(new RaylibPlatformHooks());
host.Open();

string Scene() => world.Scenes.ActiveName;
void Seconds(float s) { float end = world.Clock.RealNow + s; while (world.Clock.RealNow < end) host.RunFrame(); }
void Until(Func<bool> done, string what, float limit = 20f)
{
    float end = world.Clock.RealNow + limit;
    while (!done() && world.Clock.RealNow < end) host.RunFrame();
    if (!done()) throw new InvalidOperationException($"waited in vain for {what} (scene '{Scene()}')");
}
void Shot(string name)
{
    host.RunFrame(Path.Combine(outDir, name + ".png"));
    Console.WriteLine($"{name}: scene '{Scene()}'");
}
void Check(bool ok, string what) { if (!ok) throw new InvalidOperationException("failed: " + what); Console.WriteLine("ok: " + what); }
GameObject Control(string name) => world.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed)
    ?? throw new InvalidOperationException($"no '{name}' in '{Scene()}'");
// A click on the control's middle, as the mouse would make it.
void Click(GameObject g)
{
    var at = g.GetComponent<RectTransform>()!.ScreenRect().Center;
    world.Input.InjectTouchDown(0, at);
    host.RunFrame();
    world.Input.InjectTouchUp(0, at);
    host.RunFrame();
}
string Coins() => world.Find("Canvas")!.Transform.Find("retryMenu/panel/coinText")!.GameObject.GetComponent<Label>()!.Text;
var ads = AdManager.Instance(world);
var service = (DesktopAdService)ads.Service;

try
{
    // First run: 25 pieces cleaned, the robot destroyed, the bonus reel watched.
    Seconds(2f);
    var cam = world.FindFirst<camControll>()!;
    Until(() => Control("btnAds").ActiveSelf || ads.isRewardLoaded(), "a rewarded video");
    cam.destCount = 25;
    cam.damage(1000f);
    Seconds(2f);
    Check(Control("btnAds").ActiveSelf, "the video button shows on the result panel");
    Check(Coins() == "x2", "25 pieces make 2 coins");
    Shot("01-result");
    Click(Control("btnAds"));
    Check(service.Showing != null && world.Clock.Scale == 0f, "the bonus reel plays with the game stopped");
    Seconds(1f);
    Shot("02-reel-start");
    Seconds(4f);
    Shot("03-reel-middle");
    Seconds(5.3f);
    Check(cam.isAdsReword, "the reel watched to the end grants the reward");
    Shot("04-reel-rewarded");
    Until(() => service.Showing == null, "the reel to close");
    Check(world.Clock.Scale == 1f, "the game runs again");
    Seconds(1.5f);
    Check(Coins() == "x6", "the coins are tripled");
    Check(!Control("btnAds").ActiveSelf, "the video button is gone after the reward");
    Shot("05-result-tripled");
    cam.retry();
    Check(service.Showing == null, "no interstitial after a reward");
    Until(() => world.FindFirst<camControll>() is { } c && c != cam, "the run to start again");

    // Second run: past ten seconds, destroyed, shared, home through an interstitial.
    cam = world.FindFirst<camControll>()!;
    Seconds(11f);
    Check(ads.IsLoaded(), "an interstitial is ready");
    cam.destCount = 12;
    cam.damage(1000f);
    Seconds(1.5f);
    Click(Control("btnShare"));
    Seconds(0.5f);
    var shared = Directory.Exists(Path.Combine(pictures, "Brumlo")) ? Directory.GetFiles(Path.Combine(pictures, "Brumlo"), "*.png") : [];
    Check(shared.Length == 1, "the shared picture is in the pictures folder: " + string.Join(", ", shared));
    Console.WriteLine("clipboard: " + world.Platform.Clipboard.GetText()?.Replace("\n", " | "));
    Shot("06-shared");
    Click(Control("btnHome"));
    Check(service.Showing != null, "home shows an interstitial");
    Seconds(1f);
    Shot("07-interstitial");
    Seconds(2.5f);
    Shot("08-interstitial-close");
    Check(Scene() == SceneNames.Sandbox, "the scene waits for the interstitial");
    Click(service.Showing!.Transform.Find("closeBtn")!.GameObject);
    Until(() => Scene() == SceneNames.StageSelect, "stage select");
    Seconds(1f);

    // The exit dialog over stage select; cancel keeps the game going.
    var quit = world.Create("exitAsk").AddComponent<androidQuit>();
    host.RunFrame();
    world.Input.TapKey(Key.Escape);
    host.RunFrame();
    world.Input.TapKey(Key.Escape);
    Seconds(0.3f);
    Check(world.FindAll<dialogPanel>().Count == 1 && quit.isShow, "one exit dialog");
    Shot("09-exit-dialog");
    Click(quit.dialog!.negative!);
    Check(!quit.isShow && !world.QuitRequested, "cancel closes the dialog");
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
Console.WriteLine($"{Log.ErrorCount} errors");
return Log.ErrorCount == 0 ? 0 : 1;
