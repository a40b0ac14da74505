using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A fixed label of a scene in English on systems whose language is not Japanese.</summary>
public sealed class textLocalize : Behaviour
{
    /// <summary>The English text; empty keeps the scene's text.</summary>
    public string englishText = "";
    /// <summary>The English font size; 0 keeps the scene's size.</summary>
    public int englishFontSize;

    protected override void Awake()
    {
        if (GameLanguage.IsJapanese) return;
        var label = GetComponent<Label>();
        if (label == null) return;
        if (!string.IsNullOrEmpty(englishText)) label.Text = englishText;
        if (englishFontSize != 0) label.FontSize = englishFontSize;
    }
}
