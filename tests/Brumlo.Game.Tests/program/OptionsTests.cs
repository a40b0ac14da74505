/*
 * Checks that Options refuses bad command lines through UsageException, whose Reason must contain
 * an expected fragment. Values wrong in themselves must already fail in Parse, while the path
 * tests go on to CheckPaths, which looks at the file system. xUnit builds a new instance for each
 * case, so each gets its own temporary folder, opened up by the constructor and removed by
 * Dispose.
 */
using Brumlo.Tests.Shared;

namespace Brumlo.Game.Tests.program;

/// <summary>Command lines that would crash or run without doing what they say are refused at the start, naming the value.</summary>
public sealed class OptionsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("brumlo-options-").FullName;

    /// <summary>
    /// On Unix a new temporary folder is open to its owner alone; 0x1ff is octal 777, so other
    /// users can create entries in it too.
    /// </summary>
    public OptionsTests() => OrdinaryUser.SetMode(dir, (UnixFileMode)0x1ff);

    public void Dispose()
    {
        OrdinaryUser.SetMode(dir, (UnixFileMode)0x1ff);
        // Removing entries needs write permission on the folder holding them, so a folder locked
        // by a test is reopened before the recursive delete. This reaches direct subfolders only.
        foreach (var d in Directory.GetDirectories(dir)) OrdinaryUser.SetMode(d, (UnixFileMode)0x1ff);
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("--data-dir|", "--data-dir needs a folder name")]
    [InlineData("--data-dir|  ", "--data-dir needs a folder name")]
    [InlineData("--seconds|NaN", "--seconds takes a positive number of seconds, not 'NaN'")]
    [InlineData("--seconds|Infinity", "not 'Infinity'")]
    [InlineData("--seconds|-1", "not '-1'")]
    [InlineData("--seconds|0", "not '0'")]
    [InlineData("--headless|--frames|5|--screenshot|shot.png", "--screenshot needs a window")]
    [InlineData("--screenshot|shot.png", "--screenshot needs --frames N")]
    public void BadValuesAreRefusedByTheParser(string line, string message)
    {
        // Split keeps empty and blank pieces: "--data-dir|" gives "--data-dir" and "", so the
        // option is present with an empty value.
        var e = Assert.Throws<UsageException>(() => Options.Parse(line.Split('|')));
        Assert.Contains(message, e.Reason);
    }

    [Fact]
    public void PathsThatCannotBeUsedAreRefusedBeforeTheRunNamingOptionAndPath()
    {
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        var locked = Path.Combine(dir, "read-only");
        Directory.CreateDirectory(locked);
        OrdinaryUser.SetMode(locked, (UnixFileMode)0x16d); // r-xr-xr-x

        (string[] args, string message)[] cases =
        [
            (["--frames", "3", "--screenshot", dir], $"--screenshot '{dir}' is a folder"),
            (["--frames", "3", "--screenshot", Path.Combine(locked, "shot.png")], "cannot be written"),
            (["--frames", "3", "--screenshot", Path.Combine(file, "shot.png")], "cannot be written"),
            (["--headless", "--summary", Path.Combine(locked, "s.json")], "--summary"),
            (["--export-sounds", file], $"--export-sounds '{file}' is a file"),
            (["--export-sounds", Path.Combine(file, "sounds")], $"--export-sounds '{Path.Combine(file, "sounds")}' cannot be written"),
            (["--export-sounds", Path.Combine(locked, "sounds")], "cannot be written"),
            (["--data-dir", file], $"--data-dir '{file}' is a file"),
        ];
        foreach (var (args, message) in cases)
        {
            // Mode bits do not hold back root, so the read-only cases depend on which user runs
            // this check.
            var e = OrdinaryUser.Run(() => Assert.Throws<UsageException>(() => Options.Parse(args).CheckPaths()));
            Assert.Contains(message, e.Reason);
        }
        // The checks leave nothing behind.
        Assert.Empty(Directory.GetFileSystemEntries(locked));
        // Sorting removes the dependence on listing order; "a-file" comes before "read-only".
        Assert.Equal([file, locked], Directory.GetFileSystemEntries(dir).Order());
    }

    [Fact]
    public void UsablePathsPassAndAnExistingFileIsLeftAsItWas()
    {
        var summary = Path.Combine(dir, "out", "s.json");
        var shot = Path.Combine(dir, "shot.png");
        File.WriteAllText(shot, "old picture");
        // Neither "out" nor "data" exists yet, so missing folders must be accepted; an exception
        // here fails the test.
        Options.Parse(["--frames", "3", "--screenshot", shot, "--summary", summary, "--data-dir", Path.Combine(dir, "data")]).CheckPaths();
        Assert.Equal("old picture", File.ReadAllText(shot));
        Assert.False(File.Exists(summary));
    }
}
