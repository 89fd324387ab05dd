using Storybook.Platform.Rendering;
using Storybook.Platform.Tests.Rendering;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>
/// The program's scenes in a real window (portrait 1080 × 1920 unless a size is given) on a private display, for
/// screenshots and play with the real mouse and keys. Skips the test, with the reason, where no display or window
/// can be had. Every window test of the program opens its window here.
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

    public static WindowSession Open(int width = Width, int height = Height)
    {
        var display = XvfbDisplay.Acquire(out var reason);
        Skip.If(display == null, reason);
        SceneDriver? driver = null;
        try
        {
            var backend = new RaylibBackend(width, height);
            driver = new SceneDriver(backend: backend, width: width, height: height);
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
