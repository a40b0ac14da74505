namespace Brumlo.Engine;

/// <summary>
/// A scene or template file that cannot be loaded: names the file (relative to the assets
/// folder), the line, the field and what was expected.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, int line, int column, string? field, string problem, Exception? inner = null)
        : base(Format(file, line, column, field, problem), inner)
    {
        File = file;
        Line = line;
        Column = column;
        Field = field;
        Problem = problem;
    }

    /// <summary>Asset path of the file ("scenes/stage1.yaml").</summary>
    public string File { get; }
    /// <summary>1-based line; 0 when the whole file is meant.</summary>
    public int Line { get; }
    public int Column { get; }
    /// <summary>Where in the data: "camera/camControll.hpMax"; null for the file itself.</summary>
    public string? Field { get; }
    /// <summary>The problem without the location.</summary>
    public string Problem { get; }

    static string Format(string file, int line, int column, string? field, string problem)
    {
        var where = line > 0 ? $"{file}:{line}:{column}" : file;
        return field == null ? $"{where}: {problem}" : $"{where}: {field}: {problem}";
    }
}
