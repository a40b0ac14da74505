using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>Puts the name of a weapon (or option) from the text tables into the label on the same object.</summary>
public sealed class itemName : Behaviour
{
    /// <summary>Weapon or option number.</summary>
    public int num;
    public bool isOption;

    protected override void Awake()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        var p = playerDate.Of(World);
        var text = isOption ? p.getOptionDesc(num) : p.getGunDesc(num);
        int cut = text.IndexOf('\n');
        label.Text = cut < 0 ? text : text[..cut];
    }
}
