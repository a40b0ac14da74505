/*
 * Exercises GameSettings.Load and Save on a real folder whose settings file is broken, blocked or
 * no regular file at all. xUnit builds a new instance per test case, so the constructor prepares a
 * folder of its own and Dispose deletes it. The hazard theory depends on its order: Make plants
 * the thing at FilePath, log capture starts, Load runs, and the result, the log and the set-aside
 * entry are checked before Save and a second Load.
 */
using System.Text;
using Brumlo.Engine;
using Brumlo.Tests.Shared;

namespace Brumlo.Game.Tests.data;

/// <summary>Whatever stands at the settings file's name, the game starts on the defaults, says so once, keeps what it could not read and saves afresh.</summary>
public sealed class SettingsFileHazardTests : IDisposable
{
    readonly string folder = FreshProgress.NewFolder();

    /// <summary>
    /// 0x1ff is octal 777, so owner, group and others may list, create and rename here, whichever
    /// account Load and Save run under.
    /// </summary>
    public SettingsFileHazardTests() => OrdinaryUser.SetMode(folder, (UnixFileMode)0x1ff);

    string FilePath => Path.Combine(folder, GameSettings.FileName);

    public void Dispose()
    {
        OrdinaryUser.SetMode(folder, (UnixFileMode)0x1ff);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Puts the hazard in place; returns the bytes that must survive somewhere, if any.</summary>
    byte[]? Make(string hazard)
    {
        switch (hazard)
        {
            case "no permission":
                // The text is valid JSON, so only the mode set next can stop the read.
                File.WriteAllText(FilePath, "{\"musicVolume\": 0.5}");
                OrdinaryUser.SetMode(FilePath, UnixFileMode.None);
                return null;
            case "fifo": OrdinaryUser.MakeFifo(FilePath); return null;
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); return null;
            // The inner folder keeps this one from being empty, so a plain non-recursive delete
            // cannot clear the name.
            case "folder": Directory.CreateDirectory(Path.Combine(FilePath, "inside")); return null;
            // Valid JSON of 1,048,585 bytes, 2^20 letters and nine more characters, so only its
            // size is unusual.
            case "huge": return Write(Encoding.ASCII.GetBytes("{\"x\": \"" + new string('a', 1 << 20) + "\"}"));
            case "lone surrogate in a name": return Write(Encoding.ASCII.GetBytes("{\"\\ud800\": 1, \"musicVolume\": 0.5}"));
            // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte, so the name cannot
            // be decoded.
            case "invalid UTF-8": return Write([(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
            default: throw new ArgumentException(hazard);
        }
    }

    byte[] Write(byte[] b)
    {
        File.WriteAllBytes(FilePath, b);
        return b;
    }

    [Theory]
    [InlineData("no permission")]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    [InlineData("huge")]
    [InlineData("lone surrogate in a name")]
    [InlineData("invalid UTF-8")]
    public async Task AnySettingsFileGivesTheDefaultsWithOneErrorKeepsTheThingAndSavesAfresh(string hazard)
    {
        var bad = Make(hazard);
        using var log = Log.Capture();
        // A pipe must not hold the start, nor a device fill the memory.
        var settings = await Task.Run(() => OrdinaryUser.Run(() => GameSettings.Load(FilePath))).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(new GameSettings().ToJson(), settings.ToJson());
        Assert.True(log.ErrorCount == 1, $"{hazard}: {string.Join(" | ", log.Errors)}");
        var kept = Directory.GetFileSystemEntries(folder, "*.unreadable-*");
        Assert.Single(kept);
        // Where Make returned null, the set-aside entry is checked for presence only.
        if (bad != null) Assert.Equal(bad, File.ReadAllBytes(kept[0]));

        OrdinaryUser.Run(() => Assert.True(new GameSettings { musicVolume = 0.25f }.Save(FilePath)));
        Assert.Equal(0.25f, OrdinaryUser.Run(() => GameSettings.Load(FilePath)).musicVolume);
        Assert.Equal(kept, Directory.GetFileSystemEntries(folder, "*.unreadable-*"));
    }

    [Fact]
    public void AValueThatIsNoTextKeepsItsDefaultAndTheRestIsRead()
    {
        File.WriteAllText(FilePath, "{\"musicVolume\": 0.5, \"language\": \"\\ud800\"}");
        using var log = Log.Capture();
        var s = GameSettings.Load(FilePath);
        Assert.Equal((0.5f, "auto"), (s.musicVolume, s.language));
        Assert.Contains("\"language\"", log.Errors.Single());
    }

    [Fact]
    public void SavingKeepsALinkAtTheNameAndAStartRemovesLeftOverTemporaryFiles()
    {
        var real = Path.Combine(folder, "elsewhere.json");
        File.CreateSymbolicLink(FilePath, real);
        Assert.True(new GameSettings { musicVolume = 0.5f }.Save(FilePath));
        // LinkTarget is null for a regular file, so a save that put a new file in the link's place
        // would fail here.
        Assert.NotNull(new FileInfo(FilePath).LinkTarget);
        Assert.Equal(0.5f, GameSettings.Load(real).musicVolume);

        var plain = Path.Combine(folder, "plain", GameSettings.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(plain)!);
        File.WriteAllText(plain + ".tmp", "{\"musicVol");
        File.WriteAllText(plain + ".4242-0badf00d.tmp", "{\"musicVol");
        // Only leftovers stand here, no settings file, so the clean-up must not depend on finding
        // one to read.
        GameSettings.Load(plain);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(plain)!, "*.tmp"));
    }
}
