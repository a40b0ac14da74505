using System.Numerics;
using Brumlo;
using Brumlo.Tools;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;

// usage: WeaponShots OUTDIR [--size WxH]
//   Opens the sandbox in a window on a fresh data folder, mounts the sword, the spin hammer, the
//   flail, the drone, the black hole and the time weapon in turn, uses each and writes pictures
//   into OUTDIR. Ends with status 1 when an error was logged.
var tour = TourWindow.Open("WeaponShots OUTDIR [--size WxH]", args, seed: 5, scene: SceneNames.Sandbox, out int status);
if (tour == null) return status;
using var _ = tour;
var (outDir, opt, world, host) = (tour.OutDir, tour.Options, tour.World, tour.Host);

void Seconds(float s) => tour.Seconds(s);
void Real(float s) => tour.RealSeconds(s);

var cam = world.FindFirst<camControll>() ?? throw new InvalidOperationException("the sandbox has no play controller");
var robot = world.FindWithTag(Tags.Player)!.Transform;
cam.playerDis = 1.2f;
Seconds(1f);

// A camera beside and above the robot for close looks; the play camera is off meanwhile.
var mainView = cam.GetComponent<Camera>()!;
var side = world.Create("shots camera");
var sideView = side.AddComponent<Camera>();
sideView.FieldOfView = 45f;
sideView.Near = 0.02f;
sideView.Enabled = false;
void Shot(string name, Vector3? from = null, Vector3? at = null)
{
    if (from is { } f)
    {
        side.Transform.Position = f;
        side.Transform.LookAt(at ?? robot.Position);
        mainView.Enabled = false;
        sideView.Enabled = true;
    }
    host.RunFrame(Path.Combine(outDir, name + ".png"));
    sideView.Enabled = false;
    mainView.Enabled = true;
    Console.WriteLine(name);
}
Vector3 Near(float right, float up, float forward) => robot.Position + robot.Right * right + Vector3.UnitY * up + robot.Forward * forward;
GameObject Prop(string template, float right, float forward) =>
    world.Instantiate(Templates.Load(template), Near(right, 0f, forward), robot.Rotation);

try
{
    // The rack lends every weapon: the ring menu offers them all.
    cam.showWeapon();
    Real(0.6f);
    Shot("menu");
    cam.showWeapon();
    Real(0.4f);

    // Sword: a cup and a vase in front, then a swing through them.
    cam.changeWeapon(1);
    Seconds(0.5f);
    Shot("saber-ready", Near(0.9f, 0.45f, 0.6f), Near(0f, 0.1f, 0.3f));
    Prop("templates/house/cup", -0.15f, 0.42f);
    Prop("templates/house/cup", 0.18f, 0.4f);
    Seconds(0.3f);
    cam.subFire();
    Seconds(0.1f);
    Shot("saber-swing", Near(0.9f, 0.45f, 0.6f), Near(0f, 0.1f, 0.3f));
    Seconds(0.12f);
    Shot("saber-slash", Near(0.9f, 0.45f, 0.6f), Near(0f, 0.1f, 0.3f));
    cam.stopSubFire();
    Seconds(0.6f);
    Shot("saber-after");

    // Spin hammer.
    cam.changeWeapon(7);
    Seconds(0.5f);
    Shot("hummer-rest", Near(0.9f, 0.5f, 0.6f), Near(0.1f, 0.05f, 0f));
    cam.subFire();
    Seconds(1.5f);
    Shot("hummer-spin", Near(0.9f, 0.6f, 0.8f), Near(0f, 0.05f, 0f));
    Shot("hummer-spin-play");
    cam.stopSubFire();
    Seconds(2f);

    // The flail has no slot of its own: mounted by hand the way the controller mounts weapons.
    var old = world.FindWithTag(Tags.Gun);
    if (old != null) world.Destroy(old);
    var flail = world.Instantiate(Templates.Load("templates/weapons/morningStar"), robot.Position, robot.Rotation, robot);
    Seconds(1f);
    Shot("flail-rest", Near(0.9f, 0.5f, 0.6f), Near(0f, 0.05f, -0.2f));
    flail.Send(Msg.Fire, false);
    Seconds(4f);
    Shot("flail-whirl", Near(1.1f, 0.8f, 1.0f), Near(0f, 0.05f, 0f));
    flail.Send(Msg.Fire, false);
    world.Destroy(flail);
    cam.gunKnd = -1;
    Seconds(0.5f);

    // Drone: docked, then launched.
    cam.changeWeapon(4);
    Seconds(0.5f);
    Shot("dorone-docked", Near(0.6f, 0.35f, 0.5f), Near(0f, 0.1f, 0f));
    cam.subFire();
    cam.stopSubFire();
    Seconds(1.5f);
    Shot("dorone-flying", Near(1.0f, 0.9f, 1.2f), Near(0f, 0.5f, 0f));
    Shot("dorone-flying-play");
    cam.subFire();
    cam.stopSubFire();
    Seconds(2f);

    // Black hole: a ball among some loose debris.
    cam.changeWeapon(8);
    Seconds(0.5f);
    Shot("blackholl-mounted", Near(0.6f, 0.4f, 0.5f), Near(0f, 0.15f, 0f));
    for (int i = 0; i < 8; i++) Prop("templates/house/cup", (i % 4 - 1.5f) * 0.35f, 1.2f + (i / 4) * 0.4f);
    Seconds(0.5f);
    cam.subFire();
    cam.stopSubFire();
    Seconds(0.9f);
    Shot("blackholl-ball");
    Seconds(0.4f);
    Shot("blackholl-ball-close", Near(1.0f, 0.6f, 1.0f), Near(0f, 0.2f, 1.4f));
    cam.suction();
    Seconds(0.3f);
    Shot("blackholl-suction", Near(0.6f, 0.4f, 0.6f), Near(0f, 0.15f, 0.2f));
    cam.stopSuction();
    Seconds(2f);

    // Time weapon.
    cam.changeWeapon(10);
    Seconds(0.5f);
    Shot("meteo-mounted", Near(0.5f, 0.35f, 0.45f), Near(0f, 0.15f, 0f));
    cam.subFire();
    cam.stopSubFire();
    Real(1.5f);
    Console.WriteLine($"time scale {world.Clock.Scale:F2}");
    Shot("meteo-slow");
    Real(5f);
    Console.WriteLine($"time scale {world.Clock.Scale:F2}");
}
catch (Exception e)
{
    Console.Error.WriteLine(e);
    return 1;
}
return Log.ErrorCount > 0 ? 1 : 0;
