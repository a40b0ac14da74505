using Brumlo.Engine.Raylib;

namespace Brumlo.Autoplay;

/// <summary>Runs the automated player and the counters around each frame of a windowed run.</summary>
sealed class FrameHooks(Action? before, Action? after) : IDeviceHooks
{
    public void BeforeFrame(DesktopHost host) => before?.Invoke();
    public void AfterFrame(DesktopHost host) => after?.Invoke();
}
