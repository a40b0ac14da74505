/*
 * Plays the robot in the sandbox scene through real key and controller calls and checks driving,
 * jumping, the shield, firing and suction. Each test owns a SceneRun; where options matter they
 * are passed as records, so the run starts with them. Commands go in through Cam or held keys,
 * simulated time is advanced, and the results are read from the robot, its rigid body and the
 * controller's counters.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.player;

public class RobotTests
{
    /// <summary>
    /// The options' enum values as plain numbers, the form setOptionEqiped takes.
    /// </summary>
    static readonly int Pantu = (int)playerDate.OPTION.PANTU, Surastar = (int)playerDate.OPTION.SURASTAR;

    [Theory]
    [InlineData(false, false, 3.5f)]
    [InlineData(true, false, 1.75f)]  // suction halves the drive
    [InlineData(false, true, 4.025f)] // the PANTU option adds 15 %
    public void AtFullStickTheRobotSettlesWhereDriveAndDampingBalance(bool sucking, bool pantu, float expected)
    {
        using var s = new SceneRun("sandbox", records: p => { if (pantu) p.setOptionEqiped(Pantu, 1); });
        if (sucking) s.Cam.suction();
        s.Hold(Key.W);
        s.Seconds(0.7f);
        float v = s.HorizontalSpeed;
        // The band is narrow enough to tell the cases apart: 3.5 allows 3.325 to 3.605, while
        // 4.025 starts at about 3.82.
        Assert.InRange(v, expected * 0.95f, expected * 1.03f);
        // straight ahead, the way the camera looks
        Assert.True(s.Body.Velocity.Z > 0.95f * v);
        s.Hold(Key.W, false);
        s.Seconds(0.5f);
        Assert.True(s.HorizontalSpeed < 0.05f);
    }

    [Fact]
    public void WithoutTheThrusterThereIsOneJumpUntilLanding()
    {
        using var s = new SceneRun("sandbox");
        // Gives the robot time to settle on the floor, since a jump needs enableJump.
        s.Seconds(0.3f);
        Assert.True(s.Robot.enableJump);
        s.Cam.jump();
        s.Seconds(0.15f);
        // Taken while still rising. Gravity alone must make the next reading smaller, and a second
        // kick would make it larger.
        float vy = s.Body.Velocity.Y;
        Assert.True(vy > 1f);
        s.Cam.jump();
        s.Step();
        Assert.True(s.Body.Velocity.Y < vy); // no second kick
        Assert.True(s.Robot.Transform.Position.Y > 0.2f);
        s.Seconds(1.5f);
        Assert.True(s.Robot.enableJump);
        Assert.Equal(0, s.Robot.jumpCnt);
    }

    [Fact]
    public void TheThrusterJumpCancelsTheFallFiresTheFlamesAndAThirdPressDoesNothing()
    {
        using var s = new SceneRun("sandbox", records: p => p.setOptionEqiped(Surastar, 1));
        var flames = s.RobotTrs.Find("surastar/flameL")!.GameObject;
        s.Seconds(0.3f);
        s.Cam.jump();
        s.Seconds(0.8f); // past the top: falling
        // The second jump has to start from a fall; otherwise a clearly upward speed afterwards
        // would not show that the fall was cancelled.
        Assert.True(s.Body.Velocity.Y < 0f);
        s.Cam.jump();
        s.Seconds(0.1f);
        Assert.True(flames.ActiveSelf);
        float vy = s.Body.Velocity.Y;
        Assert.True(vy > 2f);
        s.Cam.jump();
        s.Step();
        // Two jumps are the limit even with the thruster, so after the third press the speed only
        // drops.
        Assert.True(s.Body.Velocity.Y < vy);
        s.Seconds(0.8f);
        // The flames are timed: they burn 0.1 s after the press and are out by 0.9 s.
        Assert.False(flames.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShieldGuardsStopAnEnemyBulletAndLeaveDebrisAlone(bool shielded)
    {
        using var s = new SceneRun("sandbox", records: p => { if (shielded) p.setOptionEqiped((int)playerDate.OPTION.SHIELD, 1); });
        s.Seconds(0.5f);
        float hp = s.Cam.hp;
        var guard = s.RobotTrs.Find("shield/guardA")!;
        Assert.Equal(shielded, guard.GameObject.ActiveInHierarchy);
        // Aimed through the guard's place at the robot's middle.
        var at = guard.Position;
        // The robot's middle lifted to the guard's height, so that the bullet flies level and
        // passes through the guard's place.
        var centre = s.RobotTrs.Position + new Vector3(0f, at.Y - s.RobotTrs.Position.Y, 0f);
        var dir = Vector3.Normalize(centre - at);
        // Starts 0.8 outside the guard and heads inward, so the guard is met before the robot.
        var bullet = s.World.Instantiate(Templates.Load("templates/enemies/pieces/enemyBullet"), at - dir * 0.8f, MathX.LookRotation(dir));
        s.Seconds(0.3f);
        Assert.False(bullet.Alive());
        // The bullet is gone in both cases, so health tells them apart: the guard takes the hit,
        // or the robot loses 1.
        Assert.Equal(shielded ? hp : hp - 1f, s.Cam.hp);
        if (!shielded) return;
        // A piece of debris right where a guard turns is not pushed.
        var piece = s.World.Instantiate(Templates.Load("templates/house/destWood"), guard.Position + new Vector3(0f, 0.1f, 0f), Quaternion.Identity);
        var body = piece.GetComponent<Rigidbody>()!;
        // With gravity off, any speed the piece picks up can only come from being pushed.
        body.UseGravity = false;
        s.Step();
        piece.Transform.Position = guard.Position;
        s.Step(10);
        Assert.True(body.Velocity.Length() < 0.01f, $"the guard pushed the piece at {body.Velocity}");
    }

    [Theory]
    [InlineData(false, false)] // the first jump is used up by walking off
    [InlineData(true, true)]   // the press is the thruster jump
    public void DrivingOffTheLedgeUsesUpTheFirstJump(bool thruster, bool jumps)
    {
        using var s = new SceneRun("sandbox", records: p => { if (thruster) p.setOptionEqiped(Surastar, 1); });
        s.Place(new Vector3(2.0f, 0.36f, -2.6f));
        s.Seconds(0.3f);
        Assert.True(s.Robot.enableJump);
        s.Hold(Key.A); // strafe left, off the ledge's edge at x = 1.5
        Assert.True(s.Host.Until(() => !s.Robot.enableJump, 120));
        s.Hold(Key.A, false);
        // Leaving the ground counts as the first jump although nothing was pressed, which leaves a
        // press only to a robot with the thruster.
        Assert.Equal(1, s.Robot.jumpCnt);
        s.Step(2);
        s.Cam.jump();
        s.Seconds(0.05f);
        Assert.Equal(jumps, s.Body.Velocity.Y > 1f);
    }

    [Fact]
    public void HoldingFireShootsEveryThreeTenthsAndAQuickSecondPressWaits()
    {
        using var s = new SceneRun("sandbox");
        var shots = new List<float>();
        // Steps frame by frame and takes a change of nextFire as a shot. It runs whole frames:
        // 0.05 s is 3 steps and 0.02 s rounds to 1.
        void run(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            {
                float before = s.Robot.nextFire;
                s.Step();
                if (s.Robot.nextFire != before) shots.Add(s.World.Clock.Now);
            }
        }
        float start = s.World.Clock.Now;
        s.Cam.fire(); // the first shot goes at once
        // The first shot goes inside fire itself, before run starts watching, so it is noted by
        // hand.
        shots.Add(start);
        Assert.Equal(1, s.Count("ball(Clone)"));
        run(1.0f);
        s.Cam.stopFire();
        Assert.Equal(4, shots.Count); // 0, 0.3, 0.6, 0.9
        // A shot can only go on a frame, so a gap may exceed 0.3 s by up to one sixtieth, about
        // 0.017.
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 0.3f, 0.32f);

        run(0.05f);
        s.Cam.fire();
        run(0.02f);
        s.Cam.stopFire();
        Assert.Equal(4, shots.Count); // within 0.3 s of the last shot nothing goes
        run(0.3f);
        float n = s.Robot.nextFire;
        s.Cam.fire();
        s.Cam.stopFire();
        // By now the wait is over, and the shot goes in the call itself: no step runs between
        // pressing and letting go.
        Assert.NotEqual(n, s.Robot.nextFire);
    }

    [Fact]
    public void SuctionLastsAtLeastASecondAndANewPressKeepsItOn()
    {
        using var s = new SceneRun("sandbox");
        s.Cam.suction();
        s.Seconds(0.2f);
        s.Cam.stopSuction();
        s.Seconds(0.7f);
        // Only 0.9 s have passed since the press, so suction outlives the early release; at 1.2 s
        // it is off.
        Assert.True(s.Robot.sucFlag);
        s.Seconds(0.3f);
        Assert.False(s.Robot.sucFlag);

        s.Cam.suction();
        s.Seconds(0.5f);
        s.Cam.stopSuction();
        s.Seconds(0.2f);
        s.Cam.suction(); // cancels the pending stop
        // The stop would have come 1 s after the first press. Suction still running long after
        // that shows the new press removed it.
        s.Seconds(1.5f);
        Assert.True(s.Robot.sucFlag);
    }

    [Fact]
    public void SuctionPullsDebrisInAndTheRobotSwallowsAndCountsIt()
    {
        using var s = new SceneRun("sandbox");
        var piece = s.World.Objects.Where(o => o.Name == "dest").OrderBy(o => Vector3.Distance(o.Transform.Position, s.RobotTrs.Position)).First();
        // 0.6 short of the nearest piece along z, so the robot faces it and suction has to draw it
        // in.
        s.Place(piece.Transform.Position + new Vector3(0f, 0f, -0.6f) with { Y = 0.005f });
        float hp = s.Cam.hp;
        // Makes room below full health; at full health the 0.25 gained from the piece would be cut
        // off and go unseen.
        s.Cam.damage(1f);
        s.Cam.suction();
        Assert.True(s.Host.Until(() => piece.IsDestroyed, 120));
        Assert.Equal(1, s.Cam.destCount);
        Assert.Equal(hp - 1f + 0.25f, s.Cam.hp, 3);
        Assert.Equal("x1", s.World.Find("Canvas/status/destText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void PressedAgainstACushionTheRobotCleansNothing()
    {
        using var s = new SceneRun("sandbox");
        var cushion = s.World.Objects.First(o => o.Name == Names.Kussyon);
        cushion.GetComponent<Rigidbody>()!.Mass = 50f; // stays put while pushed
        var at = cushion.Transform.Position;
        s.Place(at + new Vector3(0f, -0.065f, -0.5f));
        s.Cam.suction();
        s.Hold(Key.W);
        Assert.True(s.Host.Until(() => s.Robot.kussyonFlag, 120));
        var piece = s.World.Objects.First(o => o.Name == "dest");
        piece.Transform.Position = s.RobotTrs.Position + new Vector3(0.3f, 0.05f, 0f);
        // At speed 1 from 0.3 away the piece reaches the robot within the half second, so it
        // survives because of the cushion and not for want of contact.
        piece.GetComponent<Rigidbody>()!.Velocity = new Vector3(-1f, 0f, 0f);
        s.Seconds(0.5f);
        Assert.True(s.Robot.kussyonFlag);
        Assert.False(piece.IsDestroyed);
        Assert.Equal(0, s.Cam.destCount);
    }
}
