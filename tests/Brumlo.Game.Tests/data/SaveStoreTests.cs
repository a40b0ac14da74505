/*
 * Checks saveStore on its own: the exact text and bytes it writes, how it reads them back, and
 * what it does when a file is unreadable or a save fails. Open makes a new store on the test's
 * folder, which stands for the next start of the program because it knows only what the file
 * holds. Setting a record changes memory, and save writes the file. With WritesBehind the write
 * happens on another thread, so Flush must come before its outcome is checked. The BeforeReplace
 * hook, called between writing the temporary file and replacing the old one, lets tests hold or
 * break a save there.
 */
using System.Security.Cryptography;
using System.Text;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.data;

/// <summary>The save store on its own folder (no process-wide state, so these run in parallel).</summary>
public sealed class SaveStoreTests : IDisposable
{
    readonly string folder = FreshProgress.NewFolder();
    readonly BuildSettings settings = BuildSettings.Current;

    /// <summary>
    /// Spelled out, not asked of GamePaths: a changed file name, under which existing saves would
    /// no longer be found, makes these tests fail.
    /// </summary>
    string FilePath => Path.Combine(folder, "Sweepa.Brumlo.sweepa.json");

    saveStore Open() => new(folder, settings);

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// UTF8Encoding(true) writes the byte order mark; with the line feed this is the layout the
    /// store itself writes.
    /// </summary>
    void WriteFile(string storeText) =>
        File.WriteAllText(FilePath, SaveCipher.Encipher(storeText, settings.SaveKey, settings.SaveIv) + "\n", new UTF8Encoding(true));

    [Fact]
    public void FirstStartReturnsTheDefaultItselfAndWritesNothing()
    {
        var store = Open();
        var def = new PlayerProp();
        // With nothing stored the caller gets its own object back, not a copy of it.
        Assert.Same(def, store.getRecord("Player", def));
        store.setRecord("Player", def);
        // setRecord alone leaves the disk untouched; the file appears with save.
        Assert.False(File.Exists(FilePath));
        store.save();
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void FileIsBomBase64AndLineFeedAndReadsBackInANewStore()
    {
        var store = Open();
        var p = new PlayerProp { battery = 3, point = 12.5f, isNew = 4 };
        p.guns[5] = 1;
        var s = new StageProp { currentStage = 2 };
        s.stageGetKey[3, 4] = 1;
        // Only the string goes into the file, not the grid, so it must be encoded again after a
        // cell changes.
        s.stageKeyStr = StageProp.encodeStr(s.stageGetKey);
        store.setRecord("Player", p);
        store.setRecord("Stage", s);
        store.save();

        var bytes = File.ReadAllBytes(FilePath);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal((byte)'\n', bytes[^1]);
        // Cuts off the three bytes of the mark and the line feed at the end.
        var body = Encoding.ASCII.GetString(bytes[3..^1]);
        Assert.DoesNotContain('\n', body);
        // Decoding skips white space and encoding adds none, so equality shows that the body is
        // one unbroken Base64 text.
        Assert.Equal(body, Convert.ToBase64String(Convert.FromBase64String(body)));

        var again = Open();
        Assert.Equal(["Player", "Stage"], again.Keys);
        var p2 = again.getRecord("Player", new PlayerProp());
        Assert.Equal(3, p2.battery);
        Assert.Equal(12.5f, p2.point);
        Assert.Equal(4, p2.isNew);
        Assert.Equal(1, p2.guns[5]);
        var s2 = again.getRecord("Stage", new StageProp());
        Assert.Equal(2, s2.currentStage);
        Assert.Equal(s.stageKeyStr, s2.stageKeyStr);
    }

    [Fact]
    public void RecordsAreWrittenWithTheirMembersInOrderAndNoWhiteSpace()
    {
        string Zeros(int n) => string.Join(",", Enumerable.Repeat("0", n));
        var player = new PlayerProp();
        // The order of the members is part of what is checked. Whole floats are written without a
        // decimal point: hp is 30, not 30.0.
        Assert.Equal(
            "{\"hp\":30,\"battery\":0,\"point\":0,\"guns\":[1," + Zeros(39) + "],\"gunsEquiped\":0," +
            "\"option\":[" + Zeros(37) + "],\"optionEquiped\":[" + Zeros(37) + "],\"dustNum\":0,\"isNew\":-1,\"battleNum\":0}",
            saveStore.RecordJson(player));

        // One line per stage, with a comma after each cell, the last one too. The line break is
        // the JSON escape, a backslash and an n, not a real line feed.
        var grid = string.Concat(Enumerable.Repeat("0,0,0,0,0,0,0,\\n", 50));
        Assert.Equal(
            "{\"currentStage\":0,\"stageKeyStr\":\"" + grid + "\",\"stageBatteryStr\":\"" + grid + "\"," +
            "\"explain\":[" + Zeros(7) + "],\"isLockStage\":[1,1," + Zeros(48) + "]}",
            saveStore.RecordJson(new StageProp()));
    }

    [Fact]
    public void StoreTextCarriesEachRecordAsAnEscapedString()
    {
        // Each layer escapes once more: the line break is \n in the record's JSON and \\n in the
        // store text. Parsing takes one layer off and gives the record text back unchanged.
        var text = saveStore.BuildStoreText([new("Player", "{\"hp\":30}"), new("Stage", "{\"s\":\"a\\nb\"}")]);
        Assert.Equal("{\"keys\":[\"Player\",\"Stage\"],\"values\":[\"{\\\"hp\\\":30}\",\"{\\\"s\\\":\\\"a\\\\nb\\\"}\"]}", text);
        Assert.Equal([new("Player", "{\"hp\":30}"), new("Stage", "{\"s\":\"a\\nb\"}")], saveStore.ParseStoreText(text));
    }

    [Fact]
    public void MoreKeysThanValuesLoadsOnlyAsManyEntriesAsValues()
    {
        // Keys and values are paired by position: Player has the only value, so Stage and Extra
        // are dropped.
        WriteFile("{\"keys\":[\"Player\",\"Stage\",\"Extra\"],\"values\":[\"{\\\"battery\\\":2}\"]}");
        var store = Open();
        Assert.Equal(["Player"], store.Keys);
        Assert.Equal(2, store.getRecord("Player", new PlayerProp()).battery);
    }

    [Fact]
    public void ReplacingARecordKeepsItsPlace()
    {
        var store = Open();
        store.setRecord("Player", new PlayerProp());
        store.setRecord("Stage", new StageProp());
        // Setting a key that exists must reuse its first place, not move it behind Stage.
        store.setRecord("Player", new PlayerProp { battery = 7 });
        store.save();
        var again = Open();
        Assert.Equal(["Player", "Stage"], again.Keys);
        Assert.Equal(7, again.getRecord("Player", new PlayerProp()).battery);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(32)]
    public void ZeroPaddingFillsTheLastBlockOnly(int length)
    {
        var text = new string('a', length - 1) + "é"; // one two-byte character: UTF-8 length is length + 1
        int bytes = length + 1;
        var b64 = SaveCipher.Encipher(text, settings.SaveKey, settings.SaveIv);
        // For length 15 the text has 16 bytes and stays at one block, since a full block gets no
        // extra one. For length 16 it has 17 bytes, which makes two blocks with 15 zeros at the
        // end.
        int blocks = (bytes + 15) / 16;
        Assert.Equal(blocks * 16, Convert.FromBase64String(b64).Length);
        var back = SaveCipher.Decipher(b64, settings.SaveKey, settings.SaveIv);
        // Decipher leaves the zeros on the text; a caller that wants the text alone must trim
        // them.
        Assert.Equal(text + new string('\0', blocks * 16 - bytes), back);
        if (bytes % 16 == 0) Assert.Equal(text, back);
    }

    [Fact]
    public void ClearAndSaveLeavesAnEmptyStoreForTheNextProcess()
    {
        var store = Open();
        store.setRecord("Player", new PlayerProp { battery = 1 });
        store.save();
        store.clear();
        Assert.Empty(store.Keys);
        // This save has to write the store although it is empty, or the next start would bring the
        // old Player record back.
        store.save();

        var again = Open();
        Assert.Empty(again.Keys);
        var def = new PlayerProp();
        Assert.Same(def, again.getRecord("Player", def));
        var text = SaveCipher.Decipher(File.ReadAllText(FilePath), settings.SaveKey, settings.SaveIv).TrimEnd('\0');
        Assert.Equal("{\"keys\":[],\"values\":[]}", text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AMissingOrEmptyKeyIsRejected(string? key)
    {
        var store = Open();
        // ArgumentException adds the parameter's name in brackets to its message when it is given
        // one; the split drops that part.
        Assert.Equal("invalid key!!", Assert.Throws<ArgumentException>(() => store.getRecord(key, new PlayerProp())).Message.Split(" (")[0]);
        Assert.Equal("invalid key!!", Assert.Throws<ArgumentException>(() => store.setRecord(key, new PlayerProp())).Message.Split(" (")[0]);
    }

    [Fact]
    public void ReadingTheFileLogsTheDecipherLineOnce()
    {
        Open().save();
        using (var none = Log.Capture())
        {
            // Takes the file away again: with nothing to decipher, opening must log nothing.
            Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            Open();
            Assert.Empty(none.Lines);
        }
        // Puts a file back before the capture starts, so the log holds only what the next opening
        // says.
        Open().save();
        using var log = Log.Capture();
        Open();
        Assert.Equal(["暗号化解除します。"], log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void AMemberOfTheWrongTypeKeepsItsDefaultNamingTheRecordAndMember()
    {
        WriteFile(saveStore.BuildStoreText([new("Player", "{\"hp\":\"lots\",\"battery\":2}")]));
        // Taken before the store opens, since the file is replaced once the bad member is found.
        var bytes = File.ReadAllBytes(FilePath);
        using var log = Log.Capture();
        var p = Open().getRecord("Player", new PlayerProp());
        // hp falls back to its default of 30, while battery from the same record is kept.
        Assert.Equal((2, 30f), (p.battery, p.hp));
        var e = Assert.Single(log.Errors);
        Assert.Contains("\"Player\"", e);
        Assert.Contains("\"hp\"", e);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, "*.unreadable-*"))));
    }

    /// <summary>
    /// The entries fail at different depths: as Base64, as whole cipher blocks, as JSON, as a store
    /// with keys and values, and as a record inside it.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var s = BuildSettings.Current;
        byte[] Cipher(string t) => [.. new byte[] { 0xEF, 0xBB, 0xBF }, .. Encoding.ASCII.GetBytes(SaveCipher.Encipher(t, s.SaveKey, s.SaveIv) + "\n")];
        // 17 bytes are no whole number of 16-byte blocks. The truncated file keeps 27 of its 64
        // Base64 characters after the mark, and 27 is no multiple of 4. The wrong key entry holds
        // sound store text, enciphered under another key.
        return new()
        {
            { "not Base64", Encoding.ASCII.GetBytes("this is *not* base64\n") },
            { "17 bytes", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[17]) + "\n") },
            { "truncated", Cipher(saveStore.BuildStoreText([new("Player", "{}")]))[..30] },
            { "bad JSON", Cipher("{\"keys\":[\"Player\"],\"values\":[") },
            { "no values", Cipher("{\"keys\":[\"Player\"]}") },
            { "value not JSON", Cipher("{\"keys\":[\"Player\"],\"values\":[\"{hp\"]}") },
            { "wrong key", Encoding.ASCII.GetBytes(SaveCipher.Encipher("{\"keys\":[],\"values\":[]}", "0123456789abcdef"u8.ToArray(), s.SaveIv)) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsKeptAsideAndTheStoreStartsEmpty(string what, byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        using var log = Log.Capture();
        // Opening alone must find the fault, even one inside a record's text: no record is asked
        // for before the checks.
        var store = Open();

        Assert.Empty(store.Keys);
        Assert.Equal(1, log.ErrorCount);
        // Copied aside, then replaced: there is a save file all along, and it now reads cleanly.
        Assert.True(File.Exists(FilePath), what);
        using (var again = Log.Capture()) Assert.True(Open().Keys.Count == 0 && again.ErrorCount == 0, what);
        var kept = Assert.Single(Directory.GetFiles(folder, "Sweepa.Brumlo.sweepa.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        // The message names the copy, so that the user can find it.
        Assert.Contains(Path.GetFileName(kept), log.Errors.Single());

        // Saving afterwards writes a new file and leaves the kept one alone; a second bad file is kept too.
        store.save();
        // The same bytes a second time: their copy needs a name of its own and must not overwrite
        // the first.
        File.WriteAllBytes(FilePath, content);
        Open();
        Assert.Equal(2, Directory.GetFiles(folder, "*.unreadable-*").Length);
        Assert.Equal(content, File.ReadAllBytes(kept));
    }

    [Fact]
    public void ASaveInterruptedBeforeTheReplaceKeepsThePreviousFile()
    {
        var store = Open();
        store.setRecord("Player", new PlayerProp { battery = 1 });
        store.save();
        // The state with battery 1, which must outlive the failed save of battery 2.
        var before = File.ReadAllBytes(FilePath);

        store.setRecord("Player", new PlayerProp { battery = 2 });
        // Stops the save just before its last step, with the temporary file written and the old
        // file still in place.
        store.BeforeReplace = tmp =>
        {
            Assert.True(new FileInfo(tmp).Length > 0);
            throw new IOException("power cut");
        };
        // The exception does not reach the caller; save turns it into SaveFailing.
        using (Log.Capture()) store.save();
        Assert.True(store.SaveFailing);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.Equal(1, Open().getRecord("Player", new PlayerProp()).battery);

        // A crash leaves a partial temporary file behind: it is neither read nor in the way, and the next start removes it.
        File.WriteAllText(FilePath + ".tmp", "half a fi");
        // Leftovers can have two forms of name, with and without a middle part, and opening must
        // clear away both.
        File.WriteAllText(FilePath + ".999999-0badf00d.tmp", "half a fi");
        var next = Open();
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        Assert.Equal(1, next.getRecord("Player", new PlayerProp()).battery);
        next.setRecord("Player", new PlayerProp { battery = 3 });
        next.save();
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal(3, Open().getRecord("Player", new PlayerProp()).battery);
    }

    [Fact]
    public void ASaveThatFailsKeepsTheProgressSaysSoOnceAndIsWrittenAtTheNextSave()
    {
        // A file stands where the path needs a folder, so the data folder cannot be created,
        // whatever permissions the user has.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new saveStore(Path.Combine(blocker, "data"), settings);
        var notices = new List<string>();
        void Notice(string n) => notices.Add(n);
        // The event is static, so the handler must come off again in the finally block, or it
        // would go on hearing other stores.
        saveStore.SaveFailed += Notice;
        try
        {
            using var log = Log.Capture();
            store.setRecord("Player", new PlayerProp { point = 40 });
            store.save();
            // The second failure in a row adds neither an error nor a notice.
            store.save();
            Assert.True(store.SaveFailing);
            Assert.Contains("saved again at the next change", log.Errors.Single());
            Assert.Single(notices, n => n.Contains("could not be saved"));

            File.Delete(blocker);
            // No record is set again: the store still holds the 40 points and writes them now that
            // the path is free.
            store.save();
            Assert.False(store.SaveFailing);
            Assert.Equal(40f, new saveStore(Path.Combine(blocker, "data"), settings).getRecord("Player", new PlayerProp()).point);
            Assert.Single(log.Errors);
        }
        finally { saveStore.SaveFailed -= Notice; }
    }

    [Fact]
    public void WrittenBehindASaveReturnsWhileTheDiskIsBusyAndTheNewestStateIsWhatLands()
    {
        var store = Open();
        store.WritesBehind = true;
        using var hold = new ManualResetEventSlim();
        using var writing = new ManualResetEventSlim();
        // Runs on the writing thread: it tells the test that the write is under way, then holds it
        // there. On the caller's thread it would block the save below.
        store.BeforeReplace = _ => { writing.Set(); Assert.True(hold.Wait(30_000)); };
        store.setRecord("Player", new PlayerProp { battery = 1 });
        store.save();
        // Without this wait the saves below could come before the first write has begun, and the
        // number of writes would vary.
        Assert.True(writing.Wait(30_000));
        // The first write is held before its replace: more saves return at once and wait their turn.
        for (int b = 2; b <= 4; b++)
        {
            store.setRecord("Player", new PlayerProp { battery = b });
            store.save();
        }
        Assert.False(File.Exists(FilePath));
        // A write counts only once it is done, and the held one is not.
        Assert.Equal(0, store.SaveCount);
        // The event stays set, so the second write passes the hook without waiting.
        hold.Set();
        // Returns when the waiting writes are done; only then are the count and the file final.
        store.Flush();
        // The held write, then one for the three that waited: the last of them.
        Assert.Equal(2, store.SaveCount);
        Assert.False(store.SaveFailing);
        Assert.Equal(4, Open().getRecord("Player", new PlayerProp()).battery);
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void WrittenBehindAFailingSaveIsReportedOnTheCallersThreadOnceAndTheNextChangeWritesIt()
    {
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new saveStore(Path.Combine(blocker, "data"), settings) { WritesBehind = true };
        var notices = new List<string>();
        var threads = new HashSet<int>();
        // Notes the thread as well, to show that a failure met on the writing thread is told on
        // the caller's.
        void Notice(string n) { notices.Add(n); threads.Add(Environment.CurrentManagedThreadId); }
        saveStore.SaveFailed += Notice;
        try
        {
            using var log = Log.Capture();
            store.setRecord("Player", new PlayerProp { point = 40 });
            store.save();
            // The write fails on another thread, so SaveFailing and the log can be relied on only
            // after this.
            store.Flush();
            Assert.True(store.SaveFailing);
            Assert.Contains("saved again at the next change", log.Errors.Single());
            // Fails again for the same reason, and must add no second error or notice.
            store.save();
            store.Flush();
            Assert.Single(log.Errors);
            Assert.Single(notices, n => n.Contains("could not be saved"));
            Assert.Equal([Environment.CurrentManagedThreadId], threads);

            File.Delete(blocker);
            store.save();
            store.Flush();
            Assert.False(store.SaveFailing);
            // The first save to succeed after a failure says so in the log.
            Assert.Contains(log.Lines, l => l.Text.Contains("is written again"));
            Assert.Equal(40f, new saveStore(Path.Combine(blocker, "data"), settings).getRecord("Player", new PlayerProp()).point);
        }
        finally { saveStore.SaveFailed -= Notice; }
    }
}
