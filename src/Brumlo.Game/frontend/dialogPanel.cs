using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// An alert dialog drawn by the game: a message, a positive and a negative button, not
/// cancelable (only its buttons close it). The desktop's stand-in for the phone's dialog.
/// </summary>
public sealed class dialogPanel : Behaviour
{
    public const string Template = "templates/ads/dialog";

    public Label? message;
    public GameObject? positive, negative;

    Action? onPositive, onNegative;

    /// <summary>Builds and shows a dialog over the current scene.</summary>
    public static dialogPanel Show(World world, string text, string positiveText, Action onPositive, string negativeText, Action onNegative)
    {
        var d = world.Instantiate(Templates.Load(world, Template)).GetComponent<dialogPanel>()!;
        if (d.message != null) d.message.Text = text;
        d.onPositive = onPositive;
        d.onNegative = onNegative;
        d.Wire(d.positive, positiveText, true);
        d.Wire(d.negative, negativeText, false);
        return d;
    }

    void Wire(GameObject? button, string text, bool isPositive)
    {
        if (button == null) return;
        var label = button.GetComponentInChildren<Label>();
        if (label != null) label.Text = text;
        var b = button.GetComponent<Button>();
        if (b != null) b.Clicked += isPositive ? clickPositive : clickNegative;
    }

    public void clickPositive() => Close(onPositive);
    public void clickNegative() => Close(onNegative);

    void Close(Action? listener)
    {
        if (!IsAlive) return;
        onPositive = onNegative = null;
        Destroy(GameObject);
        listener?.Invoke();
    }
}
