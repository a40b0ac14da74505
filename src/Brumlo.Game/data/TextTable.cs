using System.Globalization;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The read-only text tables of the records: line i of a text resource fills row i, and the
/// pieces of the line between separators fill its columns. Cells left unfilled are empty.
/// </summary>
public static class TextTable
{
    /// <summary>Reads a text resource (Assets path without extension) into a rows × columns table.</summary>
    public static string[,] Load(string resource, int rows, int columns, char separator) =>
        Parse(Assets.LoadText(resource), rows, columns, separator, resource);

    public static string[,] Parse(string text, int rows, int columns, char separator, string source = "text")
    {
        var table = new string[rows, columns];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                table[r, c] = "";

        var lines = text.Split('\n');
        bool dropped = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var cells = lines[i].Split(separator);
            if (i >= rows)
            {
                dropped |= lines[i].Length > 0;
                continue;
            }
            for (int j = 0; j < cells.Length; j++)
            {
                if (j < columns) table[i, j] = cells[j];
                else dropped |= cells[j].Length > 0;
            }
        }
        // A longer resource is cut to the table; say so, since the text is then not what was written.
        if (dropped)
            Log.Warn($"{source}: text past {rows} lines or {columns} cells per line is ignored");
        return table;
    }

    /// <summary>A cost cell read as a decimal integer; anything else fails naming the row.</summary>
    public static int ReadInt(string[,] table, int row, int column, string what)
    {
        var cell = table[row, column];
        if (!int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"{what} {row}: cost '{cell}' is not a decimal integer");
        return value;
    }
}
