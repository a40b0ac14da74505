namespace Brumlo.Engine.Raylib;

/// <summary>Plugs the sound device into the desktop host: opened with the window, closed with it.</summary>
public sealed class RaylibAudioHooks : IDeviceHooks
{
    public void OnWindowOpened(DesktopHost host) => RaylibAudio.Attach(host.World.Audio);
    public void OnWindowClosing(DesktopHost host) => host.World.Audio.Shutdown();
}
