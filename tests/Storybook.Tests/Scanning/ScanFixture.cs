using System.Numerics;
using OpenCvSharp;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;
using Storybook.Scanning;

namespace Storybook.Tests.Scanning;

/// <summary>Camera frames of the book's own pages on a cluttered desk, as a 640×480 camera would see them.</summary>
static class BookFrames
{
    static readonly Dictionary<string, Mat> pages = new();
    static readonly Lazy<Mat> desk = new(() => SyntheticScenes.Desk(7));

    public static string AssetsPath => HeadlessHost.FindAssets();

    public static Mat Page(string target)
    {
        lock (pages)
        {
            if (!pages.TryGetValue(target, out var m))
            {
                using var full = Cv2.ImRead(Path.Combine(AssetsPath, "book/pages", target + ".png"), ImreadModes.Color);
                m = new Mat();
                Cv2.Resize(full, m, new OpenCvSharp.Size(620, 877), 0, 0, InterpolationFlags.Area);
                pages[target] = m;
            }
            return m;
        }
    }

    /// <summary>The pages at their places: (target, centre x, centre y, height in pixels, turn in degrees).</summary>
    public static Texture2D Frame(params (string target, double x, double y, double height, double turn)[] shown)
    {
        var frame = desk.Value.Clone();
        foreach (var (target, x, y, height, turn) in shown)
        {
            var page = Page(target);
            var quad = Quad(target, x, y, height, turn);
            using var next = SyntheticScenes.Compose(frame, page, quad);
            frame.Dispose();
            frame = next.Clone();
        }
        SyntheticScenes.Develop(frame, new SyntheticScenes.Photo(1.0, 0, 0.5, 5), 3);
        using var rgba = new Mat();
        Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
        frame.Dispose();
        var tex = new Texture2D(rgba.Cols, rgba.Rows);
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, tex.pixels, 0, tex.pixels.Length);
        return tex;
    }

    /// <summary>Where a page's corners land for a place (a slight tilt, so the view has perspective).</summary>
    public static Point2f[] Quad(string target, double x, double y, double height, double turn)
    {
        var page = Page(target);
        return SyntheticScenes.Quad(new SyntheticScenes.View(height, turn, 12, 30, x, y), page.Cols, page.Rows);
    }

    public static Texture2D Centred(string target) => Frame((target, 320, 240, 400, 0));
    public static Texture2D Empty() => Frame();

    /// <summary>A tracker data pair of the named pages written into a folder; its ".dat" path.</summary>
    public static string WriteData(string folder, params string[] targets)
    {
        var b = new TargetDatabaseBuilder();
        int id = 1;
        foreach (var t in targets) b.AddImageFile(t, Path.Combine(AssetsPath, "book/pages", t + ".png"), 210f, id++);
        var path = Path.Combine(folder, "TestPages.dat");
        b.Write(path);
        return path;
    }
}

/// <summary>
/// A scanning scene in miniature: a camera view with page targets, the manager tracking on the frame loop, and a
/// camera that shows <see cref="showing"/> at 30 frames a second of the engine's clock. Found and lost events are
/// written down in order.
/// </summary>
sealed class TrackingDesk : IDisposable
{
    public readonly HeadlessHost host;
    public Texture2D? showing;
    public readonly SyntheticCamera camera;
    public ImageTargetManager manager = null!;
    public RectTransform view = null!;
    public readonly Dictionary<string, TrackableEventHandler> handlers = new();
    public readonly List<string> events = new();
    public bool cameraPaused;

    public TrackingDesk(string[] pages, string? dataFile = null, bool withBackground = true, bool withCamera = true)
    {
        host = new HeadlessHost();
        var engine = host.Engine;
        camera = new SyntheticCamera(_ => cameraPaused ? null : showing, 30, () => engine.Time.realtimeSinceStartup, "Desk camera");
        dataFile ??= BookFrames.WriteData(host.DataPath, pages);
        engine.Scenes.Register("Desk", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0, Canvas.PortraitResolution);
            view = Ui.Rect(canvas.transform, "CameraView").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 720));
            if (withBackground) view.gameObject.AddComponent<RawImage>().gameObject.AddComponent<CameraBackgroundBehaviour>();
            foreach (var p in pages)
            {
                var page = Ui.Rect(view, p).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 1414));
                var target = page.gameObject.AddComponent<ImageTrackableBehaviour>();
                var events = page.gameObject.AddComponent<TrackableEventHandler>();
                target.StorageType = 1;
                target.TrackerDataFileName = dataFile;
                target.TrackableName = p;
                handlers[p] = events;
                string name = p;
                events.found += () => this.events.Add("found " + name);
                events.lost += () => this.events.Add("lost " + name);
            }
            var go = new GameObject("Tracking");
            manager = go.AddComponent<ImageTargetManager>();
            manager.trackOnFrameLoop = true;
            manager.targetsFromPictures = false;
            if (withCamera) manager.cameraSource = camera;
        });
        host.Load("Desk");
    }

    public bool Tracked(string page) => handlers[page].isTracked;

    /// <summary>Shows a picture and steps until the camera has delivered it and the tracker has seen it a few times.</summary>
    public void Show(Texture2D? picture, float seconds = 0.5f)
    {
        showing = picture;
        host.StepSeconds(seconds);
    }

    public void Dispose() => host.Dispose();
}
