/*
 * Runs the play controller in the sandbox scene with an ad service whose loading, opening, reward
 * and closing are triggered by the test. The service is in place before a SceneRun starts, because
 * the scene reads its state from the start. Tests then leave the run or destroy the player to
 * reach the retry menu, and check the number of shows, the clock, the coins and the active scene.
 * Sharing follows the same path, with a sheet that only records what it is handed.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

/// <summary>The play controller's advertising and sharing, in the sandbox, on a service the test drives.</summary>
public sealed class PlayAdsTests : IDisposable
{
    readonly FakeAdService service = new();
    readonly FreshAds ads;

    /// <summary>
    /// The wrapper is made here because a C# field initializer cannot use another instance field
    /// such as service.
    /// </summary>
    public PlayAdsTests() => ads = new FreshAds(service);

    public void Dispose() => ads.Dispose();

    /// <summary>
    /// Looks through all objects of the world, so it also finds inactive ones such as the hidden
    /// video button. Destroyed ones are skipped, since an object of that name may remain from
    /// before.
    /// </summary>
    static GameObject Named(SceneRun s, string name) => s.World.Objects.First(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Ends the run by damage and waits for the retry menu. The check makes a test stop here if the
    /// menu has not opened.
    /// </summary>
    static void Destroy(SceneRun s)
    {
        s.Cam.damage(1000f);
        s.Seconds(0.6f);
        Assert.True(Named(s, "retryMenu").ActiveSelf);
    }

    [Theory]
    [InlineData(false, 5f, true, false)]   // too early in the run
    [InlineData(true, 5f, true, false)]
    [InlineData(false, 11f, true, true)]
    [InlineData(true, 11f, true, true)]
    [InlineData(true, 11f, false, false)]  // none loaded
    public void LeavingShowsALoadedInterstitialOnlyAfterTenSecondsAndChangesSceneWhenItCloses(bool home, float after, bool loaded, bool shown)
    {
        using var s = new SceneRun("sandbox");
        // A retry loads a scene of the same name, so ActiveName cannot show that anything changed;
        // only a different controller object can.
        var first = s.Cam;
        s.Seconds(after);
        // The cases lie on both sides of the ten-second limit: at 5 s a loaded ad is held back, at
        // 11 s it is shown.
        service.Current.Loaded = loaded;

        if (home) s.Cam.restart(); else s.Cam.retry();

        Assert.Equal(shown ? 1 : 0, service.Current.Shows);
        string target = home ? SceneNames.StageSelect : "sandbox";
        if (shown)
        {
            // The change itself takes under 0.6 s, so two seconds without one prove that it waits
            // for the ad to close.
            s.Seconds(2f);
            Assert.Same(first, s.World.FindFirst<camControll>()); // the scene waits for the close
            service.Current.Close();
        }
        s.Seconds(0.6f);
        Assert.Equal(target, s.World.Scenes.ActiveName);
        Assert.NotSame(first, s.World.FindFirst<camControll>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheVideoButtonShowsWhenAVideoIsReady(bool readyAtStart)
    {
        // Set before the scene starts, this tests the button's first state. FinishLoad below tests
        // the other route, a video that becomes ready during play.
        if (readyAtStart) service.Rewarded.Loaded = true;
        using var s = new SceneRun("sandbox");
        var btn = Named(s, "btnAds");
        Assert.Equal(readyAtStart, btn.ActiveSelf);
        service.Rewarded.FinishLoad();
        Assert.True(btn.ActiveSelf);
    }

    [Fact]
    public void AWatchedVideoTriplesTheCoinsStopsTheGameWhileItPlaysAndSparesTheInterstitial()
    {
        using var s = new SceneRun("sandbox");
        service.Rewarded.FinishLoad();
        var btn = Named(s, "btnAds");
        s.Cam.destCount = 25;
        Destroy(s);
        s.Seconds(1f);
        var coin = s.World.Find("Canvas")!.Transform.Find("retryMenu/panel/coinText")!.GameObject.GetComponent<Label>()!;
        Assert.Equal("x2", coin.Text);

        // An unusual speed makes the check after closing meaningful: the clock must return to 1,
        // not to the 0.3 it had before the video.
        s.World.Clock.Scale = 0.3f;
        btn.GetComponent<Button>()!.Click();
        Assert.Equal(1, service.Rewarded.Shows);
        service.Rewarded.Open();
        Assert.Equal(0f, s.World.Clock.Scale);
        service.Rewarded.Reward();
        Assert.True(s.Cam.isAdsReword);
        Assert.False(btn.ActiveSelf);
        service.Rewarded.Close();
        Assert.Equal(1f, s.World.Clock.Scale);

        s.Seconds(1f);
        Assert.Equal("x6", coin.Text);

        // Another video arrives: the button stays hidden for the rest of the scene.
        service.Rewarded.FinishLoad();
        Assert.False(btn.ActiveSelf);

        // Twenty seconds and a loaded ad meet both conditions for an interstitial, so only the
        // watched video can be the reason that none is shown.
        s.Seconds(20f);
        service.Current.Loaded = true;
        // Read before leaving, because restart pays the coins at once: the 2 on the panel,
        // tripled, add 6 to the stored points.
        float before = new playerDate().getPoint();
        s.Cam.restart();
        Assert.Equal(before + 6f, new playerDate().getPoint());
        Assert.Equal(0, service.Current.Shows);
        s.Seconds(0.6f);
        Assert.Equal(SceneNames.StageSelect, s.World.Scenes.ActiveName);
    }

    [Fact]
    public void SharingWritesThePictureOfTheDestructionAndHandsItsPathToTheSheet()
    {
        var cache = FreshProgress.NewFolder();
        var shares = new List<(string text, string path)>();
        try
        {
            GamePaths.TemporaryCachePath = cache; // in this test's services (FreshAds)
            Sharing.Sheet = new RecordingSheet(shares);
            using var s = new SceneRun("sandbox");
            Destroy(s);
            // An old file already stands at the path, so a PNG read from it later must be newly
            // written.
            File.WriteAllText(Sharing.ImagePath, "old");

            Named(s, "btnShare").GetComponent<Button>()!.Click();
            s.Step(2);

            var (text, path) = Assert.Single(shares);
            Assert.Equal(Path.Combine(cache, "shareimage.png"), path);
            Assert.Equal("Brumlo\ntotal of 0trash was cleaned", text);
            var png = File.ReadAllBytes(path);
            Assert.Equal((s.World.Graphics.ScreenWidth, s.World.Graphics.ScreenHeight), Png.ReadSize(png));
            // Byte 25 follows the 8-byte signature, 8 bytes of chunk length and type, 8 of width
            // and height, and the bit depth. The value 2 means colour without alpha.
            Assert.Equal(2, png[25]); // colour type: RGB
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }

    sealed class RecordingSheet(List<(string, string)> shares) : IShareSheet
    {
        public void Share(World world, string text, string link, string imagePath) => shares.Add((text, imagePath));
    }
}
