using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brumlo.Game;

/// <summary>
/// The stage record: the stage position last started, the keys and batteries found per stage
/// (stored as the text form of their grids), hints shown, open stages, and the stage text table.
/// </summary>
public sealed class StageProp : IStoredRecord
{
    public const int Rows = 50, ExplainCount = 7;

    /// <summary>Stage-select position last started.</summary>
    public int currentStage;
    /// <summary>Text form of <see cref="stageGetKey"/>.</summary>
    public string stageKeyStr;
    /// <summary>[stage id, key number] = 1 when collected. Rebuilt from <see cref="stageKeyStr"/>.</summary>
    public int[,] stageGetKey;
    /// <summary>Text form of <see cref="stageGetBattery"/>.</summary>
    public string stageBatteryStr;
    /// <summary>[stage id, battery number] = 1 when collected. Rebuilt from <see cref="stageBatteryStr"/>.</summary>
    public int[,] stageGetBattery;
    /// <summary>1 = hint k has been shown.</summary>
    public int[] explain;
    /// <summary>Row = stage id: column 0 the title, columns 1 to 6 the descriptions of keys 0 to 5.</summary>
    public string[,] stageName;
    /// <summary>1 = stage id i is open.</summary>
    public int[] isLockStage;

    public StageProp()
    {
        stageGetKey = new int[Rows, playerDate.STAGE_ROW];
        stageGetBattery = new int[Rows, playerDate.STAGE_ROW];
        explain = new int[ExplainCount];
        isLockStage = new int[Rows];
        isLockStage[0] = 1;
        isLockStage[1] = 1;
        stageKeyStr = encodeStr(stageGetKey);
        stageBatteryStr = encodeStr(stageGetBattery);
        currentStage = 0;
        stageName = TextTable.Load(GameLanguage.Resource("text/stage"), Rows, playerDate.STAGE_ROW, ',');
    }

    /// <summary>One line per row, each cell a decimal integer followed by a comma, each line ended by a line feed.</summary>
    public static string encodeStr(int[,] grid)
    {
        var sb = new StringBuilder(grid.Length * 2 + grid.GetLength(0));
        for (int r = 0; r < grid.GetLength(0); r++)
        {
            for (int c = 0; c < grid.GetLength(1); c++)
                sb.Append(grid[r, c].ToString(CultureInfo.InvariantCulture)).Append(',');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The 50 × 7 grid of a text form. Pieces past the seventh on a line and lines past the
    /// fiftieth are ignored; fewer, or a piece that is not a decimal integer, is a <see cref="FormatException"/>.
    /// </summary>
    public static int[,] decodeStr(string text)
    {
        var grid = new int[Rows, playerDate.STAGE_ROW];
        var lines = text.Split('\n');
        if (lines.Length < Rows)
            throw new FormatException($"grid text has {lines.Length} lines, {Rows} needed");
        for (int r = 0; r < Rows; r++)
        {
            var cells = lines[r].Split(',');
            if (cells.Length < playerDate.STAGE_ROW)
                throw new FormatException($"grid text line {r + 1} has {cells.Length} numbers, {playerDate.STAGE_ROW} needed");
            for (int c = 0; c < playerDate.STAGE_ROW; c++)
            {
                if (!int.TryParse(cells[c], NumberStyles.Integer, CultureInfo.InvariantCulture, out grid[r, c]))
                    throw new FormatException($"grid text line {r + 1}: '{cells[c]}' is not a decimal integer");
            }
        }
        return grid;
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteNumber("currentStage", currentStage);
        w.WriteString("stageKeyStr", stageKeyStr);
        w.WriteString("stageBatteryStr", stageBatteryStr);
        PlayerProp.WriteInts(w, "explain", explain);
        PlayerProp.WriteInts(w, "isLockStage", isLockStage);
    }

    public void ReadJson(RecordReader r)
    {
        r.Int("currentStage", ref currentStage, 0, (int)playerDate.STAGE.NUM - 1);
        r.String("stageKeyStr", ref stageKeyStr, GridProblem);
        r.String("stageBatteryStr", ref stageBatteryStr, GridProblem);
        r.IntArray("explain", explain, 0, 1);
        r.IntArray("isLockStage", isLockStage, 0, 1);
    }

    /// <summary>Largest grid cell loaded: a cell's value counts in the key total as it is, so they stay small enough to add up.</summary>
    public const int MaxCell = 99;

    /// <summary>Why a stored grid text cannot be played with: not a grid, or a cell outside 0 to <see cref="MaxCell"/>.</summary>
    static string? GridProblem(string text)
    {
        int[,] g;
        try { g = decodeStr(text); }
        catch (FormatException e) { return "not a grid: " + e.Message; }
        foreach (var v in g) if (v < 0 || v > MaxCell) return $"a grid with a cell of {v}, outside 0 to {MaxCell}";
        return null;
    }
}
