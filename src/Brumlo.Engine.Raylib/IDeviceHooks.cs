namespace Brumlo.Engine.Raylib;

/// <summary>
/// A device binding that plugs into the desktop frame loop (input, sound device, interface drawing).
/// Every method is optional. Order of one frame: <see cref="BeforeFrame"/> (poll devices into the
/// world), the world's frame, <see cref="AfterFrame"/>, the cameras, <see cref="DrawOverlay"/>
/// (2D on top of the 3D picture, in <see cref="Order"/>), the picture is shown.
/// </summary>
public interface IDeviceHooks
{
    /// <summary>Overlays draw in increasing order (the interface uses 0; debug text above it).</summary>
    int Order => 0;
    /// <summary>The window is open (the GL context exists).</summary>
    void OnWindowOpened(DesktopHost host) { }
    void BeforeFrame(DesktopHost host) { }
    void AfterFrame(DesktopHost host) { }
    /// <summary>Draw 2D in screen pixels from the top-left (raylib's 2D calls) after all cameras.</summary>
    void DrawOverlay(DesktopHost host) { }
    /// <summary>The window is about to close.</summary>
    void OnWindowClosing(DesktopHost host) { }
}
