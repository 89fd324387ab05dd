namespace Storybook.Platform.Cameras;

/// <summary>A picture size a camera can deliver.</summary>
public readonly record struct CameraResolution(int width, int height);

/// <summary>
/// Something that gives camera pictures: a webcam, the virtual desk camera, or a list of pictures in tests.
/// Frames arrive in the background at the source's own rate; the frame loop copies the latest one when it
/// wants it and never waits for one.
/// </summary>
public interface ICameraSource : IDisposable
{
    string name { get; }

    /// <summary>Starts delivering frames (a second call does nothing).</summary>
    void Play();

    /// <summary>Stops delivering frames; the last frame stays readable.</summary>
    void Stop();

    bool isPlaying { get; }

    /// <summary>The camera could not be opened or stopped delivering; it gives no (further) frames.</summary>
    bool failed { get; }

    /// <summary>Number of the latest frame; 0 while none has arrived. It only grows.</summary>
    long frameCount { get; }

    /// <summary>Size of the latest frame; 0 while none has arrived.</summary>
    int width { get; }
    int height { get; }

    /// <summary>
    /// Copies the latest frame as RGBA bytes, top row first, into <paramref name="rgba"/> (made or grown as
    /// needed). False, with the buffer untouched, while there is no frame yet.
    /// </summary>
    bool TryCopyFrame(ref byte[]? rgba, out int frameWidth, out int frameHeight, out long frameNumber);

    /// <summary>Clockwise turn, in degrees, that shows the picture upright, as the device reports it.</summary>
    int videoRotationAngle { get; }

    /// <summary>Whether the device reports its picture as upside down (mirrored vertically).</summary>
    bool videoVerticallyMirrored { get; }

    /// <summary>Picture sizes the device offers; empty when it does not say.</summary>
    IReadOnlyList<CameraResolution> availableResolutions { get; }

    /// <summary>Zoom step from 0 (none) to <see cref="maxZoom"/>; values outside are clamped.</summary>
    float zoom { get; set; }

    float maxZoom { get; }
}
