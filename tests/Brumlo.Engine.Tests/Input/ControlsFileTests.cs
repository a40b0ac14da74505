/*
 * Puts awkward things at a controls path and checks what InputBindings.LoadOrCreate returns and
 * logs. xUnit builds a new instance for each test case, so the temporary folder made in the field
 * is private to that case and Dispose deletes it. The log is captured before loading, because the
 * error lines are half of what is checked.
 */
using System.Text;
using Brumlo.Tests.Shared;

namespace Brumlo.Engine.Tests.Input;

/// <summary>Whatever stands at the controls file's name, the game gets usable controls and the log says why.</summary>
public sealed class ControlsFileTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("brumlo-controls-");
    string Path => System.IO.Path.Combine(dir.FullName, "controls.txt");

    // An ordinary user may enter it.
    public ControlsFileTests() => OrdinaryUser.SetMode(dir.FullName, (UnixFileMode)0x1ff);

    public void Dispose() => dir.Delete(true);

    /// <summary>
    /// Each string must have a case in the switch below. Without one nothing would stand at the
    /// path, and the test would no longer exercise an unusable file.
    /// </summary>
    public static TheoryData<string> Unusable => ["no permission", "fifo", "folder", "device", "not utf-8", "too big"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableControlsFileGivesTheDefaultsWithOneErrorNamingIt(string kind)
    {
        switch (kind)
        {
            case "no permission":
                File.WriteAllText(Path, "button btnJump = Enter\n");
                OrdinaryUser.SetMode(Path, UnixFileMode.None);
                break;
            case "fifo": OrdinaryUser.MakeFifo(Path); break;
            case "folder": Directory.CreateDirectory(Path); break;
            case "device": File.CreateSymbolicLink(Path, "/dev/zero"); break;
            // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it. The valid first
            // line must not be applied either.
            case "not utf-8": File.WriteAllBytes(Path, [.. "button btnJump = Enter\n# "u8, 0xC3, 0x28, (byte)'\n']); break;
            // ASCII, so characters equal bytes: one byte over the limit.
            case "too big": File.WriteAllText(Path, new string('#', InputBindings.MaxFileBytes + 1)); break;
        }
        using var log = Log.Capture();
        // Root can read a file whatever its mode, so the permission case needs an ordinary user.
        var b = OrdinaryUser.Run(() => InputBindings.LoadOrCreate(Path));
        Assert.Equal(InputBindings.Defaults().ToText(), b.ToText());
        var error = Assert.Single(log.Errors);
        Assert.Contains(Path, error);
        Assert.Contains("default controls apply", error);
        Assert.True(kind is "fifo" or "device" || File.Exists(Path) || Directory.Exists(Path), "the file was removed");
    }

    [Fact]
    public void AHugeFileReadsInOnePassAndItsBadLinesAreCountedNotFlooded()
    {
        var text = new StringBuilder();
        for (int i = 0; i < 80_000; i++) text.Append("button b").Append(i).Append(" = A\n");
        for (int i = 0; i < 100_000; i++) text.Append("nonsense ").Append(i).Append('\n');
        File.WriteAllText(Path, text.ToString());

        using var log = Log.Capture();
        var b = InputBindings.LoadOrCreate(Path);
        Assert.Equal(80_000 + InputBindings.Defaults().Buttons.Count, b.Buttons.Count);
        Assert.Equal([InputSource.Of(Key.A)], b.Buttons.Single(x => x.Button == "b79999").Sources);
        var errors = log.Errors.ToList();
        // The limit plus one closing summary: 100000 bad lines less 99980 not shown leaves 20
        // reported singly.
        Assert.Equal(InputBindings.MaxErrorLines + 1, errors.Count);
        Assert.Contains("controls.txt line 80001: expected 'name = inputs', got 'nonsense 0'", errors[0]);
        Assert.Contains("99980 more bad lines not shown (100000 in all)", errors[^1]);
    }

    [Fact]
    public void ADanglingLinkIsWrittenThroughAndStaysALink()
    {
        var target = System.IO.Path.Combine(dir.FullName, "real-controls.txt");
        File.CreateSymbolicLink(Path, target);
        InputBindings.LoadOrCreate(Path);
        // Replacing the path with a new file would leave LinkTarget null.
        Assert.NotNull(new FileInfo(Path).LinkTarget);
        Assert.Contains("button btnJump", File.ReadAllText(target));
    }
}
