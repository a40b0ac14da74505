using Brumlo.Engine;

namespace Brumlo.Game;

/// <summary>
/// Asks before the game closes when the player presses the back key (Escape on the desktop): a
/// dialog with "OK", which quits, and "Cancel", which goes back to the game. One dialog at a time.
/// </summary>
public sealed class androidQuit : Behaviour
{
    /// <summary>The exit dialog is open.</summary>
    public bool isShow;
    /// <summary>The open dialog.</summary>
    public dialogPanel? dialog;

    protected override void Update()
    {
        // A panel that closes on the back key (settings, a menu) takes it first.
        if (World!.Input.BackPressed && !World.Ui.BackHandled) showDialog();
    }

    public void showDialog()
    {
        if (isShow) return;
        isShow = true;
        string message = GameLanguage.IsJapanese ? "終了しますか？" : "Exit the application?";
        var ok = new PositiveButtonListner(this);
        var cancel = new NegativeButtonListner(this);
        dialog = dialogPanel.Show(World!, message, "OK", ok.onClick, "Cancel", cancel.onClick);
    }

    /// <summary>"OK": the dialog closes and the game ends (the save is already written).</summary>
    public sealed class PositiveButtonListner(androidQuit parent)
    {
        public androidQuit _parent = parent;

        public void onClick()
        {
            _parent.isShow = false;
            Log.Info("quit from the exit dialog");
            if (_parent.World != null) _parent.World.QuitRequested = true;
        }
    }

    /// <summary>"Cancel": the dialog closes and play goes on.</summary>
    public sealed class NegativeButtonListner(androidQuit parent)
    {
        public androidQuit _parent = parent;

        public void onClick() => _parent.isShow = false;
    }
}
