using System.Numerics;
using Brumlo;
using Brumlo.Tools;
using Brumlo.Engine;
using Brumlo.Game;

// usage: SceneTour OUTDIR [--size WxH] [--only NAME]
//   Opens every scene in a window on a fresh data folder and saves one picture of each into
//   OUTDIR, then one of every stage select model and a strip of the effects (explosions, muzzle
//   flashes, impacts, the suction dust) seen from the side in the battle room. Each picture's
//   line on the console has the frame's draw calls. --only NAME takes the pictures whose name
//   starts with NAME. Ends with status 1 when an error was logged.
string? only = null;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--only" && i + 1 < args.Length) only = args[++i];
    else rest.Add(args[i]);
}
var tour = TourWindow.Open("SceneTour OUTDIR [--size WxH] [--only NAME]", [.. rest], seed: 5, scene: SceneNames.Title, out int status);
if (tour == null) return status;
using var _ = tour;
var (world, host) = (tour.World, tour.Host);
int maxCalls = 0;
bool Wanted(string name) => only == null || name.StartsWith(only, StringComparison.Ordinal) || only.StartsWith(name, StringComparison.Ordinal);
void Shot(string name)
{
    tour.Shot(name, $"{world.Graphics.Stats.DrawCalls} draw calls");
    maxCalls = Math.Max(maxCalls, world.Graphics.Stats.DrawCalls);
}
void Open(string scene)
{
    world.Scenes.Load(scene);
    float end = world.Clock.RealNow + 20f;
    while (world.Scenes.ActiveName != scene && world.Clock.RealNow < end) host.RunFrame();
    if (world.Scenes.ActiveName != scene) throw new InvalidOperationException($"scene '{scene}' did not open");
    tour.RealSeconds(2f);
}

string[] scenes = ["orpning", "stageSelect", "custom", "tutorial", "battle", "arena", "athletic", "attractions", "lockedHouse", "sandbox", "gunship"];
try
{
    // Every stage shows open, so stage select draws each model as a player with all keys sees it.
    var records = new playerDate();
    for (int s = 0; s < 7; s++) records.setKey(s, 0);
    // A few weapons bought, so that the ring shows equipped, owned and locked entries.
    foreach (var gun in new[] { 1, 2, 5 }) records.setGuns(gun);

    // Furniture from close by: what a player sees of it at the robot's height.
    (string Scene, string Name, Vector3 Target, Vector3 From)[] closeups =
    [
        ("tutorial", "closeup-sofa", new(-3.55f, 0.45f, 4.2f), new(-1.3f, 1.3f, 3.2f)),
        ("tutorial", "closeup-bookcase", new(3.55f, 0.75f, 5.1f), new(1.9f, 1.1f, 5.6f)),
        ("lockedHouse", "closeup-tv", new(-5.55f, 0.6f, 4.6f), new(-3.9f, 1.0f, 3.9f)),
        ("lockedHouse", "closeup-table", new(-1.3f, 0.3f, 4.6f), new(0.2f, 1.1f, 3.4f)),
        ("battle", "closeup-wardrobe", new(-7.6f, 0.9f, 17.5f), new(-6.6f, 1.2f, 14.2f)),
        ("battle", "closeup-counter", new(9.5f, 0.6f, 12f), new(7.2f, 1.2f, 10.6f)),
        ("battle", "closeup-bed", new(-8.8f, 0.35f, 10.5f), new(-6.4f, 1.3f, 9.2f)),
        ("battle", "closeup-pillar", new(5f, 0.5f, 8.5f), new(3.7f, 0.9f, 6.7f)),
        ("gunship", "closeup-deck", new(-3.2f, -11.6f, 5.0f), new(0.6f, -10.7f, 2.2f)),
        ("gunship", "closeup-stool", new(-1.5f, -11.75f, 1.5f), new(-0.7f, -11.35f, 0.75f)),
    ];
    foreach (var scene in scenes)
    {
        bool close = closeups.Any(c => c.Scene == scene && Wanted(c.Name));
        if (!close && !Wanted("scene-" + scene) && !(scene == "stageSelect" && Wanted("select-")) && !(scene == "battle" && (Wanted("fx-") || Wanted("ring")))) continue;
        Open(scene);
        if (Wanted("scene-" + scene)) Shot("scene-" + scene);
        if (scene == "stageSelect" && Wanted("select-"))
            for (int p = 1; p < 7; p++)
            {
                world.Find("camera")!.Send("clickNextBack", 1);
                tour.RealSeconds(1.3f);
                Shot($"select-{p}");
            }
        foreach (var (at, name, target, from) in closeups)
            if (at == scene && Wanted(name)) Closeup(name, target, from);
        if (scene == "battle" && Wanted("ring"))
        {
            world.FindFirst<camControll>()!.showWeapon();
            tour.RealSeconds(1f);
            Shot("ring");
            var pics = world.FindFirst<weaponIcons>()!.pictures;
            for (int i = 0; i < pics.Length; i++) if (pics[i] is { } pic) File.WriteAllBytes(Path.Combine(tour.OutDir, $"ring-icon{i}.png"), pic.EncodeToPng());
            world.FindFirst<camControll>()!.showWeapon();
            tour.RealSeconds(0.5f);
        }
        if (scene == "battle" && Wanted("fx-")) Effects();
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
Sheet(Path.Combine(tour.OutDir, "scenes.png"), [.. scenes.Select(n => Path.Combine(tour.OutDir, $"scene-{n}.png")).Where(File.Exists)]);
Console.WriteLine($"most draw calls in a picture: {maxCalls}");
Console.WriteLine($"{Log.ErrorCount} errors");
return Log.ErrorCount == 0 ? 0 : 1;

// Every scene picture of this run at a quarter of its size, four to a row, in one file to glance over.
static void Sheet(string file, string[] pictures)
{
    if (pictures.Length == 0) return;
    const int columns = 4, shrink = 4;
    var first = Png.ReadSize(File.ReadAllBytes(pictures[0]));
    int tw = first.Width / shrink, th = first.Height / shrink, gap = 4;
    int rows = (pictures.Length + columns - 1) / columns;
    int w = columns * tw + (columns + 1) * gap, h = rows * th + (rows + 1) * gap;
    var sheet = new byte[w * h * 4];
    for (int i = 0; i < sheet.Length; i += 4) { sheet[i] = sheet[i + 1] = sheet[i + 2] = 32; sheet[i + 3] = 255; }
    for (int k = 0; k < pictures.Length; k++)
    {
        var px = Png.Decode(File.ReadAllBytes(pictures[k]), out int pw, out int ph);
        if (pw / shrink != tw || ph / shrink != th) continue;
        int ox = gap + (k % columns) * (tw + gap), oy = gap + (k / columns) * (th + gap);
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
                for (int c = 0; c < 4; c++)
                {
                    // The mean of each shrink x shrink block: no shimmer from skipped pixels.
                    int sum = 0;
                    for (int dy = 0; dy < shrink; dy++)
                        for (int dx = 0; dx < shrink; dx++)
                            sum += px[((y * shrink + dy) * pw + x * shrink + dx) * 4 + c];
                    sheet[((oy + y) * w + ox + x) * 4 + c] = (byte)(sum / (shrink * shrink));
                }
    }
    File.WriteAllBytes(file, Png.Encode(w, h, sheet, withAlpha: false));
    Console.WriteLine($"scenes: {pictures.Length} pictures on one sheet");
}

// A picture of one piece of a scene from close by, with a camera of the tour's own.
void Closeup(string name, Vector3 target, Vector3 from)
{
    var main = world.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
    var rig = world.Create("tour camera");
    var view = rig.AddComponent<Camera>();
    view.FieldOfView = 45f;
    view.Near = 0.02f;
    rig.Transform.Position = from;
    rig.Transform.LookAt(target);
    if (main != null) main.Enabled = false;
    tour.Seconds(0.2f);
    Shot(name);
    if (main != null) main.Enabled = true;
    world.Destroy(rig);
}

// The effects one by one in an open spot of the battle room, seen by a camera of the tour's own.
void Effects()
{
    // The room's enemies would end the run before the strip is done: they sit it out.
    foreach (var enemy in world.FindAllWithTag(Tags.Enemy)) enemy.SetActive(false);
    var main = world.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;
    var robot = world.FindWithTag(Tags.Player)!.Transform;
    var at = robot.Position + robot.Forward * 1.5f + new Vector3(0, 0.3f, 0);
    var side = world.Create("tour camera");
    var view = side.AddComponent<Camera>();
    view.FieldOfView = 45f;
    view.Near = 0.02f;
    main.Enabled = false;
    (string Template, float Distance, float[] Times, float Scale)[] effects =
    [
        ("templates/weapons/fx/explosion", 3.2f, [0.05f, 0.25f, 0.8f], 1f),
        ("templates/enemies/pieces/blast", 3.2f, [0.05f, 0.3f], 1f),
        ("templates/enemies/pieces/bigBlast", 5f, [0.05f, 0.3f, 1f], 1f),
        ("templates/house/gasExplosion", 3.2f, [0.05f, 0.3f], 1f),
        ("templates/player/explosion", 3.2f, [0.05f, 0.3f], 1f),
        ("templates/player/flash", 0.8f, [0.03f], 1f),
        ("templates/weapons/fx/flash", 0.8f, [0.03f], 2.5f),
        ("templates/enemies/pieces/enemyFlash", 0.8f, [0.03f], 1f),
        ("templates/weapons/fx/hit", 0.8f, [0.04f, 0.15f], 1f),
        ("templates/enemies/pieces/cannonHit", 1.2f, [0.05f, 0.2f], 1f),
    ];
    if (Wanted("fx-suction"))
    {
        side.Transform.Position = robot.Position + robot.Right * 0.7f + robot.Forward * 0.6f + new Vector3(0, 0.45f, 0);
        side.Transform.LookAt(robot.Position + new Vector3(0, 0.05f, 0));
        robot.GameObject.Send("suction");
        tour.Seconds(0.5f);
        Shot("fx-suction");

        main.Enabled = true;
        view.Enabled = false;
        Shot("fx-suction-play");
        robot.GameObject.Send("fire");
        world.Clock.Scale = 0.05f;
        tour.Seconds(0.02f);
        world.Clock.Scale = 1f;
        Shot("fx-robotShot");
        robot.GameObject.Send("stopFire");
        main.Enabled = false;
        view.Enabled = true;
        robot.GameObject.Send("stopSuction");
        tour.Seconds(1.5f);
    }
    foreach (var (template, distance, times, scale) in effects)
    {
        var name = "fx-" + (template == "templates/player/explosion" ? "robotExplosion" : template == "templates/player/flash" ? "robotFlash" : template[(template.LastIndexOf('/') + 1)..]);
        if (!Wanted(name)) continue;
        side.Transform.Position = at + new Vector3(distance * 0.8f, distance * 0.35f, distance * 0.5f);
        side.Transform.LookAt(at + new Vector3(0, distance * 0.12f, 0));
        var fx = world.Instantiate(SceneLibrary.Default.Template(template), at, Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.5f, 0, 0));
        fx.Transform.LocalScale = new Vector3(scale);
        main.GameObject.Send("statusUpdate", 30f);
        // Slow time, so that a software-drawn frame's long wait does not skip the effect's first instants.
        world.Clock.Scale = 0.05f;
        float start = world.Clock.Now;
        foreach (var t in times)
        {
            while (world.Clock.Now - start < t) host.RunFrame();
            Shot($"{name}-{(int)(t * 1000)}ms");
        }
        world.Clock.Scale = 1f;
        if (fx.Alive()) world.Destroy(fx);
        tour.Seconds(2.5f);
    }
    main.Enabled = true;
    world.Destroy(side);
}
