using Storybook.Platform.Rendering;

namespace Storybook.Platform.Cameras;

/// <summary>
/// A camera that shows given pictures: a list of pictures or files in turn, or whatever a generator makes for
/// each frame number. It keeps a real camera's timing: frame n is due n / <see cref="frameRate"/> seconds
/// after <see cref="CameraSource.Play"/> on its clock (real time unless a test gives another), the first one at
/// once, and a reader always gets the latest due frame (frames nobody asked for in time are skipped, as with a
/// webcam). Frames are made when read, on the reader's thread.
/// </summary>
public sealed class SyntheticCamera : CameraSource
{
    readonly Func<long, Texture2D?> generator;
    readonly Func<double> clock;
    readonly string sourceName;
    readonly object gate = new();
    double startedAt;
    long made;

    /// <param name="generator">The picture of frame n (counting from 1); null repeats the previous one.</param>
    public SyntheticCamera(Func<long, Texture2D?> generator, double frameRate = 30, Func<double>? clock = null, string name = "Test camera")
    {
        if (!(frameRate > 0)) throw new ArgumentOutOfRangeException(nameof(frameRate));
        this.generator = generator;
        this.frameRate = frameRate;
        this.clock = clock ?? RealClock();
        sourceName = name;
    }

    /// <summary>Shows the pictures in turn, one per frame, starting over after the last.</summary>
    public static SyntheticCamera FromImages(IReadOnlyList<Texture2D> images, double frameRate = 30, Func<double>? clock = null)
    {
        if (images.Count == 0) throw new ArgumentException("No pictures to show.", nameof(images));
        return new SyntheticCamera(n => images[(int)((n - 1) % images.Count)], frameRate, clock, "Picture camera");
    }

    /// <summary>Shows the picture files in turn; files that cannot be read are logged and left out.</summary>
    public static SyntheticCamera? FromFiles(IEnumerable<string> paths, double frameRate = 30, Func<double>? clock = null)
    {
        var images = paths.Select(Texture2D.Load).OfType<Texture2D>().ToList();
        if (images.Count == 0) { Log.Error("The picture camera has no readable pictures."); return null; }
        return FromImages(images, frameRate, clock);
    }

    public double frameRate { get; }
    public override string name => sourceName;

    public int rotationAngle { get; set; }
    public bool verticallyMirrored { get; set; }
    public IReadOnlyList<CameraResolution> resolutions { get; set; } = [];
    public override int videoRotationAngle => rotationAngle;
    public override bool videoVerticallyMirrored => verticallyMirrored;
    public override IReadOnlyList<CameraResolution> availableResolutions => resolutions;

    protected override void OnPlay()
    {
        lock (gate) startedAt = clock() - (made > 0 ? made / frameRate : 0);
    }

    protected override void OnStop() { }

    protected override void Poll()
    {
        if (!isPlaying) return;
        lock (gate)
        {
            long due = (long)Math.Floor((clock() - startedAt) * frameRate + 1e-9) + 1;
            if (due <= made) return;
            made = due;
            Texture2D? picture;
            try { picture = generator(due); }
            catch (Exception ex)
            {
                Log.Error($"Camera \"{name}\" could not make frame {due}: {ex.Message}");
                MarkFailed();
                return;
            }
            if (picture == null) return;
            int w = picture.width, h = picture.height;
            var buffer = RentBuffer(w, h);
            var mag = magnification;
            if (mag > 1.001f)
            {
                using var src = FrameOps.WrapRgba(picture.pixels, w, h);
                using var dst = FrameOps.WrapRgba(buffer, w, h);
                FrameOps.ZoomCentre(src, dst, mag);
            }
            else Buffer.BlockCopy(picture.pixels, 0, buffer, 0, w * h * 4);
            Publish(buffer, w, h, due);
        }
    }
}
