/*
 * Runs the battle director against fake enemies and checks when waves come, how large they are,
 * when bosses and keys appear, and when the kill count is recorded. DirectorRoom builds the player
 * and a gameController whose enemy templates all carry a FakeEnemy, so whatever is spawned can be
 * found and counted by kind. The tests then move the clock with Host and report kills by sending
 * enemyDestroy or bossDestroy to the director. Each test disposes the room's Progress when it
 * ends.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.stage;

public class gameControllerTests
{
    /// <summary>Stands in for every enemy: takes the hand-over and remembers its kind.</summary>
    sealed class FakeEnemy : Behaviour
    {
        public string kind = "";
        public GameObject? manager;
        public bool moved;
        void changeMove(bool on) => moved = on;
        void setGameManager(GameObject g) => manager = g;
    }

    /// <summary>
    /// The template is not added to the world, so Enemies finds only spawned copies. That is why
    /// the list can be empty before the first wave.
    /// </summary>
    static GameObject Template(string name)
    {
        var g = new GameObject(name);
        g.AddComponent<FakeEnemy>().kind = name;
        return g;
    }

    sealed class DirectorRoom
    {
        public readonly HeadlessHost Host = new(seed: 5);
        public readonly gameController Director;
        public readonly GameObject Player;

        /// <summary>
        /// As a field initialiser this runs before the constructor body, so fresh records are in
        /// place before the director exists.
        /// </summary>
        public readonly FreshProgress Progress = new();

        public DirectorRoom(float clockStart = 0f)
        {
            if (clockStart > 0) Host.Seconds(clockStart);
            Player = Host.World.Create("runba");
            Player.Tag = Tags.Player;
            Player.Transform.Position = new Vector3(0, 0, 5);
            var d = new GameObject("gameController");
            Director = d.AddComponent<gameController>();
            Director.runbaEnemy = Template("runbaEnemy");
            Director.doroneEnemy = Template("doroneEnemy");
            Director.takyaku = Template("takyaku");
            Director.miniGantu = Template("miniGantu");
            Director.gantuBoss = Template("gantuBoss");
            Director.takyakuBoss = Template("takyakuBoss");
            Director.bossDrone = Template("bossDrone");
            Host.World.Add(d);
        }

        public List<FakeEnemy> Enemies => Host.World.FindAll<FakeEnemy>();
        public int Bosses => Enemies.Count(e => e.kind is "gantuBoss" or "takyakuBoss" or "bossDrone");
    }

    /// <summary>
    /// The cases fit kills / 3 in whole numbers, held between 1 and 5: 5 kills give 1, 8 give 2, 15
    /// give 5, and 40 still give 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)] [InlineData(5, 1)] [InlineData(6, 2)] [InlineData(8, 2)] [InlineData(9, 3)]
    [InlineData(12, 4)] [InlineData(14, 4)] [InlineData(15, 5)] [InlineData(17, 5)] [InlineData(40, 5)]
    public void WaveSizeGrowsWithKills(int kills, int size) => Assert.Equal(size, gameController.WaveSize(kills));

    [Fact]
    public void FirstWaveAfterThreeSecondsSpawnsOneEnemyWithTheHandOver()
    {
        var f = new DirectorRoom();
        using var _ = f.Progress;
        // The two waits bracket the three-second mark: nothing at 2.9 seconds, one enemy at 3.1.
        f.Host.Seconds(2.9f);
        Assert.Empty(f.Enemies);
        f.Host.Seconds(0.2f);
        var e = Assert.Single(f.Enemies);
        Assert.True(e.moved);
        Assert.Same(f.Director.GameObject, e.manager);
        // The count stands one above the number of enemies: a single enemy makes it 2.
        Assert.Equal(2, f.Director.enemyCnt);
        var p = e.Transform.Position;
        Assert.InRange(p.X, -7f, 7f);
        Assert.InRange(p.Z, -1f, 14f);
        Assert.Equal(0f, p.Y);
    }

    [Fact]
    public void EveryTenthKillTurnsTheNextWaveIntoAGrowingBossWave()
    {
        var f = new DirectorRoom();
        using var _ = f.Progress;
        f.Host.Seconds(3.1f);
        var sizes = new List<int>();
        for (int wave = 0; wave < 7; wave++)
        {
            // Ten kills per round bring the total to a multiple of ten, which raises bossFlag. The
            // next wave uses the flag up, so it is down again at the end of the round.
            for (int i = 0; i < 10; i++) f.Director.GameObject.Send("enemyDestroy");
            Assert.True(f.Director.bossFlag);
            foreach (var e in f.Enemies) f.Host.World.Destroy(e.GameObject);
            // The fakes were destroyed without reporting back, so the count is reset by hand to 1,
            // its value with no enemy present.
            f.Director.enemyCnt = 1;
            f.Host.Seconds(1.1f);
            sizes.Add(f.Bosses);
            Assert.False(f.Director.bossFlag);
        }
        // Each boss wave is one larger than the last until it reaches five, where it stays.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 5, 5 }, sizes);
    }

    [Fact]
    public void AWaveWaitsWhileMoreThanFiveEnemiesAreCounted()
    {
        var f = new DirectorRoom();
        using var _ = f.Progress;
        f.Director.GameObject.Send("enemyDestroy"); // start values are set at start-up; this only moves the clock
        f.Host.Step();
        f.Director.enemyCnt = 6;
        f.Host.Seconds(12f);
        Assert.Empty(f.Enemies);
        // Five is the highest count that still lets a wave through. The waiting time has long run
        // out by now, so the wave comes within two steps.
        f.Director.enemyCnt = 5;
        f.Host.Step(2);
        Assert.Single(f.Enemies);
    }

    [Fact]
    public void KeysComeWithTheFirstThirdSixthNineteenthAndTwentyNinthBossKill()
    {
        var f = new DirectorRoom();
        using var _ = f.Progress;
        f.Director.key = new GameObject("key");
        f.Director.key.AddComponent<key>();
        f.Host.Step();
        var awardedAt = new List<int>();
        for (int kill = 1; kill <= 40; kill++)
        {
            // An award is noticed by keyCnt rising across a single kill, which pins down the exact
            // kill that earned it.
            int before = f.Director.keyCnt;
            f.Director.GameObject.Send("bossDestroy");
            if (f.Director.keyCnt > before) awardedAt.Add(kill);
        }
        Assert.Equal(new[] { 1, 3, 6, 19, 29 }, awardedAt);
        var keys = f.Host.World.FindAll<key>();
        // The five awarded keys are numbered 0 to 4 with no repeats, and they belong to stage 3.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, keys.Select(k => k.num).OrderBy(n => n));
        Assert.All(keys, k => Assert.Equal(3, k.stage));
    }

    [Fact]
    public void NoKeyWhileThePlayerIsGoneAndTheRecordIsWrittenOnce()
    {
        var f = new DirectorRoom();
        using var _ = f.Progress;
        f.Director.key = new GameObject("key");
        f.Director.key.AddComponent<key>();
        f.Host.Step();
        // These four kills are the number that has to end up in the record once the robot is gone.
        for (int i = 0; i < 4; i++) f.Director.GameObject.Send("enemyDestroy");
        f.Host.World.Destroy(f.Player);
        f.Host.Step(2);
        f.Director.GameObject.Send("bossDestroy");
        Assert.Equal(0, f.Director.keyCnt);
        // Written on the first frame without the robot; later kills change nothing.
        Assert.Equal(4, new playerDate().getBattleNum());
        f.Director.GameObject.Send("enemyDestroy");
        f.Host.Step(2);
        Assert.Equal(4, new playerDate().getBattleNum());
    }
}
