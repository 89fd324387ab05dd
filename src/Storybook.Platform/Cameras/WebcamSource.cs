using OpenCvSharp;

namespace Storybook.Platform.Cameras;

/// <summary>
/// A webcam read through OpenCV. The device is opened and read on a thread of its own, so the frame loop never
/// waits for it; each picture is zoomed (digitally) and turned into RGBA there. A device that cannot be opened,
/// or stops giving pictures, is logged once and reported as <see cref="CameraSource.failed"/>.
/// </summary>
public sealed class WebcamSource : CameraSource
{
    const int RequestedWidth = 640, RequestedHeight = 480;
    const int MaxEmptyReads = 30;

    readonly CameraDevice device;
    readonly object threadGate = new();
    Thread? thread;
    volatile bool stopRequested;
    volatile CameraResolution[] resolutions = [];

    public WebcamSource(CameraDevice device) { this.device = device; }

    public override string name => device.name;

    /// <summary>The size the device opened with, once it has; empty before.</summary>
    public override IReadOnlyList<CameraResolution> availableResolutions => resolutions;

    protected override void OnPlay()
    {
        lock (threadGate)
        {
            JoinThread();
            stopRequested = false;
            thread = new Thread(Run) { IsBackground = true, Name = "Camera " + device.index };
            thread.Start();
        }
    }

    protected override void OnStop()
    {
        lock (threadGate)
        {
            stopRequested = true;
            JoinThread();
        }
    }

    void JoinThread()
    {
        // A read returns within a frame or two; a hung driver must not hang the program.
        if (thread != null && !thread.Join(TimeSpan.FromSeconds(2)))
            Log.Warning($"Camera \"{name}\" did not stop in time; left to finish on its own.");
        thread = null;
    }

    void Run()
    {
        VideoCapture? capture = null;
        try
        {
            capture = new VideoCapture(device.index, VideoCaptureAPIs.ANY);
            if (!capture.IsOpened())
            {
                Log.Error($"Camera \"{name}\" could not be opened; it gives no pictures.");
                MarkFailed();
                return;
            }
            capture.Set(VideoCaptureProperties.FrameWidth, RequestedWidth);
            capture.Set(VideoCaptureProperties.FrameHeight, RequestedHeight);
            resolutions = [new CameraResolution(capture.FrameWidth, capture.FrameHeight)];
            Log.Info($"Camera \"{name}\" opened at {capture.FrameWidth}x{capture.FrameHeight}.");

            using var bgr = new Mat();
            using var zoomed = new Mat();
            int empty = 0;
            while (!stopRequested)
            {
                if (!capture.Read(bgr) || bgr.Empty())
                {
                    if (++empty >= MaxEmptyReads)
                    {
                        Log.Error($"Camera \"{name}\" stopped giving pictures.");
                        MarkFailed();
                        return;
                    }
                    Thread.Sleep(10);
                    continue;
                }
                empty = 0;
                int w = bgr.Width, h = bgr.Height;
                var buffer = RentBuffer(w, h);
                using (var rgba = FrameOps.WrapRgba(buffer, w, h))
                {
                    var mag = magnification;
                    if (mag > 1.001f)
                    {
                        zoomed.Create(h, w, bgr.Type());
                        FrameOps.ZoomCentre(bgr, zoomed, mag);
                        Cv2.CvtColor(zoomed, rgba, ColorConversionCodes.BGR2RGBA);
                    }
                    else Cv2.CvtColor(bgr, rgba, bgr.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
                }
                Publish(buffer, w, h);
            }
        }
        catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException or DllNotFoundException or TypeInitializationException)
        {
            Log.Error($"Camera \"{name}\" failed: {ex.Message}");
            MarkFailed();
        }
        finally { capture?.Dispose(); }
    }
}
