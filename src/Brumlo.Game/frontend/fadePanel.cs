/*
 * Fades a full-screen image by stepping its alpha in one coroutine over half a second. With
 * isFadeIn set, Awake makes it black and Start clears it; otherwise Start hides the object until
 * fadeOut reactivates it. fadeOut stores the scene name first, because the coroutine loads that
 * scene when it ends.
 */
using System.Collections;
using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>The full-screen black panel that darkens the screen, then changes scene; or clears it.</summary>
public sealed class fadePanel : Behaviour
{
    public Image? img;
    /// <summary>The scene opens with a fade from black.</summary>
    public bool isFadeIn;
    /// <summary>Scene to load when the running fade ends; empty for none.</summary>
    public string sceneName = "";

    static readonly Color clear = new(0f, 0f, 0f, 0f), black = new(0f, 0f, 0f, 1f);

    protected override void Awake()
    {
        if (isFadeIn && GetComponent<Image>() is { } i) i.Color = black;
    }

    protected override void Start()
    {
        img = GetComponent<Image>();
        if (isFadeIn) StartCoroutine(nameof(fade), true);
        else
        {
            if (img != null) img.Color = clear;
            GameObject.SetActive(false);
        }
    }

    public void fadeOut(string name)
    {
        // Start or a finished fade-in may have left the object inactive.
        GameObject.SetActive(true);
        img ??= GetComponent<Image>();
        sceneName = name ?? "";
        if (img != null) img.Color = clear;
        StartCoroutine(nameof(fade), false);
    }

    public void setFade(bool isIn) => StartCoroutine(nameof(fade), isIn);

    IEnumerator fade(bool isIn)
    {
        float endTime = Time.Now + 0.5f;
        // Alpha change per second: 2 × 0.5 s covers the full range from 0 to 1.
        float rate = isIn ? -2f : 2f;
        while (Time.Now < endTime)
        {
            if (img != null)
            {
                var c = img.Color;
                c.A += rate * Time.FrameDelta;
                img.Color = c.A < 0f ? clear : c.A > 1f ? black : c;
            }
            yield return null;
        }
        // Summed frame steps can miss the end value, so it is set outright.
        if (isIn)
        {
            GameObject.SetActive(false);
            if (img != null) img.Color = clear;
        }
        else if (img != null) img.Color = black;
        if (!string.IsNullOrEmpty(sceneName)) World!.Scenes.Load(sceneName);
    }
}
