/*
 * Puts damaged or awkward things where the save file belongs and checks that saveStore still
 * opens, reports and saves. Make builds each hazard named in Hazards, and one theory opens a store
 * on it, reads both records, saves and reads back. The facts after it cover out-of-range values,
 * the copy made before a bad file is replaced, saves through a link and two stores writing at
 * once. Store calls in the theory go through OrdinaryUser.Run, while the hazards are prepared
 * outside it.
 */
using System.Text;
using Brumlo.Engine;
using Brumlo.Tests.Shared;

namespace Brumlo.Game.Tests.data;

/// <summary>
/// Whatever stands at the save file's name, the store opens without throwing, says what was wrong
/// in one line, keeps what it could not read, and the records it can read stay in play.
/// </summary>
public sealed class SaveFileHazardTests : IDisposable
{
    readonly string folder = FreshProgress.NewFolder();
    readonly BuildSettings settings = BuildSettings.Current;

    /// <summary>
    /// 0x1ff is rwxrwxrwx, in hexadecimal because C# has no octal literals.
    /// </summary>
    public SaveFileHazardTests() => OrdinaryUser.SetMode(folder, (UnixFileMode)0x1ff);

    string FilePath => Path.Combine(folder, GamePaths.SaveFileName(settings));

    public void Dispose()
    {
        // The read-only case leaves the folder without write permission. Deleting could then fail
        // with UnauthorizedAccessException, which is not an IOException and would not be caught
        // below.
        OrdinaryUser.SetMode(folder, (UnixFileMode)0x1ff);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The same layout as a file the store writes: byte order mark, one line of Base64, line feed.
    /// </summary>
    byte[] Cipher(string storeText) =>
        [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(SaveCipher.Encipher(storeText, settings.SaveKey, settings.SaveIv)), (byte)'\n'];

    /// <summary>
    /// For plain bytes that are not valid UTF-8: Encipher takes a string, which could not carry
    /// them.
    /// </summary>
    byte[] CipherBytes(byte[] plain)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = settings.SaveKey;
        // Rounds up to whole 16-byte blocks: 33 bytes give 48, 32 stay 32. The new array is zero
        // beyond the text, and those zeros are the padding, so the cipher itself must add none.
        var padded = new byte[(plain.Length + 15) / 16 * 16];
        plain.CopyTo(padded, 0);
        return [0xEF, 0xBB, 0xBF, .. Encoding.ASCII.GetBytes(Convert.ToBase64String(aes.EncryptCbc(padded, settings.SaveIv, System.Security.Cryptography.PaddingMode.None))), (byte)'\n'];
    }

    /// <summary>
    /// Stage 3 and 40 points differ from the defaults of 0, so a test can tell a record that was
    /// read from one that fell back.
    /// </summary>
    static readonly string GoodStage = saveStore.RecordJson(new StageProp { currentStage = 3 });
    static readonly string GoodPlayer = saveStore.RecordJson(new PlayerProp { point = 40, battery = 2 });

    static string Store(params (string Key, string Value)[] e) =>
        saveStore.BuildStoreText(e.Select(x => new KeyValuePair<string, string>(x.Key, x.Value)));

    /// <summary>
    /// Each name but the last has its own case in Make. A name added here without a case would fall
    /// to the default there and only test bad UTF-8 again.
    /// </summary>
    public static TheoryData<string> Hazards =>
    [
        "no permission", "fifo", "dangling link", "link to /dev/zero", "folder", "huge", "read-only folder",
        "lone surrogate in a key", "lone surrogate in a record", "invalid UTF-8 in a key", "invalid UTF-8 in the file",
    ];

    /// <summary>Puts the hazard in place; returns the bytes that must survive somewhere, if any.</summary>
    byte[]? Make(string hazard)
    {
        switch (hazard)
        {
            case "no permission":
                File.WriteAllBytes(FilePath, Cipher(Store(("Player", GoodPlayer))));
                OrdinaryUser.SetMode(FilePath, UnixFileMode.None);
                return null;
            // Opening a pipe for reading normally waits for a writer, and none comes here, so a
            // plain open would hang.
            case "fifo": OrdinaryUser.MakeFifo(FilePath); return null;
            case "dangling link": File.CreateSymbolicLink(FilePath, Path.Combine(folder, "gone.json")); return null;
            // Reading this device never reaches an end, so a read up to the end of the file would
            // not return.
            case "link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); return null;
            // The inner folder keeps the outer one from being empty, so a plain, non-recursive
            // delete cannot clear it away.
            case "folder": Directory.CreateDirectory(Path.Combine(FilePath, "inside")); return null;
            case "huge":
                {
                    var b = new byte[saveStore.MaxFileBytes + 10];
                    Array.Fill(b, (byte)'A');
                    File.WriteAllBytes(FilePath, b);
                    return b;
                }
            case "read-only folder":
                {
                    var b = Encoding.ASCII.GetBytes("not a save\n");
                    // Must come before the mode change: afterwards an ordinary user can add
                    // nothing to the folder, neither this file nor a copy or temporary file.
                    File.WriteAllBytes(FilePath, b);
                    OrdinaryUser.SetMode(folder, (UnixFileMode)0x16d); // r-xr-xr-x
                    return b;
                }
            case "lone surrogate in a key":
                // The escape names half of a surrogate pair, which is correct JSON syntax but not
                // valid text. The Stage entry beside it is sound and must still load.
                return Write(Cipher("{\"keys\":[\"\\ud800\",\"Stage\"],\"values\":[" + Quote(GoodPlayer) + "," + Quote(GoodStage) + "]}"));
            case "lone surrogate in a record":
                // Here the store text itself is sound; the bad escape sits one layer deeper,
                // inside the Stage record.
                return Write(Cipher(Store(("Player", "{\"point\":40}"), ("Stage", "{\"currentStage\":3,\"stageKeyStr\":\"\\ud800\"}"))));
            case "invalid UTF-8 in a key":
                {
                    var text = Encoding.UTF8.GetBytes(Store(("Player", GoodPlayer), ("Stage", GoodStage)));
                    // A character index serves as a byte offset because only ASCII comes before
                    // it. The text starts with {"keys":["Player, so at is 10 and the byte replaced
                    // is the l at 11. 0xFF occurs nowhere in valid UTF-8.
                    int at = Encoding.UTF8.GetString(text).IndexOf("Player", StringComparison.Ordinal);
                    text[at + 1] = 0xFF;
                    return Write(CipherBytes(text));
                }
            default:
                // 0xC3 opens a two-byte character, but 0x28 cannot continue one. Nothing is
                // enciphered here, so the file already fails as text.
                return Write([0xEF, 0xBB, 0xBF, 0xC3, 0x28, (byte)'\n']);
        }
    }

    byte[] Write(byte[] b)
    {
        File.WriteAllBytes(FilePath, b);
        return b;
    }

    /// <summary>
    /// Store text holds each record as a JSON string, so the record's own quotes must be escaped.
    /// </summary>
    static string Quote(string json) => System.Text.Json.JsonSerializer.Serialize(json);

    [Theory]
    [MemberData(nameof(Hazards))]
    public void TheStoreOpensOnAnyHazardWithOneErrorAndKeepsWhatItCannotRead(string hazard)
    {
        var bad = Make(hazard);
        using var log = Log.Capture();
        // Both records are read under the same capture as the opening, since some faults show only
        // when a record is asked for. The error count below covers all of it.
        var (store, stage, player) = OrdinaryUser.Run(() =>
        {
            var s = new saveStore(folder, settings);
            return (s, s.getRecord("Stage", new StageProp()), s.getRecord("Player", new PlayerProp()));
        });
        // Together with the next check this means exactly one error, except for the dangling link,
        // which may pass in silence as a missing file does.
        Assert.True(log.ErrorCount <= 1, $"{hazard}: {string.Join(" | ", log.Errors)}");
        Assert.True(log.ErrorCount == 1 || hazard == "dangling link", $"{hazard}: nothing was said");
        if (bad != null)
        {
            // The bytes may survive in a copy set aside or in the file itself; a folder or nothing
            // at that name is filtered out.
            var holders = Directory.GetFiles(folder, "*.unreadable-*").Append(FilePath).Where(File.Exists);
            Assert.True(holders.Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bad)), $"{hazard}: the bad bytes are lost");
        }
        // The good records of a file with one bad entry stay in play.
        if (hazard == "lone surrogate in a key") Assert.Equal(3, stage.currentStage);
        // Only stageKeyStr is bad, so currentStage from the same record is kept.
        if (hazard == "lone surrogate in a record") Assert.Equal((3, 40f), (stage.currentStage, player.point));

        // Saving afterwards works (or, in a read-only folder, fails quietly with the file left as it was).
        OrdinaryUser.Run(() =>
        {
            store.setRecord("Player", new PlayerProp { point = 7 });
            store.save();
        });
        if (hazard == "read-only folder")
        {
            Assert.True(store.SaveFailing);
            Assert.Equal(bad, File.ReadAllBytes(FilePath));
            // The checks below need a save that went through.
            return;
        }
        Assert.False(store.SaveFailing, hazard);
        Assert.Equal(7f, OrdinaryUser.Run(() => new saveStore(folder, settings).getRecord("Player", new PlayerProp()).point));
        if (hazard == "dangling link")
        {
            // The save went through the link and created its missing target instead of replacing
            // the link.
            Assert.NotNull(new FileInfo(FilePath).LinkTarget);
            Assert.True(File.Exists(Path.Combine(folder, "gone.json")));
        }
    }

    [Fact]
    public void OutOfRangeValuesTakeTheirDefaultsAndTheRestOfTheRecordStays()
    {
        // Six values are out of range over the two records: battery, gunsEquiped, the third gun,
        // isNew, currentStage and the third explain.
        var bytes = Write(Cipher(Store(
            ("Player", "{\"battery\":-7,\"point\":40,\"gunsEquiped\":99,\"guns\":[1,1,5,1],\"isNew\":500,\"battleNum\":12}"),
            ("Stage", "{\"currentStage\":1000,\"explain\":[1,0,3],\"stageKeyStr\":\"" + string.Concat(Enumerable.Repeat("1,0,0,0,0,0,0,\\n", 50)) + "\"}"))));
        using var log = Log.Capture();
        var store = new saveStore(folder, settings);
        var p = store.getRecord("Player", new PlayerProp());
        var s = store.getRecord("Stage", new StageProp());
        // isNew falls back to -1, battery and gunsEquiped to 0; point and battleNum are in range
        // and stay.
        Assert.Equal((0, 40f, 0, -1, 12), (p.battery, p.point, p.gunsEquiped, p.isNew, p.battleNum));
        Assert.Equal([1, 1, 0, 1], p.guns[..4]);
        Assert.Equal((0, 1, 0), (s.currentStage, s.explain[0], s.explain[2]));
        // Fifty rows with one key each: the sound grid survives beside a bad currentStage.
        Assert.Equal(50, StageProp.decodeStr(s.stageKeyStr).Cast<int>().Sum());
        Assert.Equal(1, log.ErrorCount);
        Assert.Contains("\"battery\" is -7", log.Errors.Single());
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "*.unreadable-*"))));
        // The corrected records were written back, so a second load finds nothing to warn of.
        using var again = Log.Capture();
        Assert.Equal(40f, new saveStore(folder, settings).getRecord("Player", new PlayerProp()).point);
        Assert.DoesNotContain(again.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void SettingAsideCopiesFirstSoTheSaveFileIsNeverMissing()
    {
        var bytes = Write(Cipher(Store(("Player", "{\"battery\":-7,\"point\":40}"), ("Stage", GoodStage))));
        // Set as the hook's last step, so it stays false if the hook never runs or one of its
        // checks fails, even if the exception went no further than the save.
        bool checkedMidway = false;
        var store = new saveStore(folder, settings);
        // The seam runs inside the replacing save: the old file must still be there, and its copy complete.
        store.BeforeReplace = _ =>
        {
            Assert.Equal(bytes, File.ReadAllBytes(FilePath));
            Assert.Equal(bytes, File.ReadAllBytes(store.KeptAs!));
            checkedMidway = true;
        };
        // The bad value is found here and not at opening, which is why the hook can still be set
        // in between.
        using (Log.Capture()) store.getRecord("Player", new PlayerProp());
        Assert.True(checkedMidway);
    }

    [Fact]
    public void ASaveThatIsALinkStaysALink()
    {
        var real = Path.Combine(folder, "elsewhere", "my-save.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        var store = new saveStore(folder, settings);
        store.setRecord("Player", new PlayerProp { point = 1 });
        store.save();
        File.Move(FilePath, real);
        File.CreateSymbolicLink(FilePath, real);

        store = new saveStore(folder, settings);
        store.setRecord("Player", new PlayerProp { point = 2 });
        store.save();
        Assert.Equal(real, new FileInfo(FilePath).LinkTarget);
        Assert.Equal(2f, new saveStore(folder, settings).getRecord("Player", new PlayerProp()).point);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(real)!, "*.tmp"));
    }

    [Fact]
    public void TwoStoresSavingIntoOneFolderNeverShareATemporaryFile()
    {
        var a = new saveStore(folder, settings);
        var b = new saveStore(folder, settings);
        string? tmpA = null;
        // The hook runs when a's temporary file is written but not yet in place, so the whole of
        // b's save happens in the middle of a's.
        a.BeforeReplace = t =>
        {
            tmpA = t;
            b.setRecord("Player", new PlayerProp { point = 2 });
            b.save();
            Assert.True(File.Exists(t), "the other writer took this one's temporary file");
        };
        a.setRecord("Player", new PlayerProp { point = 1 });
        using var log = Log.Capture();
        a.save();
        Assert.False(a.SaveFailing || b.SaveFailing);
        Assert.Empty(log.Errors);
        // b landed first with 2, then a replaced it with 1: the last replace wins.
        Assert.Equal(1f, new saveStore(folder, settings).getRecord("Player", new PlayerProp()).point);
    }
}
