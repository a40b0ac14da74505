/*
 * Tests where the game meets its platform: the back key and exit dialog, labels by language, the
 * browser behind webMore with the page shown in its place, and the key label given to a group of
 * keys. The tests act through key taps and clicks, then read the world: live panels, focus and
 * QuitRequested. OpenerProbe records addresses instead of opening them and must be set on the
 * world before webMore runs. Most hosts hold a few objects built in code; the page test loads the
 * real title scene, because focus and covering depend on its canvas.
 */
using Brumlo.Engine;

namespace Brumlo.Game.Tests.frontend;

public sealed class PlatformGlueTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose() => progress.Dispose();

    sealed class OpenerProbe(bool works) : IUrlOpener
    {
        /// <summary>
        /// Keeps the addresses in call order, so a test can tell one call from none or from
        /// several.
        /// </summary>
        public readonly List<string> opened = new();
        /// <summary>
        /// The answer is fixed by the constructor; false sends webMore down its failure path.
        /// </summary>
        public bool Open(string url) { opened.Add(url); return works; }
    }

    /// <summary>
    /// A tap only queues the key; the step is the frame in which the game sees it.
    /// </summary>
    static void PressBack(HeadlessHost host)
    {
        host.Input.TapKey(Key.Escape);
        host.Step();
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Exit the application?")]
    [InlineData(SystemLanguage.Japanese, "終了しますか？")]
    public void TheBackKeyOpensOneExitDialogThatCancelClosesAndOkQuits(SystemLanguage lang, string message)
    {
        GameLanguage.Current = lang;
        var host = new HeadlessHost();
        var quit = host.Add(new GameObject("quit")).AddComponent<androidQuit>();
        // One frame lets androidQuit start before the first key arrives.
        host.Step();

        PressBack(host);
        PressBack(host); // not cancelable, and no second dialog
        var dialog = Assert.Single(host.World.FindAll<dialogPanel>());
        Assert.True(quit.isShow);
        Assert.Equal(message, dialog.message!.Text);
        Assert.Equal("Cancel", dialog.negative!.GetComponentInChildren<Label>()!.Text);

        // Cancel must also lower isShow. The next back press then opens a new dialog, where a
        // press with the flag up opened none.
        DesktopAdServiceTests.Tap(host, dialog.negative);
        Assert.False(quit.isShow);
        Assert.Empty(host.World.FindAll<dialogPanel>());
        Assert.False(host.World.QuitRequested);

        PressBack(host);
        var again = Assert.Single(host.World.FindAll<dialogPanel>());
        Assert.Equal("OK", again.positive!.GetComponentInChildren<Label>()!.Text);
        DesktopAdServiceTests.Tap(host, again.positive);
        // Quitting is only a request on the world, which is why the test can go on and read it.
        Assert.True(host.World.QuitRequested);
        Assert.False(quit.isShow);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Play", 40, "Play", 40)]
    [InlineData(SystemLanguage.English, "", 40, "あそぶ", 40)]
    [InlineData(SystemLanguage.English, "Play", 0, "Play", 28)]
    [InlineData(SystemLanguage.Japanese, "Play", 40, "あそぶ", 28)]
    public void ALocalisedLabelTakesTheEnglishTextAndSizeThatAreSet(SystemLanguage lang, string englishText, int englishSize, string text, float size)
    {
        GameLanguage.Current = lang;
        var host = new HeadlessHost();
        var g = new GameObject("label");
        var label = g.AddComponent<Label>();
        label.Text = "あそぶ";
        label.FontSize = 28;
        var loc = g.AddComponent<textLocalize>();
        // Text and size are taken separately and only in English: an empty text keeps "あそぶ" but
        // still takes size 40, and a size of 0 keeps 28 under the new text.
        loc.englishText = englishText;
        loc.englishFontSize = englishSize;
        // The object joins the host last, with its fields already set, and no frame is stepped
        // afterwards: the label must be right as soon as it is added.
        host.Add(g);

        Assert.Equal((text, size), (label.Text, label.FontSize));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheMoreAppsPageOpensTheSetAddressOrSaysItCouldNot(bool browserWorks, bool notice)
    {
        var probe = new OpenerProbe(browserWorks);
        var host = new HeadlessHost();
        host.World.Platform.Browser = probe;
        const string url = "https://apps.example/sweepa";
        var g = new GameObject("webMore");
        g.AddComponent<webMore>().url = url;
        host.Add(g);
        host.Step(2);

        Assert.Equal([url], probe.opened);
        // The object removes itself whether or not the browser opened; only the notice depends on
        // the result.
        Assert.True(g.IsDestroyed);
        var n = host.World.FindAll<noticePanel>();
        Assert.Equal(notice, n.Count == 1);
        if (notice) Assert.Contains(url, n[0].text!.Text);
    }

    [Theory]
    [InlineData(Key.Enter)]   // the close button has the focus
    [InlineData(Key.Escape)]  // the back key closes the page, not the game
    public void WithoutAnAddressMoreAppsShowsTheGamesOwnPageOverTheTitleUntilItIsClosed(Key close)
    {
        var probe = new OpenerProbe(true);
        using var log = Log.Capture();
        var host = new HeadlessHost(new FileSceneSource());
        host.World.Platform.Browser = probe;
        host.Load(SceneNames.Title);
        var w = host.World;
        w.Find(Names.Camera)!.Send("pushButton");
        host.Seconds(1.5f);

        // By keys alone: the focus goes to "More apps" and Enter presses it.
        var seen = new List<string?>();
        // Searches for the button by trying directions, so the test does not depend on the exact
        // layout. Focus is checked before a press, so the effect of the seventh press is judged by
        // the assertion after the loop, which prints the path taken.
        foreach (var k in new[] { Key.Down, Key.Right, Key.Left, Key.Up, Key.Down, Key.Left, Key.Right })
        {
            if (w.Ui.Focused?.Name == "more") break;
            host.Input.TapKey(k);
            host.Step();
            seen.Add(w.Ui.Focused?.Name);
        }
        Assert.True(w.Ui.Focused?.Name == "more", string.Join(" ", seen));
        host.Input.TapKey(Key.Enter);
        host.Step(3);
        var more = w.FindFirst<webMore>()!;
        Assert.Empty(probe.opened);
        Assert.True(more.page!.ActiveInHierarchy);
        // The studio's titles, each with a picture of the game's own and a name and a line in the player's language.
        var tiles = more.page.Transform.Find("sheet")!.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(3, tiles.Count);
        Assert.All(tiles, t =>
        {
            Assert.NotNull(t.Transform.Find("picture")!.GameObject.GetComponent<Image>()!.Sprite?.Texture);
            foreach (var part in new[] { "name", "line" })
            {
                var text = t.Transform.Find(part)!.GameObject.GetComponent<Label>()!.Text;
                Assert.False(string.IsNullOrWhiteSpace(text));
                // A character above U+3000 marks Japanese text, since kana and the common kanji
                // lie there. The equality works both ways: Japanese text must contain one and
                // English text must not.
                Assert.Equal(GameLanguage.IsJapanese, text.Any(c => c > 0x3000));
            }
        });
        // It covers the title: its close button has the keys and the pad, and a tap on the play button reaches the page.
        Assert.Same(more.page.GetComponent<FocusScope>(), w.Ui.ActiveScope);
        Assert.Equal("closeBtn", w.Ui.Focused?.Name);
        // The first hit is the topmost object. It must belong to the page even at the centre of
        // the play button, or a tap would start the game through the page.
        var top = w.Ui.RaycastAll(w.Find("Canvas/play")!.GetComponent<RectTransform>()!.ScreenRect().Center)[0].Object;
        Assert.NotNull(top.GetComponentInParent<webMore>());

        host.Input.TapKey(close);
        host.Step(2);
        Assert.False(more.IsAlive);
        // Escape is also the key that opens the exit dialog, so closing the page must use it up.
        // The fallback to false covers a title without androidQuit.
        Assert.False(w.FindFirst<androidQuit>()?.isShow ?? false);
        Assert.Null(w.Ui.ActiveScope);
        Assert.Empty(log.Errors);
    }
}

/// <summary>
/// Loads the same two root objects in both orders, because the group must find its label whether
/// the label is created before or after it.
/// </summary>
public sealed class KeyLabelTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose() => progress.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryKeyOfTheGroupGetsTheKeyLabelWhereverItStandsInTheScene(bool labelFirst)
    {
        var label = new GameObject("keyLabel") { Tag = Tags.KeyText };
        label.AddComponent<Label>();
        var keys = new GameObject("keys");
        var k = new List<key>();
        for (int i = 0; i < 2; i++)
        {
            var g = new GameObject("key" + i);
            k.Add(g.AddComponent<key>());
            g.Transform.SetParent(keys.Transform, false);
        }
        keys.AddComponent<setKeyTextTrs>();
        // The builder returns these same objects whenever it is called, so this scene is meant to
        // be loaded just once.
        GameObject[] roots = labelFirst ? [label, keys] : [keys, label];
        var host = new HeadlessHost(new CodeSceneSource().Add("s", () => roots));

        host.Load("s");
        host.Step();

        // Compares identity: the keys must hold the label's own Transform, not merely some label.
        Assert.All(k, x => Assert.Same(label.Transform, x.keyLabelTrs));
    }
}
