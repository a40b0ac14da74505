namespace Brumlo.Engine;

/// <summary>
/// The few services of the machine a world reaches beyond the window: the clipboard and the
/// system browser (<see cref="World.Platform"/>, one set per world). A headless world gets a
/// clipboard that only keeps the text; the desktop host installs the window's clipboard in its
/// world while the window is open; a test puts its stand-ins into its own world.
/// </summary>
public sealed class Platform
{
    /// <summary>The clipboard in use.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Opens web addresses for the game.</summary>
    public IUrlOpener Browser { get; set; } = new SystemBrowser();
}

/// <summary>A clipboard that holds text.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when the clipboard cannot be reached.</summary>
    bool SetText(string text);
    /// <summary>The text last put there, or null.</summary>
    string? GetText();
}

/// <summary>Opens a web address outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; false (nothing opened) for any other address or when no opener runs.</summary>
    bool Open(string url);
}

/// <summary>A clipboard inside the process: what headless runs and tests use.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? text;
    public bool SetText(string text) { this.text = text; return true; }
    public string? GetText() => text;
}
