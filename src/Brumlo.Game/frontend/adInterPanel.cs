using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// The desktop interstitial: one slide about the game, and a close button that appears after
/// <see cref="closeDelay"/> seconds of real time.
/// </summary>
public sealed class adInterPanel : Behaviour
{
    public float closeDelay = 3f;
    public GameObject? closeBtn;
    public Label? headline, body, countText;
    public Image? icon;
    /// <summary>Set by the service: runs once when the panel is closed.</summary>
    public Action? closed;

    float shownFor;

    protected override void Start()
    {
        var slides = adPromo.Slides(playerDate.Of(World));
        var s = slides[World!.Random.Range(0, slides.Count)];
        adRewardPanel.ShowSlide(s, headline, body, icon);
        closeBtn?.SetActive(false);
        var b = closeBtn?.GetComponent<Button>();
        if (b != null) b.Clicked += close;
    }

    protected override void Update()
    {
        shownFor += Time.UnscaledDelta;
        bool canClose = shownFor >= closeDelay;
        if (canClose && closeBtn != null && !closeBtn.ActiveSelf) closeBtn.SetActive(true);
        if (countText != null) countText.Text = canClose ? "" : ((int)MathF.Ceiling(closeDelay - shownFor)).ToString();
    }

    /// <summary>The close button.</summary>
    public void close()
    {
        if (shownFor < closeDelay) return;
        var c = closed;
        closed = null;
        c?.Invoke();
    }
}
