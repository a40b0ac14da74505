using Brumlo;
using Brumlo.Tools;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;

// usage: WeaponTour OUTDIR [--size WxH]
//   Opens the sandbox in a window on a fresh data folder, mounts each weapon the room's rack lends,
//   fires it and writes pictures of the shot into OUTDIR. Ends with status 1 when an error was logged.
var tour = TourWindow.Open("WeaponTour OUTDIR [--size WxH]", args, seed: 5, scene: SceneNames.Sandbox, out int status);
if (tour == null) return status;
using var _ = tour;
var (outDir, opt, world, host) = (tour.OutDir, tour.Options, tour.World, tour.Host);

void Seconds(float s) => tour.Seconds(s);
void Shot(string name) => tour.Shot(name);

var cam = world.FindFirst<camControll>() ?? throw new InvalidOperationException("the sandbox has no play controller");
var robot = world.FindWithTag(Tags.Player)!.Transform;
// A closer camera shows the small weapons better.
cam.playerDis = 1.1f;
Seconds(1.2f);

// A second camera beside the robot shows a weapon's side; the play camera is switched off meanwhile.
var mainView = cam.GetComponent<Camera>()!;
var side = world.Create("tour camera");
var sideView = side.AddComponent<Camera>();
sideView.FieldOfView = 40f;
sideView.Near = 0.02f;
sideView.Enabled = false;
void Side(string name, float dist = 0.9f)
{
    var p = robot.Position;
    Look(name, p + robot.Right * dist + robot.Forward * 0.35f + new System.Numerics.Vector3(0f, 0.25f, 0f),
        p + robot.Forward * 0.3f + new System.Numerics.Vector3(0f, 0.1f, 0f));
}
void Look(string name, System.Numerics.Vector3 from, System.Numerics.Vector3 at)
{
    side.Transform.Position = from;
    side.Transform.LookAt(at);
    mainView.Enabled = false;
    sideView.Enabled = true;
    Shot(name);
    sideView.Enabled = false;
    mainView.Enabled = true;
}

(int Number, string Name, float Before)[] weapons =
[
    (3, "gatling", 0.6f), (5, "rifle", 0.12f), (2, "shotgun", 0.05f), (6, "rocket", 0.35f), (9, "railgun", 0.2f),
];
foreach (var (n, name, before) in weapons)
{
    cam.changeWeapon(n);
    cam.playerDis = 0.55f;
    Seconds(1.1f);
    Shot($"{name}-close");
    cam.playerDis = 1.1f;
    Seconds(0.6f);
    Shot($"{name}-mounted");
    cam.subFire();
    Seconds(before);
    Shot($"{name}-firing");
    Seconds(0.15f);
    Shot($"{name}-after");
    cam.stopSubFire();
    Seconds(2.9f);
    cam.subFire();
    Seconds(before);
    Side($"{name}-side");
    cam.stopSubFire();
    Seconds(2.9f);
}

// The gatling after four seconds of fire: red barrels and smoke.
cam.changeWeapon(3);
Seconds(0.5f);
cam.subFire();
Seconds(4f);
Shot("gatling-hot");
Side("gatling-hot-side");
cam.stopSubFire();
Seconds(0.5f);

// The grenade: armed in hand, thrown, bursting.
cam.changeWeapon(0);
Seconds(1f);
Shot("grenade-ready");
cam.subFire();
Seconds(0.4f);
Shot("grenade-armed");
Side("grenade-armed-side", 0.6f);
cam.stopSubFire();
Seconds(0.35f);
Shot("grenade-thrown");
Seconds(1.5f);
var thrown = world.Objects.First(o => o.Name == "grenadeBall(Clone)" && o.Transform.Parent == null).Transform.Position;
Seconds(0.85f);
Look("grenade-burst", thrown + new System.Numerics.Vector3(-1.6f, 0.7f, -1.6f), thrown);

// The scope view with the rifle.
cam.changeWeapon(5);
Seconds(1f);
cam.target();
Seconds(0.5f);
cam.subFire();
Seconds(0.1f);
Shot("rifle-scope");
cam.stopSubFire();
Seconds(0.3f);

Console.WriteLine($"{Log.ErrorCount} errors");
return Log.ErrorCount == 0 ? 0 : 1;
