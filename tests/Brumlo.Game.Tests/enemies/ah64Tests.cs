/*
 * Exercises a gunship enemy and the director that runs its fight, in a headless world where time
 * passes only when a test steps the host. Gunship assembles the helicopter, its gun, a missile
 * template and a tagged player. Log components then take the place of the objects that receive
 * messages and write down what arrived, in order. The last test turns this round: the director is
 * the real component, while the helicopter and camera are bare objects carrying a Log.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.enemies;

public class ah64Tests
{
    /// <summary>
    /// The handlers are private and have no direct caller here; messages reach them by method name,
    /// so renaming one would stop it recording.
    /// </summary>
    sealed class Log : Behaviour
    {
        public List<string> got = new();
        public Vector3 wreck;
        void ahDestroy(Vector3 p) { got.Add("ahDestroy"); wreck = p; }
        void bossDestroy() => got.Add("bossDestroy");
        void setArmor(float f) => got.Add($"setArmor {f} at {Time.Now:0.00}");
        void changeStatus() => got.Add("changeStatus");
        void setGameManager(GameObject _) => got.Add("setGameManager");
        void fire(float s) => got.Add($"fire {s}");
        void stopFire(bool _) => got.Add("stopFire");
    }

    /// <summary>
    /// The children are parented and the rocket is assigned before the helicopter joins the world,
    /// so the hierarchy is complete when its component first runs. The missile is never added
    /// itself; it only serves as the template for the clones.
    /// </summary>
    static (HeadlessHost host, ah64 heli, Log director) Gunship(Vector3 playerAt)
    {
        var host = new HeadlessHost(seed: 2);
        host.World.Create("runba", playerAt).Tag = Tags.Player;
        var heli = new GameObject("ah64");
        heli.Transform.Position = new Vector3(0, 10, 0);
        var ctr = new GameObject("ah64_ctr");
        ctr.Transform.SetParent(heli.Transform, false);
        new GameObject("ah64_sensor").Transform.SetParent(ctr.Transform, false);
        var gun = new GameObject("gatoring");
        gun.Transform.SetParent(ctr.Transform, false);
        gun.AddComponent<Log>();
        var a = heli.AddComponent<ah64>();
        var missile = new GameObject("enemyRocket");
        a.rocket = missile;
        host.World.Add(heli);
        var director = host.World.Create("director").AddComponent<Log>();
        a.setGameManager(director.GameObject);
        return (host, a, director);
    }

    [Theory]
    [InlineData(10.5f, true)]
    [InlineData(10f, false)]
    public void OneHitFromFullShootsItDownOnlyWhenItGoesBelowZero(float hit, bool down)
    {
        // Exactly 10 damage leaves the full helicopter alive and 10.5 destroys it, so the limit is
        // passed only below zero. The step after the hit lets the destruction finish before Alive
        // is read.
        var (host, heli, director) = Gunship(new Vector3(0, 0, 300));
        host.Step();
        heli.damage(hit);
        host.Step();
        Assert.Equal(down, !heli.GameObject.Alive());
        if (down) Assert.Equal(new[] { "ahDestroy", "bossDestroy" }, director.got);
    }

    [Fact]
    public void InTheStrafingPhaseItCannotBeShotDownBelowFiveButInTheAttackPhaseItCan()
    {
        // The three hits add up to 26, far beyond the 10 a full helicopter survives, yet it must
        // live until the status changes. After that a mere 0.1 is enough.
        var (host, heli, _) = Gunship(new Vector3(0, 0, 300));
        host.Step();
        heli.damage(6f);
        heli.damage(10f);
        heli.damage(10f);
        host.Step();
        Assert.True(heli.GameObject.Alive());
        heli.GameObject.Send(Msg.ChangeStatus);
        host.Step();
        heli.damage(0.1f);
        host.Step();
        Assert.False(heli.GameObject.Alive());
    }

    [Fact]
    public void ASalvoLeavesTheFourPodsRightOuterFirstHalfASecondApart()
    {
        var (host, heli, _) = Gunship(new Vector3(0, 0, 90));
        var xs = new List<float>();
        for (int i = 0; i < 150 && xs.Count < 4; i++)
        {
            host.Step();
            foreach (var m in host.World.Objects.Where(o => o.Name == "enemyRocket(Clone)" && !o.IsDestroyPending))
            {
                // Local coordinates make the reading independent of where the helicopter has flown
                // or turned. Each missile is destroyed once recorded, so a later step cannot count
                // it again.
                xs.Add(heli.Transform.InverseTransformPoint(m.Transform.Position).X);
                host.World.Destroy(m);
            }
        }
        Assert.Equal(4, xs.Count);
        Assert.Equal(new[] { 1.902f, 1.296f, -1.3f, -1.906f }, xs.Select(x => MathF.Round(x, 1)).Select(x => x).ToArray(), new RoundedComparer());
    }

    /// <summary>
    /// The nearest expected pods lie about 0.6 apart, so a tolerance of 0.15 absorbs rounding and a
    /// little flight without mistaking one pod for its neighbour.
    /// </summary>
    sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.15f;
        /// <summary>
        /// Values that compare equal must share a hash, and nearness offers no natural buckets, so
        /// one constant serves all.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void TheDirectorStrengthensTheRobotsFoeAfterAFifthOfASecondAndKeysComeInOrder()
    {
        using var progress = new FreshProgress();
        var host = new HeadlessHost(seed: 4);
        var robot = host.World.Create("runba", new Vector3(0, -12, 5));
        robot.Tag = Tags.Player;
        var cam = host.World.Create("camera");
        cam.Tag = Tags.MainCamera;
        var camLog = cam.AddComponent<Log>();
        var heli = host.World.Create("ah64");
        var heliLog = heli.AddComponent<Log>();
        var d = new GameObject("gameManeHeri");
        var dir = d.AddComponent<gameManeHeri>();
        dir.ah64 = heli;
        dir.key = new GameObject("key");
        dir.key.AddComponent<key>();
        host.World.Add(d);
        host.Step();
        Assert.Equal(new[] { "setGameManager" }, heliLog.got);
        Assert.Empty(camLog.got);
        // A quarter of a second passes the fifth that the director waits; the camera had received
        // nothing after the first step.
        host.Seconds(0.25f);
        Assert.Single(camLog.got);
        Assert.StartsWith("setArmor 1.25", camLog.got[0]);

        var keysAt = new List<int>();
        for (int kill = 1; kill <= 20; kill++)
        {
            // Reading the count on both sides of Send ties each new key to the kill that caused
            // it. The four kills listed give four keys, and the helicopter's own destruction below
            // raises the count to five.
            int before = dir.keyCnt;
            d.Send(Msg.BossDestroy);
            if (dir.keyCnt > before) keysAt.Add(kill);
        }
        Assert.Equal(new[] { 1, 3, 6, 19 }, keysAt);
        Assert.Contains("changeStatus", heliLog.got);
        d.Send(Msg.AhDestroy, new Vector3(1, -10, 1));
        Assert.Equal(5, dir.keyCnt);
        Assert.All(host.World.FindAll<key>(), k => Assert.Equal(6, k.stage));
    }
}
