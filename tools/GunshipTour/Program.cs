using System.Numerics;
using Brumlo;
using Brumlo.Tools;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;

// usage: GunshipTour OUTDIR [--size WxH]
//   Opens the gunship stage in a window on a fresh data folder and writes pictures into OUTDIR:
//   the gunship from beside and in front, the stage from the robot, a strafing run seen from the
//   robot and a missile salvo. Ends with status 1 when an error was logged.
var window = TourWindow.Open("GunshipTour OUTDIR [--size WxH]", args, seed: 6, scene: "gunship", out int status);
if (window == null) return status;
using var _ = window;
var (outDir, opt, world, host) = (window.OutDir, window.Options, window.World, window.Host);

var cam = world.FindFirst<camControll>()!;
// The robot stands still for the pictures; it is kept alive so the run goes on.
void Frame() { cam.hp = cam.maxHp; host.RunFrame(); }
void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }
void Shot(string name) => window.Shot(name);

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
// The living room with three of the batteries' hiding places, and the shed at the back of the garden.
Look("room", new Vector3(-3f, -10.6f, -4f), new Vector3(3f, -11.4f, -14f), 60f);
Look("shed", new Vector3(27f, -10.8f, 39f), new Vector3(24f, -11.2f, 34f), 50f);

// Beside and in front of the gunship while it flies (the robot is far enough away not to matter).
var t = heli.Transform;
Look("gunship-side", t.Position + t.Right * 16f + t.Forward * 2f + new Vector3(0, 1.5f, 0), t.Position + t.Forward * 2f + new Vector3(0, 0.5f, 0));
Look("gunship-front", t.Position + t.Forward * 16f + t.Right * 5f + new Vector3(0, 3f, 0), t.Position + t.Forward * 2f);
Look("gunship-above", t.Position + t.Forward * 3f - t.Right * 9f + new Vector3(0, 9f, 0), t.Position + t.Forward * 2f);

// From the robot, looking at the gunship once it is in its run, the first salvo, the gun burst.
var robotTrs = robot.Transform;
void FromRobot(string name, float fov)
{
    var at = heli.Transform.Position + new Vector3(0, 0.5f, 0);
    var back = robotTrs.Position - at;
    back.Y = 0;
    Look(name, robotTrs.Position + Vector3.Normalize(back) * 2.5f + new Vector3(0, 0.5f, 0), at, fov);
}
bool salvo = false, burst = false;
for (int i = 0; i < 60 * 40 && !(salvo && burst); i++)
{
    Frame();
    if (!salvo && world.Objects.Any(o => o.Name == "enemyRocket(Clone)" && o.IsLive))
    {
        Frames(8);
        var h = heli.Transform;
        Look("salvo", h.Position + h.Right * 12f + h.Forward * 6f + new Vector3(0, 1f, 0), h.Position + h.Forward * 6f - new Vector3(0, 1f, 0), 55f);
        FromRobot("salvo-robot", 50f);
        salvo = true;
    }
    if (!burst && world.Objects.Any(o => o.Name == "gunRound(Clone)" && o.IsLive) &&
        Vector3.Distance(heli.Transform.Position, robotTrs.Position) < 45f)
    {
        Frames(10);
        FromRobot("strafing", 55f);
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
