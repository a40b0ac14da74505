namespace Brumlo.Engine;

/// <summary>
/// A panel whose controls take the keyboard and gamepad focus while it is shown: a dialog, an
/// overlay, a menu. The shown scope drawn last is the one in charge. Without a shown scope every
/// control of the screen takes part.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Directions and confirm move and press the focus here; off for a play screen whose controls have keys of their own.</summary>
    public bool Navigation = true;
    /// <summary>While shown, keys bound to controls outside the panel do nothing.</summary>
    public bool Modal = true;
    /// <summary>Name of the control focused first; empty: the first one in the panel.</summary>
    public string First = "";
    /// <summary>Name of the control the back key clicks while the panel is in charge; empty: none.</summary>
    public string Back = "";

    protected internal override void OnAttach() => World!.Ui.Register(this);
    protected internal override void OnDetach() => World?.Ui.Unregister(this);
}
