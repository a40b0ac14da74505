using Brumlo.Engine;

namespace Brumlo.Game.Tests;

[Collection(RecordsCollection.Name)]
public sealed class PlatformGlueTests : IDisposable
{
    readonly FreshProgress progress = new();
    readonly IUrlOpener browserBefore = Platform.Browser;

    public void Dispose()
    {
        Platform.Browser = browserBefore;
        progress.Dispose();
    }

    sealed class OpenerProbe(bool works) : IUrlOpener
    {
        public readonly List<string> opened = new();
        public bool Open(string url) { opened.Add(url); return works; }
    }

    static void PressBack(HeadlessHost host)
    {
        host.Input.TapKey(Key.Escape);
        host.Step();
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Exit the application?")]
    [InlineData(SystemLanguage.Japanese, "終了しますか？")]
    public void The_back_key_opens_one_exit_dialog_that_cancel_closes_and_ok_quits(SystemLanguage lang, string message)
    {
        GameLanguage.Current = lang;
        var host = new HeadlessHost();
        var quit = host.Add(new GameObject("quit")).AddComponent<androidQuit>();
        host.Step();

        PressBack(host);
        PressBack(host); // not cancelable, and no second dialog
        var dialog = Assert.Single(host.World.FindAll<dialogPanel>());
        Assert.True(quit.isShow);
        Assert.Equal(message, dialog.message!.Text);
        Assert.Equal("Cancel", dialog.negative!.GetComponentInChildren<Label>()!.Text);

        DesktopAdServiceTests.Tap(host, dialog.negative);
        Assert.False(quit.isShow);
        Assert.Empty(host.World.FindAll<dialogPanel>());
        Assert.False(host.World.QuitRequested);

        PressBack(host);
        var again = Assert.Single(host.World.FindAll<dialogPanel>());
        Assert.Equal("OK", again.positive!.GetComponentInChildren<Label>()!.Text);
        DesktopAdServiceTests.Tap(host, again.positive);
        Assert.True(host.World.QuitRequested);
        Assert.False(quit.isShow);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Play", 40, "Play", 40)]
    [InlineData(SystemLanguage.English, "", 40, "あそぶ", 40)]
    [InlineData(SystemLanguage.English, "Play", 0, "Play", 28)]
    [InlineData(SystemLanguage.Japanese, "Play", 40, "あそぶ", 28)]
    public void A_localised_label_takes_the_english_text_and_size_that_are_set(SystemLanguage lang, string englishText, int englishSize, string text, float size)
    {
        GameLanguage.Current = lang;
        var host = new HeadlessHost();
        var g = new GameObject("label");
        var label = g.AddComponent<Label>();
        label.Text = "あそぶ";
        label.FontSize = 28;
        var loc = g.AddComponent<textLocalize>();
        loc.englishText = englishText;
        loc.englishFontSize = englishSize;
        host.Add(g);

        Assert.Equal((text, size), (label.Text, label.FontSize));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_more_apps_page_opens_the_set_address_or_says_it_could_not(bool browserWorks, bool notice)
    {
        var probe = new OpenerProbe(browserWorks);
        Platform.Browser = probe;
        var host = new HeadlessHost();
        var g = host.Add(new GameObject("webMore"));
        g.AddComponent<webMore>();
        host.Step(2);

        string url = BuildSettings.Current.GetString("moreAppsUrl");
        Assert.Equal([url], probe.opened);
        Assert.True(g.IsDestroyed);
        var n = host.World.FindAll<noticePanel>();
        Assert.Equal(notice, n.Count == 1);
        if (notice) Assert.Contains(url, n[0].text!.Text);
    }
}

[Collection(RecordsCollection.Name)]
public sealed class KeyLabelTests : IDisposable
{
    readonly FreshProgress progress = new();

    public void Dispose() => progress.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_key_of_the_group_gets_the_key_label_wherever_it_stands_in_the_scene(bool labelFirst)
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
        GameObject[] roots = labelFirst ? [label, keys] : [keys, label];
        var host = new HeadlessHost(new CodeSceneSource().Add("s", () => roots));

        host.Load("s");
        host.Step();

        Assert.All(k, x => Assert.Same(label.Transform, x.keyLabelTrs));
    }
}
