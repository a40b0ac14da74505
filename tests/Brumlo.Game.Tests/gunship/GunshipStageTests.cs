/*
 * Plays the gunship stage headless and checks what happens over time, how the stage is wired and
 * how stage select reaches it. The battle tests create a GunshipStage and advance it with Endure,
 * which restores the robot's health after each frame and then runs a callback; the callbacks
 * gather observations and the assertions follow once the run is over. Tests about the gunship
 * alone call QuietDirector first, so that waves and furniture do not disturb the figures. Where a
 * log is captured it is declared before the stage, so it is disposed after it.
 */
using System.Numerics;
using Brumlo.Engine;
using Brumlo.Game;
using Brumlo.Game.Tests.frontend;
using Xunit.Abstractions;

namespace Brumlo.Game.Tests.gunship;

[LongRun]
public class GunshipStageTests(ITestOutputHelper output)
{
    [Fact]
    public void AMinuteOfBattleRunsWithoutAnErrorAndEverythingStaysOnTheLowFloor()
    {
        using var log = Log.Capture();
        using var stage = new GunshipStage();
        var rotor = stage.Heli.GetComponent<AudioSource>()!;
        Assert.Equal("sounds/gunship_rotor", rotor.Clip!.Name);
        Assert.True(rotor.IsPlaying && rotor.Loop);

        // Collects enemies over the whole minute, because many may be gone by the end and a look
        // at the last frame would miss them.
        var spawned = new HashSet<GameObject>();
        var effects = new Dictionary<GameObject, float>();
        stage.Endure(60f, () =>
        {
            foreach (var e in stage.World.FindAllWithTag(Tags.Enemy))
                if (e != stage.Heli.GameObject) spawned.Add(e);
            foreach (var o in stage.World.Objects)
                if (o.IsLive && o.Name is "spawnEnemy(Clone)" or "spawnFurniture(Clone)") effects.TryAdd(o, o.Transform.Position.Y);
        });

        Assert.Empty(log.Errors);
        Assert.NotEmpty(spawned);
        Assert.True(stage.Heli.GameObject.Alive());
        // Enemies and dropped furniture land on the floor at -12.05 and stay there.
        var fallen = spawned.Where(e => e.Alive() && e.Transform.Position.Y < -12.4f)
            .Concat(stage.World.Objects.Where(o => o.IsLive && o.GetComponent<Rigidbody>() is { IsKinematic: false } && o.Transform.Position.Y < -12.4f))
            .Select(o => $"{o.Name} at {o.Transform.Position}").ToList();
        Assert.True(fallen.Count == 0, "fell through the floor: " + string.Join(", ", fallen));
        // Spawn effects show where things appear, on the low floor.
        Assert.Contains(effects.Keys, o => o.Name == "spawnFurniture(Clone)");
        Assert.All(effects, e => Assert.InRange(e.Value, -12.2f, -11.9f));
    }

    [Fact]
    public void TheGunshipMakesStrafingRunsFiringItsGunAndSalvosFromItsPodsAtTheRobot()
    {
        using var log = Log.Capture();
        using var stage = new GunshipStage();
        stage.QuietDirector();
        var heli = stage.Heli.Transform;
        // These transforms are children of the gunship, so Position read in a later frame gives
        // the place of the mouth at that moment.
        var mouths = new[] { "pod0", "pod1", "pod2", "pod3" }.Select(p => heli.Find($"ah64_ctr/{p}/mouth")!).ToArray();

        var born = new Dictionary<GameObject, float>();
        var lifetimes = new List<(string name, float life)>();
        var podMiss = new List<float>();
        int closePasses = 0, turnsBack = 0;
        bool close = false;
        float lost = stage.Endure(45f, () =>
        {
            float now = stage.World.Clock.Now;
            foreach (var o in stage.Live("enemyRocket(Clone)").Concat(stage.Live("gunRound(Clone)")))
            {
                // A shot is recorded once, in the first frame it is seen. Only then is its
                // distance to the nearest mouth a measure of where it started.
                if (born.ContainsKey(o)) continue;
                born[o] = now;
                if (o.Name == "enemyRocket(Clone)") podMiss.Add(mouths.Min(m => Vector3.Distance(m.Position, o.Transform.Position)));
            }
            // ToList finishes the search before the loop removes entries from the same dictionary.
            // Shots still in flight when the run ends never get a lifetime, so the counts below
            // cover finished ones.
            foreach (var (o, t) in born.Where(b => !b.Key.Alive() || b.Key.IsDestroyPending).ToList())
            {
                lifetimes.Add((o.Name, now - t));
                born.Remove(o);
            }
            var flat = heli.Position - stage.RobotTrs.Position;
            // Height is dropped, so the passes are judged by distance over the ground.
            flat.Y = 0;
            // Two separate limits keep a wobble around one of them from counting twice: distances
            // of 20, 30, 20 make one pass, while 20, 110, 20 make two passes and one turn back.
            if (!close && flat.Length() < 25f) { close = true; closePasses++; }
            if (close && flat.Length() > 100f) { close = false; turnsBack++; }
        });

        output.WriteLine($"passes {closePasses}, turns {turnsBack}, missiles {podMiss.Count}, shots {lifetimes.Count(l => l.name == "gunRound(Clone)")}, health lost {lost}, worst pod miss {podMiss.DefaultIfEmpty().Max():0.00}");
        Assert.Empty(log.Errors);
        // Runs: over the robot, out beyond 100, back again.
        Assert.True(closePasses >= 2 && turnsBack >= 1, $"{closePasses} close passes, {turnsBack} turns back");
        // The count comes before Max, and the count of rounds before MinBy's result is used, so a
        // run with too few shots fails with a figure that explains it.
        Assert.True(podMiss.Count >= 8, $"{podMiss.Count} missiles");
        Assert.True(podMiss.Max() < 0.45f, $"a missile started {podMiss.Max():0.00} from the nearest pod mouth");
        Assert.True(lifetimes.Count(l => l.name == "gunRound(Clone)") >= 50);
        // Nothing it fires is caught by its own body: every round and missile gets well away first.
        var shortest = lifetimes.MinBy(l => l.life);
        // A shot that hit the gunship's own body would end almost at once, so the shortest
        // lifetime speaks for all the finished ones.
        Assert.True(shortest.life > 0.1f, $"a {shortest.name} ended after {shortest.life:0.000} s");
        Assert.True(lost > 5f, $"the robot lost only {lost} health");
    }

    [Fact]
    public void InTheAttackPhaseItHoversWithinReachOfTheRobotsGunAndItsWreckBlowsUpFiveTimes()
    {
        using var log = Log.Capture();
        using var stage = new GunshipStage();
        stage.QuietDirector();
        var heli = stage.Heli;
        var robot = stage.RobotTrs;
        // The change of status is sent only once the gunship is within 30 units, so the six
        // seconds that follow go into settling and not into a long approach.
        Assert.True(stage.EndureUntil(() => stage.HeliDistance < 30f, 30f), "the gunship never came near");
        heli.GameObject.Send(Msg.ChangeStatus);
        stage.Endure(6f);
        Assert.InRange(stage.HeliDistance, 14f, 31f);
        Assert.InRange(heli.Transform.Position.Y - robot.Position.Y, 1.0f, 1.6f);

        // The robot turns on its cabin, aiming high for the drop of its rounds, and fires its own gun:
        // the rounds reach a collider that passes the hits on.
        stage.Cam.fire();
        // The aim is worked out anew in each frame because the target and the robot can both move.
        stage.Endure(3f, () =>
        {
            var cabin = heli.Transform.TransformPoint(new Vector3(0f, 0.6f, 2.35f));
            var muzzle = robot.TransformPoint(new Vector3(0f, 0.03f, 0.3f));
            // Flight time at 30 units a second. In that time a round drops 4.9 * t * t, half of
            // 9.8 times t squared, and the aim is raised by as much: at 15 units, t is 0.5 and the
            // lift about 1.2.
            float t = Vector3.Distance(cabin, muzzle) / 30f;
            robot.Rotation = MathX.LookRotation(Vector3.Normalize(cabin + new Vector3(0f, 4.9f * t * t, 0f) - muzzle));
        });
        stage.Cam.stopFire();
        Assert.True(heli.hp < 10f, "no round of the robot's gun hurt the gunship");

        // Taken before the fatal damage, because the gunship no longer exists when the blasts are
        // measured against this point.
        var wreck = heli.Transform.Position;
        var blasts = new HashSet<GameObject>();
        heli.damage(20f);
        // A blast is seen in many frames; the set counts it once.
        stage.Endure(4f, () => { foreach (var b in stage.Live("explo(Clone)")) blasts.Add(b); });

        Assert.False(heli.GameObject.Alive());
        Assert.Equal(5, blasts.Count);
        Assert.All(blasts, b => Assert.Equal(1.1f, b.Transform.LocalScale.X, 3));
        // The square root of 3 is the distance to the corner of a cube reaching 1 unit along each
        // axis, so blasts may be offset by up to 1 on every axis; the small extra absorbs
        // rounding.
        Assert.All(blasts, b => Assert.True(Vector3.Distance(b.Transform.Position, wreck) <= MathF.Sqrt(3f) + 1e-3f));
        // Its key comes down on the robot, which picks it up: the stage's first key is saved.
        Assert.Equal(1, stage.Director.keyCnt);
        Assert.Equal(1, new playerDate().getKey((int)playerDate.STAGE.HERI, 0));
        Assert.Equal(1, stage.Director.breakBossCnt);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheStageHasFiveBatteriesTheKeyLabelAndEveryTemplateTheDirectorNeeds()
    {
        using var stage = new GunshipStage();
        var d = stage.Director;
        var cells = stage.World.FindAll<cell>();
        // Sorted first, so the order in which the world lists the cells does not matter, while a
        // missing or doubled number still fails.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, cells.Select(c => c.num).OrderBy(n => n));
        Assert.All(cells, c => Assert.Equal((int)playerDate.STAGE.HERI, c.stage));
        Assert.NotNull(d.keyLabelTrs);
        Assert.Equal(stage.Heli.GameObject, d.ah64);
        Assert.All(d.kaguObj, k => Assert.NotNull(k));
        // Each template is checked here at load, where a missing one is plain to see, and not in
        // the middle of a battle when the director first needs it.
        Assert.All(new[] { d.runbaEnemy, d.doroneEnemy, d.miniGantu, d.gantuBoss, d.takyaku, d.takyakuBoss, d.bossDrone, d.key, d.explo,
            d.enemyParticle, d.particle }, t => Assert.NotNull(t));
        Assert.Equal(stage.Director.GameObject, stage.Heli.gameManager);
        Assert.NotNull(stage.Heli.sensorObj);
        Assert.NotNull(stage.Heli.gatoring?.GetComponent<ah64_gatoring>());
        Assert.False(stage.Heli.gatoring!.GetComponent<ah64_gatoring>()!.smokeParticle!.IsPlaying);
    }

    [Fact]
    public void StageSelectStartsTheGunshipStageForStageSix()
    {
        // This test does not use GunshipStage, so it needs its own fresh progress, created before
        // the keys and position are written.
        using var progress = new FreshProgress();
        // Stage 6 is at position 5 and needs 3 * 5 = 15 keys, so this is just enough to open it.
        FrontendFixtures.GiveKeys(15);
        new playerDate().setCurrentStage(5);
        var host = new HeadlessHost(new FileSceneSource());
        host.Load(SceneNames.StageSelect);
        host.Step();
        var sel = host.World.FindFirst<select_camera>()!;
        Assert.True(sel.IsBuilt(6));
        Assert.False(sel.soonImg!.ActiveSelf);
        Assert.Equal(1f, sel.startImg!.Alpha);
        sel.clickPlay();
        Assert.True(host.Until(() => host.World.Scenes.ActiveName == SceneNames.Loading, 600));
        // The loading component receives the same scene name that GunshipStage loads directly,
        // which ties the menu to the stage tested above.
        Assert.Equal("gunship", loading.Of(host.World).String);
    }
}
