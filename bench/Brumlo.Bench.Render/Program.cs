using System.Globalization;
using Brumlo.Bench.Render;
using Brumlo.Engine;
using Brumlo.Engine.Raylib;

// Render bench and test room.
//   room  [--size WxH] [--out FILE] [--frames N] [--capture FILE]   the test room saved as a PNG (and the main camera alone, plain and as shown)
//   bench [--frames N] [--rounds R]                 engine vs bare raylib on the same room
//   scenes [--frames N] [--rounds R] [SCENE...]      each stage's own draw list, engine vs bare raylib drawing it merged per material
//   post [--frames N] [SCENE...]                   what each post-processing step costs per frame, in turn frame by frame
//   passes --picture FILE.png [--frames N] FILE.fs...  full-screen fragment shaders alone on that picture, from 8-bit and float images, in turn (PASSES_FILL=1: what the scene target format costs)
//   shaders SCENE FILE... [--frames N] [--out DIR]  versions of the lit fragment shader on a stage, in turn frame by frame (pictures of each into DIR)
//   shadowcheck [--frames N] [--out DIR] [SCENE...]  a shadow map kept in parts against one drawn whole, same frame
//   census SCENE [FRAMES [INSTANCING]]              what a scene's renderers draw, largest meshes first, and the calls left
// The stages' behaviours, by the names scene files use.
ComponentTypes.Register(typeof(Brumlo.Game.camControll).Assembly);
string mode = args.Length > 0 ? args[0] : "room";
int width = 1280, height = 720, frames = 0, rounds = 3;
string output = "room.png";
string? capture = null, outDir = null, picture = null;
var names = new List<string>();
for (int i = mode == "census" ? args.Length : 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--size":
            var p = args[++i].Split('x'); width = int.Parse(p[0], CultureInfo.InvariantCulture); height = int.Parse(p[1], CultureInfo.InvariantCulture); break;
        case "--out": output = outDir = args[++i]; break;
        case "--capture": capture = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--picture": picture = args[++i]; break;
        case var n when (mode == "scenes" || mode == "post" || mode == "shaders" || mode == "passes" || mode == "shadowcheck") && !n.StartsWith('-'): names.Add(n); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
if (mode == "census") return Census.Run(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30, args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0);
if (Display.Problem() is { } problem) { Console.Error.WriteLine($"render bench: {problem}; {Display.Advice}"); return 1; }

if (mode == "room")
{
    var world = new World(1);
    TestRoom.Build(world);
    using var host = new DesktopHost(world, new DesktopOptions { Width = width, Height = height, Frames = frames > 0 ? frames : 30, Screenshot = output });
    host.Run();
    var s = world.Graphics.Stats;
    if (capture != null)
    {
        // The main camera alone (no interface), read back from a render texture.
        var pic = world.Graphics.Capture(world.Graphics.MainCamera!);
        pic.SavePng(capture);
        Console.WriteLine($"captured the main camera: {pic.Width}x{pic.Height} -> {capture}");
        // And as the screen shows it (the share picture's way): through the post-processing.
        var shown = Path.ChangeExtension(capture, ".shown.png");
        world.Graphics.CaptureAsShown(world.Graphics.MainCamera!).SavePng(shown);
        Console.WriteLine($"captured the main camera as shown -> {shown}");
    }
    Console.WriteLine($"room {width}x{height}: {s.DrawCalls} draw calls ({s.InstancedCalls} instanced, {s.Instances} instances), {s.Triangles} triangles, {s.ShadowCasters} shadow casters, {s.Cameras} camera renders, {s.Blits} blits; saved {output}");
    return 0;
}
if (mode == "bench") return RoomBench.Run(width, height, frames > 0 ? frames : 300, rounds);
if (mode == "scenes") return SceneBench.Run(width, height, frames > 0 ? frames : 80, rounds, names.Count > 0 ? names : SceneBench.AllScenes);
if (mode == "shaders" && names.Count > 0) return ShaderBench.Run(width, height, frames > 0 ? frames : 40, names[0], names.Skip(1).ToList(), outDir);
if (mode == "shadowcheck") return KeptShadowCheck.Run(width, height, frames > 0 ? frames : 120, names.Count > 0 ? names : ["battle", "gunship", "tutorial"], outDir);
if (mode == "post") return PostBench.Run(width, height, frames > 0 ? frames : 60, names.Count > 0 ? names : ["battle"]);
if (mode == "passes") return PassBench.Run(width, height, frames > 0 ? frames : 60, picture ?? throw new ArgumentException("passes needs --picture FILE.png"), names);
Console.Error.WriteLine("modes: room, bench, scenes, post, shaders, passes, census");
return 2;
