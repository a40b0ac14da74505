using System.Numerics;
using Brumlo;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;

// usage: GunshipTour OUTDIR [--size WxH]
//   Opens the gunship stage in a window on a fresh data folder and writes pictures into OUTDIR:
//   the gunship from beside and in front, the stage from the robot, a strafing run seen from the
//   robot and a missile salvo. Ends with status 1 when an error was logged.
if (args.Length < 1) { Console.Error.WriteLine("usage: GunshipTour OUTDIR [--size WxH]"); return 2; }
var outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
var opt = Options.Parse(["--data-dir", Path.Combine(outDir, "data"), "--seed", "6", "--scene", "gunship", .. args.Skip(1)]);
if (Display.Problem() is { } problem) { Console.Error.WriteLine(problem); return 1; }
if (Directory.Exists(opt.DataDir)) Directory.Delete(opt.DataDir!, recursive: true);

var world = Runner.Setup(opt, out int status);
if (world == null) return status;
using var host = new DesktopHost(world, new DesktopOptions { Width = opt.Width, Height = opt.Height });
host.AddHooks(new RaylibUiHooks());
host.Open();

var cam = world.FindFirst<camControll>()!;
// The robot stands still for the pictures; it is kept alive so the run goes on.
void Frame() { cam.hp = cam.maxHp; host.RunFrame(); }
void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }
void Shot(string name) { host.RunFrame(Path.Combine(outDir, name + ".png")); Console.WriteLine(name); }

var heli = world.FindFirst<ah64>() ?? throw new InvalidOperationException("the stage has no gunship");
var robot = world.FindWithTag(Tags.Player)!;
var mainView = cam.GetComponent<Camera>()!;
var tour = world.Create("tour camera");
var tourView = tour.AddComponent<Camera>();
tourView.FieldOfView = 40f;
tourView.Far = 400f;
tourView.ClearColor = mainView.ClearColor;
tourView.Enabled = false;
void Look(string name, Vector3 from, Vector3 at, float fov = 40f)
{
    tour.Transform.Position = from;
    tour.Transform.LookAt(at);
    tourView.FieldOfView = fov;
    mainView.Enabled = false;
    tourView.Enabled = true;
    Shot(name);
    tourView.Enabled = false;
    mainView.Enabled = true;
}

Frames(20);
Shot("start");

// Beside and in front of the gunship while it flies (the robot is far enough away not to matter).
var t = heli.Transform;
Look("gunship-side", t.Position + t.Right * 16f + t.Forward * 2f + new Vector3(0, 1.5f, 0), t.Position + t.Forward * 2f + new Vector3(0, 0.5f, 0));
Look("gunship-front", t.Position + t.Forward * 16f + t.Right * 5f + new Vector3(0, 3f, 0), t.Position + t.Forward * 2f);
Look("gunship-above", t.Position + t.Forward * 3f - t.Right * 9f + new Vector3(0, 9f, 0), t.Position + t.Forward * 2f);

// From the robot, looking at the gunship once it is in its run, the first salvo, the gun burst.
var robotTrs = robot.Transform;
bool salvo = false, burst = false;
for (int i = 0; i < 60 * 40 && !(salvo && burst); i++)
{
    Frame();
    if (!robot.Alive()) break;
    var at = heli.Transform.Position + new Vector3(0, 0.5f, 0);
    var eye = robotTrs.Position + Vector3.Normalize(robotTrs.Position - at) * 3f + new Vector3(0, 0.8f, 0);
    if (!salvo && world.Objects.Any(o => o.Name == "enemyRocket(Clone)" && o.IsLive))
    {
        Frames(10);
        Look("salvo", eye, at, 50f);
        Look("salvo-beside", heli.Transform.Position + heli.Transform.Right * 14f + new Vector3(0, 2f, 0), heli.Transform.Position + heli.Transform.Forward * 10f, 55f);
        salvo = true;
    }
    if (!burst && world.Objects.Any(o => o.Name == "gunRound(Clone)" && o.IsLive) && heli.Transform.Position.Z < 60f)
    {
        Frames(20);
        Look("strafing", eye, at, 55f);
        burst = true;
    }
}
heli.GameObject.Send("changeStatus");
Frames(60 * 8);
if (robot.Alive())
{
    var at = heli.Transform.Position + new Vector3(0, 0.5f, 0);
    Look("attack", robotTrs.Position + Vector3.Normalize(robotTrs.Position - at) * 3f + new Vector3(0, 0.6f, 0), at, 50f);
}
var wreck = heli.Transform.Position;
heli.damage(20f);
Frames(40);
Look("wreck", wreck + Vector3.Normalize(robotTrs.Position - wreck) * 14f + new Vector3(0, 2f, 0), wreck, 60f);
return Log.ErrorCount > 0 ? 1 : 0;
