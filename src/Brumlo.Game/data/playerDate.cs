namespace Brumlo.Game;

/// <summary>
/// Access to the player's progress: the player record and the stage record of a set of
/// <see cref="GameServices"/>, loaded from its save store on first use. A behaviour reaches its
/// world's (<see cref="Of"/>); <c>new playerDate()</c>, for code without a world, reads the set in
/// use wherever it is called. Every setter except <see cref="setOption"/> writes the changed record
/// to the save file at once.
/// </summary>
public sealed class playerDate
{
    public enum GUNS { GURENADE, SAVER, SHUT, GATO, DRONE, BARETTO, ROCKET, FLAIL, HOLL, LAZER, NUM }
    public enum OPTION { RADAR, CPU, BATTERY, SURASTAR, ARMOR, PANTU, SHIELD, NUM }
    public enum STAGE { COMING, TUTO, ASURE, BATTLE, NOBI, ADS, HERI, NUM }

    public const string playerKey = "Player";
    public const string stageKey = "Stage";
    public const float baseHp = 30.0f;
    public const float hpDelta = 5.0f;
    public const int STAGE_ROW = 7;

    readonly GameServices? bound;

    /// <summary>The records of the set in use wherever it is called.</summary>
    public playerDate() { }

    /// <summary>The records of <paramref name="services"/>, wherever it is called.</summary>
    public playerDate(GameServices services) => bound = services;

    static readonly playerDate inUse = new();

    /// <summary>The records of the world's services; without a world, those of the set in use.</summary>
    public static playerDate Of(Brumlo.Engine.World? world) => world == null ? inUse : GameServices.Of(world).Records;

    GameServices Services => bound ?? GameServices.Current;

    PlayerProp Player
    {
        get
        {
            var s = Services;
            return s.player ??= s.Within(LoadPlayer);
        }
    }

    StageProp Stage
    {
        get
        {
            var s = Services;
            return s.stage ??= s.Within(LoadStage);
        }
    }

    /// <summary>Forgets both shared records; the next use loads them from the save store again.</summary>
    internal static void ForgetShared()
    {
        var s = GameServices.Current;
        s.player = null;
        s.stage = null;
    }

    // The store never throws for what is on disk; a record it cannot use comes back repaired.
    static PlayerProp LoadPlayer() => saveStore.Shared.getRecord(playerKey, new PlayerProp());

    static StageProp LoadStage() => WithGrids(saveStore.Shared.getRecord(stageKey, new StageProp()));

    static StageProp WithGrids(StageProp s)
    {
        s.stageGetKey = StageProp.decodeStr(s.stageKeyStr);
        s.stageGetBattery = StageProp.decodeStr(s.stageBatteryStr);
        return s;
    }

    // ---- player record ----

    public float getHp()
    {
        var p = Player;
        p.hp = baseHp + hpDelta * p.battery;
        return p.hp;
    }

    public void setHp()
    {
        var p = Player;
        p.hp = baseHp + hpDelta * p.battery;
        savePlayer();
    }

    public int getGuns(int num) => Player.guns[num];

    public void setGuns(int num)
    {
        Player.guns[num] = 1;
        savePlayer();
    }

    /// <summary>Name, line feed, description of weapon <paramref name="knd"/>.</summary>
    /// <summary>The weapon, option and stage texts again, in the language now chosen.</summary>
    public void reloadTexts()
    {
        var (p, s) = (Player, Stage);
        Services.Within(() =>
        {
            p.gunDesec = TextTable.Load(GameLanguage.Resource("text/gun"), PlayerProp.GunRows, PlayerProp.TextColumns, '\'');
            p.optionDesc = TextTable.Load(GameLanguage.Resource("text/option"), PlayerProp.OptionRows, PlayerProp.TextColumns, '\'');
            return s.stageName = TextTable.Load(GameLanguage.Resource("text/stage"), StageProp.Rows, STAGE_ROW, ',');
        });
    }

    /// <summary>The weapon's name in the current language.</summary>
    public string getGunName(int knd) => Player.gunDesec[knd, 0];

    public string getGunDesc(int knd) => Player.gunDesec[knd, 0] + "\n" + Player.gunDesec[knd, 1];

    /// <summary>Price of weapon <paramref name="knd"/> in coins.</summary>
    public int getGunCost(int knd) => TextTable.ReadInt(Player.gunDesec, knd, 2, "weapon");

    public int getGunsEqiped() => Player.gunsEquiped;

    public void setGunsEquiped(int val)
    {
        Player.gunsEquiped = val;
        savePlayer();
    }

    public int getOption(int num) => Player.option[num];

    /// <summary>Marks option <paramref name="num"/> as seen, in memory only; the next save of the player record stores it.</summary>
    public void setOption(int num) => Player.option[num] = 1;

    /// <summary>Name, line feed, description of option <paramref name="knd"/>.</summary>
    public string getOptionDesc(int knd) => Player.optionDesc[knd, 0] + "\n" + Player.optionDesc[knd, 1];

    /// <summary>Total keys needed to make option <paramref name="knd"/> available.</summary>
    public int getOptionCost(int knd) => TextTable.ReadInt(Player.optionDesc, knd, 2, "option");

    public int getOptionEquiped(int val) => Player.optionEquiped[val];

    public void setOptionEqiped(int num, int val)
    {
        Player.optionEquiped[num] = val;
        savePlayer();
    }

    public float getPoint() => Player.point;

    /// <summary>Adds <paramref name="val"/> coins; a negative amount spends them.</summary>
    public void setPoint(float val)
    {
        Player.point += val;
        savePlayer();
    }

    public float getDestSum() => Player.dustNum;

    /// <summary>Adds <paramref name="val"/> to the lifetime number of objects destroyed.</summary>
    public void setDustNum(float val)
    {
        Player.dustNum += val;
        savePlayer();
    }

    /// <summary>
    /// The option to mark as new: the highest-numbered option not yet seen whose cost the
    /// collected keys reach; the stored marker when there is none. Changes memory only.
    /// </summary>
    public int getIsNew()
    {
        var p = Player;
        for (int k = 0; k < (int)OPTION.NUM; k++)
        {
            if (p.option[k] != 0) continue;
            if (getTotallKey() >= getOptionCost(k)) p.isNew = k;
        }
        return p.isNew;
    }

    public void setIsNew(int knd)
    {
        setOption(knd);
        Player.isNew = -1;
        savePlayer();
    }

    public int getBattleNum() => Player.battleNum;

    /// <summary>Keeps the better battle record; saves only when it changed.</summary>
    public void setBattleNum(int num)
    {
        var p = Player;
        if (p.battleNum >= num) return;
        p.battleNum = num;
        savePlayer();
    }

    public void savePlayer()
    {
        var store = Services.Store;
        store.setRecord(playerKey, Player);
        store.save();
    }

    // ---- stage record ----

    public int getCurrentStage() => Stage.currentStage;

    public void setCurrentStage(int val)
    {
        Stage.currentStage = val;
        saveStage();
    }

    /// <summary>1 when stage id <paramref name="val"/> is open.</summary>
    public int getIsLock(int val) => Stage.isLockStage[val];

    public void setIsLock(int val)
    {
        Stage.isLockStage[val] = 1;
        saveStage();
    }

    /// <summary>Sum of all cells of the key grid.</summary>
    public int getTotallKey()
    {
        var g = Stage.stageGetKey;
        int sum = 0;
        foreach (var v in g) sum += v;
        return sum;
    }

    public int getKey(int st, int num) => Stage.stageGetKey[st, num];

    public void setKey(int st, int num)
    {
        var s = Stage;
        s.stageGetKey[st, num] = 1;
        s.stageKeyStr = StageProp.encodeStr(s.stageGetKey);
        saveStage();
    }

    public int getBattery(int st, int num) => Stage.stageGetBattery[st, num];

    /// <summary>
    /// Records a battery. A battery already found changes nothing; a new one is saved with the
    /// stage record and raises the full health by <see cref="hpDelta"/> for good.
    /// </summary>
    public void setBattery(int st, int num)
    {
        var s = Stage;
        if (s.stageGetBattery[st, num] == 1) return;
        s.stageGetBattery[st, num] = 1;
        s.stageBatteryStr = StageProp.encodeStr(s.stageGetBattery);
        saveStage();
        Player.battery += 1;
        setHp();
    }

    /// <summary>Text of stage <paramref name="st"/>: −1 the title, 0 to 5 the description of that key.</summary>
    public string getStageName(int st, int num) => Stage.stageName[st, num + 1];

    public int getExplain(int knd) => Stage.explain[knd];

    public void setExplain(int knd)
    {
        Stage.explain[knd] = 1;
        saveStage();
    }

    /// <summary>Keys of stage <paramref name="st"/> collected (cells equal to 1).</summary>
    public int getStageKeyNum(int st) => CountOnes(Stage.stageGetKey, st);

    /// <summary>Batteries of stage <paramref name="st"/> collected (cells equal to 1).</summary>
    public int getStageBatteryNum(int st) => CountOnes(Stage.stageGetBattery, st);

    static int CountOnes(int[,] grid, int row)
    {
        int n = 0;
        for (int c = 0; c < STAGE_ROW; c++)
            if (grid[row, c] == 1) n++;
        return n;
    }

    public void saveStage()
    {
        var store = Services.Store;
        store.setRecord(stageKey, Stage);
        store.save();
    }

    // ---- whole store ----

    /// <summary>Erases all progress: the file then holds an empty store and both records are defaults (unsaved).</summary>
    public void resetSaveData()
    {
        var store = Services.Store;
        store.clear();
        store.save();
        var s = Services;
        s.player = null;
        s.player = store.getRecord(playerKey, new PlayerProp());
        s.stage = null;
        s.stage = WithGrids(store.getRecord(stageKey, new StageProp()));
    }
}
