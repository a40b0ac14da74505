/*
 * Simulates 600 s of battle with the director running and compares its counters with the saved
 * record. Bot.Frame is hooked in before each frame and plays through the same calls as a player:
 * fire, suction and the robot's velocity. Half a minute before the end the bot kills its own
 * robot, because the final checks expect a finished run. The counters are read only after the last
 * simulated second.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.house;

/// <summary>Ten simulated minutes of battle with a scripted player, checked against the director's rules.</summary>
[LongRun]
public class BattleRunTests(ITestOutputHelper output)
{
    /// <summary>
    /// A scripted player: it turns the robot on the nearest enemy and shoots, closes in on one out
    /// of range, sucks up what lies around, and is kept alive until the last minute, when it is
    /// finished off so that the run ends the way a battle ends.
    /// </summary>
    sealed class Bot
    {
        readonly BattleRoom room;
        bool firing, finished;
        public int Frames;

        public Bot(BattleRoom room) => this.room = room;

        public void Frame(float now)
        {
            Frames++;
            var robot = room.Robot;
            // Once the robot is dead or the bot has finished, nothing more is sent, so the fatal
            // damage below is dealt once.
            if (!robot.IsAlive || finished) return;
            var cam = room.Cam;
            if (now > EndAt)
            {
                finished = true;
                cam.stopFire();
                cam.damage(cam.maxHp * 10f);
                return;
            }
            // Checked each frame, so the robot is topped up as soon as it is below half health and
            // lasts until EndAt.
            if (cam.hp < cam.maxHp * 0.5f) cam.statusUpdate(cam.maxHp);
            var trs = room.RobotTrs;
            GameObject? best = null;
            float bestD = float.MaxValue;
            foreach (var e in room.World.FindAllWithTag(Tags.Enemy))
            {
                float d = Vector3.Distance(e.Transform.Position, trs.Position);
                if (d < bestD) { best = e; bestD = d; }
            }
            var body = robot.rigid!;
            if (best == null)
            {
                // Only the firing stops when no enemy is left; suction stays on and goes on
                // collecting debris.
                if (firing) { cam.stopFire(); firing = false; }
                body.Velocity = new Vector3(0, body.Velocity.Y, 0);
                return;
            }
            var aim = best.Transform.Position + new Vector3(0, 0.05f, 0) - (trs.Position + new Vector3(0, 0.03f, 0));
            if (aim.LengthSquared() > 1e-6f) trs.Rotation = MathX.LookRotation(Vector3.Normalize(aim));
            var flat = new Vector3(aim.X, 0, aim.Z);
            // Beyond 4 the robot closes in at 1.5; nearer than that it stands still and only turns
            // and shoots.
            var v = bestD > 4f && flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * 1.5f : Vector3.Zero;
            body.Velocity = new Vector3(v.X, body.Velocity.Y, v.Z);
            // The flag makes fire and suction start once per engagement and not again on every
            // frame.
            if (!firing) { cam.fire(); cam.suction(); firing = true; }
        }

        public float EndAt = 570f;
    }

    [Fact]
    public void TenMinutesOfBattleEndWithNoErrorsAndARecordThatFollowsTheRules()
    {
        // Capturing starts before the room is built, so errors logged while the scene loads count
        // too.
        using var log = Log.Capture();
        using var room = new BattleRoom(seed: 21, frameTime: 1f / 30f);
        float start = room.World.Clock.Now;
        // EndAt is compared with the world's clock, which has already moved on during loading, so
        // the start time is added.
        var bot = new Bot(room) { EndAt = start + 570f };
        var keysBefore = Enumerable.Range(0, 5).Count(i => new playerDate().getKey(3, i) == 1);
        room.Host.BeforeFrame = h => bot.Frame(h.World.Clock.Now);
        int maxEnemies = 0;
        for (int s = 0; s < 600; s++)
        {
            room.Host.Seconds(1f);
            // Sampled once per simulated second, so a shorter peak can be missed.
            maxEnemies = Math.Max(maxEnemies, room.World.FindAllWithTag(Tags.Enemy).Count);
        }
        var d = room.Director;
        var player = new playerDate();
        int keysAfter = Enumerable.Range(0, 5).Count(i => player.getKey(3, i) == 1);
        var summary = new Dictionary<string, object>
        {
            ["simulatedSeconds"] = room.World.Clock.Now - start,
            ["kills"] = d.breakCnt,
            ["bossKills"] = d.breakBossCnt,
            ["keysAwarded"] = d.keyCnt,
            ["keysRecorded"] = keysAfter,
            ["battleRecord"] = player.getBattleNum(),
            ["enemiesCounted"] = d.enemyCnt,
            ["mostEnemiesAtOnce"] = maxEnemies,
            ["cleaned"] = room.Cam.destCount,
            ["maxObjects"] = room.World.MaxObjects,
        };
        foreach (var (k, v) in summary) output.WriteLine($"{k}: {v}");
        foreach (var l in log.Lines.Where(l => l.Level >= LogLevel.Warning).Take(20)) output.WriteLine($"{l.Level}: {l.Text}");

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.False(room.Robot.IsAlive);
        Assert.True(d.onceFlag);
        Assert.True(d.breakCnt > 0, "the scripted player destroyed nothing");
        Assert.Equal(d.breakCnt + d.breakBossCnt, player.getBattleNum());
        int[] keyAt = [1, 3, 6, 19, 29];
        // A key is due at each of these boss kill counts: with 7 boss kills the thresholds 1, 3
        // and 6 are met, which makes 3 keys.
        Assert.Equal(keyAt.Count(k => d.breakBossCnt >= k), d.keyCnt);
        Assert.Equal(Math.Min(5, keysBefore + d.keyCnt), keysAfter);
        // Bosses come once per tenth kill (a boss flag can still be waiting at the end).
        Assert.InRange(d.bossCnt, Math.Min(5, Math.Max(0, d.breakCnt / 10 - 1)), Math.Min(5, d.breakCnt / 10));
    }
}
