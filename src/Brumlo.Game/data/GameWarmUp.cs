using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Brumlo.Game;

/// <summary>
/// The game's first-use paths that compiling its methods ahead does not cover, run once on
/// throwaway data beside the first scenes (see <see cref="Brumlo.Engine.CodeWarmUp"/>): the runtime's
/// stub for setting an element of a two-dimensional array (the key and battery grids) and the
/// records' JSON writing, both first used in the frame a key or battery is picked up.
/// </summary>
public static class GameWarmUp
{
    public static void Paths()
    {
        var grid = new int[StageProp.Rows, playerDate.STAGE_ROW];
        grid[1, 2] = 1;
        StageProp.decodeStr(StageProp.encodeStr(grid));

        // Records made without their constructors, which read the language and the text tables.
        var stage = (StageProp)RuntimeHelpers.GetUninitializedObject(typeof(StageProp));
        stage.stageKeyStr = stage.stageBatteryStr = "";
        stage.explain = new int[StageProp.ExplainCount];
        stage.isLockStage = new int[StageProp.Rows];
        var player = (PlayerProp)RuntimeHelpers.GetUninitializedObject(typeof(PlayerProp));
        player.guns = new int[PlayerProp.GunRows];
        player.option = new int[PlayerProp.OptionRows];
        player.optionEquiped = new int[PlayerProp.OptionRows];
        using var text = new MemoryStream();
        using (var w = new Utf8JsonWriter(text))
        {
            w.WriteStartObject();
            foreach (var record in new IStoredRecord[] { stage, player })
            {
                w.WriteStartObject(record.GetType().Name);
                record.WriteJson(w);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
    }
}
