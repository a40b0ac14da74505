namespace Brumlo.Engine.Raylib;

/// <summary>
/// Plugs input and the interface into the desktop host: keyboard, mouse, gamepads and touch points
/// are read before each frame; the interface is drawn over the cameras.
/// </summary>
public sealed class RaylibUiHooks : IDeviceHooks
{
    RaylibInput? input;
    RaylibUiRenderer? renderer;

    /// <summary>Read the devices each frame (off for scripted runs that inject their own input).</summary>
    public bool PollDevices { get; set; } = true;

    public int Order => 0;

    public void OnWindowOpened(DesktopHost host)
    {
        input = new RaylibInput(host.World.Input);
        renderer = new RaylibUiRenderer();
        host.World.Ui.Measurer = renderer;
    }

    public void BeforeFrame(DesktopHost host)
    {
        if (PollDevices) input?.Poll();
    }

    public void DrawOverlay(DesktopHost host) => renderer?.Draw(host.World.Ui);

    public void OnWindowClosing(DesktopHost host)
    {
        host.World.Ui.Measurer = ApproximateTextMeasurer.Instance;
        renderer?.Dispose();
        renderer = null;
    }
}
