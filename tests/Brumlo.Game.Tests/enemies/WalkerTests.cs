/*
 * Tests the walking enemies in a headless arena: takyaku, its boss takyakuBoss, and the boss's
 * cannon with its ball. Walker and Boss spawn them with leg clips and a director, and the boss
 * gets an Inbox in place of its cannon so that doFire orders can be counted. Cannon builds the
 * real cannon and ball for the tests of flight and impact. Where distance matters, KeepPlayerAt
 * moves the player along with the enemy; elsewhere the player stands still and the tests count
 * clones and reports after a set time.
 */
using System.Numerics;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.enemies;

public class WalkerTests
{
    /// <summary>
    /// The caller's setup comes last, so it can override what is set here, and it still runs before
    /// the walker goes live.
    /// </summary>
    static takyaku Walker(EnemyArena a, Action<takyaku>? setup = null) =>
        a.Spawn<takyaku>(Vector3.Zero, (w, g) =>
        {
            w.bullet = a.Bullet;
            w.dust = a.Dust;
            w.exp = a.Exp;
            EnemyArena.Clips(g, 1f, Legs.Clips);
            g.Send(Msg.SetGameManager, a.Director);
            setup?.Invoke(w);
        });

    [Fact]
    public void WanderingAlternatesShortTurnsInAlternatingSensesWithLongerWalks()
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 100f));
        // Far from the player, kept awake by a long cool time, so it only wanders.
        var w = Walker(a, x => { x.movable = true; x.coolTime = 1e6f; });
        a.Host.Step();
        Assert.All(w.anim!.States, s => Assert.True(s.Enabled && s.Layer == 1));

        // One entry for each finished phase: status 0 is a turn and 1 a walk, with the sense of
        // rotation and the length in seconds.
        var phases = new List<(int Status, int Sense, float Length)>();
        int status = w.status, sense = w.rightRote;
        float start = a.Host.Clock.Now;
        float yaw = w.Transform.EulerAngles.Y;
        while (phases.Count < 8)
        {
            a.Host.Step();
            if (w.status == status)
            {
                // Wrapping keeps the sign right across the full circle: from 359 to 1 degrees is
                // +2, not -358.
                float turned = MathX.Wrap180(w.Transform.EulerAngles.Y - yaw);
                float gait = w.anim.States[0].Speed;
                // While turning, the clips run at 1 and the yaw moves in the sense of rightRote;
                // while walking they run backwards at 1.5 and the yaw stays put. The frame of a
                // change belongs to neither phase and is not checked.
                if (status == 0) Assert.Equal((1f, MathF.Sign(sense)), (gait, MathF.Sign(turned)));
                else Assert.Equal((-1.5f, 0f), (gait, MathF.Round(turned, 3)));
            }
            else
            {
                phases.Add((status, sense, a.Host.Clock.Now - start));
                (status, sense, start) = (w.status, w.rightRote, a.Host.Clock.Now);
            }
            yaw = w.Transform.EulerAngles.Y;
        }
        var full = phases.Skip(1).ToList(); // the first phase began before the walker woke
        for (int i = 0; i < full.Count; i++)
        {
            var p = full[i];
            if (i > 0) Assert.NotEqual(full[i - 1].Status, p.Status);
            // Turns last 0.5 to 1 s and walks 1.5 to 3 s; the extra thirtieth of a second allows
            // for a phase ending only on a frame.
            if (p.Status == 0) Assert.InRange(p.Length, 0.5f, 1f + 1f / 30f);
            else Assert.InRange(p.Length, 1.5f, 3f + 1f / 30f);
        }
        var turnSenses = full.Where(p => p.Status == 0).Select(p => p.Sense).ToList();
        // Only turns are compared, as the walks between them have no sense of their own to check.
        for (int i = 1; i < turnSenses.Count; i++) Assert.Equal(-turnSenses[i - 1], turnSenses[i]);
    }

    [Theory]
    [InlineData(0, 3, 0)]   // three survived hits leave −3: the burst sheds the hit piece only
    [InlineData(0, 0, 3)]
    [InlineData(25, 0, 23)] // at most 20 held pieces come back, plus three
    [InlineData(4, 2, 5)]
    public void SurvivedHitsShedAPieceEachAndLowerTheCountBelowZero(int held, int hits, int copiesAtDeath)
    {
        // The pieces copied at death are the count then held, at most 20, plus three. Holding 4
        // and surviving 2 hits leaves 2, so 5 copies; holding none and surviving 3 leaves -3, so
        // none.
        var a = new EnemyArena(new Vector3(0f, 0f, 100f));
        var w = Walker(a, x => x.dustCnt = held);
        a.Host.Step();
        for (int i = 0; i < hits; i++)
        {
            w.damage(0.05f);
            a.Host.Step();
        }
        Assert.Equal(held - hits, w.dustCnt);
        // Each survived hit adds two objects, the hit piece and one copy of it.
        Assert.Equal(2 * hits, a.Pieces);

        // For 4 held and 2 hits the total is 4 + 1 + 5 + 2 = 12: the earlier hits, the lethal
        // hit's own piece, its copies, and the second lethal hit.
        w.damage(1f);
        w.damage(1f); // a second lethal hit in the same frame spills nothing more
        a.Host.Step();
        Assert.True(w.GameObject.IsDestroyed);
        // The second lethal hit counts as a survived one: its piece and one copy.
        Assert.Equal(2 * hits + 1 + copiesAtDeath + 2, a.Pieces);
        Assert.Equal(1, a.Explosions);
        Assert.Equal(1, a.Reports.enemyDestroyed);
    }

    [Fact]
    public void WalkerHitFromFarShootsAtOnceAtALevelPlayerWithinFive()
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 4f));
        // Four units is outside this radius of 2 but inside the firing range of five, so only the
        // hit can bring on the shot.
        var w = Walker(a, x => x.enemyDis = 2); // dormant: the player is beyond its wake radius
        a.Host.Step(3);
        Assert.Equal((false, 0), (w.movable, a.Bullets));
        w.damage(0.05f);
        a.Host.Step();
        Assert.Equal(1, a.Bullets);
        // The hit earns a single shot at once; no second one follows within the next 0.9 s.
        a.Host.Seconds(0.9f);
        Assert.Equal(1, a.Bullets);
    }

    /// <summary>A walker boss whose cannon child is a stand-in counting "doFire".</summary>
    static (takyakuBoss Boss, Inbox Cannon) Boss(EnemyArena a)
    {
        Inbox? cannon = null;
        var boss = a.Spawn<takyakuBoss>(Vector3.Zero, (b, g) =>
        {
            b.bullet = a.Bullet;
            b.dust = a.Dust;
            b.exp = a.Exp;
            EnemyArena.Clips(g, 1f, Legs.Clips);
            cannon = EnemyArena.Child(g, "baretto").AddComponent<Inbox>();
            g.Send(Msg.SetGameManager, a.Director);
        });
        return (boss, cannon!);
    }

    [Fact]
    public void WalkerBossHitFiresItsCannonEvenBeyondThirtyUnits()
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 40f));
        var (boss, cannon) = Boss(a);
        // Shows that the boss sleeps at 40 units, so the shots that follow come from the hit.
        a.Host.Seconds(2f);
        Assert.False(boss.movable);
        Assert.Equal(0, cannon.doFires);

        boss.damage(0.1f);
        a.Host.Seconds(1.4f);
        Assert.Equal(0, cannon.doFires); // no shot for 1.5 s after a hit
        a.Host.Seconds(0.2f);
        Assert.Equal(1, cannon.doFires);
        // The total is now 3.6 s after the hit. Three shots fit one at about 1.5 s and then one a
        // second.
        a.Host.Seconds(2f);
        Assert.Equal(3, cannon.doFires);
        // The boss has closed in but is still more than 31 units away, so each shot was fired from
        // beyond thirty.
        Assert.InRange(Vector3.Distance(boss.Transform.Position, a.Player.Transform.Position), 31f, 40f);
        Assert.Equal(0, a.Bullets);
    }

    [Fact]
    public void WalkerBossSwitchesToTheMachineGunWithinTwoUnits()
    {
        var a = new EnemyArena(new Vector3(0f, 0f, 1.5f));
        var (boss, cannon) = Boss(a);
        // The boss backs away from a player this close; without this the distance would grow past
        // two units and the machine gun would give way.
        a.KeepPlayerAt(boss.Transform, new Vector3(0f, 0f, 1.5f));
        a.Host.Seconds(1.5f);
        Assert.Equal(0, cannon.doFires);
        // 1.5 s at 0.15 s a shot is 10, with one either way for frame timing.
        Assert.InRange(a.Bullets, 9, 11); // one every 0.15 s
        Assert.Equal(1.5f, boss.anim!.States[0].Speed); // backing off
        // The bullet template is a bare object that can hurt nobody, so any damage here would have
        // come from the boss itself.
        Assert.Equal(0f, a.PlayerInbox.damageTaken);
    }

    /// <summary>The cannon at the origin facing +Z, with a real ball template (body, sphere, smoke trail).</summary>
    static (takyakuBaretto Cannon, GameObject Hit) Cannon(EnemyArena a)
    {
        // The ball is never added to the world: it is only the template for doFire, so counts by
        // name see its clones alone.
        var ball = new GameObject("takyakuBarretoBall");
        var rb = ball.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        ball.AddComponent<SphereCollider>().Radius = 0.08f;
        ball.AddComponent<takyakuBarretoBall>().hitParticle = new GameObject("hit");
        EnemyArena.Child(ball, "smoke");
        var g = a.World.Create("baretto");
        var cannon = g.AddComponent<takyakuBaretto>();
        cannon.projectile = ball;
        cannon.flash = a.Flash;
        return (cannon, ball.GetComponent<takyakuBarretoBall>()!.hitParticle!);
    }

    [Fact]
    public void ACannonBallHittingThePlayerDealsFiveAndVanishes()
    {
        // The box spans x from 0.2 to 0.8, so a ball of radius 0.08 flying along x = 0 would miss
        // it. The hit therefore also shows that the cannon aims.
        var a = new EnemyArena(new Vector3(0.5f, 0.15f, 5f));
        a.Player.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.3f, 0.6f);
        var (cannon, _) = Cannon(a);
        a.Host.Step();
        cannon.doFire();
        // Counted before any step, since doFire creates the ball within the call.
        Assert.Equal(1, a.Count("takyakuBarretoBall(Clone)"));
        Assert.Equal(2.5f, a.All("flash(Clone)").Single().Transform.LocalScale.X);
        a.Host.Seconds(0.5f);
        Assert.Equal((5f, 1), (a.PlayerInbox.damageTaken, a.PlayerInbox.damageHits));
        Assert.Equal(0, a.Count("takyakuBarretoBall(Clone)"));
        // Its smoke trail stays behind, on its own.
        var smoke = a.All("smoke").Single();
        // The trail is detached from the ball, or it would be destroyed with it.
        Assert.Null(smoke.Transform.Parent);
        Assert.Equal(1, a.Count("hit(Clone)"));
    }

    [Fact]
    public void ACannonBallPassesDebrisWithoutCountingIt()
    {
        // With no collider on the player, nothing but the debris lies in the ball's way, and its
        // end can only come from its lifetime.
        var a = new EnemyArena(new Vector3(0f, 0.15f, 20f)); // far ahead, with no collider
        var (cannon, _) = Cannon(a);
        var piece = a.World.Create("dest(Clone)", new Vector3(0f, 0.15f, 2f));
        piece.Tag = Tags.Dest;
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        piece.AddComponent<Rigidbody>().UseGravity = false;
        a.Host.Step();
        cannon.doFire();
        a.Host.Seconds(0.3f);
        var ball = a.All("takyakuBarretoBall(Clone)").Single().GetComponent<takyakuBarretoBall>()!;
        // The piece ends at z = 2.15, so a ball beyond 2.5 has gone right through it.
        Assert.True(ball.Transform.Position.Z > 2.5f, $"the ball flew on: {ball.Transform.Position}");
        Assert.Equal(0, ball.attackCnt);
        Assert.Equal(0, a.Count("hit(Clone)"));
        a.Host.Seconds(1.3f);
        Assert.Equal(0, a.Count("takyakuBarretoBall(Clone)")); // gone after 1.5 s
    }

    [Theory]
    [InlineData(3f, 5f, true)]
    [InlineData(3.5f, 0f, false)] // the player is 3.5 units higher: neither gun
    public void WalkerBossIgnoresAPlayerMoreThanThreeUnitsAboveIt(float up, float ahead, bool fires)
    {
        // Exactly three units up still counts as within reach. In the other case the player is
        // straight overhead, so no distance along the ground explains the silence.
        var a = new EnemyArena(new Vector3(0f, up, ahead));
        var (boss, cannon) = Boss(a);
        a.KeepPlayerAt(boss.Transform, new Vector3(0f, up, ahead));
        a.Host.Seconds(2.5f);
        Assert.Equal(fires, cannon.doFires > 0);
        // The machine gun stays silent in both cases: the first player is beyond its two units,
        // the second too high.
        Assert.Equal(0, a.Bullets);
    }
}
