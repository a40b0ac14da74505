/*
 * Runs the static Log against sinks of the tests' own: Log.Use installs a LogSink for a scope,
 * Log.SetFile points it at a file, and the test then logs and checks the file or what Log.Capture
 * collected. A file is read back only after its sink's scope has ended, because that end closes
 * it. Temporary directories are removed in a finally block, so a failed assertion leaves none
 * behind.
 */
namespace Brumlo.Engine.Tests.Core;

/// <summary>The log file: it never stops the program, never grows without end, and belongs to its run.</summary>
public class LogTests
{
    [Fact]
    public void AFullDiskGivesUpTheLogFileAndLoggingGoesOn()
    {
        // Where the system has no such device, the test returns here and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return;
        using var own = Log.Use(new LogSink());
        // Every write to /dev/full fails as a full disk does.
        Log.SetFile("/dev/full");
        for (int i = 0; i < 3; i++) Log.Info("a line that cannot be stored");
        using var cap = Log.Capture();
        Log.Error("still logged");
        Assert.Equal(["still logged"], cap.Errors);
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedIsRefusedWithoutThrowing()
    {
        var dir = Directory.CreateTempSubdirectory("brumlo-log-");
        try
        {
            using var own = Log.Use(new LogSink());
            // A plain file stands where the path needs a directory, so opening a log below it
            // fails whatever rights the user has.
            var blocker = Path.Combine(dir.FullName, "blocker");
            File.WriteAllText(blocker, "");
            Assert.False(Log.SetFile(Path.Combine(blocker, "brumlo.log")));
            Log.Info("no file, no trouble");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheLogFileOfARunIsCappedWithAClosingLine()
    {
        var dir = Directory.CreateTempSubdirectory("brumlo-log-");
        var path = Path.Combine(dir.FullName, "brumlo.log");
        try
        {
            using (Log.Use(new LogSink { MaxFileBytes = 64 << 10 }))
            {
                Log.SetFile(path);
                // Opens and ends a capture before the flood: file logging has to carry on
                // afterwards, or the length check fails.
                using (Log.Capture()) { }
                for (int i = 0; i < 10_000; i++) Log.Debug($"line {i} of a flood");
            }
            var text = File.ReadAllText(path);
            // The flood is over 170,000 characters, far past the cap of 65,536; the extra 4096
            // leaves room for the closing line.
            Assert.InRange(text.Length, 32 << 10, (64 << 10) + 4096);
            Assert.Contains("the log file reached", text.TrimEnd().Split('\n')[^1]);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public async Task TwoRunsSideBySideEachKeepTheirLogFileAndErrorCount()
    {
        var dir = Directory.CreateTempSubdirectory("brumlo-log-");
        try
        {
            var sinks = new[] { new LogSink(), new LogSink() };
            async Task Run(int n)
            {
                using var own = Log.Use(sinks[n]);
                Assert.True(Log.SetFile(Path.Combine(dir.FullName, $"run{n}.log")));
                for (int i = 0; i < 40; i++)
                {
                    Log.Error($"run{n} line {i}");
                    // The run may resume on another thread here, so its sink has to follow the
                    // async flow and not the thread.
                    await Task.Yield();
                }
                // Work the run starts logs into the run's file too.
                await Task.Run(() => Log.Info($"run{n} from a task"));
                Assert.Equal(40, Log.ErrorCount);
            }
            await Task.WhenAll(Task.Run(() => Run(0)), Task.Run(() => Run(1)));

            for (int n = 0; n < 2; n++)
            {
                // The scope's end closed the file: nothing logged outside reaches it.
                using (Log.Capture()) Log.Error($"run{n} after the end");
                var lines = File.ReadAllLines(Path.Combine(dir.FullName, $"run{n}.log"));
                // 40 errors and the one line from the task; a line logged after the end would make
                // 42.
                Assert.Equal(41, lines.Length);
                Assert.All(lines, l => Assert.Contains($"run{n} ", l));
                Assert.Equal(40, sinks[n].ErrorCount);
            }
        }
        finally { dir.Delete(true); }
    }
}
