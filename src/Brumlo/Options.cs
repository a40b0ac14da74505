/*
 * Turns the argument array into one Options object and tests the paths it names. Parse walks the
 * arguments once, filling fields as it goes, and only then checks which options may go together,
 * so their order on the command line does not matter. CheckPaths is a separate, later step on the
 * parsed object, and it touches the disk: it can create folders and briefly create files. Bad
 * input in either step ends in a UsageException whose Reason is the text for the user, or null
 * when help was asked for.
 */
using System.Globalization;

namespace Brumlo;

/// <summary>The program's command line.</summary>
public sealed class Options
{
    /// <summary>
    /// In the nullable fields null means the option was not given; the checks at the end of Parse
    /// and CheckPaths rely on that, so a default value here would count as a choice by the user.
    /// </summary>
    public string? Scene;
    public string? DataDir;
    public string? Lang;
    public int? Seed;
    public int Width = 1280, Height = 720;
    /// <summary>--size was given: it wins over the settings file's window size.</summary>
    public bool SizeGiven;
    public bool Fullscreen;
    public bool Headless;
    public float? Seconds;
    public int? Frames;
    public string? Summary;
    public string? Screenshot;
    public bool Autoplay;
    public string? ExportSounds;
    public string? Record, Replay, Timedemo;

    public const string Usage = """
        usage: Brumlo [options]
          --scene NAME        open that scene instead of the first
          --data-dir DIR      persistent data folder (save file, log)
          --lang en|ja        interface language
          --seed N            seed of the random source
          --size WxH          window size (default 1280x720)
          --fullscreen        borderless fullscreen
          --headless          no window, no sound device, 60 frames per simulated second
          --seconds S         stop after S seconds of play (headless: simulated at 60
                              frames a second; in a window: as its frames' clock counts them)
          --frames N          stop after N frames
          --summary FILE      write a JSON summary of the run
          --screenshot FILE   with --frames N: save a PNG of frame N and exit
          --autoplay          the automated player plays
          --record FILE       save the run (its start and every frame's input) as a recording
          --replay FILE       play a recording back and check it runs as recorded
          --timedemo FILE     play a recording headless as fast as possible; frame times
          --export-sounds DIR write every sound clip as a WAV file and exit
          --help              this text
        """;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a reason on bad input.</summary>
    public static Options Parse(string[] args)
    {
        // An option given twice is not an error: the later value overwrites the earlier one.
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                // A following argument that starts with two dashes counts as a missing value, so
                // "--scene --headless" is refused rather than opening a scene named "--headless".
                // One dash is let through, which keeps "--seed -5" working.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--")) throw new UsageException($"option {a} needs a value");
                // Moves the loop's own index on, so the value is not read again as an option.
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--data-dir":
                    o.DataDir = Value();
                    if (o.DataDir.Trim().Length == 0) throw new UsageException("--data-dir needs a folder name, not an empty one");
                    break;
                case "--lang":
                    o.Lang = Value();
                    if (o.Lang is not ("en" or "ja")) throw new UsageException($"--lang takes en or ja, not '{o.Lang}'");
                    break;
                case "--seed": o.Seed = Int(a, Value()); break;
                case "--size":
                    {
                        // "1280x720" splits into "1280" and "720"; "1280x720x2" gives three parts
                        // and is refused below.
                        var v = Value().Split('x', 'X');
                        o.SizeGiven = true;
                        // The parses write straight into the fields, and a failed one leaves 0
                        // there. That does no harm, because the throw abandons the whole object.
                        if (v.Length != 2 || !int.TryParse(v[0], out o.Width) || !int.TryParse(v[1], out o.Height) || o.Width < 320 || o.Height < 200)
                            throw new UsageException("--size takes WxH, at least 320x200");
                        break;
                    }
                case "--fullscreen": o.Fullscreen = true; break;
                case "--headless": o.Headless = true; break;
                case "--seconds":
                    {
                        var v = Value();
                        // The invariant culture makes "1.5" mean the same on every machine. NaN
                        // and infinity can parse as floats, so they are refused separately.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s <= 0)
                            throw new UsageException($"--seconds takes a positive number of seconds, not '{v}'");
                        o.Seconds = s; break;
                    }
                case "--frames":
                    o.Frames = Int(a, Value());
                    if (o.Frames <= 0) throw new UsageException("--frames takes a positive number");
                    break;
                case "--summary": o.Summary = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--export-sounds": o.ExportSounds = Value(); break;
                case "--record": o.Record = Value(); break;
                case "--replay": o.Replay = Value(); break;
                // Sets Headless as well, so --timedemo together with --screenshot is refused by
                // the window check after the loop.
                case "--timedemo": o.Timedemo = Value(); o.Headless = true; break;
                // Help leaves by the same exception as an error, told apart by its null reason;
                // arguments after it are not looked at.
                case "--help" or "-h": throw new UsageException(null);
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        if (o.Screenshot != null && o.Frames == null) throw new UsageException("--screenshot needs --frames N");
        if (o.Screenshot != null && o.Headless) throw new UsageException("--screenshot needs a window: a headless run draws nothing to save");
        if (o.Replay != null || o.Timedemo != null)
        {
            string which = o.Replay != null ? "--replay" : "--timedemo";
            if (o.Replay != null && o.Timedemo != null) throw new UsageException("--replay and --timedemo cannot go together");
            if (o.Record != null) throw new UsageException($"{which} cannot go with --record");
            if (o.Autoplay) throw new UsageException($"{which} plays the recorded input: --autoplay cannot go with it");
            if (o.Scene != null || o.Seed != null || o.Lang != null) throw new UsageException($"{which} takes the scene, seed and language from the recording");
        }
        return o;
    }

    /// <summary>
    /// Checks the files and folders the command line names before anything runs, so a run
    /// cannot end with nothing written: <see cref="UsageException"/> says which and why.
    /// </summary>
    public void CheckPaths()
    {
        if (DataDir != null) CheckFolder("--data-dir", DataDir);
        // Unlike the data folder, which is only checked for being a file, this one is created
        // here.
        if (ExportSounds != null) CheckFolder("--export-sounds", ExportSounds, make: true);
        if (Screenshot != null) CheckFile("--screenshot", Screenshot);
        if (Summary != null) CheckFile("--summary", Summary);
        if (Record != null) CheckFile("--record", Record);
    }

    static string Full(string option, string path)
    {
        // Relative paths resolve against the current directory. An empty path throws
        // ArgumentException, which becomes a usage message.
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option} '{path}' is no usable path: {e.Message}");
        }
    }

    static void CheckFolder(string option, string path, bool make = false)
    {
        var full = Full(option, path);
        if (File.Exists(full)) throw new UsageException($"{option} '{path}' is a file; it needs a folder");
        if (!make) return;
        // A folder the run writes into straight away: making it is the test.
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} '{path}' cannot be written: {e.Message}");
        }
    }

    // Tries the file for real: making its folder and opening it for writing is the only sure test.
    static void CheckFile(string option, string path)
    {
        var full = Full(option, path);
        if (Directory.Exists(full)) throw new UsageException($"{option} '{path}' is a folder; it needs a file name");
        bool existed = File.Exists(full);
        try
        {
            // The path is absolute by now, so a bare "run.json" yields the current directory, and
            // creating a folder that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // OpenOrCreate does not truncate, so an existing file keeps its contents through the
            // test.
            new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write).Dispose();
            // Removes only a file the test itself made; a folder created for it stays.
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option} '{path}' cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces; "2.5", "1e3" and values beyond int such as 3000000000
    /// are refused.
    /// </summary>
    static int Int(string opt, string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"{opt} takes a whole number, not '{v}'");
}

public sealed class UsageException(string? reason) : Exception(reason ?? "help")
{
    /// <summary>
    /// Kept apart from Message, which reads "help" when the reason is null and so cannot show that
    /// no error occurred.
    /// </summary>
    public string? Reason { get; } = reason;
}
