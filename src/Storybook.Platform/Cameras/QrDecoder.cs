using OpenCvSharp;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;

namespace Storybook.Platform.Cameras;

/// <summary>A decoded QR code: its text and where its finder patterns were found in the frame.</summary>
public sealed record QrResult(string text, System.Numerics.Vector2[] points);

/// <summary>Which extra attempts a <see cref="QrDecoder"/> makes after a failed plain one.</summary>
public sealed record QrDecoderOptions
{
    public bool tryHarder { get; init; }
    /// <summary>Read light codes on a dark ground too (the binarised frame flipped, so it costs no second binarisation).</summary>
    public bool tryInverted { get; init; } = true;
    /// <summary>Sharpen the frame before reading it, and look again around finder candidates when that fails.</summary>
    public bool enhance { get; init; } = true;

    /// <summary>When a finder pattern was traced but nothing read, undo motion blur around it and read again.</summary>
    public bool deblur { get; init; } = true;

    /// <summary>
    /// Deconvolve along the smear measured around the traced patterns (a few lengths) rather than by smears of
    /// every direction.
    /// </summary>
    public bool measureSmear { get; init; } = true;

    /// <summary>
    /// When nothing read and no traced pattern led anywhere, look for a smeared code as a dense square of edges and
    /// deconvolve only there, by the smear measured in it.
    /// </summary>
    public bool findSmeared { get; init; } = true;

    /// <summary>
    /// A dense square is deconvolved only when it also stands out from the frame's own edge density and is smeared
    /// plainly one way: printed clutter smeared by motion is dense all over, a code is one dense patch.
    /// </summary>
    public bool strictSmearedSquares { get; init; } = true;

    /// <summary>
    /// A dense square that still reads as nothing after its deconvolution is read as a code found by its texture:
    /// its outline's corners refined until a code's fixed modules agree with the frame, its modules unblurred.
    /// </summary>
    public bool readTexture { get; init; } = true;

    /// <summary>
    /// When nothing else read, the densest square of edges is sharpened harder, enlarged and read: a small
    /// defocused code keeps its finder patterns' rings too faint to trace at the frame's own size.
    /// </summary>
    public bool readSoftSquares { get; init; } = true;

    /// <summary>
    /// The least share of a grid's fixed modules its fit must explain before its blur between modules is undone:
    /// wrong sizes and places, most of the grids tried on a hard frame, fall below it and cost no sweeps.
    /// </summary>
    public double equaliseGate { get; init; } = 0.3;

    /// <summary>
    /// Grids that did not read as judged are equalised only once every triple and pair was read plainly, the
    /// best agreeing this many first (0: each equalised as it is tried).
    /// </summary>
    public int maxEqualised { get; init; } = 4;

    /// <summary>
    /// The densest square is read as a soft code only when its plateau of density is compact (a small code's), not
    /// the long or large one of printed matter.
    /// </summary>
    public bool compactSoftSquares { get; init; } = true;

    /// <summary>A smeared dense square is cropped to hold the whole plateau of density about it (codes wider than a small one).</summary>
    public bool sizeSmearedSquares { get; init; } = true;

    /// <summary>
    /// The Wiener constant a smeared dense square is deconvolved with: lower undoes more of the smear and lets more
    /// noise through; a code's error correction copes with the noise better than with the smear left.
    /// </summary>
    public float smearedNoise { get; init; } = 0.02f;

    public static QrDecoderOptions Plain => new() { enhance = false, tryInverted = false };
}

/// <summary>
/// Reads QR codes (only QR codes) from camera frames given as RGBA bytes. Decoding only: what the text means
/// is for the caller. The frame is sharpened, binarised once and read whole. When that fails, finder patterns
/// of either colour (the reader's own candidates and a more tolerant scan of the rows) are outlined in the grey
/// frame and the code is read from their corners by <see cref="QrGeometry"/> (strong perspective, blur). The
/// binarised frame is read flipped only when a light pattern was outlined (light codes on a dark ground), and the
/// regions around the outlined patterns are tried again enlarged (small codes) and turned by 45° (codes near 45°
/// defeat the row scans). When a pattern was traced and still nothing read, the region around it is deconvolved
/// by a few motion smears and read again. When nothing read and the frame is smeared one way, the densest square
/// of edges (where a code smeared past any outline lies) is deconvolved along its smear and read, and failing that
/// read by its texture (<see cref="QrGeometry.ReadTexture"/>): its outline refined until a code's fixed modules
/// agree with the frame there, its modules read with their blur into each other undone. Frames without
/// a code rarely show an outline or a one-way smear, so they stay cheap.
/// Not safe to share between threads; make one per thread.
/// </summary>
public sealed class QrDecoder
{
    /// <summary>Finder modules below this many pixels are enlarged before the second attempt.</summary>
    const float SmallModule = 4f;
    const int MaxRetrySide = 720;
    const int MaxGroups = 2;
    const double SharpenAmount = 1.5, SharpenSigma = 2.0, NoiseSigma = 0.5, SecondAmount = 1.0, SecondSigma = 3.0;

    readonly QRCodeReader reader = new();
    readonly Dictionary<DecodeHintType, object> hints = new();
    readonly Dictionary<DecodeHintType, object> retryHints = new();
    readonly QrDecoderOptions options;
    readonly QrGeometry geometry = new();
    readonly List<(float x, float y, float module)> candidates = new();
    /// <summary>Candidates from index <see cref="invertedFrom"/> on were seen in the flipped frame.</summary>
    int invertedFrom = int.MaxValue;
    byte[] gray = [], sharp = [];

    public QrDecoder(QrDecoderOptions? options = null)
    {
        this.options = options ?? new QrDecoderOptions();
        geometry.EqualiseGate = this.options.equaliseGate;
        geometry.MaxEqualised = this.options.maxEqualised;
        hints[DecodeHintType.POSSIBLE_FORMATS] = new List<BarcodeFormat> { BarcodeFormat.QR_CODE };
        if (this.options.tryHarder) hints[DecodeHintType.TRY_HARDER] = true;
        foreach (var kv in hints) retryHints[kv.Key] = kv.Value;
        hints[DecodeHintType.NEED_RESULT_POINT_CALLBACK] = new ResultPointCallback(p =>
        {
            if (p != null) candidates.Add((p.X, p.Y, p is ZXing.QrCode.Internal.FinderPattern f ? f.EstimatedModuleSize : 0));
        });
    }

    /// <summary>The text of a code in the frame, or null when none could be read.</summary>
    public string? Decode(byte[] rgba, int width, int height) => DecodeResult(rgba, width, height)?.text;

    public QrResult? DecodeResult(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        if (gray.Length != width * height) gray = new byte[width * height];
        using (var src = FrameOps.WrapRgba(rgba, width, height))
        using (var dst = Mat.FromPixelData(height, width, MatType.CV_8UC1, gray))
            Cv2.CvtColor(src, dst, ColorConversionCodes.RGBA2GRAY);
        return DecodeGray(gray, width, height);
    }

    /// <summary>Decodes an 8-bit grey picture, row by row from the top.</summary>
    public QrResult? DecodeGray(byte[] luminance, int width, int height)
    {
        if (width <= 0 || height <= 0 || luminance.Length < width * height) return null;
        steps.Clear();
        stepMark = System.Diagnostics.Stopwatch.GetTimestamp();
        candidates.Clear();
        invertedFrom = int.MaxValue;
        outlined = outlinedLight = false;
        traced.Clear();
        frameSmeared = false;
        var frame = luminance;
        if (options.enhance && !presharpened)
        {
            Sharpen(luminance, width, height);
            frame = sharp;
        }
        var source = new RGBLuminanceSource(frame, width, height, RGBLuminanceSource.BitmapFormat.Gray8);
        BitMatrix black;
        try { black = QuickHybrid.Binarize(frame, width, height) ?? new HybridBinarizer(source).BlackMatrix; }
        catch (Exception ex) when (ex is ReaderException or ArgumentException) { return null; }
        Mark("binarise");
        var r = Attempt(new FixedBinarizer(source, black), hints);
        Mark("plain");
        if (r == null && options.enhance) { r = ReadByGeometry(frame, width, height, black); Mark("geometry"); }
        // the flipped frame is read only when light finder patterns were seen (or nothing looked for them)
        if (r == null && options.tryInverted && (!options.enhance || outlinedLight))
        {
            invertedFrom = candidates.Count;
            black.flip();
            r = Attempt(new FixedBinarizer(source, black), hints);
            Mark("inverted");
        }
        // the second look only when a finder pattern's outline was traced somewhere
        if (r == null && options.enhance && candidates.Count > 0 && outlined) { r = Retry(frame, width, height); Mark("retry"); }
        tried = default;
        if (r == null && options.enhance && options.deblur && traced.Count > 0) { r = ReadDeblurred(luminance, width, height); Mark("deblur"); }
        if (r == null && options.enhance && options.deblur && options.findSmeared) { r = ReadSmearedRegions(luminance, width, height); Mark("smeared"); }
        if (r == null && options.enhance && options.deblur && options.readSoftSquares && !frameSmeared) { r = ReadSoftSquares(luminance, width, height); Mark("soft"); }
        return r;
    }

    /// <summary>What the searches for smeared and soft squares saw on the last frame, for the benches (null: not kept).</summary>
    public Action<string>? Trace { get; set; }

    readonly List<(string step, double ms)> steps = new();
    long stepMark;
    /// <summary>The steps the last frame went through and what each took (ms), for the benches.</summary>
    public IReadOnlyList<(string step, double ms)> LastSteps => steps;

    void Mark(string step)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        steps.Add((step, (now - stepMark) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
        stepMark = now;
    }

    /// <summary>A binariser that hands out a matrix already made, so one binarisation serves two readings.</summary>
    sealed class FixedBinarizer(LuminanceSource source, BitMatrix matrix) : Binarizer(source)
    {
        public override BitMatrix BlackMatrix => matrix;
        public override BitArray getBlackRow(int y, BitArray row) => matrix.getRow(y, row);
        public override Binarizer createBinarizer(LuminanceSource source) => new HybridBinarizer(source);
    }

    /// <summary>
    /// Blur eats the one-module white ring of a small code's finder patterns; an unsharp mask (over a lightly
    /// smoothed frame, so it sharpens edges rather than sensor grain) brings it back.
    /// </summary>
    void Sharpen(byte[] luminance, int width, int height)
    {
        if (sharp.Length != luminance.Length) sharp = new byte[luminance.Length];
        using (var src = Mat.FromPixelData(height, width, MatType.CV_8UC1, luminance))
        using (var dst = Mat.FromPixelData(height, width, MatType.CV_8UC1, sharp))
        using (var soft = new Mat())
        using (var smooth = new Mat())
        {
            Cv2.GaussianBlur(src, smooth, new OpenCvSharp.Size(3, 3), NoiseSigma);
            Cv2.GaussianBlur(src, soft, new OpenCvSharp.Size(0, 0), SharpenSigma);
            Cv2.AddWeighted(smooth, 1 + SharpenAmount, soft, -SharpenAmount, 0, dst);
        }
    }

    /// <summary>Whether the geometry traced any finder pattern's outline, and a light one, on this frame.</summary>
    bool outlined, outlinedLight;
    byte[] sharper = [];

    QrResult? ReadByGeometry(byte[] luminance, int width, int height, BitMatrix black)
    {
        using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC1, luminance);
        var seen = new List<(float x, float y, float module, bool light)>(candidates.Count);
        for (int i = 0; i < candidates.Count; i++) seen.Add((candidates[i].x, candidates[i].y, candidates[i].module, i >= invertedFrom));
        var r = geometry.Read(frame, seen, black, false, options.tryInverted);
        outlined = geometry.Confirmed.Count > 0;
        outlinedLight = geometry.SawLight;
        traced.Clear();
        foreach (var f in geometry.Confirmed) traced.Add((f.x, f.y, f.module, f.light));
        // A pattern was traced but no code read: often a blurred small code whose other patterns lost their
        // rings. Sharpened once more (wider), those come back; frames without a code seldom get this far.
        if (r != null || !outlined || presharpened) return r;
        if (sharper.Length != luminance.Length) sharper = new byte[luminance.Length];
        using (var dst = Mat.FromPixelData(height, width, MatType.CV_8UC1, sharper))
        using (var soft = new Mat())
        {
            Cv2.GaussianBlur(frame, soft, new OpenCvSharp.Size(0, 0), SecondSigma);
            Cv2.AddWeighted(frame, 1 + SecondAmount, soft, -SecondAmount, 0, dst);
        }
        var black2 = QuickHybrid.Binarize(sharper, width, height);
        if (black2 == null) return null;
        using var sharperFrame = Mat.FromPixelData(height, width, MatType.CV_8UC1, sharper);
        r = geometry.Read(sharperFrame, [], black2, false, options.tryInverted);
        outlinedLight |= geometry.SawLight;
        return r;
    }

    readonly List<(float x, float y, float module, bool light)> traced = new();
    readonly QrDeblur deblur = new();
    QrDecoder? inner;
    /// <summary>The smears tried: lengths (px) and directions spread over half a turn.</summary>
    static readonly float[] Lengths = [4f, 5.5f, 7f];
    const int Directions = 8;
    const float WienerNoise = 0.05f;
    static readonly float[] AllDirections = Enumerable.Range(0, Directions).Select(d => 180f * d / Directions).ToArray();
    /// <summary>How one-sided the gradients must be (0 alike every way, 1 all one way) to be taken for a smear.</summary>
    const float SmearGate = 0.1f;
    /// <summary>Directions tried about the measured one: the code's own edges pull the measure by up to a bin or so.</summary>
    static readonly float[] SmearSpread = [0f, -22.5f, 22.5f];

    /// <summary>
    /// A finder pattern was traced and still no code read: most such frames are a small code smeared by motion.
    /// The region around the traced patterns is deconvolved by a few smears (lengths and directions) and each
    /// result read as a frame of its own (sharpened, binarised, geometry, second look); the first that reads wins.
    /// </summary>
    QrResult? ReadDeblurred(byte[] luminance, int width, int height)
    {
        var seed = traced[0];
        float module = Math.Max(1.5f, seed.module), near = Math.Max(40, module * 40);
        float x0 = seed.x, x1 = seed.x, y0 = seed.y, y1 = seed.y;
        foreach (var f in traced)
        {
            if (f.light != seed.light || MathF.Abs(f.x - seed.x) >= near || MathF.Abs(f.y - seed.y) >= near) continue;
            x0 = Math.Min(x0, f.x); x1 = Math.Max(x1, f.x); y0 = Math.Min(y0, f.y); y1 = Math.Max(y1, f.y);
        }
        // room for the rest of the symbol beyond the patterns traced, and its quiet zone
        float margin = Math.Clamp(module * 30, 30, 240);
        int rx = (int)Math.Max(0, x0 - margin), ry = (int)Math.Max(0, y0 - margin);
        int rw = (int)Math.Min(width, x1 + margin) - rx, rh = (int)Math.Min(height, y1 + margin) - ry;
        if (rw < 48 || rh < 48) return null;
        tried = new OpenCvSharp.Rect(rx, ry, rw, rh);
        using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC1, luminance);
        using var crop = new Mat(frame, tried);
        var bytes = new byte[rw * rh];
        float[] directions;
        if (!options.measureSmear) directions = AllDirections;
        else if (SmearDirectionAround(luminance, width, height, tried, 1, SmearGate) is float along)
            directions = SmearSpread.Select(d => along + d).ToArray();
        else return null;
        foreach (var length in Lengths)
            foreach (var angle in directions)
            {
                using var sharpened = deblur.Deconvolve(crop, length, angle, WienerNoise);
                if (ReadSharpened(sharpened, bytes, tried) is QrResult r) return r;
            }
        return null;
    }

    /// <summary>The region <see cref="ReadDeblurred"/> deconvolved on this frame (empty when none).</summary>
    OpenCvSharp.Rect tried;
    /// <summary>Edge density is mapped in cells of this many pixels.</summary>
    const int Cell = 8;
    /// <summary>The side (cells) of the square the density is summed over: about a small code's width.</summary>
    const int DenseSide = 11;
    /// <summary>The densest squares looked at; only the first that shows a smear is deconvolved.</summary>
    const int DensePeaks = 2;
    /// <summary>How one-sided a whole frame's gradients must be before a smeared code is looked for.</summary>
    const float FrameSmearGate = 0.15f;
    /// <summary>Smear lengths tried (px): a deconvolution a little longer than the smear still reads.</summary>
    static readonly float[] RegionLengths = [5.5f, 7f, 8.5f];
    /// <summary>
    /// A smeared code's square is denser in edges (mean |gradient|, Sobel at half size, a quarter scale) and
    /// smeared more one way than most printed clutter's; squares below either are not deconvolved.
    /// </summary>
    const float DensePeakGate = 55f, RegionSmearGate = 0.25f;
    /// <summary>
    /// The stricter gates: the square's density against the frame's mean square (a code 3.8–17 times it on the
    /// tuning frames, smeared clutter mostly 3–5), a higher floor, and a plainer smear.
    /// </summary>
    const float StrictPeakGate = 60f, StrictRelativeGate = 3.3f, StrictSmearGate = 0.28f;

    /// <summary>
    /// Nothing read on a frame smeared one way: a code smeared by motion loses its finder patterns' rings, so none
    /// is traced, yet it stays a compact square of dense edges. The densest such square (edge magnitude averaged
    /// in cells, summed over a small code's width) not deconvolved already is cropped with room to spare and, if
    /// its own gradients run one way, deconvolved along that smear by a few lengths and read.
    /// </summary>
    QrResult? ReadSmearedRegions(byte[] luminance, int width, int height)
    {
        if (width < 96 || height < 96) return null;
        var whole = SmearIn(luminance, width, height, 1, 1, width - 2, height - 2, 2);
        Trace?.Invoke($"frame_share {whole.share:F3} deg {whole.degrees:F0}");
        frameSmeared = whole.share >= FrameSmearGate;
        if (!frameSmeared) return null;
        using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC1, luminance);
        using var density = Density(frame, width, height);
        bool strict = options.strictSmearedSquares;
        double relative = StrictRelativeGate * Cv2.Mean(density).Val0;
        double floor = strict ? Math.Max(StrictPeakGate, relative) : DensePeakGate;
        float smearGate = strict ? StrictSmearGate : RegionSmearGate;
        for (int look = 0; look < DensePeaks; look++)
        {
            Cv2.MinMaxLoc(density, out _, out double peak, out _, out var at);
            if (peak <= 0) return null;
            int cx = at.X * Cell + Cell / 2, cy = at.Y * Cell + Cell / 2;
            // the peaks come strongest first
            Trace?.Invoke($"peak {look} {peak:F0} floor {floor:F0} relative {relative:F0} at {cx},{cy}");
            if (peak < floor) return null;
            int side = (int)(DenseSide * Cell * 1.9f);
            var blob = Plateau(density, at, (float)(PlateauShare * peak));
            Trace?.Invoke($"plateau {blob.Width}x{blob.Height} cells");
            // lines of print smear into wide plateaus, a code into a squarish one
            if (options.sizeSmearedSquares && Math.Max(blob.Width, blob.Height) <= PlateauAspect * Math.Min(blob.Width, blob.Height))
            {
                // a code wider than the square: the crop is centred on its plateau of density and holds all of it
                cx = (blob.Left + blob.Right - 1) * Cell / 2 + Cell / 2;
                cy = (blob.Top + blob.Bottom - 1) * Cell / 2 + Cell / 2;
                side = Math.Clamp((Math.Max(blob.Width, blob.Height) + 2) * Cell + 48, side, MaxSmearedSide);
            }
            // the next peak lies beyond this square
            Cv2.Rectangle(density, new OpenCvSharp.Rect(at.X - DenseSide / 2 - 1, at.Y - DenseSide / 2 - 1, DenseSide + 2, DenseSide + 2), Scalar.All(0), -1);
            Cv2.Rectangle(density, blob, Scalar.All(0), -1);
            if (tried.Width > 0 && tried.Contains(new OpenCvSharp.Point(cx, cy))) continue;
            int rx = Math.Clamp(cx - side / 2, 0, Math.Max(0, width - side)), ry = Math.Clamp(cy - side / 2, 0, Math.Max(0, height - side));
            int rw = Math.Min(side, width - rx), rh = Math.Min(side, height - ry);
            var region = new OpenCvSharp.Rect(rx, ry, rw, rh);
            if (Trace != null)
            {
                var sr = SmearIn(luminance, width, height, Math.Max(1, rx), Math.Max(1, ry), Math.Min(width - 2, rx + rw - 1), Math.Min(height - 2, ry + rh - 1), 2);
                Trace($"region {rx},{ry} {rw}x{rh} share {sr.share:F3} deg {sr.degrees:F0} gate {smearGate}");
            }
            if (SmearDirectionAround(luminance, width, height, region, 2, smearGate) is not float degrees)
                continue;
            using var crop = new Mat(frame, region);
            var bytes = new byte[rw * rh];
            QrResult? found = null;
            Mark("smeared_gates");
            deblur.DeconvolveEach(crop, RegionLengths, degrees, options.smearedNoise, sharpened => (found = ReadSharpened(sharpened, bytes, region)) != null);
            Mark("smeared_deconvolve");
            if (found == null && options.readTexture) { found = geometry.ReadTexture(frame, region, new OpenCvSharp.Point(cx, cy)); Mark("texture"); }
            return found;
        }
        return null;
    }

    /// <summary>The density a code's plateau keeps, as a share of its peak, and the largest square cropped around one.</summary>
    const float PlateauShare = 0.6f;
    const int MaxSmearedSide = 240;
    /// <summary>How much longer one way than the other a plateau may be and still be taken for a code's.</summary>
    const float PlateauAspect = 1.5f;

    /// <summary>The cells about <paramref name="at"/> along its row and column whose density stays at <paramref name="level"/> or more.</summary>
    static unsafe OpenCvSharp.Rect Plateau(Mat density, OpenCvSharp.Point at, float level)
    {
        int w = density.Cols, h = density.Rows;
        float* d = (float*)density.Data;
        int stride = (int)(density.Step() / sizeof(float));
        int x0 = at.X, x1 = at.X, y0 = at.Y, y1 = at.Y;
        while (x0 > 0 && d[at.Y * stride + x0 - 1] >= level) x0--;
        while (x1 < w - 1 && d[at.Y * stride + x1 + 1] >= level) x1++;
        while (y0 > 0 && d[(y0 - 1) * stride + at.X] >= level) y0--;
        while (y1 < h - 1 && d[(y1 + 1) * stride + at.X] >= level) y1++;
        return new OpenCvSharp.Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }

    /// <summary>Edge density in cells of <see cref="Cell"/> px (Sobel at half size, a quarter scale), summed over squares of <see cref="DenseSide"/> cells.</summary>
    static Mat Density(Mat frame, int width, int height)
    {
        int cw = width / Cell, ch = height / Cell;
        var density = new Mat();
        using (var half = new Mat())
        using (var gx = new Mat())
        using (var gy = new Mat())
        using (var mag = new Mat())
        using (var cells = new Mat())
        {
            Cv2.Resize(frame, half, new OpenCvSharp.Size(width / 2, height / 2), 0, 0, InterpolationFlags.Area);
            Cv2.Sobel(half, gx, MatType.CV_16S, 1, 0);
            Cv2.Sobel(half, gy, MatType.CV_16S, 0, 1);
            Cv2.ConvertScaleAbs(gx, gx, 0.25);
            Cv2.ConvertScaleAbs(gy, gy, 0.25);
            Cv2.Add(gx, gy, mag);
            Cv2.Resize(mag, cells, new OpenCvSharp.Size(cw, ch), 0, 0, InterpolationFlags.Area);
            cells.ConvertTo(cells, MatType.CV_32F);
            Cv2.BoxFilter(cells, density, MatType.CV_32F, new OpenCvSharp.Size(DenseSide, DenseSide), new OpenCvSharp.Point(-1, -1), true, BorderTypes.Constant);
        }
        return density;
    }

    /// <summary>
    /// How much denser than the frame's mean square (and than a floor) the densest square must be to be read as a
    /// soft code (the codes read this way stood at 3 times or more on the tuning frames); a second square never
    /// read one there.
    /// </summary>
    const float SoftPeakGate = 30f, SoftRelativeGate = 2.5f;
    /// <summary>The longest plateau of density (cells) a soft code's square may have: a code of up to about 130 px across.</summary>
    const int SoftPlateauCells = 16;
    /// <summary>The square is enlarged this much: a defocused small code's modules of 2.5 px become 5, which its outlines need.</summary>
    const int SoftScale = 2;
    /// <summary>The unsharp mask for a defocused small code: wide and strong, as its binarisation follows with no sharpening of its own.</summary>
    const double SoftSigma = 2.0, SoftAmount = 3.0;
    byte[] softBytes = [];
    /// <summary>Whether this frame's gradients run plainly one way (a smeared frame: its dense squares were deconvolved instead).</summary>
    bool frameSmeared;
    /// <summary>A reader of squares already sharpened: it binarises them as they come.</summary>
    bool presharpened;
    QrDecoder? softInner;

    /// <summary>
    /// Nothing read: a small code out of focus keeps its finder patterns, but their one-module rings are too faint
    /// to trace. The densest square of edges is sharpened by an unsharp mask tuned to such a blur, enlarged
    /// twice and read as a frame of its own (binarised as it is). Only on frames not smeared one way: those had
    /// their dense squares deconvolved instead.
    /// </summary>
    QrResult? ReadSoftSquares(byte[] luminance, int width, int height)
    {
        if (width < 96 || height < 96) return null;
        using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC1, luminance);
        using var density = Density(frame, width, height);
        double mean = Cv2.Mean(density).Val0, floor = Math.Max(SoftPeakGate, SoftRelativeGate * mean);
        Mark("soft_density");
        Cv2.MinMaxLoc(density, out _, out double peak, out _, out var at);
        if (peak < floor) return null;
        int cx = at.X * Cell + Cell / 2, cy = at.Y * Cell + Cell / 2;
        var plateau = Plateau(density, at, (float)(PlateauShare * peak));
        Trace?.Invoke($"soft at {cx},{cy} peak {peak:F0} floor {floor:F0} plateau {plateau.Width} {plateau.Height}");
        // a small code's edges make a compact plateau; printed matter, the densest square of most frames without
        // a code, spreads into a long or a large one
        int longer = Math.Max(plateau.Width, plateau.Height);
        if (options.compactSoftSquares && (longer > SoftPlateauCells || longer > PlateauAspect * Math.Min(plateau.Width, plateau.Height))) return null;
        Mark("soft_gates");
        int side = (int)(DenseSide * Cell * 1.9f);
        int rx = Math.Clamp(cx - side / 2, 0, Math.Max(0, width - side)), ry = Math.Clamp(cy - side / 2, 0, Math.Max(0, height - side));
        var region = new OpenCvSharp.Rect(rx, ry, Math.Min(side, width - rx), Math.Min(side, height - ry));
        using var crop = new Mat(frame, region);
        using var soft = new Mat();
        using var sharpened = new Mat();
        using var big = new Mat();
        Cv2.GaussianBlur(crop, soft, new OpenCvSharp.Size(0, 0), SoftSigma);
        Cv2.AddWeighted(crop, 1 + SoftAmount, soft, -SoftAmount, 0, sharpened);
        Cv2.Resize(sharpened, big, new OpenCvSharp.Size(region.Width * SoftScale, region.Height * SoftScale), 0, 0, InterpolationFlags.Cubic);
        if (softBytes.Length != big.Cols * big.Rows) softBytes = new byte[big.Cols * big.Rows];
        softInner ??= new QrDecoder(options with { deblur = false }) { presharpened = true };
        System.Runtime.InteropServices.Marshal.Copy(big.Data, softBytes, 0, softBytes.Length);
        var r = softInner.DecodeGray(softBytes, big.Cols, big.Rows);
        return r == null ? null : r with { points = r.points.Select(p => new System.Numerics.Vector2(p.X / SoftScale + region.X, p.Y / SoftScale + region.Y)).ToArray() };
    }

    /// <summary>A deconvolved crop of the frame read as it stands; the code's points in frame coordinates.</summary>
    QrResult? ReadSharpened(Mat sharpened, byte[] bytes, OpenCvSharp.Rect region)
    {
        inner ??= new QrDecoder(options with { deblur = false });
        System.Runtime.InteropServices.Marshal.Copy(sharpened.Data, bytes, 0, bytes.Length);
        var r = inner.DecodeGray(bytes, region.Width, region.Height);
        return r == null ? null : r with { points = r.points.Select(p => new System.Numerics.Vector2(p.X + region.X, p.Y + region.Y)).ToArray() };
    }

    /// <summary>The smear in a region of the frame, its window kept one pixel inside the frame for the gradients.</summary>
    static float? SmearDirectionAround(byte[] luminance, int width, int height, OpenCvSharp.Rect region, int stride, float gate) =>
        SmearDirectionIn(luminance, width, height, Math.Max(1, region.X), Math.Max(1, region.Y),
            Math.Min(width - 2, region.X + region.Width - 1), Math.Min(height - 2, region.Y + region.Height - 1), stride, gate);

    /// <summary>
    /// The direction (degrees, image axes) along which the gradients in a window are weakest, from their
    /// structure tensor; null when they are not one-sided beyond <paramref name="gate"/>. A code's own edges run
    /// two ways alike, so a one-sided window is a smear, and the smear runs along its weakest gradients.
    /// </summary>
    internal static float? SmearDirectionIn(byte[] luminance, int width, int height, int x0, int y0, int x1, int y1, int stride, float gate)
    {
        var (degrees, share) = SmearIn(luminance, width, height, x0, y0, x1, y1, stride);
        return share >= gate && share > 0 ? degrees : null;
    }

    /// <summary>The direction of the weakest gradients in a window and how one-sided they are (0 alike every way, 1 all one way).</summary>
    public static unsafe (float degrees, float share) SmearIn(byte[] luminance, int width, int height, int x0, int y0, int x1, int y1, int stride)
    {
        double sxx = 0, syy = 0, sxy = 0;
        fixed (byte* p = luminance)
            for (int yy = y0; yy <= y1; yy += stride)
            {
                byte* row = p + yy * width;
                for (int xx = x0; xx <= x1; xx += stride)
                {
                    int gx = row[xx + 1] - row[xx - 1], gy = row[xx + width] - row[xx - width];
                    sxx += gx * gx; syy += gy * gy; sxy += gx * gy;
                }
            }
        double trace = sxx + syy;
        if (trace <= 0) return (0, 0);
        double diff = sxx - syy, spread = Math.Sqrt(diff * diff + 4 * sxy * sxy);
        double across = 0.5 * Math.Atan2(2 * sxy, diff) * 180 / Math.PI;
        return ((float)(((across + 90) % 180 + 180) % 180), (float)(spread / trace));
    }

    QrResult? Retry(byte[] luminance, int width, int height)
    {
        using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC1, luminance);
        var used = new bool[candidates.Count];
        for (int group = 0; group < MaxGroups; group++)
        {
            var roi = NextGroup(used, width, height, out float module, out bool inverted);
            if (roi == null) return null;
            var r = RetryRegion(frame, roi.Value, module, inverted);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// The region around the densest group of candidates not yet tried: a code's three finder patterns lie
    /// within its own width. Null when no candidates are left.
    /// </summary>
    OpenCvSharp.Rect? NextGroup(bool[] used, int width, int height, out float module, out bool inverted)
    {
        module = 0;
        inverted = false;
        float best = -1; int bestIndex = -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (used[i]) continue;
            float reach = Math.Max(40, candidates[i].module * 40);
            float score = 0;
            for (int j = 0; j < candidates.Count; j++)
                if (!used[j] && (j >= invertedFrom) == (i >= invertedFrom) &&
                MathF.Abs(candidates[j].x - candidates[i].x) < reach && MathF.Abs(candidates[j].y - candidates[i].y) < reach) score++;
            if (score > best) { best = score; bestIndex = i; }
        }
        if (bestIndex < 0) return null;
        // A light code's finder patterns are seen only in the flipped frame, where print and clutter make lone
        // candidates on almost every frame: a second look there needs two of a code's three patterns.
        if (bestIndex >= invertedFrom && best < 2) return null;
        var seed = candidates[bestIndex];
        inverted = bestIndex >= invertedFrom;
        module = Math.Max(1f, seed.module);
        float near = Math.Max(40, module * 40);
        float x0 = seed.x, x1 = seed.x, y0 = seed.y, y1 = seed.y;
        for (int j = 0; j < candidates.Count; j++)
        {
            var c = candidates[j];
            if (used[j] || (j >= invertedFrom) != inverted || MathF.Abs(c.x - seed.x) >= near || MathF.Abs(c.y - seed.y) >= near) continue;
            used[j] = true;
            x0 = Math.Min(x0, c.x); x1 = Math.Max(x1, c.x); y0 = Math.Min(y0, c.y); y1 = Math.Max(y1, c.y);
        }
        // Room for the rest of the symbol beyond the patterns seen, and its quiet zone.
        float margin = Math.Clamp(module * 26, 30, 260);
        int rx = (int)Math.Max(0, x0 - margin), ry = (int)Math.Max(0, y0 - margin);
        int rw = (int)Math.Min(width, x1 + margin) - rx, rh = (int)Math.Min(height, y1 + margin) - ry;
        if (rw < 16 || rh < 16) return NextGroup(used, width, height, out module, out inverted);
        return new OpenCvSharp.Rect(rx, ry, rw, rh);
    }

    QrResult? RetryRegion(Mat frame, OpenCvSharp.Rect roi, float module, bool inverted)
    {
        float scale = module < SmallModule ? Math.Min(3f, SmallModule / module * 1.5f) : 1f;
        scale = Math.Max(1f, Math.Min(scale, MaxRetrySide / (float)Math.Max(roi.Width, roi.Height)));
        using var crop = new Mat(frame, roi);
        foreach (var angle in new[] { 0f, 45f })
        {
            if (angle == 0 && scale <= 1.01f) continue; // the plain attempt already saw this
            var r = AttemptTransformed(crop, roi, scale, angle, inverted);
            if (r != null) return r;
        }
        return null;
    }

    QrResult? AttemptTransformed(Mat crop, OpenCvSharp.Rect roi, float scale, float angle, bool inverted)
    {
        double side = angle == 0 ? 0 : (crop.Width + crop.Height) * 0.7072 * scale;
        var size = angle == 0
            ? new OpenCvSharp.Size((int)(crop.Width * scale), (int)(crop.Height * scale))
            : new OpenCvSharp.Size((int)side, (int)side);
        using var m = Cv2.GetRotationMatrix2D(new Point2f(crop.Width / 2f, crop.Height / 2f), angle, scale);
        // Centre the turned crop in its new canvas.
        m.Set(0, 2, m.At<double>(0, 2) + size.Width / 2.0 - crop.Width / 2.0);
        m.Set(1, 2, m.At<double>(1, 2) + size.Height / 2.0 - crop.Height / 2.0);
        using var moved = new Mat();
        // the border is the code's quiet zone: light, or dark for a light code
        Cv2.WarpAffine(crop, moved, m, size, InterpolationFlags.Cubic, BorderTypes.Constant, new Scalar(inverted ? 0 : 255));
        if (inverted) Cv2.BitwiseNot(moved, moved);
        var bytes = new byte[size.Width * size.Height];
        System.Runtime.InteropServices.Marshal.Copy(moved.Data, bytes, 0, bytes.Length);
        var cropped = new RGBLuminanceSource(bytes, size.Width, size.Height, RGBLuminanceSource.BitmapFormat.Gray8);
        var quick = QuickHybrid.Binarize(bytes, size.Width, size.Height);
        var r = quick != null ? Attempt(new FixedBinarizer(cropped, quick), retryHints) : Attempt(cropped, retryHints);
        if (r == null) return null;
        // Points back into the frame.
        using var inverse = new Mat();
        Cv2.InvertAffineTransform(m, inverse);
        double a = inverse.At<double>(0, 0), b = inverse.At<double>(0, 1), c = inverse.At<double>(0, 2);
        double d = inverse.At<double>(1, 0), e = inverse.At<double>(1, 1), f = inverse.At<double>(1, 2);
        var pts = r.points.Select(p => new System.Numerics.Vector2((float)(a * p.X + b * p.Y + c + roi.X), (float)(d * p.X + e * p.Y + f + roi.Y))).ToArray();
        return r with { points = pts };
    }

    QrResult? Attempt(LuminanceSource source, IDictionary<DecodeHintType, object> useHints) => Attempt(new HybridBinarizer(source), useHints);

    QrResult? Attempt(Binarizer binarizer, IDictionary<DecodeHintType, object> useHints)
    {
        try
        {
            var result = reader.decode(new BinaryBitmap(binarizer), useHints);
            if (result?.Text == null) return null;
            var pts = (result.ResultPoints ?? []).Where(p => p != null).Select(p => new System.Numerics.Vector2(p.X, p.Y)).ToArray();
            return new QrResult(result.Text, pts);
        }
        catch (Exception ex) when (ex is ReaderException or ArgumentException or IndexOutOfRangeException)
        {
            return null; // a damaged code reads as no code
        }
        finally { reader.reset(); }
    }
}
