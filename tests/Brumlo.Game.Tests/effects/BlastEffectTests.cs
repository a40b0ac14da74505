/*
 * Steps headless worlds frame by frame and measures what blasts and suction dust do to camera,
 * light, materials and particles. The shake tests run two equal camera rooms in lockstep and set
 * off blasts in one, so the distance between the cameras is the shake alone, without the steering.
 * Their blasts are made and stepped inside WithStrength, because the chosen strength holds only
 * while its action runs. The fireball test goes through the pool and follows the material from
 * flame to burnt to reused.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.effects;

/// <summary>The blasts' light, fireball and camera shake, and the dust of the suction, with the real templates.</summary>
public class BlastEffectTests
{
    const string Explosion = "templates/weapons/fx/explosion";

    /// <summary>Moves its camera a little each frame after the other work, the way the play camera follows the robot.</summary>
    sealed class Steer : Behaviour
    {
        /// <summary>
        /// The path depends only on frame time, so two rooms stepped alike steer to the same place.
        /// </summary>
        protected override void LateUpdate() => Transform.Position += new Vector3(0.5f, 0f, 0.25f) * Time.FrameDelta;
    }

    /// <summary>
    /// Owns one world with a steered main camera. The constructor already runs one frame, so two
    /// rooms compared with each other must both be stepped equally from then on.
    /// </summary>
    sealed class CameraRoom
    {
        public readonly HeadlessHost Host = new();
        public readonly Transform Cam;

        public CameraRoom()
        {
            var cam = new GameObject("camera") { Tag = Tags.MainCamera };
            cam.AddComponent<Camera>();
            cam.AddComponent<Steer>();
            Host.Add(cam);
            Cam = cam.Transform;
            Host.Step();
        }

        /// <summary>
        /// Makes the blast with Instantiate; the fireball test calls Spawn itself because it counts
        /// pool reuses.
        /// </summary>
        public GameObject Blast(string template, Vector3 at) => Host.World.Instantiate(SceneLibrary.Default.Template(template), at, Quaternion.Identity);
    }

    static void WithStrength(float strength, Action run)
    {
        // The settings of this test's own run: tests beside it keep theirs.
        var services = GameServices.ForAnotherRun();
        services.Settings = new GameSettings { effectStrength = strength };
        // The scope closes when the action returns, so frames stepped afterwards would no longer
        // see this strength.
        using (GameServices.Use(services)) run();
    }

    [Theory]
    // effect strength, blast distance from the camera, shakes
    [InlineData(1f, 2f, true)]
    [InlineData(0.4f, 2f, true)]
    [InlineData(0f, 2f, false)]
    [InlineData(1f, 20f, false)]
    public void ABigBlastShakesTheCameraForAnInstantAndLeavesItExactlyWhereItWasSteered(float strength, float distance, bool shakes)
    {
        var shaken = new CameraRoom();
        var still = new CameraRoom();
        WithStrength(strength, () =>
        {
            shaken.Blast(Explosion, shaken.Cam.Position + new Vector3(0, 0, distance));
            float most = 0f;
            for (int f = 0; f < 40; f++)
            {
                shaken.Host.Step();
                still.Host.Step();
                most = MathF.Max(most, Vector3.Distance(shaken.Cam.Position, still.Cam.Position));
            }
            if (shakes)
            {
                // The lower bound shrinks with the setting, to 0.0016 at strength 0.4, while the
                // upper bound stays the same.
                Assert.InRange(most, 0.004f * strength, screenShake.MaxAmount);
            }
            else
            {
                Assert.Equal(0f, most);
                // With no strength or at 20 units the shake component must be absent, not merely
                // idle.
                Assert.Null(shaken.Cam.GameObject.GetComponent<screenShake>());
            }
            // Well after the blast the wobble is gone and no rounding is left behind.
            shaken.Host.Seconds(1f);
            still.Host.Seconds(1f);
            Assert.Equal(still.Cam.Position, shaken.Cam.Position);
        });
    }

    [Fact]
    public void AWeakerSettingShakesLessAndBlastsAddUpToACap()
    {
        // Returns the widest gap between the shaken and the still camera over 30 frames, with the
        // blasts all set off before the first of them.
        float Most(float strength, int blasts)
        {
            var shaken = new CameraRoom();
            var still = new CameraRoom();
            float most = 0f;
            WithStrength(strength, () =>
            {
                for (int i = 0; i < blasts; i++) shaken.Blast("templates/enemies/pieces/bigBlast", shaken.Cam.Position + Vector3.UnitZ);
                for (int f = 0; f < 30; f++)
                {
                    shaken.Host.Step();
                    still.Host.Step();
                    most = MathF.Max(most, Vector3.Distance(shaken.Cam.Position, still.Cam.Position));
                }
            });
            return most;
        }
        float full = Most(1f, 1), third = Most(0.33f, 1);
        // Strength 0.33 must stay under half of the full shake, which leaves room above a purely
        // proportional 0.33.
        Assert.True(third < full * 0.5f, $"a third of the strength shook {third}, the full {full}");
        // Six blasts must shake at least as much as one, but adding them up without a limit would
        // break the upper bound.
        Assert.InRange(Most(1f, 6), full, screenShake.MaxAmount * 1.3f);
    }

    [Fact]
    public void TheBlastLightFlaresAndDiesAwayAndTheFireballBurnsOutWhileTheSmokeStillRises()
    {
        var room = new CameraRoom();
        var blast = room.Blast(Explosion, new Vector3(0, 0, 5));
        var light = blast.GetComponent<Light>()!;
        var ball = blast.Transform.Find("Ball")!;
        var smoke = blast.Transform.Find("Smoke")!.GameObject.GetComponent<ParticleSystem>()!;
        // The starting intensity is read before the first frame, so a light that brightens after
        // the spawn fails as well.
        float peak = light.Intensity, last = peak, biggest = 0f;
        room.Host.Step();
        // Covers 26 steps, counted as 1/60 s each. The ball's size is sampled only while it is
        // active, since it is switched off when burnt out.
        for (float t = 0f; t < 0.42f; t += 1f / 60f)
        {
            Assert.True(light.Intensity <= last, $"the light rose again to {light.Intensity} at {t:0.00} s");
            last = light.Intensity;
            if (ball.GameObject.ActiveSelf) biggest = MathF.Max(biggest, ball.LocalScale.X);
            room.Host.Step();
        }
        Assert.True(biggest > 1.5f, $"the fireball grew only to {biggest}");
        room.Host.Seconds(0.1f);
        Assert.False(light.Enabled);
        Assert.Equal(0f, light.Intensity);
        Assert.False(ball.GameObject.ActiveSelf);
        // Smoke must outlive light and ball, so the blast may not be destroyed until its particles
        // have had their time.
        Assert.True(smoke.ParticleCount > 0);
        room.Host.Seconds(2.5f);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void AFireballDarkensIntoSmokeAndRisesAsItBurnsOutWhileTheSharedFlameStaysAsItWas()
    {
        // Weighs the channels into one brightness, green most; the weights add up to 1, so white
        // gives 1.
        static float Luma(Color c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        var room = new CameraRoom();
        var world = room.Host.World;
        var template = SceneLibrary.Default.Template(Explosion);
        var shared = MaterialFiles.LoadMaterial("materials/fx/fireball");
        // The flame's colours are noted before any blast burns, as the measure for the burnt, the
        // fresh and the shared material below.
        var (color, glow) = (shared.Color, shared.Emission);
        // Spawned the way the game spawns blasts: from the pool.
        var first = world.Spawn(template, new Vector3(0, 0, 5), Quaternion.Identity);
        var ball = first.Transform.Find("Ball")!;
        room.Host.Step();
        float start = ball.Position.Y;
        room.Host.Seconds(0.3f);
        // Spawned while the first ball is well into its burn, so both looks can be compared at one
        // moment.
        var second = world.Spawn(template, new Vector3(3, 0, 5), Quaternion.Identity).Transform.Find("Ball")!;
        room.Host.Step();

        var burnt = ball.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // The burning ball needs a material of its own, or its darkening would show on other balls
        // that use the shared one.
        Assert.NotSame(shared, burnt);
        Assert.True(Luma(burnt.Color) < 0.75f * Luma(color), $"still bright: {burnt.Color}");
        Assert.True(Luma(burnt.Emission) < 0.5f * Luma(glow), $"still glowing: {burnt.Emission}");
        Assert.True(ball.Position.Y > start + 0.08f, $"rose only from {start} to {ball.Position.Y}");
        // A blast that starts later burns in the flame's own colours, which no ball changed.
        var fresh = second.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(burnt, fresh);
        Assert.Equal(color, fresh.Color);
        Assert.Equal((color, glow), (shared.Color, shared.Emission));

        // Once both are gone, a blast made again from a parked one starts bright, not burnt.
        room.Host.Seconds(2.8f);
        Assert.True(first.IsDestroyed);
        long reused = world.PoolReuses;
        var again = world.Spawn(template, new Vector3(0, 0, 5), Quaternion.Identity).Transform.Find("Ball")!;
        // Exactly one reuse must be counted; a newly built blast would start bright anyway and
        // prove nothing about resetting a parked one.
        Assert.Equal(reused + 1, world.PoolReuses);
        room.Host.Step();
        var look = again.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(Luma(look.Color) > 0.95f * Luma(color), $"a blast made again starts at {look.Color}");
        // Burning out deactivates the ball, so reuse has to switch it on again.
        Assert.True(again.GameObject.ActiveSelf);
    }

    [Fact]
    public void DustStreamsInUnderTheRobotWhileItSucksAndSettlesWhenTheSuctionStops()
    {
        using var s = new SceneRun("sandbox");
        var dust = s.Robot.Transform.Find("sucDust")!.GameObject.GetComponent<ParticleSystem>()!;
        s.Seconds(0.5f);
        Assert.Equal(0, dust.ParticleCount);
        s.Robot.GameObject.Send(Msg.Suction);
        s.Seconds(0.2f);
        // More than three particles also means that the direction check below does not pass over
        // an empty list.
        Assert.True(dust.ParticleCount > 3, $"{dust.ParticleCount} dust particles while sucking");
        // Every particle starts away from the robot and heads toward it.
        foreach (var p in dust.Particles)
            Assert.True(Vector3.Dot(p.Position, p.Velocity) < 0f);
        s.Robot.GameObject.Send(Msg.StopSuction);
        // The suction flag is checked after 1.2 s, and the dust gets another half second to run
        // out.
        s.Seconds(1.2f);
        Assert.False(s.Robot.sucFlag);
        s.Seconds(0.5f);
        Assert.Equal(0, dust.ParticleCount);
    }
}
