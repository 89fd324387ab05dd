using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Hosting;
using Storybook.Scanning;

namespace Storybook.Tests.Scanning;

/// <summary>Loads a scanning scene with a given camera, its tracker on the frame loop so each camera frame gives one state.</summary>
static class ScanScenes
{
    public static ImageTargetManager WithCamera(HeadlessHost host, string scene, ICameraSource camera)
    {
        host.Load(scene);
        var manager = GameObject.FindObjectOfType<ImageTargetManager>()!;
        manager.cameraSource = camera;
        manager.trackOnFrameLoop = true;
        host.Step();
        return manager;
    }

    /// <summary>
    /// Loads a scanning scene on a machine without a webcam and takes its offer of the virtual camera; with a page
    /// number, the child then picks that page (the desk starts bare).
    /// </summary>
    public static ImageTargetManager WithVirtualCamera(HeadlessHost host, string scene, int? pick = 0)
    {
        host.Load(scene);
        var manager = GameObject.FindObjectOfType<ImageTargetManager>()!;
        manager.trackOnFrameLoop = true;
        manager.cameraSource = null;
        host.Step();
        if (manager.virtualDesk?.camera == null) manager.UseVirtualCamera();
        host.Step();
        if (pick is { } page) manager.virtualDesk?.Pick(page);
        return manager;
    }
}
