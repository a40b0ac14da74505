using System.Globalization;

namespace Brumlo.Game;

/// <summary>One slide of the game's own advertisements: an icon, a headline and a line of text.</summary>
public readonly record struct AdSlide(string Icon, string Headline, string Body);

/// <summary>
/// What the desktop advertisements show: the game itself. The next weapon to buy, the next
/// stage to open (from the records) and tips, in the system language.
/// </summary>
public static class adPromo
{
    static readonly (string icon, string en, string ja)[] tips =
    [
        ("suction", "Every piece of debris you clean heals your robot a little.", "ゴミをひとつ掃除するたびに、ロボットの体力が少し回復します。"),
        ("coin", "Ten pieces of debris cleaned make one coin at the end of a run.", "ゴミを10個掃除するごとに、ステージの最後にコインが1枚もらえます。"),
        ("battery", "Batteries hidden in the stages raise your robot's full health for good.", "ステージに隠されたバッテリーを見つけると、最大体力がずっと上がります。"),
        ("key", "Keys open new stages and options such as the radar and the shield.", "カギを集めると、新しいステージやレーダー、シールドなどのオプションが使えます。"),
        ("play", "Watch the bonus reel after a run to triple the coins you earned.", "ステージの後にボーナス動画を見ると、もらえるコインが3倍になります。"),
    ];

    /// <summary>The slides for the current records: the next weapon, the next stage, then the tips.</summary>
    public static List<AdSlide> Slides(playerDate p)
    {
        bool ja = GameLanguage.IsJapanese;
        var list = new List<AdSlide>();
        if (NextWeapon(p) is int w)
        {
            var desc = p.getGunDesc(w);
            int nl = desc.IndexOf('\n');
            string name = nl < 0 ? desc : desc[..nl];
            string body = nl < 0 ? "" : desc[(nl + 1)..];
            string cost = p.getGunCost(w).ToString(CultureInfo.InvariantCulture);
            list.Add(new AdSlide("cart", ja ? $"次の武器：{name}（{cost}コイン）" : $"Next weapon: {name} ({cost} coins)", body));
        }
        if (NextStage(p) is int s)
        {
            int missing = 3 * (s - 1) - p.getTotallKey();
            string title = p.getStageName(s, -1);
            list.Add(new AdSlide("lock", ja ? $"新しいステージ「{title}」" : $"A new stage: {title}",
                ja ? $"あと{missing}個のカギで開きます。" : $"Collect {missing} more {(missing == 1 ? "key" : "keys")} to open it."));
        }
        foreach (var (icon, en, jp) in tips) list.Add(new AdSlide(icon, ja ? "ヒント" : "Tip", ja ? jp : en));
        return list;
    }

    /// <summary>The first weapon the player does not own yet (weapons are bought in order), or null.</summary>
    public static int? NextWeapon(playerDate p)
    {
        for (int w = 0; w <= 10; w++) if (p.getGuns(w) == 0) return w;
        return null;
    }

    /// <summary>The first stage that is still closed, or null.</summary>
    public static int? NextStage(playerDate p)
    {
        int keys = p.getTotallKey();
        for (int s = 2; s < (int)playerDate.STAGE.NUM; s++)
            if (p.getIsLock(s) == 0 && keys < 3 * (s - 1)) return s;
        return null;
    }
}
