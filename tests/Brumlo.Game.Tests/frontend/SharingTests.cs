/*
 * Tests sharing from message to saved file: the text built from the stored progress, the picture
 * in the cache folder, the coroutine that waits for it, and the desktop sheet that saves both and
 * fills the clipboard. The constructor points the cache path at a folder of the test's own, which
 * Dispose deletes, so the files written there do not outlast a test. SheetProbe records what would
 * be shared, while DesktopShareSheet runs for real with its folder redirected. The last tests
 * share from the menu in the real battle scene.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class SharingTests : IDisposable
{
    readonly FreshProgress progress;
    readonly string cache = FreshProgress.NewFolder();

    sealed class SheetProbe : IShareSheet
    {
        /// <summary>
        /// The existence of the picture is noted at the moment of the call, since a later look
        /// could not tell whether the share had waited for it.
        /// </summary>
        public readonly List<(string text, string link, string path, bool existed)> shares = new();
        public void Share(World world, string text, string link, string imagePath) => shares.Add((text, link, imagePath, File.Exists(imagePath)));
    }

    /// <summary>
    /// A coroutine needs a behaviour to run on; this one only starts saveAndShare, which the host's
    /// frames then carry forward.
    /// </summary>
    sealed class Sharer : Behaviour
    {
        public void go(string path) => StartCoroutine(Sharing.saveAndShare(this, path));
    }

    public SharingTests()
    {
        progress = new FreshProgress();
        GamePaths.TemporaryCachePath = cache;
    }

    public void Dispose()
    {
        progress.Dispose();
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(SystemLanguage.English, 37, 0, "Brumlo\ntotal of 37trash was cleaned")]
    [InlineData(SystemLanguage.English, 1234, 12, "Brumlo\ntotal of 1234trash was cleaned\nMax Defeat count:12")]
    [InlineData(SystemLanguage.Japanese, 0, 0, "ブルムロ\n合計0個のゴミを掃除しました")]
    [InlineData(SystemLanguage.Japanese, 5, 3, "ブルムロ\n合計5個のゴミを掃除しました\n最高撃破数:3")]
    public void TheMessageCarriesTheTotalAndTheBattleRecordOnceThereIsOne(SystemLanguage lang, int dust, int battle, string expected)
    {
        GameLanguage.Current = lang;
        var p = new playerDate();
        // The total is stored even when it is 0 and still appears in the message. A battle record
        // of 0 is not stored, and its line must then be missing.
        p.setDustNum(dust);
        if (battle > 0) p.setBattleNum(battle);
        Assert.Equal(expected, Sharing.message(p));
    }

    [Fact]
    public void ThePictureReplacesAnOldOneInTheCacheFolder()
    {
        Assert.Equal(Path.Combine(cache, "shareimage.png"), Sharing.ImagePath);
        // The old content makes the final comparison strict: bytes left over from it would make
        // the file differ from the new picture.
        File.WriteAllBytes(Sharing.ImagePath, new byte[100]);
        // Four bytes a pixel go in, 2 * 2 * 4 = 16, although the PNG is written without alpha.
        var png = Png.Encode(2, 2, new byte[16], withAlpha: false);

        var path = Sharing.writePicture(png);

        Assert.Equal(Sharing.ImagePath, path);
        Assert.Equal(png, File.ReadAllBytes(path));
    }

    [Fact]
    public void TheShareWaitsForThePictureAndAtMostTwoSecondsOfGameTime()
    {
        var sheet = new SheetProbe();
        Sharing.Sheet = sheet;
        var host = new HeadlessHost();
        var sharer = host.Add(new GameObject("sharer")).AddComponent<Sharer>();
        host.Step();
        string path = Path.Combine(cache, "late.png");

        sharer.go(path);
        // The picture arrives well within the two seconds, so the share must follow it within two
        // frames and not wait for the limit.
        host.Seconds(0.5f);
        File.WriteAllBytes(path, [1]);
        host.Step(2);
        var first = Assert.Single(sheet.shares);
        Assert.True(first.existed);
        Assert.Equal("Brumlo\ntotal of 0trash was cleaned", first.text);
        Assert.Equal(BuildSettings.Current.GetString("shareLink"), first.link);

        string never = Path.Combine(cache, "never.png");
        sharer.go(never);
        // At 1.9 s the first share is still the only one. The next 0.2 s pass the two-second
        // limit, and the share goes out although the picture does not exist.
        host.Seconds(1.9f);
        Assert.Single(sheet.shares);
        host.Seconds(0.2f);
        Assert.Equal((never, false), (sheet.shares[1].path, sheet.shares[1].existed));
    }

    [Fact]
    public void TheDesktopSheetSavesThePictureAndMessageCopiesBothAndSaysWhere()
    {
        var clipboard = new MemoryClipboard();
        string pictures = Path.Combine(cache, "Pictures", "Brumlo");
        // Folder is a function, so the test can replace the place for pictures. This one does not
        // exist yet, and the sheet has to create it.
        var sheet = new DesktopShareSheet { Folder = () => pictures };
        var host = new HeadlessHost();
        host.World.Platform.Clipboard = clipboard;
        var png = Png.Encode(4, 4, new byte[64], withAlpha: false);
        var path = Sharing.writePicture(png);

        sheet.Share(host.World, "Brumlo\ntotal of 3trash was cleaned", "https://brumlo.example/", path);
        // Three shares in a row, usually within one second, must still give three pictures, so a
        // name made from the time alone is not enough.
        sheet.Share(host.World, "again", "https://brumlo.example/", path);
        Assert.Equal("again\nhttps://brumlo.example/", clipboard.GetText());
        sheet.Share(host.World, "no link", "", path); // no address in the build: the message alone
        Assert.Equal("no link", clipboard.GetText());
        host.Step();

        var saved = Directory.GetFiles(pictures, "*.png");
        Assert.Equal(3, saved.Length);
        Assert.All(saved, f => Assert.Equal(png, File.ReadAllBytes(f)));
        // Picture and message share a name and differ only in extension. The file holds the
        // clipboard text plus a final line break.
        var messages = saved.Select(f => File.ReadAllText(Path.ChangeExtension(f, ".txt"))).ToList();
        Assert.Contains("Brumlo\ntotal of 3trash was cleaned\nhttps://brumlo.example/\n", messages);
        Assert.Contains("no link\n", messages);
        // Three shares leave one live notice, and it names the picture saved last.
        var notice = Assert.Single(host.World.FindAll<noticePanel>(), n => n.IsAlive);
        Assert.Contains(sheet.LastPicture!, notice.text!.Text);

        // The notice leaves by itself.
        host.Seconds(4.1f);
        Assert.DoesNotContain(host.World.FindAll<noticePanel>(), n => n.IsAlive);
    }

    [Fact]
    public void AShareNeverReplacesAnEarlierMessageEvenInTheSameSecond()
    {
        string pictures = Path.Combine(cache, "Pictures", "Brumlo");
        Directory.CreateDirectory(pictures);
        // Someone's message from this very second (and the next), with no picture beside it.
        var now = DateTime.Now;
        // These names follow the sheet's own pattern. The one for the next second covers a clock
        // that ticks over between this line and the shares.
        var old = new[] { now, now.AddSeconds(1) }.Select(t => Path.Combine(pictures, "brumlo-" + t.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".txt")).ToList();
        foreach (var f in old) File.WriteAllText(f, "keep me\n");
        var sheet = new DesktopShareSheet { Folder = () => pictures };
        var host = new HeadlessHost();
        // This picture does not exist, so only a message can be written, and a clash of names has
        // to be noticed from the .txt file alone.
        sheet.Share(host.World, "one", "https://brumlo.example/", Path.Combine(cache, "no-picture.png"));
        sheet.Share(host.World, "two", "https://brumlo.example/", Path.Combine(cache, "no-picture.png"));
        Assert.All(old, f => Assert.Equal("keep me\n", File.ReadAllText(f)));
        var texts = Directory.GetFiles(pictures, "*.txt").Select(File.ReadAllText).ToList();
        Assert.Contains("one\nhttps://brumlo.example/\n", texts);
        Assert.Contains("two\nhttps://brumlo.example/\n", texts);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("Pictures", null)]             // not a full path: not used
    [InlineData("/srv/shots", "/srv/shots")]    // the user's own choice still wins
    public void WithANamedDataFolderTheSharePictureAndThePicturesStayInIt(string? xdgPictures, string? chosen)
    {
        // Clears the path set in the constructor, so that the default below the progress folder
        // applies.
        GamePaths.TemporaryCachePath = null;
        Assert.Equal(Path.Combine(progress.Folder, "cache"), GamePaths.TemporaryCachePath);
        // The separator at the end matters: without it a sibling folder whose name merely begins
        // the same would pass.
        Assert.StartsWith(progress.Folder + Path.DirectorySeparatorChar, Sharing.ImagePath);
        var product = BuildSettings.Current.ProductName;
        // A full path is used as given; null, empty and relative values fall back to Pictures in
        // the progress folder. The product name is added in both cases.
        Assert.Equal(Path.Combine(chosen ?? Path.Combine(progress.Folder, "Pictures"), product), Capture.PicturesFolder(xdgPictures));
    }

    [Fact]
    public void ShareOnTheMenuOpenedDuringPlaySharesAPictureOfTheMoment()
    {
        var sheet = new SheetProbe();
        Sharing.Sheet = sheet;
        using var log = Log.Capture();
        var host = new HeadlessHost(new FileSceneSource(), seed: 4);
        host.Load("battle");
        host.Seconds(0.5f);
        var cam = host.World.FindFirst<camControll>()!;
        // The player must still be alive, so the menu opened next is the one during play and not
        // the result panel.
        Assert.True(cam.hp > 0f);
        cam.menu(true);
        host.Step();
        Assert.NotNull(cam.scImg!.Sprite?.Texture);
        cam.share();
        // 200 frames are over three seconds, longer than the two-second wait, so a share without a
        // picture would also arrive here. The next check tells the two apart.
        Assert.True(host.Until(() => sheet.shares.Count > 0, 200), "nothing was shared");
        Assert.True(sheet.shares[0].existed, "the shared picture was not written");
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("no picture to share"));
        cam.menu(false);
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, "どうがを見てコイン3ばい")]
    [InlineData(SystemLanguage.English, "Watch a video: coins x3")]
    public void TheResultPanelsVideoButtonSaysWhatItGives(SystemLanguage lang, string text)
    {
        GameLanguage.Current = lang;
        var host = new HeadlessHost(new FileSceneSource(), seed: 4);
        host.Load("battle");
        host.Step();
        var cam = host.World.FindFirst<camControll>()!;
        // Switched on by hand, so that the label can be checked without a loaded video. The menu
        // must be opened too, or the label would not be active in the hierarchy.
        cam.btnAds!.SetActive(true);
        cam.menu(true);
        host.Step();
        var label = cam.btnAds.GetComponentsInChildren<Label>().Single();
        Assert.Equal(text, label.Text);
        Assert.True(label.GameObject.ActiveInHierarchy);
    }
}
