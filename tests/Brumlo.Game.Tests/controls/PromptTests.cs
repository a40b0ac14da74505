/*
 * Checks that texts naming a control carry a prompt token such as {btnFire}, and that these tokens
 * turn into the right key or pad captions. One test scans the YAML scenes and templates as plain
 * text, without loading them. Another runs the tutorial headless, switches between keyboard and
 * pad, and reads the captions back from the UI draw list. The rest compare the controls sheet and
 * the bindings pages with the default bindings. The language is static state shared with other
 * tests, so disposal puts it back to English.
 */
using System.Text.RegularExpressions;
using Brumlo.Engine;
using Brumlo.Game;

namespace Brumlo.Game.Tests.controls;

/// <summary>Button prompts in the game's texts: the tutorial's hints, the title, the controls screen.</summary>
public sealed class PromptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the field initializer and Dispose bracket
    /// every single case, including each row of a theory.
    /// </summary>
    readonly FreshProgress progress = new();
    public void Dispose() { GameLanguage.Current = SystemLanguage.English; progress.Dispose(); }

    /// <summary>
    /// Group 1 is the raw text between the quotes. An escaped quote does not end it, and escapes
    /// are left as written: Text: "Press {btnFire}" gives Press {btnFire}.
    /// </summary>
    static readonly Regex quoted = new("(?:Text|englishText): \"((?:[^\"\\\\]|\\\\.)*)\"");
    /// <summary>
    /// Group 1 is the name without its braces; braces inside the name are excluded, so two tokens
    /// side by side stay two matches.
    /// </summary>
    static readonly Regex token = new("\\{([^{}]*)\\}");
    // Words by which a text names a control of the game.
    static readonly Regex namesAControl = new("button|stick|ボタン|スティック|\\bkey\\b|キー|\\bdrag\\b|ドラッグ|\\bhold\\b|おしつづけ", RegexOptions.IgnoreCase);
    // A key written into a text by hand, "(F)", "(Tab)", "(スペース)": it would lie after a rebinding.
    static readonly Regex handWritten = new("[(（](?:[A-Z]|Tab|Space|Shift|Esc|Enter|スペース|W A S D|矢印キー)[)）]");

    static IEnumerable<(string File, int Line, string Text)> SceneTexts()
    {
        foreach (var dir in new[] { "scenes", "templates" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Assets.Root, dir), "*.yaml", SearchOption.AllDirectories))
            {
                // Matching goes line by line, which gives the line number for the report; a quoted
                // text has to open and close on one line to be found.
                var lines = File.ReadAllLines(file);
                for (int n = 0; n < lines.Length; n++)
                    foreach (Match m in quoted.Matches(lines[n]))
                        yield return (Path.GetRelativePath(Assets.Root, file), n + 1, m.Groups[1].Value);
            }
    }

    [Fact]
    public void EverySceneTextThatNamesAControlShowsItAsAPromptThatTheBindingsResolve()
    {
        // Problems are gathered in a list and asserted once at the end, so a single run reports
        // all the faulty texts with file and line.
        var defaults = InputBindings.Defaults();
        var problems = new List<string>();
        var promptedInTutorial = new HashSet<string>();
        foreach (var (file, line, text) in SceneTexts())
        {
            if (handWritten.IsMatch(text)) problems.Add($"{file}:{line}: a key written by hand in \"{text}\"");
            var tokens = token.Matches(text).Select(m => m.Groups[1].Value).ToList();
            // A token has to resolve under both values of the flag. In the message the tripled
            // braces print one literal pair around the name, so btnFoo appears as {btnFoo}.
            foreach (var t in tokens)
                if (!ButtonPrompts.Resolve(defaults, t, false, new List<Prompt>()) || !ButtonPrompts.Resolve(defaults, t, true, new List<Prompt>()))
                    problems.Add($"{file}:{line}: {{{t}}} names no control");
            // One token is enough to pass this check; the words are searched only in texts that
            // have none.
            if (tokens.Count == 0 && namesAControl.IsMatch(text))
                problems.Add($"{file}:{line}: names a control without a prompt: \"{text}\"");
            if (file.Contains("tutorial")) promptedInTutorial.UnionWith(tokens);
        }
        Assert.Empty(problems);
        // Each control the tutorial teaches is shown by its prompt.
        Assert.Superset(promptedInTutorial.ToHashSet(), new HashSet<string> { "move", "camera", "btnFire", "btnTarget", "btnSub", "btnWeapon", "btnSuc", "btnJump", "btnMenu" });
    }

    /// <summary>
    /// Reads what would really be drawn: the whole UI's draw list is built afresh, then cut down to
    /// text items whose source lies under the given object. Key caps arrive as items of their own,
    /// which is why the callers can look for "W" alone.
    /// </summary>
    static List<string> Drawn(HeadlessHost host, GameObject under)
    {
        var list = new UiDrawList(ApproximateTextMeasurer.Instance);
        host.World.Ui.BuildDrawList(list);
        return list.Items.Where(i => i.Kind == UiDrawKind.Text && i.Source != null && i.Source.Transform.IsChildOf(under.Transform))
            .Select(i => i.Text!).ToList();
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Space")]
    [InlineData(SystemLanguage.Japanese, "スペース")]
    public void TheFirstHintAndTheJumpHintFollowTheDeviceAndARebindingInEitherLanguage(SystemLanguage lang, string spaceCap)
    {
        GameLanguage.Current = lang;
        var host = new HeadlessHost(new FileSceneSource(), seed: 3);
        Prompts.Install(host.World);   // as the program does for its world
        host.Load(SceneNames.Tutorial);
        host.Step(2);
        var lesson0 = host.World.Objects.First(o => o.Name == "lesson0" && o.IsLive);
        // lesson0 has to be live already, while lesson4 need only exist, because the test switches
        // it on itself.
        var lesson4 = host.World.Objects.First(o => o.Name == "lesson4" && !o.IsDestroyed);
        lesson4.SetActive(true);
        // Prompts follow the device used last, so a key tap comes before the keyboard captions are
        // read.
        host.Input.TapKey(Key.Z);
        host.Step(2);
        var keys = Drawn(host, lesson0);
        // Keeping only one-letter capitals drops the hint's wording and leaves the caps, whose
        // order is checked too.
        Assert.Equal(["W", "A", "S", "D"], keys.Where(t => t.Length == 1 && char.IsAsciiLetterUpper(t[0])).ToList());
        Assert.Contains(spaceCap, Drawn(host, lesson4));

        // Any pad button serves to change the device; the press and the release each get their own
        // step.
        host.Input.SetGamepadButton(0, GamepadButton.North, true);
        host.Step();
        host.Input.SetGamepadButton(0, GamepadButton.North, false);
        host.Step();
        var pad = Drawn(host, lesson0);
        Assert.DoesNotContain("W", pad);
        Assert.Contains("L", pad);   // the left stick
        Assert.Contains("R", pad);   // the right stick turns the camera
        Assert.Contains("A", Drawn(host, lesson4));

        // Rebinding jump to X on the pad and G on the keys: the hint says so at once.
        var b = host.Input.Bindings;
        // The pad is still the device in use here, so the new X shows first; G can be seen only
        // after the next key tap.
        b.BindButton("btnJump", InputSource.Of(Key.G), InputSource.Of(GamepadButton.West));
        host.Step();
        Assert.Contains("X", Drawn(host, lesson4));
        host.Input.TapKey(Key.Z);
        host.Step(2);
        Assert.Contains("G", Drawn(host, lesson4));
        Assert.DoesNotContain(spaceCap, Drawn(host, lesson4));
    }

    [Fact]
    public void TheControlsScreenListsEveryPlayButtonWithAPromptForKeysAndForThePad()
    {
        var b = InputBindings.Defaults();
        foreach (var device in new[] { InputState.Device.Keyboard, InputState.Device.Gamepad })
        {
            var sheet = Prompts.Sheet(b, device);
            foreach (var (button, _) in b.Buttons)
            {
                // Single fails both when a button has no line and when two lines start with its
                // label.
                var line = sheet.Single(l => l.StartsWith(Prompts.Label(button) + ":", StringComparison.Ordinal));
                // Either a device token or the button's own token will do: for btnFire on the pad,
                // "{pad:" or "{btnFire}".
                Assert.Matches(device == InputState.Device.Gamepad ? "\\{pad:|\\{" + button + "\\}" : "\\{key:|\\{" + button + "\\}", line);
            }
            Assert.All(sheet, l => Assert.All(token.Matches(l), m => Assert.True(ButtonPrompts.Resolve(b, m.Groups[1].Value, false, new List<Prompt>()), l)));
        }
    }

    [Fact]
    public void TheBindingsPagesShowEachRowAsPicturesAndAStickWhereNoPadButtonIsBound()
    {
        var host = new HeadlessHost();
        var screen = settingsScreen.Open(host.World);
        host.Step();
        // Returns the caption with its tokens unresolved, as "{key:Up}". Rows belong to the page
        // on show, so showTab and a step come before each group of calls.
        string Row(string name) => MenuKit.Caption(host.World.Ui.FindObject("bind." + name)!.GetComponent<Button>()!);

        screen.showTab(4);
        host.Step(2);
        Assert.Equal("{key:Up}", Row("camera.up"));
        Assert.Equal("{key:F} / {key:J}", Row("btnFire"));

        screen.showTab(5);
        host.Step(2);
        Assert.Equal("{stick:Right}", Row("camera.up"));
        Assert.Equal("{pad:DpadUp}", Row("move.up"));
        Assert.Equal("{pad:RightTrigger}", Row("btnFire"));
        Assert.Equal("—", Row("controls"));   // no pad button, and no stick does it
    }
}
