namespace Storybook.Platform.Cameras;

/// <summary>
/// OpenCV's own thread pool is switched off: the tracker and each camera already have a thread of their own, and
/// the pool's idle workers spin waiting for work, taking cores the window needs for drawing.
/// </summary>
internal static class OpenCvThreads
{
    static int done;

    public static void RunOnCallingThreads()
    {
        if (Interlocked.Exchange(ref done, 1) != 0) return;
        try { OpenCvSharp.Cv2.SetNumThreads(0); }
        catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            Log.Warning($"OpenCV's threads could not be set: {ex.Message}");
        }
    }
}
