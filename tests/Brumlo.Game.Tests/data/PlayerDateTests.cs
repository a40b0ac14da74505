/*
 * Checks the rules playerDate keeps for the player and stage records: their starting values, which
 * setters add and which assign, when a change is written to the save file, and what is loaded from
 * a damaged one. xUnit builds the class anew for each test, so each starts on an empty folder made
 * by FreshProgress. To see what reached the file, a test calls progress.Restart and reads through
 * a new playerDate. Tests on damaged files write them with a saveStore of their own on the same
 * folder.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.data;

public sealed class PlayerDateTests : IDisposable
{
    /// <summary>
    /// Fields are initialised in the order they are written, so the new folder and the reset
    /// records are in place before player is made.
    /// </summary>
    readonly FreshProgress progress = new();
    readonly playerDate player = new();

    public void Dispose() => progress.Dispose();

    /// <summary>
    /// Read from the shared store at each use. It counts writes, so a test can tell a setter that
    /// saves from one that only changes memory.
    /// </summary>
    static int Saves => saveStore.Shared.SaveCount;

    [Fact]
    public void FirstStartHasTheDefaultsAndWritesNothing()
    {
        Assert.Equal(30f, player.getHp());
        Assert.Equal(1, player.getGuns(0));
        // Range takes a start and a count: 1 and 39 cover guns 1 to 39, so with gun 0 there are
        // 40.
        Assert.All(Enumerable.Range(1, 39), i => Assert.Equal(0, player.getGuns(i)));
        Assert.Equal(0, player.getGunsEqiped());
        Assert.All(Enumerable.Range(0, 37), i =>
        {
            Assert.Equal(0, player.getOption(i));
            Assert.Equal(0, player.getOptionEquiped(i));
        });
        Assert.Equal(-1, player.getIsNew());
        Assert.Equal(1, player.getIsLock(0));
        Assert.Equal(1, player.getIsLock(1));
        Assert.All(Enumerable.Range(2, 48), i => Assert.Equal(0, player.getIsLock(i)));
        Assert.Equal(0, player.getTotallKey());
        Assert.Equal(0, player.getCurrentStage());
        Assert.Equal(0f, player.getPoint());
        Assert.Equal(0, player.getBattleNum());
        // Checked last, so that none of the reads above can have created the file unnoticed.
        Assert.False(File.Exists(progress.SaveFile));
    }

    [Fact]
    public void ABatteryRaisesFullHealthOnceAndSurvivesARestart()
    {
        Assert.Equal(30f, player.getHp());
        player.setBattery(3, 2);
        Assert.Equal(2, Saves); // the stage record, then the player record
        // One battery adds 5 to the starting 30.
        Assert.Equal(35f, player.getHp());

        // The cell already holds 1, so the repeat neither saves nor raises health again.
        player.setBattery(3, 2);
        Assert.Equal(2, Saves);
        Assert.Equal(35f, player.getHp());
        Assert.Equal(1, player.getStageBatteryNum(3));

        progress.Restart();
        var after = new playerDate();
        Assert.Equal(35f, after.getHp());
        Assert.Equal(1, after.getBattery(3, 2));
        Assert.Equal(0, after.getBattery(3, 1));
    }

    [Fact]
    public void EveryAccessorSeesTheSameRecords()
    {
        // Set through one instance and read through another with no restart between them: the
        // records are shared, not held per instance.
        new playerDate().setKey(2, 4);
        Assert.Equal(1, player.getKey(2, 4));
        Assert.Equal(1, player.getTotallKey());
    }

    int KeysFor(int option) => player.getOptionCost(option);

    void CollectKeys(int n)
    {
        // Each i gets a cell of its own, seven to a stage from stage 10 on: i = 8 lands on stage
        // 11, cell 1. With 50 stages there is room for 280 keys.
        for (int i = 0; i < n; i++) player.setKey(10 + i / 7, i % 7);
    }

    [Fact]
    public void NewOptionMarkerFollowsKeysAndSeenOptions()
    {
        Assert.All(Enumerable.Range(0, 7), k => Assert.True(player.getOptionCost(k) > 0));
        Assert.Equal(-1, player.getIsNew()); // no keys: the stored marker, unchanged

        // Enough keys for options 0 to 5, but not 6; everything but 2 and 5 already seen.
        Assert.True(KeysFor(5) < KeysFor(6));
        CollectKeys(KeysFor(5));
        foreach (var k in new[] { 0, 1, 3, 4 }) player.setOption(k);
        // Options 2 and 5 are both affordable and unseen; the higher one wins.
        Assert.Equal(5, player.getIsNew());

        // setIsNew also marks the option as seen, so the marker falls to 2 and then, with nothing
        // affordable left unseen, to -1.
        player.setIsNew(5);
        Assert.Equal(1, player.getOption(5));
        Assert.Equal(2, player.getIsNew());

        player.setIsNew(2);
        Assert.Equal(-1, player.getIsNew());
    }

    [Fact]
    public void CoinsAndDestroyedTotalsAddWhileOtherSettersAssign()
    {
        // The argument is a change, not a new balance: 0 + 100 - 30 = 70. setDustNum adds in the
        // same way, 12 + 3 = 15, and getDestSum reads that total.
        player.setPoint(100);
        player.setPoint(-30);
        Assert.Equal(70f, player.getPoint());
        player.setDustNum(12);
        player.setDustNum(3);
        Assert.Equal(15f, player.getDestSum());
        // From here on the last value replaces the one before it.
        player.setGunsEquiped(4);
        player.setGunsEquiped(2);
        Assert.Equal(2, player.getGunsEqiped());
        player.setOptionEqiped(3, 1);
        player.setOptionEqiped(3, 0);
        Assert.Equal(0, player.getOptionEquiped(3));
        player.setCurrentStage(5);
        Assert.Equal(5, player.getCurrentStage());

        progress.Restart();
        var after = new playerDate();
        Assert.Equal(70f, after.getPoint());
        Assert.Equal(15f, after.getDestSum());
        Assert.Equal(2, after.getGunsEqiped());
        Assert.Equal(5, after.getCurrentStage());
    }

    [Fact]
    public void BattleRecordOnlyRisesAndSavesOnlyWhenItDoes()
    {
        player.setBattleNum(10);
        Assert.Equal(1, Saves);
        // Neither a lower nor an equal result is a new record, so neither costs a write.
        player.setBattleNum(5);
        player.setBattleNum(10);
        Assert.Equal(1, Saves);
        Assert.Equal(10, player.getBattleNum());
        player.setBattleNum(11);
        Assert.Equal(2, Saves);
        Assert.Equal(11, player.getBattleNum());
    }

    [Fact]
    public void SeenOptionReachesTheFileOnlyWithTheNextPlayerSave()
    {
        // setOption changes only the record in memory, so the restart loses it.
        player.setOption(3);
        Assert.Equal(1, player.getOption(3));
        Assert.Equal(0, Saves);
        progress.Restart();
        Assert.Equal(0, new playerDate().getOption(3));

        var p = new playerDate();
        p.setOption(3);
        // setGuns writes the whole player record, which carries the pending option flag along.
        p.setGuns(1);
        progress.Restart();
        Assert.Equal(1, new playerDate().getOption(3));
        Assert.Equal(1, new playerDate().getGuns(1));
    }

    [Fact]
    public void StageTextsComeFromTheResourceOfTheLanguage()
    {
        // Index -1 asks for the stage's own name, 0 for a goal text.
        Assert.Equal("Battle Room", player.getStageName(3, -1));
        Assert.Equal("Defeat a boss", player.getStageName(3, 0));
        Assert.StartsWith("Grenade\n", player.getGunDesc(0));
        Assert.Equal(0, player.getGunCost(0));

        GameLanguage.Current = SystemLanguage.Japanese;
        // The language is switched before the restart, so that the new playerDate takes its texts
        // from the Japanese resource. Dispose puts English back.
        progress.Restart();
        var ja = new playerDate();
        Assert.Equal("バトルルーム", ja.getStageName(3, -1));
        Assert.Equal("ボスを1体たおす", ja.getStageName(3, 0));
        Assert.StartsWith("レーダー\n", ja.getOptionDesc(0));
    }

    [Fact]
    public void KeyCountPerStageCountsOnesWhileTheTotalAddsValues()
    {
        // A grid as another version might have stored it: one cell holds 2.
        var grid = new int[50, 7];
        grid[4, 0] = 1;
        grid[4, 1] = 2;
        grid[6, 6] = 1;
        // The record stores the grid as text, so the grid must be encoded before the record is
        // set.
        var stored = new StageProp { stageKeyStr = StageProp.encodeStr(grid) };
        saveStore.Shared.setRecord("Stage", stored);
        saveStore.Shared.save();
        progress.Restart();

        var p = new playerDate();
        // Stage 4 holds a 1 and a 2, and only the cell equal to 1 counts. The total adds the
        // values of the whole grid: 1 + 2 + 1 = 4.
        Assert.Equal(1, p.getStageKeyNum(4));
        Assert.Equal(4, p.getTotallKey());
    }

    [Fact]
    public void ResetLeavesAnEmptyStoreAndDefaultRecords()
    {
        player.setPoint(50);
        player.setKey(3, 0);
        player.setBattery(3, 0);
        player.setIsLock(4);

        player.resetSaveData();
        Assert.Equal(0f, player.getPoint());
        Assert.Equal(0, player.getTotallKey());
        Assert.Equal(30f, player.getHp());
        Assert.Equal(0, player.getIsLock(4));
        Assert.Equal(1, player.getIsLock(1));
        // A second store reads the folder itself, which shows that the reset reached the file and
        // not only memory.
        Assert.Empty(new saveStore(progress.Folder, BuildSettings.Current).Keys);

        // The first save after a reset must not bring the old keys back.
        player.setPoint(1);
        progress.Restart();
        Assert.Equal(1f, new playerDate().getPoint());
        Assert.Equal(0, new playerDate().getTotallKey());
    }

    [Fact]
    public void AStoredRecordThatDoesNotFitIsSetAsideAndTheOtherIsKept()
    {
        player.setPoint(40);
        player.setKey(2, 1);
        // Break the stage record in the file: its key grid has too few lines.
        var store = new saveStore(progress.Folder, BuildSettings.Current);
        var broken = new StageProp { stageKeyStr = "1,0,0,0,0,0,0,\n" };
        store.setRecord("Stage", broken);
        store.save();
        // The records in memory are still the unbroken ones; the restart makes the game load the
        // file written above.
        progress.Restart();

        using var log = Log.Capture();
        var p = new playerDate();
        Assert.Equal(0, p.getTotallKey());
        Assert.Equal(40f, p.getPoint());
        Assert.Equal(1, log.ErrorCount);
        Assert.Single(Directory.GetFiles(progress.Folder, "*.unreadable-*"));

        // What could be read is in the file again.
        progress.Restart();
        Assert.Equal(40f, new playerDate().getPoint());
    }

    [Fact]
    public void APlayerRecordWithABadMemberStartsAfresh()
    {
        var store = new saveStore(progress.Folder, BuildSettings.Current);
        store.setRecord("Stage", new StageProp { currentStage = 3 });
        store.save();
        // Written as text, since a PlayerProp cannot hold a list as its point. There is no byte
        // order mark or line feed either, and the store reads the file all the same.
        File.WriteAllText(progress.SaveFile, SaveCipher.Encipher(
            saveStore.BuildStoreText([new("Player", "{\"point\":[1]}"), new("Stage", saveStore.RecordJson(new StageProp { currentStage = 3 }))]),
            BuildSettings.Current.SaveKey, BuildSettings.Current.SaveIv));

        // No restart is needed: the records are read from the file at their first use, which is
        // the next line, so the capture must start before it.
        using var log = Log.Capture();
        Assert.Equal(0f, player.getPoint());
        Assert.Equal(3, player.getCurrentStage());
        Assert.Contains("\"point\"", log.Errors.Single());
    }
}
