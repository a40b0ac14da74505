using static Raylib_cs.Raylib;

namespace Brumlo.Engine.Raylib;

/// <summary>The window's clipboard, through the window library.</summary>
public sealed class RaylibClipboard : IClipboard
{
    string? last;

    public bool SetText(string text)
    {
        if (!IsWindowReady()) return false;
        SetClipboardText(text);
        last = text;
        return true;
    }

    public string? GetText() => IsWindowReady() ? GetClipboardText_() ?? last : last;
}

/// <summary>Installs the window's clipboard while the window is open.</summary>
public sealed class RaylibPlatformHooks : IDeviceHooks
{
    IClipboard? before;

    public void OnWindowOpened(DesktopHost host)
    {
        before = Platform.Clipboard;
        Platform.Clipboard = new RaylibClipboard();
    }

    public void OnWindowClosing(DesktopHost host)
    {
        if (before != null) Platform.Clipboard = before;
    }
}
