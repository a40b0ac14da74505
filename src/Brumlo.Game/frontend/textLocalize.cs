using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A fixed label of a scene in English on systems whose language is not Japanese.</summary>
public sealed class textLocalize : Behaviour
{
    /// <summary>The English text; empty keeps the scene's text.</summary>
    public string englishText = "";
    /// <summary>The English font size; 0 keeps the scene's size.</summary>
    public int englishFontSize;

    string? japaneseText;
    float japaneseSize;

    protected override void Awake()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        japaneseText = label.Text;
        japaneseSize = label.FontSize;
        apply(label);
    }

    void apply(Label label)
    {
        bool ja = GameLanguage.IsJapanese;
        label.Text = ja || string.IsNullOrEmpty(englishText) ? japaneseText! : englishText;
        label.FontSize = ja || englishFontSize == 0 ? japaneseSize : englishFontSize;
    }

    /// <summary>The language was switched in the settings: the label follows at once.</summary>
    public void languageChanged()
    {
        if (japaneseText != null && GetComponent<Label>() is { } label) apply(label);
    }
}
