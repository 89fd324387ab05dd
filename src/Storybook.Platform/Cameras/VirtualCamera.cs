using System.Numerics;
using OpenCvSharp;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Cameras;

/// <summary>
/// Where the virtual camera's page is. <see cref="x"/>, <see cref="y"/>: the page centre's offset from the
/// picture centre in frame pixels (y down, before zoom); <see cref="size"/>: the page's height as a fraction of
/// the frame height when it faces the camera; <see cref="turn"/>: in-plane turn in degrees, clockwise on
/// screen; <see cref="tiltX"/>: degrees the top edge leans away; <see cref="tiltY"/>: degrees the right edge
/// leans away.
/// </summary>
public readonly record struct VirtualPagePose(float x, float y, float size, float turn, float tiltX, float tiltY)
{
    public const float MinSize = 0.15f, MaxSize = 1.3f, MaxTilt = 60f;

    public static VirtualPagePose Default => new(0, 0, 0.7f, 0, 0, 0);

    /// <summary>The pose kept within what the camera can show: size and tilts limited, turn in (-180, 180].</summary>
    public VirtualPagePose Clamped()
    {
        float t = turn % 360f;
        if (t > 180f) t -= 360f; else if (t <= -180f) t += 360f;
        return new VirtualPagePose(
            Math.Clamp(x, -VirtualCamera.Width, VirtualCamera.Width), Math.Clamp(y, -VirtualCamera.Height, VirtualCamera.Height),
            Math.Clamp(size, MinSize, MaxSize), t,
            Math.Clamp(tiltX, -MaxTilt, MaxTilt), Math.Clamp(tiltY, -MaxTilt, MaxTilt));
    }
}

/// <summary>
/// A camera looking down at a desk on which lies one page of the book, for machines without a webcam. The
/// user picks the page and moves, turns, tilts and zooms it; each frame warps the page picture into a
/// 640×480 view of the desk through a pinhole camera, adds mild sensor noise, and is made 30 times a second
/// on a thread of its own. Zoom magnifies the centre as a webcam's digital zoom does.
/// </summary>
public sealed class VirtualCamera : CameraSource
{
    public const int Width = 640, Height = 480;
    public const double FrameRate = 30;

    /// <summary>Focal length in pixels: about 56° across, a common webcam's view.</summary>
    public const float FocalLength = 600f;

    /// <summary>Page pictures are kept no taller than this: enough detail for a page that fills the view.</summary>
    const int MaxPageHeight = 1000;

    /// <summary>Pages read from files are kept this small until picked (the desk's strip of thumbnails).</summary>
    const int KeptThumbnailHeight = 340;
    const float NoiseSigma = 4f;
    /// <summary>
    /// Noise values kept: each row of a frame takes its noise from a place picked at random in them, so a small
    /// store serves the whole frame and no two frames or rows repeat the same pattern in place.
    /// </summary>
    const int NoiseBytes = 64 << 10;

    // Given pictures are kept whole; pages read from files are kept as thumbnails, and only the page on the desk
    // is read again at full size (under pageGate: the camera thread draws it while the desk may ask for a thumbnail).
    // A thumbnail kept from a file goes once its picture is drawn (the card holds it) and is made again, alike,
    // from the file if it is wanted again: null here then, with its size and the shrinks that made it kept.
    readonly Mat?[] pages;
    readonly Size[] keptSizes;
    readonly List<Size>[]? shrinks;
    readonly Vector2[] pageSizes;
    readonly string[]? files;
    readonly object pageGate = new();
    Mat? onDesk;
    int onDeskIndex = -1;
    readonly Mat desk;
    readonly sbyte[] noise;
    readonly object gate = new();
    readonly Random random;
    VirtualPagePose currentPose = VirtualPagePose.Default;
    int currentPage;
    bool pageShown = true;
    Thread? thread;
    volatile bool stopRequested;
    bool disposed;

    /// <summary>A virtual camera over the given page pictures (a generated test page when there are none).</summary>
    public VirtualCamera(IReadOnlyList<Texture2D>? pagePictures = null, int seed = 1)
        : this(Keep(pagePictures is { Count: > 0 } ? pagePictures : [TestPage()]), seed) { }

    VirtualCamera((Mat[] pages, Vector2[] sizes) kept, int seed, string[]? files = null, Mat? first = null)
    {
        (pages, pageSizes) = kept;
        keptSizes = pages.Select(p => p!.Size()).ToArray();
        this.files = files;
        if (files != null) shrinks = pages.Select(_ => new List<Size>()).ToArray();
        if (first != null) (onDesk, onDeskIndex) = (first, 0);
        random = new Random(seed);
        desk = MakeDesk(seed);
        noise = MakeNoise(seed);
    }

    /// <summary>
    /// A virtual camera over page picture files, each read and shrunk to the size kept on its own, so the full
    /// pictures never pile up in memory; files that cannot be read are logged and left out (a generated test page
    /// when none is left).
    /// </summary>
    public static VirtualCamera FromFiles(IEnumerable<string> paths, int seed = 1)
    {
        var pages = new List<Mat>();
        var sizes = new List<Vector2>();
        var kept = new List<string>();
        Mat? first = null;
        foreach (var path in paths)
        {
            var read = ReadPage(path, out var size, KeptThumbnailHeight, first == null ? MaxPageHeight : 0);
            if (read == null)
            {
                Log.Error($"Page picture \"{path}\" could not be read.");
                continue;
            }
            sizes.Add(size);
            kept.Add(path);
            pages.Add(read[0]!);
            first ??= read[1];
        }
        if (pages.Count == 0) return new VirtualCamera(null, seed);
        return new VirtualCamera((pages.ToArray(), sizes.ToArray()), seed, kept.ToArray(), first);
    }

    /// <summary>
    /// A page picture file as RGBA copies no taller than each of <paramref name="heights"/> (0: none made), or null
    /// when it cannot be read. The copies are made from the file's own colours before they are put in order, so the
    /// whole page is held once.
    /// </summary>
    static Mat?[]? ReadPage(string path, out Vector2 size, params int[] heights)
    {
        size = default;
        using var read = File.Exists(path) ? Cv2.ImRead(path, ImreadModes.Unchanged) : new Mat();
        if (read.Empty() || (read.Channels() != 3 && read.Channels() != 4)) return null;
        size = new Vector2(read.Width, read.Height);
        var copies = new Mat?[heights.Length];
        for (int i = 0; i < heights.Length; i++)
        {
            if (heights[i] <= 0) continue;
            if (read.Channels() == 4)
            {
                var small = Shrink(read, heights[i]);
                Cv2.CvtColor(small, small, ColorConversionCodes.BGRA2RGBA);
                copies[i] = small;
            }
            else
            {
                using var small = read.Height <= heights[i] ? null : Shrink(read, heights[i]);
                var rgba = new Mat();
                Cv2.CvtColor(small ?? read, rgba, ColorConversionCodes.BGR2RGBA);
                copies[i] = rgba;
            }
        }
        return copies;
    }

    /// <summary>The page at the size it is drawn at; for pages from files, read again when another page was on the desk.</summary>
    Mat Full(int index)
    {
        if (files == null) return pages[index]!;
        if (onDeskIndex == index && onDesk != null) return onDesk;
        var read = ReadPage(files[index], out _, MaxPageHeight);
        // the file went away since: its thumbnail stands in, blurred but in place
        if (read == null) { Log.Error($"Page picture \"{files[index]}\" could not be read."); return Kept(index); }
        onDesk?.Dispose();
        onDesk = read[0]!;
        onDeskIndex = index;
        return onDesk;
    }

    /// <summary>
    /// The page as kept (under pageGate): for a page from a file whose thumbnail went, read from the file again and
    /// shrunk as before, so it is the same bytes; plain paper of its size, logged, if the file is gone.
    /// </summary>
    Mat Kept(int index)
    {
        if (pages[index] is { } kept) return kept;
        var read = ReadPage(files![index], out _, KeptThumbnailHeight);
        Mat page;
        if (read == null)
        {
            Log.Error($"Page picture \"{files[index]}\" could not be read.");
            page = new Mat(keptSizes[index], MatType.CV_8UC4, new Scalar(245, 240, 228, 255));
        }
        else
        {
            page = read[0]!;
            foreach (var size in shrinks![index])
            {
                var small = new Mat();
                Cv2.Resize(page, small, size, 0, 0, InterpolationFlags.Area);
                page.Dispose();
                page = small;
            }
        }
        pages[index] = page;
        return page;
    }

    static (Mat[], Vector2[]) Keep(IReadOnlyList<Texture2D> pictures)
    {
        var pages = new Mat[pictures.Count];
        var sizes = new Vector2[pictures.Count];
        for (int i = 0; i < pictures.Count; i++)
        {
            var p = pictures[i];
            using var full = FrameOps.WrapRgba(p.pixels, p.width, p.height);
            sizes[i] = new Vector2(p.width, p.height);
            pages[i] = Shrink(full);
        }
        return (pages, sizes);
    }

    static Mat Shrink(Mat full, int maxHeight = MaxPageHeight)
    {
        if (full.Height <= maxHeight) return full.Clone();
        var small = new Mat();
        Cv2.Resize(full, small, new Size(Math.Max(1, full.Width * maxHeight / full.Height), maxHeight), 0, 0, InterpolationFlags.Area);
        return small;
    }

    /// <summary>Pictures files found in a folder (PNG), in name order; empty when there are none.</summary>
    public static IReadOnlyList<Texture2D> LoadPages(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal)
            .Select(Texture2D.Load).OfType<Texture2D>().ToList();
    }

    public override string name => "Virtual camera";
    public override IReadOnlyList<CameraResolution> availableResolutions => [new CameraResolution(Width, Height)];

    public int pageCount => pages.Length;

    /// <summary>Which page lies on the desk.</summary>
    public int page
    {
        get { lock (gate) return currentPage; }
        set { lock (gate) currentPage = Math.Clamp(value, 0, pages.Length - 1); }
    }

    /// <summary>Whether a page lies on the desk at all; without one the camera sees the bare desk.</summary>
    public bool showsPage
    {
        get { lock (gate) return pageShown; }
        set { lock (gate) pageShown = value; }
    }

    public VirtualPagePose pose
    {
        get { lock (gate) return currentPose; }
        set { lock (gate) currentPose = value.Clamped(); }
    }

    /// <summary>
    /// A small picture of a page for choosing it, at most <paramref name="maxHeight"/> pixels high. A page read from
    /// a file is kept from then on at that size, the size it is shown at (its file gives it larger if asked). The
    /// picture's bytes go once it is on the graphics card and are made again from the page kept here.
    /// </summary>
    public Texture2D Thumbnail(int index, int maxHeight)
    {
        index = Math.Clamp(index, 0, pages.Length - 1);
        int w, h;
        lock (pageGate)
        {
            var page = files != null && maxHeight > keptSizes[index].Height ? Full(index) : Kept(index);
            h = Math.Clamp(maxHeight, 1, page.Height);
            w = Math.Max(1, page.Width * h / page.Height);
            if (files != null && h < keptSizes[index].Height)
            {
                var small = new Mat();
                Cv2.Resize(page, small, new Size(w, h), 0, 0, InterpolationFlags.Area);
                page.Dispose();
                pages[index] = small;
                keptSizes[index] = small.Size();
                shrinks![index].Add(small.Size());
            }
        }
        return Texture2D.Drawn(w, h, "Page " + (index + 1), t => DrawThumbnail(t, index));
    }

    /// <summary>A page's thumbnail at the picture's size, from the page as kept (the same bytes each time it is kept unchanged).</summary>
    unsafe void DrawThumbnail(Texture2D into, int index)
    {
        lock (pageGate)
        {
            if (disposed) return;
            bool larger = files != null && into.height > keptSizes[index].Height;
            var page = larger ? Full(index) : Kept(index);
            using var small = page.Width == into.width && page.Height == into.height ? null : new Mat();
            if (small != null) Cv2.Resize(page, small, new Size(into.width, into.height), 0, 0, InterpolationFlags.Area);
            var from = small ?? page;
            into.SetPixels(new ReadOnlySpan<byte>((void*)from.Data, into.width * into.height * 4), into.width, into.height);
            // the thumbnail is the page as kept: once drawn the card holds it, and the file can make it again
            if (files != null && !larger && small == null)
            {
                page.Dispose();
                pages[index] = null;
            }
        }
    }

    /// <summary>Size in pixels of the page picture as given (corners refer to it).</summary>
    public Vector2 PageSize(int index) => pageSizes[Math.Clamp(index, 0, pages.Length - 1)];

    /// <summary>
    /// Where the page picture's corners (top left, top right, bottom right, bottom left) land in the frame
    /// for a pose at a zoom step.
    /// </summary>
    public Vector2[] PageCorners(VirtualPagePose p, float zoomStep, int pageIndex)
    {
        p = p.Clamped();
        var size = PageSize(pageIndex);
        float aspect = size.X / size.Y;
        float depth = FocalLength / (p.size * Height);
        var centre = new Vector3(p.x * depth / FocalLength, p.y * depth / FocalLength, depth);
        var rotation = Matrix4x4.CreateRotationZ(p.turn * MathF.PI / 180f)
                     * Matrix4x4.CreateRotationX(-p.tiltX * MathF.PI / 180f)
                     * Matrix4x4.CreateRotationY(-p.tiltY * MathF.PI / 180f);
        float mag = 1f + Math.Clamp(zoomStep, 0, maxZoom) * MagnificationPerStep;
        var local = new[] { new Vector3(-aspect / 2, -0.5f, 0), new Vector3(aspect / 2, -0.5f, 0), new Vector3(aspect / 2, 0.5f, 0), new Vector3(-aspect / 2, 0.5f, 0) };
        var corners = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var q = Vector3.Transform(local[i], rotation) + centre;
            corners[i] = new Vector2(Width / 2f + mag * FocalLength * q.X / q.Z, Height / 2f + mag * FocalLength * q.Y / q.Z);
        }
        return corners;
    }

    /// <summary>The corners for the current page, pose and zoom.</summary>
    public Vector2[] PageCorners()
    {
        VirtualPagePose p; int index;
        lock (gate) { p = currentPose; index = currentPage; }
        return PageCorners(p, zoom, index);
    }

    /// <summary>Makes one frame now for the current page, pose and zoom (RGBA, 640×480).</summary>
    public byte[] Render(byte[]? into = null)
    {
        VirtualPagePose p; int index; bool shown;
        lock (gate) { p = currentPose; index = currentPage; shown = pageShown; }
        into = into != null && into.Length == Width * Height * 4 ? into : new byte[Width * Height * 4];
        RenderInto(into, p, shown ? index : -1, zoom);
        return into;
    }

    /// <summary>Draws the desk and, unless <paramref name="index"/> is negative, that page on it.</summary>
    void RenderInto(byte[] rgba, VirtualPagePose p, int index, float zoomStep)
    {
        float mag = 1f + zoomStep * MagnificationPerStep;
        using var frame = FrameOps.WrapRgba(rgba, Width, Height);
        FrameOps.ZoomCentre(desk, frame, mag);
        if (index >= 0)
        {
            var corners = PageCorners(p, zoomStep, index);
            lock (pageGate)
            {
                var page = Full(index);
                // The kept page picture may be smaller than the one given; the corners say where the full one goes.
                var src = new[] { new Point2f(0, 0), new Point2f(page.Width, 0), new Point2f(page.Width, page.Height), new Point2f(0, page.Height) };
                var dst = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
                using var h = Cv2.GetPerspectiveTransform(src, dst);
                Cv2.WarpPerspective(page, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
            }
        }
        AddNoise(rgba);
    }

    void AddNoise(byte[] rgba)
    {
        const int row = Width * 4;
        Span<int> offsets = stackalloc int[Height];
        lock (random)
            for (int y = 0; y < Height; y++) offsets[y] = random.Next((noise.Length - row) / 4 + 1) * 4;
        for (int y = 0; y < Height; y++)
        {
            var n = noise.AsSpan(offsets[y], row);
            var line = rgba.AsSpan(y * row, row);
            for (int i = 0; i < line.Length; i++)
            {
                int v = line[i] + n[i];
                line[i] = (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
            }
        }
    }

    protected override void OnPlay()
    {
        stopRequested = false;
        thread = new Thread(Run) { IsBackground = true, Name = "Virtual camera" };
        thread.Start();
    }

    protected override void OnStop()
    {
        stopRequested = true;
        thread?.Join(TimeSpan.FromSeconds(2));
        thread = null;
    }

    void Run()
    {
        var clock = RealClock();
        double next = 0;
        long n = 0;
        while (!stopRequested)
        {
            try
            {
                VirtualPagePose p; int index;
                lock (gate) { p = currentPose; index = pageShown ? currentPage : -1; }
                var buffer = RentBuffer(Width, Height);
                RenderInto(buffer, p, index, zoom);
                Publish(buffer, Width, Height);
            }
            catch (Exception ex) when (ex is OpenCVException or OpenCvSharpException or ObjectDisposedException)
            {
                if (!stopRequested) { Log.Error($"Virtual camera failed: {ex.Message}"); MarkFailed(); }
                return;
            }
            n++;
            next = n / FrameRate;
            double wait = next - clock();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.5) n = (long)(clock() * FrameRate); // fell far behind: skip, as a camera drops frames
        }
    }

    // ---- the scenery ----

    static unsafe Mat MakeDesk(int seed)
    {
        var rng = new Random(seed * 7919 + 3);
        // drawn straight into the desk's own bytes: a managed copy would be a large block left for the collector
        var desk = new Mat(Height, Width, MatType.CV_8UC4);
        var bytes = new Span<byte>((void*)desk.Data, Width * Height * 4);
        float phase = (float)rng.NextDouble() * 10f;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Light oak: rings bent by a slow wave, with fine grain.
                float ring = MathF.Sin((y + 14f * MathF.Sin(x * 0.011f + phase) + 5f * MathF.Sin(x * 0.037f)) * 0.09f);
                float grain = MathF.Sin(y * 0.9f + x * 0.02f) * 0.5f + MathF.Sin(y * 2.3f + x * 0.05f) * 0.5f;
                float shade = 0.86f + 0.08f * ring + 0.03f * grain;
                int i = (y * Width + x) * 4;
                bytes[i] = (byte)Math.Clamp(200 * shade, 0, 255);
                bytes[i + 1] = (byte)Math.Clamp(150 * shade, 0, 255);
                bytes[i + 2] = (byte)Math.Clamp(100 * shade, 0, 255);
                bytes[i + 3] = 255;
            }
        // A pencil and a mug seen from above, near the edges.
        var pencil = new[] { new Point(30, 420), new Point(200, 395), new Point(203, 409), new Point(33, 434) };
        Cv2.FillConvexPoly(desk, pencil, new Scalar(240, 200, 40, 255), LineTypes.AntiAlias);
        Cv2.FillConvexPoly(desk, new[] { new Point(200, 395), new Point(222, 398), new Point(203, 409) }, new Scalar(230, 190, 150, 255), LineTypes.AntiAlias);
        Cv2.Circle(desk, new Point(585, 70), 46, new Scalar(70, 110, 190, 255), -1, LineTypes.AntiAlias);
        Cv2.Circle(desk, new Point(585, 70), 34, new Scalar(90, 60, 40, 255), -1, LineTypes.AntiAlias);
        return desk;
    }

    static sbyte[] MakeNoise(int seed)
    {
        var rng = new Random(seed * 31 + 17);
        var n = new sbyte[NoiseBytes];
        for (int i = 0; i < n.Length; i++)
        {
            if (i % 4 == 3) continue; // alpha stays opaque
            // Box–Muller.
            double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
            double g = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
            n[i] = (sbyte)Math.Clamp(Math.Round(g * NoiseSigma), -127, 127);
        }
        return n;
    }

    /// <summary>A page full of distinct shapes to show until the book's own pages are there (A4 proportions).</summary>
    public static Texture2D TestPage(int seed = 5)
    {
        const int w = 707, h = 1000;
        var rng = new Random(seed);
        using var m = new Mat(h, w, MatType.CV_8UC4, new Scalar(250, 246, 235, 255));
        for (int i = 0; i < 60; i++)
        {
            var colour = new Scalar(rng.Next(20, 230), rng.Next(20, 230), rng.Next(20, 230), 255);
            var c = new Point(rng.Next(40, w - 40), rng.Next(40, h - 40));
            int r = rng.Next(12, 60);
            switch (rng.Next(3))
            {
                case 0: Cv2.Circle(m, c, r, colour, -1, LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(m, new OpenCvSharp.Rect(c.X - r, c.Y - r / 2, 2 * r, r), colour, -1); break;
                default:
                    Cv2.FillConvexPoly(m, new[] { new Point(c.X, c.Y - r), new Point(c.X + r, c.Y + r), new Point(c.X - r, c.Y + r) }, colour, LineTypes.AntiAlias);
                    break;
            }
        }
        Cv2.Rectangle(m, new OpenCvSharp.Rect(10, 10, w - 20, h - 20), new Scalar(40, 40, 120, 255), 8);
        Cv2.PutText(m, "TEST PAGE", new Point(150, 110), HersheyFonts.HersheyDuplex, 2.2, new Scalar(30, 30, 30, 255), 4, LineTypes.AntiAlias);
        var tex = new Texture2D(w, h, "TestPage");
        System.Runtime.InteropServices.Marshal.Copy(m.Data, tex.pixels, 0, tex.pixels.Length);
        return tex;
    }

    public override void Dispose()
    {
        if (disposed) return;
        disposed = true;
        base.Dispose();
        lock (pageGate)
        {
            foreach (var p in pages) p?.Dispose();
            onDesk?.Dispose();
            onDesk = null;
        }
        desk.Dispose();
    }
}
