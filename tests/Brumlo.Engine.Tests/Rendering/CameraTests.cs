/*
 * Tests camera projection, picture capture and particle systems on a HeadlessHost, which runs the
 * engine world without a window. The camera tests place a camera through MakeCamera and compare
 * pixel positions with values worked out by hand or with a round trip. The particle tests advance
 * the world with Step or Seconds, since bursts, ageing and clean-up happen there, and then read
 * the live particles or the count of spare buffers. Every test builds its own host, so nothing
 * carries over between them.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Engine.Tests.Rendering;

public class CameraTests
{
    static Camera MakeCamera(HeadlessHost host, Vector3 pos, Vector3 euler, float fov = 60f)
    {
        var g = new GameObject("cam");
        g.Transform.LocalPosition = pos;
        g.Transform.LocalEulerAngles = euler;
        var cam = g.AddComponent<Camera>();
        cam.FieldOfView = fov;
        host.Add(g);
        return cam;
    }

    /// <summary>
    /// The views of 12 and 1 degrees magnify rounding errors, and the yaw of 200 degrees turns the
    /// camera to face backwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 60f)]
    [InlineData(30f, 45f, 0f, 60f)]
    [InlineData(-20f, 200f, 10f, 12f)]
    [InlineData(5f, 90f, 0f, 1f)]
    public void ScreenPointToRayAndBackMeet(float pitch, float yaw, float roll, float fov)
    {
        var host = new HeadlessHost();
        host.World.Graphics.SetScreenSize(1920, 1080);
        var cam = MakeCamera(host, new Vector3(1, 2, 3), new Vector3(pitch, yaw, roll), fov);
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(960, 540), new Vector2(1919, 17), new Vector2(300, 1000) })
        {
            var ray = cam.ScreenPointToRay(px);
            // Any point along the ray must project to the same pixel; 7.5 units is an arbitrary
            // depth in front of the camera.
            var p = ray.GetPoint(7.5f);
            var back = cam.WorldToScreenPoint(p);
            Assert.Equal(px.X, back.X, 2);
            Assert.Equal(px.Y, back.Y, 2);
            Assert.True(back.Z > 0);
            // The Z of a screen point carries depth, which is what lets ScreenToWorldPoint recover
            // the one point on the ray.
            var again = cam.ScreenToWorldPoint(back);
            Assert.True(Vector3.Distance(p, again) < 1e-3f, $"{p} vs {again}");
        }
    }

    [Fact]
    public void ScreenPixelsCountFromTheLowerLeftWithPlusXOnTheRight()
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        // No screen size is set here, so the default of 1280 by 720 applies and a point on the
        // axis lands at 640, 360.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(640, centre.X, 3);
        Assert.Equal(360, centre.Y, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 5)).X > 640, "+X is on the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 5)).Y > 360, "+Y is up, pixels from the bottom");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "behind the camera");
        // The top edge of the view is at half the field of view above the axis.
        var top = cam.ScreenPointToRay(new Vector2(640, 720));
        Assert.Equal(30f, MathX.Angle(Vector3.UnitZ, top.Direction), 2);
        // Rays start on the near plane, not at the camera. With the camera at the origin looking
        // along +Z, the Z of the ray's origin equals Near.
        Assert.Equal(cam.Near, Vector3.Dot(top.Origin, Vector3.UnitZ), 4);
    }

    [Fact]
    public void CameraAreaAndTargetTextureSetThePixelSpace()
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        // Rect holds the corner and then the size as fractions of the screen. The area starts at
        // 640, 360 and is 640 by 360, so its centre is 640 + 320 = 960 and 360 + 180 = 540.
        cam.Rect = new Vector4(0.5f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new Vector2(640, 360), cam.PixelOrigin);
        var c = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.Equal(960, c.X, 3);
        Assert.Equal(540, c.Y, 3);
        // A target texture replaces the screen as pixel space, and Rect no longer counts: the
        // centre is 100, 50, where the half-size area would give 150, 75.
        cam.TargetTexture = new RenderTexture(200, 100);
        c = cam.WorldToScreenPoint(new Vector3(0, 0, 3));
        Assert.Equal(100, c.X, 3);
        Assert.Equal(50, c.Y, 3);
    }

    [Fact]
    public void CaptureIsTheScreenSizeAndOpaque()
    {
        var host = new HeadlessHost();
        host.World.Graphics.SetScreenSize(1024, 600);
        var cam = MakeCamera(host, Vector3.Zero, Vector3.Zero);
        var pic = host.World.Graphics.Capture(cam);
        Assert.Equal((1024, 600), (pic.Width, pic.Height));
        Assert.Equal(1024 * 600 * 4, pic.Pixels.Length);
        Assert.Equal(1f, pic.GetPixel(5, 5).A);
        var png = pic.EncodeToPng();
        Assert.Equal((1024, 600), Png.ReadSize(png));
        // A capture has to give back the temporary targets it takes, or they would pile up with
        // every picture.
        Assert.Equal(0, host.World.Graphics.Stats.TemporariesLive);
    }
}

public class ParticleTests
{
    [Fact]
    public void TheOpeningBurstTakesTheStartColourSetRightAfterCreationAndParticlesDie()
    {
        var host = new HeadlessHost();
        var g = new GameObject("burst");
        var ps = new ParticleSystem { Preset = ParticlePreset.Sparks };
        g.AddComponent(ps);
        host.Add(g);
        // The burst is emitted in the first Step, not when the system is added, so a colour set in
        // between still applies to it.
        ps.StartColor = new Color(0.2f, 0.4f, 0.6f);
        host.Step();
        Assert.Equal(ps.Burst, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Color(0.2f, 0.4f, 0.6f), p.Color));
        Assert.True(ps.Particles[0].Position != System.Numerics.Vector3.Zero || ps.Particles[0].Velocity != System.Numerics.Vector3.Zero);
        // One second outlasts the sparks, after which the system stops by itself. Emit below still
        // works on the stopped system.
        host.Seconds(1f);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void AGoneEffectLendsItsBuffersToTheNextAndABigBurstKeepsEveryParticle()
    {
        var host = new HeadlessHost();
        var spare = host.World.Graphics.ParticleBuffers;
        var template = new GameObject("puff");
        template.AddComponent(new ParticleSystem { Burst = 100, StartLifetime = 5, StartSpeed = 2 });
        var big = host.World.Instantiate(template);
        host.Step();
        var ps = big.GetComponent<ParticleSystem>()!;
        Assert.Equal(100, ps.ParticleCount);
        // The burst outgrew the first buffer: what was in it came along.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Lifetime > 0 && p.Size > 0 && p.Velocity != System.Numerics.Vector3.Zero));
        // Growing the buffer must copy particles without repeating any, so 100 particles need 100
        // different velocities.
        Assert.Equal(100, ps.Particles.ToArray().Select(p => p.Velocity).Distinct().Count());
        Assert.Equal(1, spare.Count);                     // the outgrown one

        host.World.Destroy(big);
        host.Step();
        // The destroyed system hands in the buffer it was using, which joins the outgrown one. The
        // next system takes one of the two, leaving one.
        Assert.Equal(2, spare.Count);
        var next = host.World.Instantiate(template).GetComponent<ParticleSystem>()!;
        next.Burst = 10;
        host.Step();
        Assert.Equal(10, next.ParticleCount);
        Assert.Equal(1, spare.Count);
        // Copies of one template do not repeat each other's particles.
        var other = host.World.Instantiate(template).GetComponent<ParticleSystem>()!;
        other.Burst = 10;
        host.Step();
        Assert.NotEqual(next.Particles[0].Velocity, other.Particles[0].Velocity);
    }

    [Fact]
    public void ScreenCapturesWithoutAWindowAreBlankPicturesOfTheScreenSize()
    {
        var host = new HeadlessHost();
        host.World.Graphics.SetScreenSize(800, 450);
        Texture2D? got = null;
        host.World.Graphics.CaptureScreen(p => got = p);
        // The callback has already run when CaptureScreen returns; no Step is needed here.
        Assert.NotNull(got);
        Assert.Equal((800, 450), (got!.Width, got.Height));
    }
}
