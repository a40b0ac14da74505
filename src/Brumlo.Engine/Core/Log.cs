using System.Collections.Concurrent;

namespace Brumlo.Engine;

/// <summary>Severity of a diagnostic line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line of the diagnostic log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The diagnostic log: console, an optional log file, and per-flow captures for tests.
/// The file and the error count belong to a <see cref="LogSink"/>: the process's own, or the one
/// a flow is given with <see cref="Use"/> (a run inside a test keeps its file and count to itself).
/// Never pass secrets to it.
/// </summary>
public static class Log
{
    static readonly LogSink process = new();
    static readonly AsyncLocal<LogSink?> scoped = new();
    static readonly AsyncLocal<LogCapture?> capture = new();

    /// <summary>The sink in use here: the innermost <see cref="Use"/> around this call, else the process's.</summary>
    public static LogSink Sink => scoped.Value ?? process;

    /// <summary>
    /// Makes <paramref name="sink"/> the one the calling flow (and flows started from it) logs
    /// into until the returned scope is disposed; the file it opened is closed then.
    /// </summary>
    public static IDisposable Use(LogSink sink)
    {
        var before = scoped.Value;
        scoped.Value = sink;
        return new Scope(sink, before);
    }

    sealed class Scope(LogSink sink, LogSink? before) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            scoped.Value = before;
            sink.SetFile(null);
        }
    }

    /// <summary>Lowest level written to the console.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines go to the console at all (tests switch it off).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Error lines logged into the sink in use so far (for the program: in this process).</summary>
    public static long ErrorCount => Sink.ErrorCount;

    /// <summary>Most bytes one run writes into the sink's log file; past them the file gets one closing line.</summary>
    public static long MaxFileBytes { get => Sink.MaxFileBytes; set => Sink.MaxFileBytes = value; }

    /// <summary>
    /// Also write every line to this file (appends; null closes it). False, with the reason on
    /// the console, when the file cannot be opened: logging goes on without it.
    /// </summary>
    public static bool SetFile(string? path) => Sink.SetFile(path);

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes a line. Never throws: a console or file that fails is left out, said once on the console.</summary>
    public static void Write(LogLevel level, string text)
    {
        var sink = Sink;
        if (level == LogLevel.Error) sink.CountError();
        capture.Value?.Add(new LogLine(level, text));
        string prefix = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        if (ConsoleEnabled && level >= ConsoleLevel && capture.Value == null) ToConsole(level, $"{prefix}: {text}");
        sink.ToFile(prefix, text);
    }

    internal static void ToConsole(LogLevel level, string line)
    {
        try
        {
            var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
            w.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Collects the lines logged on the current flow of execution (and flows started from it)
    /// until disposed; captured lines do not reach the console. Used by tests.
    /// </summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(capture.Value);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c) => capture.Value = c.Outer;
}

/// <summary>
/// Where one run's log goes besides the console: its log file (capped in size) and its count of
/// error lines. The process has one; <see cref="Log.Use"/> gives a flow another.
/// </summary>
public sealed class LogSink
{
    readonly object gate = new();
    StreamWriter? file;
    long fileBytes, errors;

    /// <summary>Error lines logged into this sink so far.</summary>
    public long ErrorCount => Interlocked.Read(ref errors);

    /// <summary>Most bytes one run writes into the log file; past them the file gets one closing line.</summary>
    public long MaxFileBytes { get; set; } = 32L << 20;

    internal void CountError() => Interlocked.Increment(ref errors);

    /// <summary>
    /// Also write every line to this file (appends; null closes it). False, with the reason on
    /// the console, when the file cannot be opened: logging goes on without it.
    /// </summary>
    public bool SetFile(string? path)
    {
        lock (gate)
        {
            CloseFile();
            if (path == null) return true;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                fileBytes = 0;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.ToConsole(LogLevel.Warning, $"warning: no log file at '{path}': {e.Message}");
                return false;
            }
        }
    }

    void CloseFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        file = null;
    }

    internal void ToFile(string prefix, string text)
    {
        if (file == null) return;
        lock (gate)
        {
            if (file == null) return;
            var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}: {text}";
            try
            {
                fileBytes += line.Length + 1;
                if (fileBytes > MaxFileBytes)
                {
                    file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} warning: the log file reached {MaxFileBytes / 1048576.0:0.##} MB; later lines of this run go to the console only");
                    CloseFile();
                    return;
                }
                file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A full disk must not stop the game: the file is given up, the console keeps going.
                CloseFile();
                Log.ToConsole(LogLevel.Warning, $"warning: the log file could not be written ({e.Message}); logging to the console only");
            }
        }
    }
}

/// <summary>Lines captured by <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<LogLine> lines = new();
    internal LogCapture? Outer { get; }
    internal LogCapture(LogCapture? outer) => Outer = outer;
    internal void Add(LogLine l) { lines.Enqueue(l); Outer?.Add(l); }
    public IReadOnlyList<LogLine> Lines => lines.ToArray();
    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public int ErrorCount => lines.Count(l => l.Level == LogLevel.Error);
    public void Dispose() => Log.EndCapture(this);
}
