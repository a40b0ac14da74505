using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The desktop rewarded video: a bonus reel of slides about the game, <see cref="duration"/>
/// seconds of real time with a progress bar. Played to the end it grants the reward and closes a
/// moment later; closed early it grants nothing.
/// </summary>
public sealed class adRewardPanel : Behaviour
{
    public float duration = 10f;
    /// <summary>Seconds the panel stays after the reward before it closes itself.</summary>
    public float closeAfterReward = 2f;
    public Image? bar, icon;
    public Label? title, headline, body, timeText;
    public GameObject? closeBtn;
    /// <summary>Set by the service: the reel was watched to the end.</summary>
    public Action? rewarded;
    /// <summary>Set by the service: runs once when the panel is closed.</summary>
    public Action? closed;

    List<AdSlide> slides = new();
    float played;
    bool isRewarded;
    int slide = -1, shownLeft = -1;

    protected override void Start()
    {
        if (title != null) title.Text = GameLanguage.IsJapanese ? "ボーナス動画" : "BONUS REEL";
        var b = closeBtn?.GetComponent<Button>();
        if (b != null) b.Clicked += close;
        slides = adPromo.Slides(playerDate.Of(World));
        // Start on a random slide so that repeated reels differ.
        int first = World!.Random.Range(0, slides.Count);
        slides = [.. slides.Skip(first), .. slides.Take(first)];
        Show(0f);
    }

    protected override void Update()
    {
        if (isRewarded)
        {
            played += Time.UnscaledDelta;
            if (played >= duration + closeAfterReward) close();
            return;
        }
        played = MathF.Min(played + Time.UnscaledDelta, duration);
        Show(played);
        if (played < duration) return;
        isRewarded = true;
        if (timeText != null) timeText.Text = GameLanguage.IsJapanese ? "ボーナス獲得！コイン3倍" : "Bonus earned: coins ×3";
        var r = rewarded;
        rewarded = null;
        r?.Invoke();
    }

    void Show(float t)
    {
        if (bar != null) bar.FillAmount = t / duration;
        if (timeText != null)
        {
            int left = (int)MathF.Ceiling(duration - t);
            // Written when the second changes, not as a new string every frame of the reel.
            if (left != shownLeft) { shownLeft = left; timeText.Text = GameLanguage.IsJapanese ? $"あと{left}秒でコイン3倍" : $"Coins ×3 in {left} s"; }
        }
        // Three slides share the reel.
        int n = Math.Min((int)(t / duration * 3f), 2);
        if (n == slide || slides.Count == 0) return;
        slide = n;
        ShowSlide(slides[n % slides.Count], headline, body, icon);
    }

    /// <summary>The close button: ends the reel (with no reward unless it was watched to the end).</summary>
    public void close()
    {
        var c = closed;
        closed = null;
        rewarded = null;
        c?.Invoke();
    }

    internal static void ShowSlide(AdSlide s, Label? headline, Label? body, Image? icon)
    {
        if (headline != null) headline.Text = s.Headline;
        if (body != null) body.Text = s.Body;
        if (icon != null) icon.Icon = s.Icon;
    }
}
