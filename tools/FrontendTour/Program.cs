using Brumlo;
using Brumlo.Tools;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;

// usage: FrontendTour OUTDIR [--size WxH]
//   Plays the front end in a window on a fresh data folder, pressing the buttons a player would,
//   and writes one PNG per screen into OUTDIR. Ends with status 1 when an error was logged.
var tour = TourWindow.Open("FrontendTour OUTDIR [--size WxH]", args, seed: 3, scene: null, out int status);
if (tour == null) return status;
using var _ = tour;
var (outDir, opt, world, host) = (tour.OutDir, tour.Options, tour.World, tour.Host);

string Scene() => world.Scenes.ActiveName;
void Frames(int n) { for (int i = 0; i < n; i++) host.RunFrame(); }
void Seconds(float s) => tour.RealSeconds(s);
void Until(string scene, float limit = 20f)
{
    float end = world.Clock.RealNow + limit;
    while (Scene() != scene && world.Clock.RealNow < end) host.RunFrame();
    if (Scene() != scene) throw new InvalidOperationException($"expected scene '{scene}', still in '{Scene()}'");
}
void Shot(string name) => tour.Shot(name, $"scene '{Scene()}'");
void Press(string obj, string method, object? arg = null)
{
    var target = world.Find(obj) ?? throw new InvalidOperationException($"no object '{obj}' in '{Scene()}'");
    if (arg == null) target.Send(method);
    else if (arg is int i) target.Send(method, i);
    else if (arg is float f) target.Send(method, f);
    else target.Send(method, (string)arg);
}

try
{
    Frames(20);
    Shot("01-loading");
    Until(SceneNames.Title);
    Seconds(1f);
    Shot("02-title-off");
    Press("camera", "pushButton");
    Seconds(2f);
    Shot("03-title-on");
    Seconds(6f);
    Shot("04-title-show");

    // A player who has done the tutorial goes on to stage select.
    new playerDate().setKey(1, 0);
    Press("camera", "btnScene", SceneNames.StageSelect);
    Until(SceneNames.StageSelect);
    Seconds(1f);
    Shot("05-select");
    Press("camera", "clickNextBack", 1);
    Press("camera", "clickNextBack", 1);
    Seconds(1.2f);
    Shot("06-select-locked");
    Press("camera", "clickNextBack", -1);
    Press("camera", "clickNextBack", -1);
    Seconds(1.2f);

    Press("camera", "clickPlay");
    Seconds(0.3f);
    Shot("07-start");
    Until(SceneNames.Loading);
    Frames(10);
    Shot("08-loading-stage");
    Until(SceneNames.Tutorial);
    Seconds(2f);
    Shot("09-stage");

    Press("camera", "damage", 1000f);
    Seconds(1.5f);
    Shot("10-result");
    Press("camera", "restart");
    Until(SceneNames.StageSelect);
    Seconds(1f);
    Shot("11-select-again");
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
Console.WriteLine($"{Log.ErrorCount} errors");
return Log.ErrorCount == 0 ? 0 : 1;
