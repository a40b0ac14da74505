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

/// <summary>Installs the window's clipboard in the host's world while the window is open.</summary>
public sealed class RaylibPlatformHooks : IDeviceHooks
{
    IClipboard? before;

    public void OnWindowOpened(DesktopHost host)
    {
        before = host.World.Platform.Clipboard;
        host.World.Platform.Clipboard = new RaylibClipboard();
    }

    public void OnWindowClosing(DesktopHost host)
    {
        if (before != null) host.World.Platform.Clipboard = before;
    }
}
