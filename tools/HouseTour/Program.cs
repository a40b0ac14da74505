using System.Numerics;
using Brumlo;
using Brumlo.Tools;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;

// usage: HouseTour OUTDIR [--size WxH]
//   Opens the battle room in a window on a fresh data folder and saves pictures of scripted
//   moments: the start, the batteries' hiding places, a pane and a chair breaking, the debris
//   fading, an enemy robot shooting and blowing up, a busy wave, a key with its label, the
//   sandbox corner and the result panel. Ends with status 1 when an error was logged.
var tour = TourWindow.Open("HouseTour OUTDIR [--size WxH]", args, seed: 9, scene: "battle", out int status);
if (tour == null) return status;
using var _ = tour;
var (outDir, opt, world, host) = (tour.OutDir, tour.Options, tour.World, tour.Host);

void Seconds(float s) => tour.Seconds(s);
bool Until(Func<bool> done, float max) { float end = world.Clock.Now + max; while (world.Clock.Now < end) { if (done()) return true; host.RunFrame(); } return done(); }
void Shot(string name) => tour.Shot(name);

var cam = world.FindFirst<camControll>() ?? throw new InvalidOperationException("the battle room has no play controller");
var robot = world.FindWithTag(Tags.Player)!.Transform;
var body = robot.GameObject.GetComponent<Rigidbody>()!;
var director = world.FindFirst<gameController>()!;
Seconds(1.5f);
Shot("battle-start");

// A second camera for views from the side; the play camera is off meanwhile.
var mainView = cam.GetComponent<Camera>()!;
var side = world.Create("tour camera");
var sideView = side.AddComponent<Camera>();
sideView.FieldOfView = 50f;
sideView.Near = 0.02f;
sideView.Enabled = false;
void Look(string name, Vector3 from, Vector3 at)
{
    side.Transform.Position = from;
    side.Transform.LookAt(at);
    mainView.Enabled = false;
    sideView.Enabled = true;
    Shot(name);
    sideView.Enabled = false;
    mainView.Enabled = true;
}
void Place(Vector3 at, Vector3 facing)
{
    robot.Position = at;
    var f = facing - at; f.Y = 0;
    robot.Rotation = MathX.LookRotation(Vector3.Normalize(f));
    body.Velocity = Vector3.Zero;
    host.RunFrame();
}
GameObject Find(string name) => world.Objects.First(o => o.Name == name && o.IsLive);

// The quiet part: no waves while the furniture is shown.
director.Enabled = false;

// The hiding places of the batteries.
Look("battery-wardrobe", new Vector3(-7.2f, 2.6f, 15.6f), new Vector3(-8.6f, 1.6f, 17.6f));
Look("battery-glass-closet", new Vector3(7.6f, 1.0f, 5.0f), new Vector3(9.6f, 0.5f, 6f));
Look("battery-wooden-closet", new Vector3(-7.4f, 1.0f, 3.0f), new Vector3(-9.6f, 0.6f, 4f));
Look("battery-under-bed", new Vector3(-6.9f, 0.25f, 9.4f), new Vector3(-8.9f, 0.1f, 10.3f));
Look("battery-counter", new Vector3(8.0f, 1.4f, 10.4f), new Vector3(9.6f, 0.9f, 11.8f));

// The glass pane, shot through.
var pane = Find("glassPane");
var panePos = pane.Transform.Find("footL")!.Position;
Place(new Vector3(panePos.X, 0.005f, panePos.Z - 1.6f), panePos);
Seconds(0.5f);
cam.fire();
Until(() => !pane.Alive(), 3f);
cam.stopFire();
Seconds(0.05f);
Look("break-glass", panePos + new Vector3(-1.3f, 0.6f, -1.1f), panePos + new Vector3(0, 0.2f, 0));
Seconds(0.25f);
Look("break-glass-after", panePos + new Vector3(-1.3f, 0.6f, -1.1f), panePos + new Vector3(0, 0.1f, 0));

// A chair of the dining set.
var chair = Find("chair");
var leg = chair.Transform.Find("legFL")!.Position;
Place(new Vector3(leg.X, 0.005f, leg.Z - 1.4f), leg);
Seconds(0.3f);
cam.fire();
Until(() => !chair.Alive(), 6f);
float brokeAt = world.Clock.Now;
cam.stopFire();
Seconds(0.04f);
Look("break-chair", leg + new Vector3(1.4f, 0.7f, -1.2f), leg + new Vector3(0, 0.2f, 0));

// The debris fading: pieces go see-through 30 s after they appear.
Seconds(brokeAt + 30.45f - world.Clock.Now);
Look("debris-fading", leg + new Vector3(1.2f, 0.8f, -1.0f), leg);
Seconds(0.3f);
Look("debris-fading-late", leg + new Vector3(1.2f, 0.8f, -1.0f), leg);

// An enemy robot handed over in front of the robot, shooting.
Place(new Vector3(0, 0.005f, 2f), new Vector3(0, 0, 5f));
var enemy = world.Instantiate(director.runbaEnemy!, new Vector3(0.4f, 0, 4.2f), Quaternion.Identity);
enemy.Transform.LookAt(robot);
enemy.Send(Msg.ChangeMove, true);
enemy.Send(Msg.SetGameManager, director.GameObject);
Until(() => world.Objects.Any(o => o.Name == "enemyFlash(Clone)" && o.IsLive), 4f);
var ep = enemy.Transform.Position;
Look("enemy-attacking", ep + new Vector3(-1.3f, 0.5f, 0.4f), (ep + robot.Position) * 0.5f + new Vector3(0, 0.05f, 0));
cam.fire();
Until(() => { if (enemy.Alive()) ep = enemy.Transform.Position; return !enemy.Alive(); }, 8f);
cam.stopFire();
Seconds(0.08f);
Look("enemy-exploding", ep + new Vector3(-1.4f, 0.7f, -0.6f), ep + new Vector3(0, 0.15f, 0));
Seconds(0.5f);
Look("enemy-wreck", ep + new Vector3(-1.2f, 0.8f, -0.8f), ep);

// A busy wave: the director as after fifteen kills, sending five at once, and furniture falling.
director.Enabled = true;
director.breakCnt = 15;
director.enemyCnt = 1;
director.nextEnemyTime = world.Clock.Now;
director.nextKaguTime = world.Clock.Now;
Place(new Vector3(0, 0.005f, -2.5f), new Vector3(0, 0, 6f));
Seconds(0.3f);
Look("wave-arriving", new Vector3(0, 3.2f, -4.5f), new Vector3(0, 0, 6f));
Seconds(2.5f);
Shot("busy-wave");
Look("busy-wave-above", new Vector3(-1.5f, 4.5f, -4.5f), new Vector3(0, 0, 6.5f));

// A key for a boss kill: it appears at the robot and its label pops open.
director.Enabled = false;
Place(new Vector3(0, 0.005f, -2.5f), new Vector3(0, 0, 6f));
director.bossDestroy();
Seconds(0.35f);
Shot("key-label");

// The sandbox corner, set down in a quiet part of the room.
var corner = world.Instantiate(Templates.Load("templates/house/sandboxCorner"), new Vector3(-3f, 0, -3.5f), Quaternion.Identity);
Seconds(0.8f);
Look("sandbox-corner", new Vector3(-3f, 2.4f, -7.4f + 2.5f), new Vector3(-3f, 0.2f, -3.2f));
Look("sandbox-corner-hazards", new Vector3(-1.2f, 1.2f, -0.2f), new Vector3(-3f, 0.3f, -1.6f));

// The end of the run: the robot destroyed, the result panel.
cam.damage(cam.maxHp * 10f);
Seconds(1.5f);
Shot("result");

Console.WriteLine($"{Log.ErrorCount} errors");
return Log.ErrorCount == 0 ? 0 : 1;
