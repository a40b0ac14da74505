/*
 * Checks how delimited text becomes a fixed-size string table, whether the authored weapon, option
 * and stage tables have the expected shape, and how build settings are parsed and refused. The
 * authored-table tests count lines in the raw asset first, because TextTable pads short text with
 * empty strings and drops excess with a warning, which would hide a wrong shape. The settings
 * tests generate JSON with one setting per line, so the line number expected in an error follows
 * from the setting's position.
 */
using System.Globalization;
using Brumlo.Engine;

namespace Brumlo.Game.Tests.data;

public sealed class TextTableTests
{
    [Fact]
    public void LinesFillRowsAndPiecesFillCellsWithEmptyLinesAndCellsCounted()
    {
        // The blank second line still uses up row 1, and the separator before x leaves cell 0 of
        // row 2 empty. Row 4 has no line at all and must hold empty strings, not nulls.
        var t = TextTable.Parse("a'b'1\n\n'x'\nlast", 5, 3, '\'');
        Assert.Equal(["a", "b", "1"], Row(t, 0));
        Assert.Equal(["", "", ""], Row(t, 1));
        Assert.Equal(["", "x", ""], Row(t, 2));
        Assert.Equal(["last", "", ""], Row(t, 3));
        Assert.Equal(["", "", ""], Row(t, 4));
    }

    [Fact]
    public void TextBeyondTheTableIsDroppedWithAWarning()
    {
        using var log = Log.Capture();
        var t = TextTable.Parse("a,b,c\nd\ne", 2, 2, ',', "text/sample");
        Assert.Equal(["a", "b"], Row(t, 0));
        Assert.Equal(["d", ""], Row(t, 1));
        // Three things are lost, the piece c, the third line and its e, yet exactly one warning
        // may be logged, and it must carry the name given to Parse.
        Assert.Contains("text/sample", Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Text);
    }

    [Fact]
    public void ACostThatIsNotADecimalIntegerFailsNamingTheRow()
    {
        var t = TextTable.Parse("a'b'12\nc'd'lots\ne'f", 3, 3, '\'');
        Assert.Equal(12, TextTable.ReadInt(t, 0, 2, "weapon"));
        // Rows are counted from zero in the message, so the second line is "weapon 1". Row 2 fails
        // below for another reason: its line has two pieces, so the price cell is empty.
        Assert.Contains("weapon 1", Assert.Throws<FormatException>(() => TextTable.ReadInt(t, 1, 2, "weapon")).Message);
        Assert.Throws<FormatException>(() => TextTable.ReadInt(t, 2, 2, "weapon"));
    }

    static string[] Row(string[,] t, int r) => Enumerable.Range(0, t.GetLength(1)).Select(c => t[r, c]).ToArray();

    // The authored tables: the shape the records rely on, the same in both languages.
    public static TheoryData<string> Languages => new() { "en", "ja" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void WeaponTableHasElevenWeaponsPricedInRisingCoins(string lang)
    {
        // The final newline is trimmed because Split would otherwise return a twelfth, empty line.
        var raw = Assets.LoadText("text/gun_" + lang).TrimEnd('\n').Split('\n');
        Assert.Equal(11, raw.Length);
        Assert.All(raw, l => Assert.Equal(3, l.Split('\'').Length));
        var t = TextTable.Load("text/gun_" + lang, 40, 3, '\'');
        var costs = Enumerable.Range(0, 11).Select(i => TextTable.ReadInt(t, i, 2, "weapon")).ToArray();
        Assert.Equal(0, costs[0]);
        // A price of 100 must be followed by more than 130. Weapon 0 is free, so for weapon 1 any
        // positive price passes.
        Assert.All(Enumerable.Range(1, 10), i => Assert.True(costs[i] > costs[i - 1] * 1.3, $"weapon {i} should cost well above weapon {i - 1}"));
        // The first two cells are joined before the test, so one of them may be blank but not
        // both.
        Assert.All(Enumerable.Range(0, 11), i => Assert.False(string.IsNullOrWhiteSpace(t[i, 0] + t[i, 1].Trim())));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void OptionTableHasSevenOptionsReachableWithTheKeysOfTheStages(string lang)
    {
        var raw = Assets.LoadText("text/option_" + lang).TrimEnd('\n').Split('\n');
        Assert.Equal(7, raw.Length);
        Assert.All(raw, l => Assert.Equal(3, l.Split('\'').Length));
        var t = TextTable.Load("text/option_" + lang, 37, 3, '\'');
        var costs = Enumerable.Range(0, 7).Select(i => TextTable.ReadInt(t, i, 2, "option")).ToArray();
        Assert.All(costs, c => Assert.InRange(c, 1, 30)); // 30: the keys of the six playable stages
        // Sorting must change nothing, so prices may not fall, but unlike the weapons' they may
        // repeat.
        Assert.Equal(costs.Order(), costs);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void StageTableHasSevenTitlesAndFiveKeysForEachPlayableStage(string lang)
    {
        var raw = Assets.LoadText("text/stage_" + lang).TrimEnd('\n').Split('\n');
        Assert.Equal(7, raw.Length);
        var t = TextTable.Load("text/stage_" + lang, 50, 7, ',');
        Assert.All(Enumerable.Range(0, 7), s => Assert.NotEqual("", t[s, 0]));
        // Row 0 needs only its title. Rows 1 to 6 need cells 1 to 5 filled, and 6 times 5 gives
        // the 30 keys that cap the option prices.
        Assert.All(Enumerable.Range(1, 6), s => Assert.All(Enumerable.Range(1, 5), c => Assert.NotEqual("", t[s, c])));
    }

    [Fact]
    public void BothLanguagesPriceEverythingAlike()
    {
        foreach (var (res, rows) in new[] { ("text/gun_", 11), ("text/option_", 7) })
        {
            var en = TextTable.Load(res + "en", rows, 3, '\'');
            var ja = TextTable.Load(res + "ja", rows, 3, '\'');
            // Prices are compared as text, so "10" and "010" would count as different.
            Assert.All(Enumerable.Range(0, rows), i => Assert.Equal(en[i, 2], ja[i, 2]));
        }
    }
}

public sealed class LanguageAndSettingsTests
{
    [Theory]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    public void JapaneseLocaleGivesJapaneseAndEveryOtherEnglish(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, GameLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void BuildSettingsNameTheSaveFile()
    {
        var s = BuildSettings.Current;
        Assert.Equal("Sweepa.Brumlo.sweepa.json", GamePaths.SaveFileName(s));
        Assert.Equal(16, s.SaveKey.Length);
        Assert.Equal(16, s.SaveIv.Length);
    }

    [Theory]
    [InlineData("{\"companyName\":\"A\",\"productName\":\"B\",\"saveKey\":\"short\",\"saveIv\":\"0123456789abcdef\"}", "saveKey")]
    [InlineData("{\"companyName\":\"A\",\"saveKey\":\"0123456789abcdef\",\"saveIv\":\"0123456789abcdef\"}", "productName")]
    [InlineData("{\"companyName\":\"A\",", "line")]
    public void BadSettingsFailNamingTheFileAndSetting(string json, string named)
    {
        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.Parse(json, "settings/test.json"));
        Assert.Contains("settings/test.json", e.Message);
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// The order matters: EverySettingIsCheckedAtOnceNamingFileLineAndValue derives line numbers
    /// from it. Values are raw JSON with their own quotes, so a test can put in a number where text
    /// belongs.
    /// </summary>
    static readonly (string Name, string Value)[] GoodSettings =
    [
        ("companyName", "\"A\""), ("productName", "\"B\""), ("saveKey", "\"0123456789abcdef\""), ("saveIv", "\"0123456789abcdef\""),
        ("adsEnabled", "true"), ("development", "false"), ("adRewardedUnit", "\"u\""), ("adInterstitialUnit", "\"i\""),
        ("shareLink", "\"https://a.example/\""), ("moreAppsUrl", "\"https://a.example/apps\""),
    ];

    /// <summary>
    /// Without arguments the null name matches no entry, so the good values all stay.
    /// </summary>
    static string Settings(string? name = null, string? value = null) =>
        "{\n" + string.Join(",\n", GoodSettings.Select(g => $"  \"{g.Name}\": {(g.Name == name ? value : g.Value)}")) + "\n}\n";

    [Theory]
    [InlineData("companyName", "\"../up\"", "'../up'")]
    [InlineData("productName", "\"a/b\"", "'a/b'")]
    [InlineData("productName", "\"..\"", "'..'")]
    [InlineData("adsEnabled", "\"yes\"", "\"yes\"")]
    [InlineData("development", "1", "1")]
    [InlineData("adRewardedUnit", "7", "7")]
    [InlineData("moreAppsUrl", "\"file:///etc/passwd\"", "file:///etc/passwd")]
    public void EverySettingIsCheckedAtOnceNamingFileLineAndValue(string name, string bad, string shown)
    {
        int line = Array.FindIndex(GoodSettings, g => g.Name == name) + 2;
        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.Parse(Settings(name, bad), "settings/test.json").Check());
        Assert.Contains($"settings/test.json line {line}: setting \"{name}\"", e.Message);
        Assert.Contains(shown, e.Message);
        // The same text without the bad value must pass, which ties the failure above to that
        // value alone.
        BuildSettings.Parse(Settings(), "settings/test.json").Check();
        BuildSettings.Current.Check();
    }

    [Fact]
    public void RealAdsNeedBothUnitsNamedAtTheStartAndTestAdsDoNot()
    {
        // The replaced text must match the indent, comma and newline that Settings writes, or
        // nothing is removed and Check finds no gap.
        var without = Settings().Replace("  \"adInterstitialUnit\": \"i\",\n", "");
        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.Parse(without, "settings/test.json").Check());
        Assert.Contains("\"adInterstitialUnit\" is missing", e.Message);
        // Ads stay enabled here; the added test flag alone makes the missing unit acceptable.
        BuildSettings.Parse(without.Replace("\"adsEnabled\"", "\"adsIsTest\": true,\n  \"adsEnabled\""), "settings/test.json").Check();
    }
}
