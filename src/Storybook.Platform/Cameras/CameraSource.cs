using System.Diagnostics;

namespace Storybook.Platform.Cameras;

/// <summary>
/// The common part of the sources: the frame hand-over between the thread that makes frames and the frame
/// loop that reads them, play/stop, zoom. A frame is written into a spare buffer and then swapped in under a
/// lock, so a reader never sees half a frame and the writer never waits for a reader for longer than one copy.
/// </summary>
public abstract class CameraSource : ICameraSource
{
    static CameraSource() => OpenCvThreads.RunOnCallingThreads();

    /// <summary>Magnification per zoom step: zoom 10 shows the centre three times as large.</summary>
    public const float MagnificationPerStep = 0.2f;

    readonly object gate = new();
    byte[] latest = [];
    byte[]? spare;
    int latestWidth, latestHeight;
    long count;
    volatile bool playing;
    volatile bool hasFailed;
    float zoomValue;

    public abstract string name { get; }
    public bool isPlaying => playing;
    public bool failed => hasFailed;
    public long frameCount
    {
        get { Poll(); return Interlocked.Read(ref count); }
    }
    public int width { get { lock (gate) return latestWidth; } }
    public int height { get { lock (gate) return latestHeight; } }

    public virtual int videoRotationAngle => 0;
    public virtual bool videoVerticallyMirrored => false;
    public virtual IReadOnlyList<CameraResolution> availableResolutions => [];
    public virtual float maxZoom => 10f;

    public float zoom
    {
        get => Volatile.Read(ref zoomValue);
        set => Volatile.Write(ref zoomValue, float.IsNaN(value) ? 0 : Math.Clamp(value, 0, maxZoom));
    }

    /// <summary>How much larger the centre is shown at the current zoom.</summary>
    public float magnification => 1f + zoom * MagnificationPerStep;

    public void Play()
    {
        if (playing) return;
        playing = true;
        OnPlay();
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        OnStop();
    }

    protected abstract void OnPlay();
    protected abstract void OnStop();

    /// <summary>Lets sources that make frames on demand make the one that is due (called by readers).</summary>
    protected virtual void Poll() { }

    public bool TryCopyFrame(ref byte[]? rgba, out int frameWidth, out int frameHeight, out long frameNumber)
    {
        Poll();
        lock (gate)
        {
            frameWidth = latestWidth; frameHeight = latestHeight; frameNumber = count;
            if (count == 0) return false;
            int n = latestWidth * latestHeight * 4;
            if (rgba == null || rgba.Length < n) rgba = new byte[n];
            Buffer.BlockCopy(latest, 0, rgba, 0, n);
            return true;
        }
    }

    /// <summary>Reads a frame's RGBA bytes (top row first, <c>width × height × 4</c> of them) while it is handed over; keeps nothing.</summary>
    public delegate void FrameReader(byte[] rgba, int width, int height);

    /// <summary>
    /// Hands the latest frame to <paramref name="read"/> in place, under the hand-over lock, instead of copying it
    /// out: for a reader that takes what it needs at about a copy's cost (the camera's next frame waits as long).
    /// False, with nothing read, while there is no frame yet.
    /// </summary>
    public bool TryReadFrame(FrameReader read, out long frameNumber)
    {
        Poll();
        lock (gate)
        {
            frameNumber = count;
            if (count == 0) return false;
            read(latest, latestWidth, latestHeight);
            return true;
        }
    }

    /// <summary>A buffer for the next frame that no reader holds: fill it, then <see cref="Publish"/> it.</summary>
    protected byte[] RentBuffer(int frameWidth, int frameHeight)
    {
        int n = frameWidth * frameHeight * 4;
        lock (gate)
        {
            var b = spare;
            spare = null;
            return b != null && b.Length == n ? b : new byte[n];
        }
    }

    /// <summary>Makes the filled buffer the latest frame; its number is the next one unless given.</summary>
    protected void Publish(byte[] rgba, int frameWidth, int frameHeight, long number = 0)
    {
        lock (gate)
        {
            spare = latest.Length > 0 ? latest : null;
            latest = rgba;
            latestWidth = frameWidth; latestHeight = frameHeight;
            count = Math.Max(count + 1, number);
        }
    }

    protected void MarkFailed() => hasFailed = true;

    /// <summary>Seconds of real time for sources that pace themselves.</summary>
    protected static Func<double> RealClock()
    {
        var sw = Stopwatch.StartNew();
        return () => sw.Elapsed.TotalSeconds;
    }

    public virtual void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }
}
