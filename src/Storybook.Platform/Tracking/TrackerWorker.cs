using OpenCvSharp;

namespace Storybook.Platform.Tracking;

/// <summary>
/// Runs an <see cref="ImageTracker"/> on a thread of its own beside the frame loop: the main thread submits the
/// newest camera frame (copied; a frame still waiting is replaced, so the tracker never falls behind) and polls
/// for the newest result. The tracker belongs to the worker until it is disposed.
/// </summary>
public sealed class TrackerWorker : IDisposable
{
    readonly ImageTracker tracker;
    readonly Thread thread;
    readonly object gate = new();
    readonly AutoResetEvent wake = new(false);
    Mat? pending;
    Mat? spare; // a processed frame's matrix, filled again by the next submit
    FrameFormat? pendingFormat;
    TrackingState? latest;
    bool stopping;

    public TrackerWorker(ImageTracker tracker)
    {
        this.tracker = tracker;
        thread = new Thread(Loop) { IsBackground = true, Name = "Image tracker" };
        thread.Start();
    }

    /// <summary>Milliseconds the last frame took on the worker.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>Hands over a frame; the caller keeps its own.</summary>
    public void Submit(Mat frame, FrameFormat? format = null)
    {
        Mat? copy;
        lock (gate)
        {
            copy = spare;
            spare = null;
        }
        copy ??= new Mat();
        // handed over as the grey the tracker looks at, a quarter of a colour frame's bytes; a frame not of its
        // format goes as it is, for the worker to refuse
        bool grey = !frame.Empty() && ImageTracker.ToGray(frame, format, copy);
        if (!grey) frame.CopyTo(copy);
        lock (gate)
        {
            if (stopping) { copy.Dispose(); return; }
            if (pending != null) { spare?.Dispose(); spare = pending; }
            pending = copy;
            pendingFormat = grey ? FrameFormat.Gray : format;
        }
        wake.Set();
    }

    /// <summary>The newest result not taken before, or null when none has arrived since.</summary>
    public TrackingState? TryTake()
    {
        lock (gate)
        {
            var s = latest;
            latest = null;
            return s;
        }
    }

    void Loop()
    {
        var sw = new System.Diagnostics.Stopwatch();
        while (true)
        {
            wake.WaitOne();
            Mat? frame;
            FrameFormat? format;
            lock (gate)
            {
                if (stopping) return;
                frame = pending;
                format = pendingFormat;
                pending = null;
            }
            if (frame == null) continue;
            try
            {
                sw.Restart();
                var state = tracker.Process(frame, format);
                LastFrameMs = sw.Elapsed.TotalMilliseconds;
                lock (gate) latest = state;
            }
            catch (Exception e) when (e is OpenCVException or ArgumentException or InvalidOperationException)
            {
                Log.Error("Tracker: frame failed: " + e.Message);
            }
            finally
            {
                lock (gate)
                {
                    if (stopping || spare != null) frame.Dispose();
                    else spare = frame;
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
        }
        wake.Set();
        thread.Join();
        pending?.Dispose();
        spare?.Dispose();
        wake.Dispose();
    }
}
