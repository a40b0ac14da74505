using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>A fixed caption of the scene in the system language, put into the label on the same object.</summary>
public sealed class langText : Behaviour
{
    public string en = "";
    public string ja = "";

    protected override void Awake()
    {
        var label = GetComponent<Label>();
        if (label != null) label.Text = GameLanguage.IsJapanese ? ja : en;
    }
}
