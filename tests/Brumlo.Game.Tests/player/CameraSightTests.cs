using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

/// <summary>In tight spots of a real stage the play camera keeps a clear line to the robot.</summary>
public class CameraSightTests
{
    /// <summary>The robot placed facing <paramref name="yaw"/>, the camera set behind it at its distance, then a second of play.</summary>
    static void Stand(SceneRun run, Vector3 at, float yaw, float seconds = 1f)
    {
        run.Place(at, yaw);
        var cam = run.Cam;
        cam.Transform.EulerAngles = new Vector3(20f, yaw, 0f);
        cam.Transform.Position = run.RobotAt - cam.Transform.Forward * cam.playerDis;
        cam.targetPos = run.RobotAt;
        run.Host.Seconds(seconds);
    }

    static (Vector3 robot, Vector3 u, float dist) Line(SceneRun run)
    {
        var robot = run.RobotAt;
        var to = run.Cam.Transform.Position - robot;
        return (robot, Vector3.Normalize(to), to.Length());
    }

    /// <summary>Drawn see-through: every material but the glows made transparent and faint.</summary>
    static bool SeeThrough(Renderer r) =>
        r.SharedMaterials.Where(m => m.RenderMode != RenderMode.Additive).All(m => m.RenderMode == RenderMode.Transparent && m.Color.A <= camControll.SeeThroughAlpha + 1e-4f);

    // where the robot stands with its back to the furniture, and which
    [Theory]
    [InlineData(-4.7f, 7.7f, 180f)]   // the living room sofa: its seat, then its back along the camera's line
    [InlineData(-5.0f, 15.0f, 180f)]  // the bedroom wardrobe right behind the robot
    [InlineData(5.1f, 7.2f, -90f)]    // the living room shelf
    public void BackedAgainstFurnitureTheCameraStaysOnItsNearSurfaceWithTheRobotInView(float x, float z, float yaw)
    {
        using var run = new SceneRun("lockedHouse");
        Stand(run, new Vector3(x, 0.005f, z), yaw);
        var (robot, u, dist) = Line(run);
        var physics = run.World.Physics;
        // Nothing stands between the robot and the camera, and the camera is on the first surface behind the robot.
        Assert.False(physics.Raycast(robot, u, out var between, dist - 0.005f, camControll.ObstacleMask, hitTriggers: false),
            $"{between.Collider?.GameObject.Name} stands between the robot and the camera {dist:0.00} away");
        Assert.True(physics.Raycast(robot, u, out var wall, run.Cam.playerDis, camControll.ObstacleMask, hitTriggers: false));
        Assert.True(wall.Collider.GameObject.CompareTag(Tags.Wall));
        Assert.Equal(wall.Distance, dist, 2);
        // Pressed close, the robot is drawn see-through; otherwise as it is.
        var body = run.Robot.GameObject.GetComponentsInChildren<Renderer>().Where(r => r.SharedMaterials.Any(m => m.RenderMode != RenderMode.Additive)).ToList();
        Assert.NotEmpty(body);
        Assert.Equal(dist < camControll.RobotSeeThroughDistance, body.All(SeeThrough));
    }

    [Fact]
    public void SomethingElseBetweenIsDrawnSeeThroughWhileItIsThereAndTheRobotComesBackWhenItDrivesOff()
    {
        using var run = new SceneRun("lockedHouse");
        var robotLook = run.Robot.GameObject.GetComponentsInChildren<Renderer>().ToDictionary(r => r, r => r.SharedMaterials);
        Stand(run, new Vector3(-5.0f, 0.005f, 15.0f), 180f);
        Assert.Contains(run.Cam.SeeThrough, r => robotLook.ContainsKey(r));

        // Out into the room: the camera goes back to its distance and the robot looks as it did.
        Stand(run, new Vector3(-2.0f, 0.005f, 12.0f), 90f, seconds: 2f);
        Assert.Equal(run.Cam.playerDis, Line(run).dist, 1);
        Assert.All(robotLook, kv => Assert.Same(kv.Value, kv.Key.SharedMaterials));

        // A box (not a wall) put between them: the camera is pulled toward it gradually, and meanwhile it is see-through.
        var (robot, u, dist) = Line(run);
        var box = new GameObject("box");
        box.Transform.Position = robot + u * dist * 0.6f;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        var look = MeshRenderer.AddTo(box, MeshKit.Box(new Vector3(0.3f)), new Material { Color = new Color(0.8f, 0.3f, 0.2f) });
        var boxLook = look.SharedMaterials;
        run.World.Add(box);
        run.Host.Step(2);
        Assert.True(Line(run).dist > dist * 0.5f, "a box is no wall: the camera does not jump to it");
        Assert.True(SeeThrough(look));
        box.Transform.Position += new Vector3(0f, 5f, 0f);
        run.Host.Step(2);
        Assert.Same(boxLook, look.SharedMaterials);

        // The fall camera gives everything its look back.
        box.Transform.Position -= new Vector3(0f, 5f, 0f);
        run.Host.Step(2);
        Assert.True(SeeThrough(look));
        run.Cam.setCamJump(true);
        run.Host.Step(2);
        Assert.Empty(run.Cam.SeeThrough);
        Assert.Same(boxLook, look.SharedMaterials);
    }
}
