namespace Brumlo.Engine.Tests.Core;

/// <summary>The log file: it never stops the program and never grows without end.</summary>
public class LogTests
{
    [Fact]
    public void A_full_disk_gives_up_the_log_file_and_logging_goes_on()
    {
        if (!File.Exists("/dev/full")) return;
        try
        {
            // Every write to /dev/full fails as a full disk does.
            Log.SetFile("/dev/full");
            for (int i = 0; i < 3; i++) Log.Info("a line that cannot be stored");
            using var cap = Log.Capture();
            Log.Error("still logged");
            Assert.Equal(["still logged"], cap.Errors);
        }
        finally { Log.SetFile(null); }
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_refused_without_throwing()
    {
        var dir = Directory.CreateTempSubdirectory("brumlo-log-");
        try
        {
            var blocker = Path.Combine(dir.FullName, "blocker");
            File.WriteAllText(blocker, "");
            Assert.False(Log.SetFile(Path.Combine(blocker, "brumlo.log")));
            Log.Info("no file, no trouble");
        }
        finally { Log.SetFile(null); dir.Delete(true); }
    }

    [Fact]
    public void The_log_file_of_a_run_is_capped_with_a_closing_line()
    {
        var dir = Directory.CreateTempSubdirectory("brumlo-log-");
        var path = Path.Combine(dir.FullName, "brumlo.log");
        long before = Log.MaxFileBytes;
        try
        {
            Log.MaxFileBytes = 64 << 10;
            Log.SetFile(path);
            using (Log.Capture()) { }
            for (int i = 0; i < 10_000; i++) Log.Debug($"line {i} of a flood");
            Log.SetFile(null);
            var text = File.ReadAllText(path);
            Assert.InRange(text.Length, 32 << 10, (64 << 10) + 4096);
            Assert.Contains("the log file reached", text.TrimEnd().Split('\n')[^1]);
        }
        finally
        {
            Log.MaxFileBytes = before;
            Log.SetFile(null);
            dir.Delete(true);
        }
    }
}
