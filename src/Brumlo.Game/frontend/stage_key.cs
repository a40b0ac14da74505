using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The stage-information panel: the shown stage's title, its key descriptions and the keys collected.</summary>
public sealed class stage_key : Behaviour
{
    /// <summary>One picture per key slot, shown when that key has been collected; the count sets the slots shown.</summary>
    public List<GameObject> img = new();
    public Label? title;
    /// <summary>One description line per key slot.</summary>
    public List<Label> label = new();
    public playerDate player => playerDate.Of(World);

    int shown = -1;

    /// <summary>The language was switched: the shown stage's texts again.</summary>
    public void languageChanged() { if (shown >= 0) setText(shown); }

    public void setText(int stage)
    {
        shown = stage;
        if (title != null) title.Text = player.getStageName(stage, -1);
        for (int n = 0; n < img.Count; n++)
        {
            if (n < label.Count) label[n].Text = stage != 0 ? player.getStageName(stage, n) : "";
            img[n].SetActive(stage != 0 && player.getKey(stage, n) == 1);
        }
        int best = player.getBattleNum();
        if (stage == (int)playerDate.STAGE.BATTLE && best != 0 && player.getKey(stage, 4) == 1 && label.Count > 4)
            label[4].Text += (GameLanguage.IsJapanese ? " 最高撃破数:" : " Max Defeat count:") + best;
    }
}
