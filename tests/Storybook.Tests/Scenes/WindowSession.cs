using Storybook.Platform.Rendering;
using Storybook.Tests.Scenes;
using Storybook.Platform.Tests.Rendering;
using Xunit;

namespace Storybook.Tests;

/// <summary>
/// The program's scenes in a real portrait window on a private display, for screenshots. Skips the test, with
/// the reason, where no display or window can be had.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    public const int Width = 1080, Height = 1920;

    readonly IDisposable display;
    public RaylibBackend Backend { get; }
    public SceneDriver Driver { get; }

    WindowSession(IDisposable display, RaylibBackend backend, SceneDriver driver)
    {
        this.display = display; Backend = backend; Driver = driver;
    }

    public static WindowSession Open()
    {
        var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        SceneDriver? driver = null;
        try
        {
            var backend = new RaylibBackend(Width, Height);
            driver = new SceneDriver(backend: backend, width: Width, height: Height);
            Skip.IfNot(backend.IsOpen, "The window could not be opened on this display.");
            return new WindowSession(display!, backend, driver);
        }
        catch
        {
            driver?.Dispose();
            display!.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Driver.Dispose();
        display.Dispose();
    }
}
