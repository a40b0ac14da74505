using System.Text.Json;

namespace Brumlo.Game;

/// <summary>
/// The player record: full health, batteries, coins, weapons and options, lifetime totals, and
/// the weapon and option text tables (rebuilt from the text resources, never stored).
/// </summary>
public sealed class PlayerProp : IStoredRecord
{
    public const int GunRows = 40, OptionRows = 37, TextColumns = 3;

    /// <summary>Full health: <c>baseHp</c> + <c>hpDelta</c> × <see cref="battery"/>.</summary>
    public float hp;
    /// <summary>Batteries collected over all stages, each counted once.</summary>
    public int battery;
    /// <summary>Coins.</summary>
    public float point;
    /// <summary>1 = weapon i is owned.</summary>
    public int[] guns;
    /// <summary>Weapon number mounted.</summary>
    public int gunsEquiped;
    /// <summary>1 = option i was looked at after it became available.</summary>
    public int[] option;
    /// <summary>1 = option i is equipped.</summary>
    public int[] optionEquiped;
    /// <summary>Lifetime number of objects destroyed.</summary>
    public float dustNum;
    /// <summary>Weapon texts: name, description, cost in coins.</summary>
    public string[,] gunDesec;
    /// <summary>Option texts: name, description, cost in keys.</summary>
    public string[,] optionDesc;
    /// <summary>Option to mark as new in the customization screen, −1 for none.</summary>
    public int isNew;
    /// <summary>Best number of enemies destroyed in one battle-stage run.</summary>
    public int battleNum;

    public PlayerProp()
    {
        hp = playerDate.baseHp;
        isNew = -1;
        guns = new int[GunRows];
        guns[0] = 1;
        option = new int[OptionRows];
        optionEquiped = new int[OptionRows];
        gunDesec = TextTable.Load(GameLanguage.Resource("text/gun"), GunRows, TextColumns, '\'');
        optionDesc = TextTable.Load(GameLanguage.Resource("text/option"), OptionRows, TextColumns, '\'');
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteNumber("hp", hp);
        w.WriteNumber("battery", battery);
        w.WriteNumber("point", point);
        WriteInts(w, "guns", guns);
        w.WriteNumber("gunsEquiped", gunsEquiped);
        WriteInts(w, "option", option);
        WriteInts(w, "optionEquiped", optionEquiped);
        w.WriteNumber("dustNum", dustNum);
        w.WriteNumber("isNew", isNew);
        w.WriteNumber("battleNum", battleNum);
    }

    /// <summary>Most coins a record may hold: far beyond every price together, and still exact in a float.</summary>
    public const float MaxPoint = 1e7f;
    /// <summary>Every battery of every stage.</summary>
    public const int MaxBattery = StageProp.Rows * playerDate.STAGE_ROW;

    public void ReadJson(RecordReader r)
    {
        r.Float("hp", ref hp, 0, playerDate.baseHp + playerDate.hpDelta * MaxBattery);
        r.Int("battery", ref battery, 0, MaxBattery);
        r.Float("point", ref point, 0, MaxPoint);
        r.IntArray("guns", guns, 0, 1);
        r.Int("gunsEquiped", ref gunsEquiped, 0, (int)playerDate.GUNS.NUM);
        r.IntArray("option", option, 0, 1);
        r.IntArray("optionEquiped", optionEquiped, 0, 1);
        r.Float("dustNum", ref dustNum, 0, 1e12f);
        r.Int("isNew", ref isNew, -1, (int)playerDate.OPTION.NUM - 1);
        r.Int("battleNum", ref battleNum, 0, int.MaxValue);
        // Weapon 0 is every robot's own gun.
        guns[0] = 1;
    }

    internal static void WriteInts(Utf8JsonWriter w, string name, int[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
