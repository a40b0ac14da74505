using System.Numerics;
using Brumlo;
using Brumlo.Tools;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;
using Brumlo.Game;

// usage: TutorialTour OUTDIR [--lang ja] [--size WxH]
//   Opens the tutorial in a window on a fresh data folder, puts the robot at each hint point in
//   turn, tries what the lesson teaches and writes a picture of each step into OUTDIR. Ends with
//   status 1 when an error was logged.
var tour = TourWindow.Open("TutorialTour OUTDIR [--lang ja] [--size WxH]", args, seed: 5, scene: SceneNames.Tutorial, out int status);
if (tour == null) return status;
using var _ = tour;
var (outDir, opt, world, host) = (tour.OutDir, tour.Options, tour.World, tour.Host);

void Seconds(float s) => tour.Seconds(s);
void Shot(string name) => tour.Shot(name);
GameObject? Named(string name) => world.Objects.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);
var cam = world.FindFirst<camControll>() ?? throw new InvalidOperationException("the tutorial has no play controller");
var robot = world.FindWithTag(Tags.Player)!;
var body = robot.GetComponent<Rigidbody>()!;
// Puts the robot somewhere facing a yaw and lets the camera settle behind it.
void Place(Vector3 at, float yaw, float settle = 1.2f)
{
    robot.Transform.Position = at;
    robot.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
    body.Velocity = Vector3.Zero;
    Seconds(settle);
}
Vector3 Hint(int k) => world.FindAll<explain>().First(h => h.Name == k.ToString()).Transform.Position + new Vector3(0, 0.01f, 0);

Seconds(1.5f);
Shot("00-start");
Place(Hint(0) - new Vector3(0, 0, 0.1f), 0f);
Shot("01-shoot-lesson");
cam.fire();
Seconds(1.2f);
cam.stopFire();
Seconds(0.3f);
Shot("02-shooting");
Place(Hint(1), 0f);
Shot("03-weapon-lesson");
Place(Hint(1) - new Vector3(0, 0, 0.4f), -8f, 0.8f);
cam.subFire();
Seconds(0.3f);
cam.stopSubFire();
Seconds(1.6f);
Shot("04-grenade");
Seconds(1.3f);
Shot("04b-blast");
Seconds(1.2f);
Shot("04c-after");
Place(Hint(2), 250f);
Shot("05-suction-lesson");
cam.suction();
Seconds(1.0f);
Shot("06-suction");
cam.stopSuction();
Place(Hint(3), 90f);
Shot("07-jump-lesson");
Place(new Vector3(3.5f, 1.56f, 5.3f), 200f, 0.3f);
Shot("08-bookcase-top");
Seconds(1.5f);
Place(Hint(4) - new Vector3(0, 0, 0.1f), 0f);
Shot("09-training-lesson");
Place(new Vector3(0, 0.01f, 9.4f), 0f, 0.8f);
Shot("10-training-room");
cam.fire();
Seconds(2f);
cam.stopFire();
foreach (var n in new[] { "trainingRobot0", "trainingRobot1" }) Named(n)?.Send(Msg.Damage, 1f);
Seconds(0.5f);
Shot("11-door-open");
Place(Hint(5), 0f);
Shot("12-keys-lesson");
Place(Hint(6) - new Vector3(0, 0, 0.6f), 0f);
Shot("13-goal");
Place(Hint(6), 0f, 0.5f);
Place(new Vector3(0, 0.01f, 18.3f), 0f, 1.6f);
Shot("14-done");

Console.WriteLine($"{Log.ErrorCount} errors");
return Log.ErrorCount == 0 ? 0 : 1;
