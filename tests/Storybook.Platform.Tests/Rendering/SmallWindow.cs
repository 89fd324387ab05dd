using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>
/// A 400 × 300 real window on a test display, with its host: skips the test, with the reason, where no display or
/// window can be had.
/// </summary>
internal sealed class SmallWindow : IDisposable
{
    readonly XvfbDisplay display;
    public HeadlessHost Host { get; }
    public RaylibBackend Backend { get; }

    SmallWindow(XvfbDisplay display, HeadlessHost host)
    {
        this.display = display; Host = host; Backend = (RaylibBackend)host.Engine.Backend;
    }

    public static SmallWindow Open()
    {
        var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        var window = new SmallWindow(display!, new HeadlessHost(screenWidth: 400, screenHeight: 300, backend: new RaylibBackend(400, 300)));
        if (!window.Backend.IsOpen)
        {
            window.Dispose();
            Skip.If(true, "The window could not be opened on this display.");
        }
        return window;
    }

    public void Dispose()
    {
        Host.Dispose();
        display.Dispose();
    }
}
