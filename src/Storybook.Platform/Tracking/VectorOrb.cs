/*
 * Finds corners in a grey frame and gives each a position, an orientation and a 256-bit
 * descriptor. Extract drives the work: Prepare sizes the buffers, Corners fills the score map and
 * the keypoint list, KeepInside applies a mask, and RetainBest cuts the list once by FAST score
 * and once more after Harris has replaced it. Angle then reads the unblurred frame, while Describe
 * reads a bordered, blurred copy. The score map, the keypoint array with its count and the two
 * matrices are instance state that the next call overwrites, so one instance handles one frame at
 * a time. The selection helpers at the end decide the order of the output as well as its contents.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>
/// A frame's ORB features (one level, FAST-9 at threshold 10 with non-maximum suppression, ranked by Harris's
/// score, 31-pixel patch, 15-pixel edge) found and described in our own vectorised code. It gives the keypoints
/// OpenCV's ORB gives, in its order, with its orientations and its 256-bit descriptors (the same point pairs, read
/// from a patch blurred the same way), so reference data made by OpenCV matches it as before, in about a third of
/// OpenCV's time on a 640 × 480 frame. Only the blur is still OpenCV's, called as its ORB calls it.
/// </summary>
public sealed unsafe class VectorOrb : IDisposable
{
    /// <summary>Whether this machine runs it (AVX2); without, the caller keeps OpenCV's extractor.</summary>
    public static bool Supported => Avx2.IsSupported;

    /// <summary>
    /// Edge keeps a keypoint 15 pixels inside the frame, so its patch of HalfPatch = 15 just fits.
    /// Pad must cover what the describer reads beyond the frame: a pattern point such as (-13, -13)
    /// lies 18.4 pixels from the centre and, when turned, can reach about 3 pixels outside for a
    /// keypoint at the edge, plus the extra bytes a gather loads.
    /// </summary>
    const int Threshold = 10, Edge = 15, Pad = 32, HalfPatch = 15, HarrisBlock = 7;
    /// <summary>
    /// Weight of the squared trace in Harris's response; a larger value punishes edges more
    /// strongly.
    /// </summary>
    const float HarrisK = 0.04f;

    /// <summary>The describer's point pairs (x1, y1, x2, y2), bit k of a descriptor comparing pair k.</summary>
    static readonly sbyte[] Pattern =
    {
        8, -3, 9, 5, 4, 2, 7, -12, -11, 9, -8, 2, 7, -12, 12, -13,
        2, -13, 2, 12, 1, -7, 1, 6, -2, -10, -2, -4, -13, -13, -11, -8,
        -13, -3, -12, -9, 10, 4, 11, 9, -13, -8, -8, -9, -11, 7, -9, 12,
        7, 7, 12, 6, -4, -5, -3, 0, -13, 2, -12, -3, -9, 0, -7, 5,
        12, -6, 12, -1, -3, 6, -2, 12, -6, -13, -4, -8, 11, -13, 12, -8,
        4, 7, 5, 1, 5, -3, 10, -3, 3, -7, 6, 12, -8, -7, -6, -2,
        -2, 11, -1, -10, -13, 12, -8, 10, -7, 3, -5, -3, -4, 2, -3, 7,
        -10, -12, -6, 11, 5, -12, 6, -7, 5, -6, 7, -1, 1, 0, 4, -5,
        9, 11, 11, -13, 4, 7, 4, 12, 2, -1, 4, 4, -4, -12, -2, 7,
        -8, -5, -7, -10, 4, 11, 9, 12, 0, -8, 1, -13, -13, -2, -8, 2,
        -3, -2, -2, 3, -6, 9, -4, -9, 8, 12, 10, 7, 0, 9, 1, 3,
        7, -5, 11, -10, -13, -6, -11, 0, 10, 7, 12, 1, -6, -3, -6, 12,
        10, -9, 12, -4, -13, 8, -8, -12, -13, 0, -8, -4, 3, 3, 7, 8,
        5, 7, 10, -7, -1, 7, 1, -12, 3, -10, 5, 6, 2, -4, 3, -10,
        -13, 0, -13, 5, -13, -7, -12, 12, -13, 3, -11, 8, -7, 12, -4, 7,
        6, -10, 12, 8, -9, -1, -7, -6, -2, -5, 0, 12, -12, 5, -7, 5,
        3, -10, 8, -13, -7, -7, -4, 5, -3, -2, -1, -7, 2, 9, 5, -11,
        -11, -13, -5, -13, -1, 6, 0, -1, 5, -3, 5, 2, -4, -13, -4, 12,
        -9, -6, -9, 6, -12, -10, -8, -4, 10, 2, 12, -3, 7, 12, 12, 12,
        -7, -13, -6, 5, -4, 9, -3, 4, 7, -1, 12, 2, -7, 6, -5, 1,
        -13, 11, -12, 5, -3, 7, -2, -6, 7, -8, 12, -7, -13, -7, -11, -12,
        1, -3, 12, 12, 2, -6, 3, 0, -4, 3, -2, -13, -1, -13, 1, 9,
        7, 1, 8, -6, 1, -1, 3, 12, 9, 1, 12, 6, -1, -9, -1, 3,
        -13, -13, -10, 5, 7, 7, 10, 12, 12, -5, 12, 9, 6, 3, 7, 11,
        5, -13, 6, 10, 2, -12, 2, 3, 3, 8, 4, -6, 2, 6, 12, -13,
        9, -12, 10, 3, -8, 4, -7, 9, -11, 12, -4, -6, 1, 12, 2, -8,
        6, -9, 7, -4, 2, 3, 3, -2, 6, 3, 11, 0, 3, -3, 8, -8,
        7, 8, 9, 3, -11, -5, -6, -4, -10, 11, -5, 10, -5, -8, -3, 12,
        -10, 5, -9, 0, 8, -1, 12, -6, 4, -6, 6, -11, -10, 12, -8, 7,
        4, -2, 6, 7, -2, 0, -2, 12, -5, -8, -5, 2, 7, -6, 10, 12,
        -9, -13, -8, -8, -5, -13, -5, -2, 8, -8, 9, -13, -9, -11, -9, 0,
        1, -8, 1, -2, 7, -4, 9, 1, -2, 1, -1, -4, 11, -6, 12, -11,
        -12, -9, -6, 4, 3, 7, 7, 12, 5, 5, 10, 8, 0, -4, 2, 8,
        -9, 12, -5, -13, 0, 7, 2, 12, -1, 2, 1, 7, 5, 11, 7, -9,
        3, 5, 6, -8, -13, -4, -8, 9, -5, 9, -3, -3, -4, -7, -3, -12,
        6, 5, 8, 0, -7, 6, -6, 12, -13, 6, -5, -2, 1, -10, 3, 10,
        4, 1, 8, -4, -2, -2, 2, -13, 2, -12, 12, 12, -2, -13, 0, -6,
        4, 1, 9, 3, -6, -10, -3, -5, -3, -13, -1, 1, 7, 5, 12, -11,
        4, -2, 5, -7, -13, 9, -9, -5, 7, 1, 8, 6, 7, -8, 7, 6,
        -7, -4, -7, 1, -8, 11, -7, -8, -13, 6, -12, -8, 2, 4, 3, 9,
        10, -5, 12, 3, -6, -5, -6, 7, 8, -3, 9, -8, 2, -12, 2, 8,
        -11, -2, -10, 3, -12, -13, -7, -9, -11, 0, -10, -5, 5, -3, 11, 8,
        -2, -13, -1, 12, -1, -8, 0, 9, -13, -11, -12, -5, -10, -2, -10, 11,
        -3, 9, -2, -13, 2, -3, 3, 2, -9, -13, -4, 0, -4, 6, -3, -10,
        -4, 12, -2, -7, -6, -11, -4, 9, 6, -3, 6, 11, -13, 11, -5, 5,
        11, 11, 12, 6, 7, -5, 12, -2, -1, 12, 0, 7, -4, -8, -3, -2,
        -7, 1, -6, 7, -13, -12, -8, -13, -7, -2, -6, -8, -8, 5, -6, -9,
        -5, -1, -4, 5, -13, 7, -8, 10, 1, 5, 5, -13, 1, 0, 10, -13,
        9, 12, 10, -1, 5, -8, 10, -9, -1, 11, 1, -13, -9, -3, -6, 2,
        -1, -10, 1, 12, -13, 1, -8, -10, 8, -11, 10, -6, 2, -13, 3, -6,
        7, -13, 12, -9, -10, -10, -5, -7, -10, -8, -8, -13, 4, -6, 8, 5,
        3, 12, 8, -13, -4, 2, -3, -3, 5, -13, 10, -12, 4, -13, 5, -1,
        -9, 9, -4, 3, 0, 3, 3, -9, -12, 1, -6, 1, 3, 2, 4, -8,
        -10, -10, -10, 9, 8, -13, 12, 12, -8, -12, -6, -5, 2, 2, 3, 7,
        10, 6, 11, -8, 6, 8, 8, -12, -7, 10, -6, 5, -3, -9, -3, 9,
        -1, -13, -1, 5, -3, -7, -3, 4, -8, -2, -8, 3, 4, 2, 12, 12,
        2, -5, 3, 11, 6, -9, 11, -13, 3, -1, 7, 12, 11, -1, 12, 4,
        -3, 0, -3, 6, 4, -11, 4, 12, 2, -4, 2, 1, -10, -6, -8, 1,
        -13, 7, -11, 1, -13, 12, -11, -13, 6, 0, 11, -13, 0, -1, 1, 4,
        -13, 3, -9, -2, -9, 8, -6, -3, -13, -6, -8, -2, 5, -9, 8, 10,
        2, 7, 3, -9, -1, -6, -1, -1, 9, 5, 11, -2, 11, -3, 12, -8,
        3, 0, 3, 5, -1, 4, 0, 10, 3, -6, 4, 5, -13, 0, -10, 5,
        5, 8, 12, 11, 8, 9, 9, -6, 7, -4, 8, -12, -10, 4, -10, 9,
        7, 3, 12, 4, 9, -7, 10, -2, 7, 0, 12, -2, -1, -6, 0, -11,
    };

    /// <summary>
    /// How many keypoints to keep per frame; ties in the response can bring the result above it.
    /// </summary>
    readonly int features;
    /// <summary>
    /// The frame size the buffers below were made for; Prepare compares against it and the loops
    /// take their bounds from it.
    /// </summary>
    int width, height;
    byte[] scores = [];            // per pixel: FAST score, 0 where no corner
    /// <summary>
    /// Entries from count on are leftovers of earlier work. The array doubles when Corners fills it
    /// and is kept from frame to frame.
    /// </summary>
    Kp[] kps = new Kp[16384];
    int count;
    Mat? padded;                   // the frame with a reflected border, its inside blurred for describing
    /// <summary>
    /// A view of the padded matrix without its border, sharing its pixels: blurring it changes what
    /// the describer reads through padded.
    /// </summary>
    Mat? inner;
    /// <summary>
    /// Half width of the circular patch per row distance v from its centre.
    /// </summary>
    static readonly int[] UMax = MakeUMax();
    /// <summary>
    /// Static initialisers run from top to bottom, so this must stay below Pattern, which it reads.
    /// </summary>
    static readonly float[] PatternF = MakePatternF();
    /// <summary>
    /// Row weights for the vector Angle, indexed by the row's distance from the centre; one set
    /// serves the row above and the row below.
    /// </summary>
    readonly Vector256<sbyte>[] angleU = new Vector256<sbyte>[HalfPatch + 1], angleV = new Vector256<sbyte>[HalfPatch + 1];

    /// <summary>
    /// R holds the FAST score after Corners and Harris's response later, and the selection code
    /// compares nothing else. As a struct it is copied whole by each swap and move.
    /// </summary>
    struct Kp { public float R; public int X, Y; public float Angle; }

    public VectorOrb(int features = 3000)
    {
        this.features = features;
        // per row v of the circular patch: weights u (for m10) and v (for m01) on |u| <= umax[v], 0 outside
        var u = new sbyte[32];
        var w = new sbyte[32];
        for (int v = 0; v <= HalfPatch; v++)
        {
            // A full vector is loaded per patch row, starting 15 pixels left of the centre, so
            // lane l stands for column l - 15. Lane 31 is column 16, outside the patch, and its
            // weight must be 0.
            for (int l = 0; l < 32; l++)
            {
                int du = l - HalfPatch;
                bool inside = du <= HalfPatch && Math.Abs(du) <= UMax[v];
                // For v = 15 the half width is 3, so lanes 12 to 18 get u = -3 to 3 and v = 15,
                // and the other lanes get 0.
                u[l] = (sbyte)(inside ? du : 0);
                w[l] = (sbyte)(inside ? v : 0);
            }
            angleU[v] = Vector256.Create(u);
            angleV[v] = Vector256.Create(w);
        }
    }

    /// <summary>
    /// Builds the half widths from the circle's equation near the centre and by mirroring farther
    /// out, which keeps the patch the same when rows and columns are exchanged; rounding the
    /// equation for the outer rows too would not ensure that.
    /// </summary>
    static int[] MakeUMax()
    {
        // Entries 0 to 15 are the patch's rows; the one after them stays 0.
        var umax = new int[HalfPatch + 2];
        // The row where the circle crosses the diagonal, 15 · √2 / 2 = 10.6. Both bounds come out
        // as 11, so the two loops overlap in row 11.
        int vmax = (int)Math.Floor(HalfPatch * Math.Sqrt(2) / 2 + 1);
        int vmin = (int)Math.Ceiling(HalfPatch * Math.Sqrt(2) / 2);
        // Row 9, for example, gives √(225 - 81) = 12.
        for (int v = 0; v <= vmax; ++v) umax[v] = (int)Math.Round(Math.Sqrt((double)HalfPatch * HalfPatch - v * v), MidpointRounding.ToEven);
        // symmetric in u and v
        for (int v = HalfPatch, v0 = 0; v >= vmin; --v)
        {
            while (umax[v0] == umax[v0 + 1]) ++v0;
            // v0 is the last row that is still as wide as the group being mirrored. Rows 0 to 3
            // are 15 wide, so row 15 gets 3; rows 4 to 6 are 14 wide, so row 14 gets 6.
            umax[v] = v0;
            ++v0;
        }
        return umax;
    }

    // per run of 8 pairs: x1 ×8, y1 ×8, x2 ×8, y2 ×8
    static float[] MakePatternF()
    {
        // Regroups the pairs so that Describe can load eight equal coordinates with one vector
        // load.
        var f = new float[256 * 4];
        for (int g = 0; g < 32; g++)
            for (int j = 0; j < 8; j++)
            {
                // Pair 9 is g = 1, j = 1: its x1 goes to index 33, y1 to 41, x2 to 49 and y2 to
                // 57.
                int k = g * 8 + j;
                f[g * 32 + j] = Pattern[k * 4];
                f[g * 32 + 8 + j] = Pattern[k * 4 + 1];
                f[g * 32 + 16 + j] = Pattern[k * 4 + 2];
                f[g * 32 + 24 + j] = Pattern[k * 4 + 3];
            }
        return f;
    }

    /// <summary>Whether a grey frame of this size and layout can be looked at here.</summary>
    public static bool Fits(Mat gray) => gray.Type() == MatType.CV_8UC1 && gray.Cols >= 2 * Edge + 34 && gray.Rows >= 2 * Edge + 2;

    /// <summary>Diagnostics: the last frame's time (ms) finding corners, ranking them, orienting and blurring, describing.</summary>
    public (double Corners, double Rank, double OrientBlur, double Describe) LastMs;

    /// <param name="mask">Keypoints only where it is not 0 (one 8-bit channel, the frame's size), as OpenCV's mask.</param>
    public FeatureSet Extract(Mat gray, FeatureSet into, Mat? mask = null)
    {
        // The code below works on raw pointers, so sizes are checked first. At the least width,
        // 64, the last 32-pixel chunk in Corners starts at column 18, which keeps its ring reads
        // inside the row.
        if (!Fits(gray)) throw new ArgumentException("frame too small or not one 8-bit channel");
        // KeepInside indexes the mask with frame coordinates and checks no bounds, so its size
        // must equal the frame's.
        if (mask != null && (mask.Type() != MatType.CV_8UC1 || mask.Rows != gray.Rows || mask.Cols != gray.Cols))
            throw new ArgumentException("mask not one 8-bit channel of the frame's size");
        // Has to come before Corners, which reads width, height and the score map.
        Prepare(gray.Cols, gray.Rows);
        byte* img = (byte*)gray.Data;
        // Bytes from one row to the next, which may be more than the frame's width.
        int step = (int)gray.Step();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Corners(img, step);
        // Done before the ranking, so corners outside the mask take no places from those inside
        // it.
        if (mask != null) KeepInside((byte*)mask.Data, (int)mask.Step());
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // A first cut by the cheap FAST score leaves twice the wanted number, so Harris is
        // computed for about 6000 corners at the default of 3000, however many were found.
        RetainBest(2 * features);
        // Replaces the FAST score, so the next cut ranks by Harris's response alone.
        for (int i = 0; i < count; i++) kps[i].R = Harris(img, step, kps[i].X, kps[i].Y);
        RetainBest(features);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The vector Angle loads 32 bytes from x - 15 and so reads column x + 16, which for the
        // rightmost keypoint is one past the row. On the frame's last row that could leave the
        // image, so keypoints whose patch touches it take the scalar path: with 480 rows that is y
        // = 464, the lowest a keypoint can be.
        for (int i = 0; i < count; i++)
            kps[i].Angle = kps[i].Y + HalfPatch < height - 1 ? Angle(img, step, kps[i].X, kps[i].Y) : AngleScalar(img, step, kps[i].X, kps[i].Y);
        // the frame in a reflected border, the inside blurred with the border's pixels as its neighbours
        Cv2.CopyMakeBorder(gray, padded!, Pad, Pad, Pad, Pad, BorderTypes.Reflect101);
        // The border itself stays unblurred. The copy above has to be made again for each frame,
        // since this blur overwrites the inside in place.
        Cv2.GaussianBlur(inner!, inner!, new Size(7, 7), 2, 2, BorderTypes.Reflect101);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = count;
        // The caller's arrays grow but do not shrink, so they may be longer than the result and
        // must be read up to Count.
        if (into.Descriptors.Length < n * 4) into.Descriptors = new ulong[n * 4];
        if (into.X.Length < n) { into.X = new float[n]; into.Y = new float[n]; }
        if (into.Angle.Length < n) { into.Angle = new float[n]; into.Size = new float[n]; }
        byte* blurred = (byte*)padded!.Data;
        int pstep = (int)padded.Step();
        // With no keypoints an empty array gives a null pointer here, but then the loop below does
        // not run.
        fixed (ulong* d = into.Descriptors)
        fixed (float* pf = PatternF)
            for (int i = 0; i < n; i++)
            {
                ref var k = ref kps[i];
                // The pointer is moved by Pad in both directions, from frame to padded
                // coordinates. A descriptor is 32 bytes, four words of the array.
                Describe(blurred + (long)(k.Y + Pad) * pstep + k.X + Pad, pstep, k.Angle, pf, (byte*)(d + i * 4));
                // One level means one size: the patch's diameter, 31 pixels.
                into.X[i] = k.X; into.Y[i] = k.Y; into.Angle[i] = k.Angle; into.Size[i] = 2 * HalfPatch + 1;
            }
        into.Count = n;
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        double f = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        // Timestamps are turned from ticks into milliseconds.
        LastMs = ((t1 - t0) * f, (t2 - t1) * f, (t3 - t2) * f, (t4 - t3) * f);
        return into;
    }

    /// <summary>
    /// Makes the buffers that depend on the frame's size; a run of equally sized frames allocates
    /// here once.
    /// </summary>
    void Prepare(int w, int h)
    {
        // The old score map may be kept as it is: Corners writes again each cell it later reads as
        // a candidate or a candidate's neighbour.
        if (w == width && h == height) return;
        width = w; height = h;
        // one spare row: the last chunk of a row reads past its end
        scores = GC.AllocateArray<byte>(w * (h + 1) + 64, pinned: true);
        // The view goes together with the matrix it looks into; both are null before the first
        // frame.
        padded?.Dispose(); inner?.Dispose();
        padded = new Mat(h + 2 * Pad, w + 2 * Pad, MatType.CV_8UC1, Scalar.All(0));
        inner = new Mat(padded, new Rect(Pad, Pad, w, h));
    }

    /// <summary>FAST-9 scores of the rows and columns a kept corner or its neighbours can be at, then the corners
    /// greater than their eight neighbours, row by row.</summary>
    void Corners(byte* img, int step)
    {
        int w = width, h = height;
        Span<int> ring = stackalloc int[16];
        ReadOnlySpan<int> rx = [0, 1, 2, 3, 3, 3, 2, 1, 0, -1, -2, -3, -3, -3, -2, -1];
        // The ring of radius 3 in order around the centre, starting below it. Neighbouring indices
        // must be neighbouring pixels, since the scores look for runs of consecutive indices, and
        // indices 0, 4, 8 and 12 must be the compass points that the quick test loads.
        ReadOnlySpan<int> ry = [3, 3, 2, 1, 0, -1, -2, -3, -3, -3, -2, -1, 0, 1, 2, 3];
        for (int k = 0; k < 16; k++) ring[k] = ry[k] * step + rx[k];
        var t = Vector256.Create((byte)Threshold);
        var t512 = Vector512.Create((byte)Threshold);
        // 64 pixels at a time where the machine has the registers for it and the row is long enough
        bool wide = Vector512.IsHardwareAccelerated && w - 2 * Edge + 2 >= 64;
        int* o = stackalloc int[16];
        for (int k = 0; k < 16; k++) o[k] = ring[k];
        fixed (byte* sc = scores)
        {
            // Scores one row and one column more on each side than corners are taken from, so a
            // corner at the edge of the allowed area still has scored neighbours to be compared
            // with.
            for (int y = Edge - 1; y < h - Edge + 1; y++)
            {
                byte* row = img + (long)y * step;
                byte* srow = sc + y * w;
                if (wide)
                {
                    for (int x0 = Edge - 1; x0 < w - Edge + 1; x0 += 64)
                    {
                        // The last chunk is moved back to end at the last scored column. With w =
                        // 640 the columns are 14 to 625 and the tenth chunk starts at 562 instead
                        // of 590; the overlap is computed twice with the same outcome.
                        int x = Math.Min(x0, w - Edge + 1 - 64);
                        byte* p = row + x;
                        var v = Vector512.Load(p);
                        // The zeros must be stored, not skipped, because the map still holds the
                        // scores of the frame before.
                        if (!MayHoldCorner512(p, o, v, t512)) { Vector512<byte>.Zero.Store(srow + x); continue; }
                        Score64(p, o, v, t512).Store(srow + x);
                    }
                    continue;
                }
                for (int x0 = Edge - 1; x0 < w - Edge + 1; x0 += 32)
                {
                    // As in the wide loop, but with 32 pixels: for w = 640 the last chunk starts
                    // at 594 instead of 622.
                    int x = Math.Min(x0, w - Edge + 1 - 32);
                    byte* p = row + x;
                    var v = Vector256.Load(p);
                    if (!MayHoldCorner256(p, o, v, t)) { Vector256<byte>.Zero.Store(srow + x); continue; }
                    Score32(p, o, v, t).Store(srow + x);
                }
            }
            // Starts the list anew; the scores are complete by now, which the comparison with the
            // row below relies on.
            count = 0;
            for (int y = Edge; y < h - Edge; y++)
            {
                byte* s = sc + y * w;
                // These chunks are not moved back at the row's end, since an overlap would list a
                // corner twice; surplus lanes are masked off below.
                for (int x0 = Edge; x0 < w - Edge; x0 += 32)
                {
                    byte* p = s + x0;
                    var c = Vector256.Load(p);
                    // The largest of the eight neighbours, gathered from the row above, the same
                    // row and the row below.
                    var m = Vector256.Max(Vector256.Max(Vector256.Load(p - w - 1), Vector256.Load(p - w)), Vector256.Load(p - w + 1));
                    m = Vector256.Max(m, Vector256.Max(Vector256.Load(p - 1), Vector256.Load(p + 1)));
                    m = Vector256.Max(m, Vector256.Max(Vector256.Max(Vector256.Load(p + w - 1), Vector256.Load(p + w)), Vector256.Load(p + w + 1)));
                    // The comparison is strict: of two equal neighbours neither is kept, and a
                    // score of 0 cannot win.
                    uint keep = Vector256.GreaterThan(c, m).ExtractMostSignificantBits();
                    // With w = 640 the last chunk starts at 623 and has 2 valid lanes, columns 623
                    // and 624, so the mask is 3. Full chunks must skip the masking: a shift by 32
                    // wraps to a shift by 0 and would clear every lane.
                    int lanes = w - Edge - x0;
                    if (lanes < 32) keep &= (1u << lanes) - 1;
                    while (keep != 0)
                    {
                        // Takes the lowest set bit and then clears it, so corners are listed from
                        // left to right: bits 1010 give lane 1, then lane 3. The order matters
                        // later, as the selection code's outcome depends on it.
                        int l = BitOperations.TrailingZeroCount(keep);
                        keep &= keep - 1;
                        if (count == kps.Length) Array.Resize(ref kps, kps.Length * 2);
                        kps[count++] = new Kp { R = p[l], X = x0 + l, Y = y };
                    }
                }
            }
        }
    }

    /// <summary>Drops the corners where the mask is 0, keeping the others' order (after the suppression, as OpenCV's).</summary>
    void KeepInside(byte* mask, int step)
    {
        // Compacts the list in place; kept never passes i, so no entry is overwritten before it
        // has been read.
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (mask[(long)kps[i].Y * step + kps[i].X] != 0) kps[kept++] = kps[i];
        count = kept;
    }

    /// <summary>A run of 9 holds two neighbouring compass points of the ring: where no pixel has such a pair all
    /// brighter or all darker, none is a corner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool MayHoldCorner256(byte* p, int* o, Vector256<byte> v, Vector256<byte> t)
    {
        // The four compass points of the ring, below, right, above and left of the centre.
        var c0 = Vector256.Load(p + o[0]); var c4 = Vector256.Load(p + o[4]);
        var c8 = Vector256.Load(p + o[8]); var c12 = Vector256.Load(p + o[12]);
        // Taking the maximum first stops the byte subtraction from wrapping: with a centre of 100,
        // a ring pixel of 115 gives 15 and passes the threshold of 10, while one of 90 gives 0.
        var b0 = Vector256.GreaterThan(Vector256.Max(c0, v) - v, t); var b4 = Vector256.GreaterThan(Vector256.Max(c4, v) - v, t);
        var b8 = Vector256.GreaterThan(Vector256.Max(c8, v) - v, t); var b12 = Vector256.GreaterThan(Vector256.Max(c12, v) - v, t);
        var d0 = Vector256.GreaterThan(v - Vector256.Min(c0, v), t); var d4 = Vector256.GreaterThan(v - Vector256.Min(c4, v), t);
        var d8 = Vector256.GreaterThan(v - Vector256.Min(c8, v), t); var d12 = Vector256.GreaterThan(v - Vector256.Min(c12, v), t);
        // One of below and above together with one of right and left covers the four neighbouring
        // pairs. A pixel that passes may still be no corner; a single such pixel sends the whole
        // chunk to the full score.
        var any = ((b0 | b8) & (b4 | b12)) | ((d0 | d8) & (d4 | d12));
        return any != Vector256<byte>.Zero;
    }

    /// <summary>A run of 9 holds two neighbouring compass points of the ring: where no pixel has such a pair all
    /// brighter or all darker, none is a corner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool MayHoldCorner512(byte* p, int* o, Vector512<byte> v, Vector512<byte> t)
    {
        var c0 = Vector512.Load(p + o[0]); var c4 = Vector512.Load(p + o[4]);
        var c8 = Vector512.Load(p + o[8]); var c12 = Vector512.Load(p + o[12]);
        var b0 = Vector512.GreaterThan(Vector512.Max(c0, v) - v, t); var b4 = Vector512.GreaterThan(Vector512.Max(c4, v) - v, t);
        var b8 = Vector512.GreaterThan(Vector512.Max(c8, v) - v, t); var b12 = Vector512.GreaterThan(Vector512.Max(c12, v) - v, t);
        var d0 = Vector512.GreaterThan(v - Vector512.Min(c0, v), t); var d4 = Vector512.GreaterThan(v - Vector512.Min(c4, v), t);
        var d8 = Vector512.GreaterThan(v - Vector512.Min(c8, v), t); var d12 = Vector512.GreaterThan(v - Vector512.Min(c12, v), t);
        // The same test as in MayHoldCorner256; the two must stay alike, or frames would give
        // different corners depending on the registers used.
        var any = ((b0 | b8) & (b4 | b12)) | ((d0 | d8) & (d4 | d12));
        return any != Vector512<byte>.Zero;
    }

    /// <summary>FAST-9 scores of 32 pixels in a row: per pixel, the largest over the ring's runs of 9 of the run's
    /// smallest difference from the centre (all brighter or all darker), less one; 0 where that is not above the
    /// threshold. Written out, as the JIT keeps locals in registers but not a table of vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<byte> Score32(byte* p, int* o, Vector256<byte> v, Vector256<byte> t)
    {
        // b followed by k is how much brighter ring pixel k is than the centre, 0 where it is not
        // brighter. All lanes are unsigned bytes, so the maximum is taken before subtracting.
        var b0 = Vector256.Max(Vector256.Load(p + o[0]), v) - v;
        var b1 = Vector256.Max(Vector256.Load(p + o[1]), v) - v;
        var b2 = Vector256.Max(Vector256.Load(p + o[2]), v) - v;
        var b3 = Vector256.Max(Vector256.Load(p + o[3]), v) - v;
        var b4 = Vector256.Max(Vector256.Load(p + o[4]), v) - v;
        var b5 = Vector256.Max(Vector256.Load(p + o[5]), v) - v;
        var b6 = Vector256.Max(Vector256.Load(p + o[6]), v) - v;
        var b7 = Vector256.Max(Vector256.Load(p + o[7]), v) - v;
        var b8 = Vector256.Max(Vector256.Load(p + o[8]), v) - v;
        var b9 = Vector256.Max(Vector256.Load(p + o[9]), v) - v;
        var b10 = Vector256.Max(Vector256.Load(p + o[10]), v) - v;
        var b11 = Vector256.Max(Vector256.Load(p + o[11]), v) - v;
        var b12 = Vector256.Max(Vector256.Load(p + o[12]), v) - v;
        var b13 = Vector256.Max(Vector256.Load(p + o[13]), v) - v;
        var b14 = Vector256.Max(Vector256.Load(p + o[14]), v) - v;
        var b15 = Vector256.Max(Vector256.Load(p + o[15]), v) - v;
        // Minimum over the two ring pixels k and k + 1, with the index wrapping from 15 to 0.
        var b2_0 = Vector256.Min(b0, b1);
        var b2_1 = Vector256.Min(b1, b2);
        var b2_2 = Vector256.Min(b2, b3);
        var b2_3 = Vector256.Min(b3, b4);
        var b2_4 = Vector256.Min(b4, b5);
        var b2_5 = Vector256.Min(b5, b6);
        var b2_6 = Vector256.Min(b6, b7);
        var b2_7 = Vector256.Min(b7, b8);
        var b2_8 = Vector256.Min(b8, b9);
        var b2_9 = Vector256.Min(b9, b10);
        var b2_10 = Vector256.Min(b10, b11);
        var b2_11 = Vector256.Min(b11, b12);
        var b2_12 = Vector256.Min(b12, b13);
        var b2_13 = Vector256.Min(b13, b14);
        var b2_14 = Vector256.Min(b14, b15);
        var b2_15 = Vector256.Min(b15, b0);
        // Minimum over the four ring pixels k to k + 3, made from two pairs; sharing these steps
        // saves comparing nine values for each of the 16 runs.
        var b4_0 = Vector256.Min(b2_0, b2_2);
        var b4_1 = Vector256.Min(b2_1, b2_3);
        var b4_2 = Vector256.Min(b2_2, b2_4);
        var b4_3 = Vector256.Min(b2_3, b2_5);
        var b4_4 = Vector256.Min(b2_4, b2_6);
        var b4_5 = Vector256.Min(b2_5, b2_7);
        var b4_6 = Vector256.Min(b2_6, b2_8);
        var b4_7 = Vector256.Min(b2_7, b2_9);
        var b4_8 = Vector256.Min(b2_8, b2_10);
        var b4_9 = Vector256.Min(b2_9, b2_11);
        var b4_10 = Vector256.Min(b2_10, b2_12);
        var b4_11 = Vector256.Min(b2_11, b2_13);
        var b4_12 = Vector256.Min(b2_12, b2_14);
        var b4_13 = Vector256.Min(b2_13, b2_15);
        var b4_14 = Vector256.Min(b2_14, b2_0);
        var b4_15 = Vector256.Min(b2_15, b2_1);
        // The run starting at k is the four from k, the four from k + 4 and pixel k + 8. If pixels
        // 3 to 11 are 20 brighter and the others are not, the run at 3 gives min(20, 20, 20) = 20
        // and every other run holds a 0, so the result is 20.
        var bright = Vector256.Max(Vector256.Max(Vector256.Max(Vector256.Max(Vector256.Min(Vector256.Min(b4_0, b4_4), b8), Vector256.Min(Vector256.Min(b4_1, b4_5), b9)), Vector256.Max(Vector256.Min(Vector256.Min(b4_2, b4_6), b10), Vector256.Min(Vector256.Min(b4_3, b4_7), b11))), Vector256.Max(Vector256.Max(Vector256.Min(Vector256.Min(b4_4, b4_8), b12), Vector256.Min(Vector256.Min(b4_5, b4_9), b13)), Vector256.Max(Vector256.Min(Vector256.Min(b4_6, b4_10), b14), Vector256.Min(Vector256.Min(b4_7, b4_11), b15)))), Vector256.Max(Vector256.Max(Vector256.Max(Vector256.Min(Vector256.Min(b4_8, b4_12), b0), Vector256.Min(Vector256.Min(b4_9, b4_13), b1)), Vector256.Max(Vector256.Min(Vector256.Min(b4_10, b4_14), b2), Vector256.Min(Vector256.Min(b4_11, b4_15), b3))), Vector256.Max(Vector256.Max(Vector256.Min(Vector256.Min(b4_12, b4_0), b4), Vector256.Min(Vector256.Min(b4_13, b4_1), b5)), Vector256.Max(Vector256.Min(Vector256.Min(b4_14, b4_2), b6), Vector256.Min(Vector256.Min(b4_15, b4_3), b7)))));
        // The same for darker pixels: how far ring pixel k lies below the centre, 0 where it does
        // not.
        var d0 = v - Vector256.Min(Vector256.Load(p + o[0]), v);
        var d1 = v - Vector256.Min(Vector256.Load(p + o[1]), v);
        var d2 = v - Vector256.Min(Vector256.Load(p + o[2]), v);
        var d3 = v - Vector256.Min(Vector256.Load(p + o[3]), v);
        var d4 = v - Vector256.Min(Vector256.Load(p + o[4]), v);
        var d5 = v - Vector256.Min(Vector256.Load(p + o[5]), v);
        var d6 = v - Vector256.Min(Vector256.Load(p + o[6]), v);
        var d7 = v - Vector256.Min(Vector256.Load(p + o[7]), v);
        var d8 = v - Vector256.Min(Vector256.Load(p + o[8]), v);
        var d9 = v - Vector256.Min(Vector256.Load(p + o[9]), v);
        var d10 = v - Vector256.Min(Vector256.Load(p + o[10]), v);
        var d11 = v - Vector256.Min(Vector256.Load(p + o[11]), v);
        var d12 = v - Vector256.Min(Vector256.Load(p + o[12]), v);
        var d13 = v - Vector256.Min(Vector256.Load(p + o[13]), v);
        var d14 = v - Vector256.Min(Vector256.Load(p + o[14]), v);
        var d15 = v - Vector256.Min(Vector256.Load(p + o[15]), v);
        var d2_0 = Vector256.Min(d0, d1);
        var d2_1 = Vector256.Min(d1, d2);
        var d2_2 = Vector256.Min(d2, d3);
        var d2_3 = Vector256.Min(d3, d4);
        var d2_4 = Vector256.Min(d4, d5);
        var d2_5 = Vector256.Min(d5, d6);
        var d2_6 = Vector256.Min(d6, d7);
        var d2_7 = Vector256.Min(d7, d8);
        var d2_8 = Vector256.Min(d8, d9);
        var d2_9 = Vector256.Min(d9, d10);
        var d2_10 = Vector256.Min(d10, d11);
        var d2_11 = Vector256.Min(d11, d12);
        var d2_12 = Vector256.Min(d12, d13);
        var d2_13 = Vector256.Min(d13, d14);
        var d2_14 = Vector256.Min(d14, d15);
        var d2_15 = Vector256.Min(d15, d0);
        var d4_0 = Vector256.Min(d2_0, d2_2);
        var d4_1 = Vector256.Min(d2_1, d2_3);
        var d4_2 = Vector256.Min(d2_2, d2_4);
        var d4_3 = Vector256.Min(d2_3, d2_5);
        var d4_4 = Vector256.Min(d2_4, d2_6);
        var d4_5 = Vector256.Min(d2_5, d2_7);
        var d4_6 = Vector256.Min(d2_6, d2_8);
        var d4_7 = Vector256.Min(d2_7, d2_9);
        var d4_8 = Vector256.Min(d2_8, d2_10);
        var d4_9 = Vector256.Min(d2_9, d2_11);
        var d4_10 = Vector256.Min(d2_10, d2_12);
        var d4_11 = Vector256.Min(d2_11, d2_13);
        var d4_12 = Vector256.Min(d2_12, d2_14);
        var d4_13 = Vector256.Min(d2_13, d2_15);
        var d4_14 = Vector256.Min(d2_14, d2_0);
        var d4_15 = Vector256.Min(d2_15, d2_1);
        // Two runs of 9 do not fit side by side in a ring of 16, so bright and dark cannot both be
        // above 0 and the maximum takes whichever applies.
        var score = Vector256.Max(bright, Vector256.Max(Vector256.Max(Vector256.Max(Vector256.Max(Vector256.Min(Vector256.Min(d4_0, d4_4), d8), Vector256.Min(Vector256.Min(d4_1, d4_5), d9)), Vector256.Max(Vector256.Min(Vector256.Min(d4_2, d4_6), d10), Vector256.Min(Vector256.Min(d4_3, d4_7), d11))), Vector256.Max(Vector256.Max(Vector256.Min(Vector256.Min(d4_4, d4_8), d12), Vector256.Min(Vector256.Min(d4_5, d4_9), d13)), Vector256.Max(Vector256.Min(Vector256.Min(d4_6, d4_10), d14), Vector256.Min(Vector256.Min(d4_7, d4_11), d15)))), Vector256.Max(Vector256.Max(Vector256.Max(Vector256.Min(Vector256.Min(d4_8, d4_12), d0), Vector256.Min(Vector256.Min(d4_9, d4_13), d1)), Vector256.Max(Vector256.Min(Vector256.Min(d4_10, d4_14), d2), Vector256.Min(Vector256.Min(d4_11, d4_15), d3))), Vector256.Max(Vector256.Max(Vector256.Min(Vector256.Min(d4_12, d4_0), d4), Vector256.Min(Vector256.Min(d4_13, d4_1), d5)), Vector256.Max(Vector256.Min(Vector256.Min(d4_14, d4_2), d6), Vector256.Min(Vector256.Min(d4_15, d4_3), d7))))));
        // A value of 20 is stored as 19 and one of 11 as 10, while 10 becomes 0. A stored score is
        // therefore 0 or at least the threshold.
        return Vector256.ConditionalSelect(Vector256.GreaterThan(score, t), score - Vector256<byte>.One, Vector256<byte>.Zero);
    }

    /// <summary>FAST-9 scores of 64 pixels in a row: per pixel, the largest over the ring's runs of 9 of the run's
    /// smallest difference from the centre (all brighter or all darker), less one; 0 where that is not above the
    /// threshold. Written out, as the JIT keeps locals in registers but not a table of vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector512<byte> Score64(byte* p, int* o, Vector512<byte> v, Vector512<byte> t)
    {
        // The steps of Score32 on 64 lanes. Both must give a pixel the same score, so a change to
        // one belongs in the other as well.
        var b0 = Vector512.Max(Vector512.Load(p + o[0]), v) - v;
        var b1 = Vector512.Max(Vector512.Load(p + o[1]), v) - v;
        var b2 = Vector512.Max(Vector512.Load(p + o[2]), v) - v;
        var b3 = Vector512.Max(Vector512.Load(p + o[3]), v) - v;
        var b4 = Vector512.Max(Vector512.Load(p + o[4]), v) - v;
        var b5 = Vector512.Max(Vector512.Load(p + o[5]), v) - v;
        var b6 = Vector512.Max(Vector512.Load(p + o[6]), v) - v;
        var b7 = Vector512.Max(Vector512.Load(p + o[7]), v) - v;
        var b8 = Vector512.Max(Vector512.Load(p + o[8]), v) - v;
        var b9 = Vector512.Max(Vector512.Load(p + o[9]), v) - v;
        var b10 = Vector512.Max(Vector512.Load(p + o[10]), v) - v;
        var b11 = Vector512.Max(Vector512.Load(p + o[11]), v) - v;
        var b12 = Vector512.Max(Vector512.Load(p + o[12]), v) - v;
        var b13 = Vector512.Max(Vector512.Load(p + o[13]), v) - v;
        var b14 = Vector512.Max(Vector512.Load(p + o[14]), v) - v;
        var b15 = Vector512.Max(Vector512.Load(p + o[15]), v) - v;
        var b2_0 = Vector512.Min(b0, b1);
        var b2_1 = Vector512.Min(b1, b2);
        var b2_2 = Vector512.Min(b2, b3);
        var b2_3 = Vector512.Min(b3, b4);
        var b2_4 = Vector512.Min(b4, b5);
        var b2_5 = Vector512.Min(b5, b6);
        var b2_6 = Vector512.Min(b6, b7);
        var b2_7 = Vector512.Min(b7, b8);
        var b2_8 = Vector512.Min(b8, b9);
        var b2_9 = Vector512.Min(b9, b10);
        var b2_10 = Vector512.Min(b10, b11);
        var b2_11 = Vector512.Min(b11, b12);
        var b2_12 = Vector512.Min(b12, b13);
        var b2_13 = Vector512.Min(b13, b14);
        var b2_14 = Vector512.Min(b14, b15);
        var b2_15 = Vector512.Min(b15, b0);
        var b4_0 = Vector512.Min(b2_0, b2_2);
        var b4_1 = Vector512.Min(b2_1, b2_3);
        var b4_2 = Vector512.Min(b2_2, b2_4);
        var b4_3 = Vector512.Min(b2_3, b2_5);
        var b4_4 = Vector512.Min(b2_4, b2_6);
        var b4_5 = Vector512.Min(b2_5, b2_7);
        var b4_6 = Vector512.Min(b2_6, b2_8);
        var b4_7 = Vector512.Min(b2_7, b2_9);
        var b4_8 = Vector512.Min(b2_8, b2_10);
        var b4_9 = Vector512.Min(b2_9, b2_11);
        var b4_10 = Vector512.Min(b2_10, b2_12);
        var b4_11 = Vector512.Min(b2_11, b2_13);
        var b4_12 = Vector512.Min(b2_12, b2_14);
        var b4_13 = Vector512.Min(b2_13, b2_15);
        var b4_14 = Vector512.Min(b2_14, b2_0);
        var b4_15 = Vector512.Min(b2_15, b2_1);
        // The 16 runs are combined as in Score32: fours from k and k + 4 and the single pixel k +
        // 8, with indices wrapping round the ring.
        var bright = Vector512.Max(Vector512.Max(Vector512.Max(Vector512.Max(Vector512.Min(Vector512.Min(b4_0, b4_4), b8), Vector512.Min(Vector512.Min(b4_1, b4_5), b9)), Vector512.Max(Vector512.Min(Vector512.Min(b4_2, b4_6), b10), Vector512.Min(Vector512.Min(b4_3, b4_7), b11))), Vector512.Max(Vector512.Max(Vector512.Min(Vector512.Min(b4_4, b4_8), b12), Vector512.Min(Vector512.Min(b4_5, b4_9), b13)), Vector512.Max(Vector512.Min(Vector512.Min(b4_6, b4_10), b14), Vector512.Min(Vector512.Min(b4_7, b4_11), b15)))), Vector512.Max(Vector512.Max(Vector512.Max(Vector512.Min(Vector512.Min(b4_8, b4_12), b0), Vector512.Min(Vector512.Min(b4_9, b4_13), b1)), Vector512.Max(Vector512.Min(Vector512.Min(b4_10, b4_14), b2), Vector512.Min(Vector512.Min(b4_11, b4_15), b3))), Vector512.Max(Vector512.Max(Vector512.Min(Vector512.Min(b4_12, b4_0), b4), Vector512.Min(Vector512.Min(b4_13, b4_1), b5)), Vector512.Max(Vector512.Min(Vector512.Min(b4_14, b4_2), b6), Vector512.Min(Vector512.Min(b4_15, b4_3), b7)))));
        var d0 = v - Vector512.Min(Vector512.Load(p + o[0]), v);
        var d1 = v - Vector512.Min(Vector512.Load(p + o[1]), v);
        var d2 = v - Vector512.Min(Vector512.Load(p + o[2]), v);
        var d3 = v - Vector512.Min(Vector512.Load(p + o[3]), v);
        var d4 = v - Vector512.Min(Vector512.Load(p + o[4]), v);
        var d5 = v - Vector512.Min(Vector512.Load(p + o[5]), v);
        var d6 = v - Vector512.Min(Vector512.Load(p + o[6]), v);
        var d7 = v - Vector512.Min(Vector512.Load(p + o[7]), v);
        var d8 = v - Vector512.Min(Vector512.Load(p + o[8]), v);
        var d9 = v - Vector512.Min(Vector512.Load(p + o[9]), v);
        var d10 = v - Vector512.Min(Vector512.Load(p + o[10]), v);
        var d11 = v - Vector512.Min(Vector512.Load(p + o[11]), v);
        var d12 = v - Vector512.Min(Vector512.Load(p + o[12]), v);
        var d13 = v - Vector512.Min(Vector512.Load(p + o[13]), v);
        var d14 = v - Vector512.Min(Vector512.Load(p + o[14]), v);
        var d15 = v - Vector512.Min(Vector512.Load(p + o[15]), v);
        var d2_0 = Vector512.Min(d0, d1);
        var d2_1 = Vector512.Min(d1, d2);
        var d2_2 = Vector512.Min(d2, d3);
        var d2_3 = Vector512.Min(d3, d4);
        var d2_4 = Vector512.Min(d4, d5);
        var d2_5 = Vector512.Min(d5, d6);
        var d2_6 = Vector512.Min(d6, d7);
        var d2_7 = Vector512.Min(d7, d8);
        var d2_8 = Vector512.Min(d8, d9);
        var d2_9 = Vector512.Min(d9, d10);
        var d2_10 = Vector512.Min(d10, d11);
        var d2_11 = Vector512.Min(d11, d12);
        var d2_12 = Vector512.Min(d12, d13);
        var d2_13 = Vector512.Min(d13, d14);
        var d2_14 = Vector512.Min(d14, d15);
        var d2_15 = Vector512.Min(d15, d0);
        var d4_0 = Vector512.Min(d2_0, d2_2);
        var d4_1 = Vector512.Min(d2_1, d2_3);
        var d4_2 = Vector512.Min(d2_2, d2_4);
        var d4_3 = Vector512.Min(d2_3, d2_5);
        var d4_4 = Vector512.Min(d2_4, d2_6);
        var d4_5 = Vector512.Min(d2_5, d2_7);
        var d4_6 = Vector512.Min(d2_6, d2_8);
        var d4_7 = Vector512.Min(d2_7, d2_9);
        var d4_8 = Vector512.Min(d2_8, d2_10);
        var d4_9 = Vector512.Min(d2_9, d2_11);
        var d4_10 = Vector512.Min(d2_10, d2_12);
        var d4_11 = Vector512.Min(d2_11, d2_13);
        var d4_12 = Vector512.Min(d2_12, d2_14);
        var d4_13 = Vector512.Min(d2_13, d2_15);
        var d4_14 = Vector512.Min(d2_14, d2_0);
        var d4_15 = Vector512.Min(d2_15, d2_1);
        // The darker runs, joined with the brighter ones by the maximum.
        var score = Vector512.Max(bright, Vector512.Max(Vector512.Max(Vector512.Max(Vector512.Max(Vector512.Min(Vector512.Min(d4_0, d4_4), d8), Vector512.Min(Vector512.Min(d4_1, d4_5), d9)), Vector512.Max(Vector512.Min(Vector512.Min(d4_2, d4_6), d10), Vector512.Min(Vector512.Min(d4_3, d4_7), d11))), Vector512.Max(Vector512.Max(Vector512.Min(Vector512.Min(d4_4, d4_8), d12), Vector512.Min(Vector512.Min(d4_5, d4_9), d13)), Vector512.Max(Vector512.Min(Vector512.Min(d4_6, d4_10), d14), Vector512.Min(Vector512.Min(d4_7, d4_11), d15)))), Vector512.Max(Vector512.Max(Vector512.Max(Vector512.Min(Vector512.Min(d4_8, d4_12), d0), Vector512.Min(Vector512.Min(d4_9, d4_13), d1)), Vector512.Max(Vector512.Min(Vector512.Min(d4_10, d4_14), d2), Vector512.Min(Vector512.Min(d4_11, d4_15), d3))), Vector512.Max(Vector512.Max(Vector512.Min(Vector512.Min(d4_12, d4_0), d4), Vector512.Min(Vector512.Min(d4_13, d4_1), d5)), Vector512.Max(Vector512.Min(Vector512.Min(d4_14, d4_2), d6), Vector512.Min(Vector512.Min(d4_15, d4_3), d7))))));
        // The threshold is compared before the one is taken off, as in Score32.
        return Vector512.ConditionalSelect(Vector512.GreaterThan(score, t), score - Vector512<byte>.One, Vector512<byte>.Zero);
    }

    /// <summary>Harris's corner measure over a 7 × 7 block, the image's derivatives as 3 × 3 Sobel sums.</summary>
    float Harris(byte* img, int step, int x, int y)
    {
        const int r = HarrisBlock / 2;
        // Eight pixels are loaded per row but the block is seven wide, so the eighth lane is
        // cleared.
        var lane7 = Vector128.Create(-1, -1, -1, -1, -1, -1, -1, 0).AsInt16();
        var sa = Vector128<int>.Zero; var sb = Vector128<int>.Zero; var scc = Vector128<int>.Zero;
        // The block's top left pixel. The derivatives read one row and one column further out,
        // which lies inside the frame because keypoints stay 15 pixels from its edge.
        byte* p0 = img + (long)(y - r) * step + x - r;
        for (int i = 0; i < HarrisBlock; i++)
        {
            byte* p = p0 + (long)i * step;
            // lanes j = 0..6: the block's columns x - 3 + j
            var midL = W(p - 1); var midR = W(p + 1);
            var upL = W(p - step - 1); var upC = W(p - step); var upR = W(p - step + 1);
            var dnL = W(p + step - 1); var dnC = W(p + step); var dnR = W(p + step + 1);
            // Horizontal Sobel derivative, the middle row weighted 2. Its size is at most 4 · 255
            // = 1020, so 16-bit lanes hold it.
            var ix = ((midR - midL) * (short)2 + (upR - upL) + (dnR - dnL)) & lane7;
            var iy = ((dnC - upC) * (short)2 + (dnL - upL) + (dnR - upR)) & lane7;
            // Multiplies and adds neighbouring lanes into 32-bit sums. The full block reaches at
            // most 49 · 1020² = 50,979,600, far from overflowing.
            sa += Sse2.MultiplyAddAdjacent(ix, ix);
            sb += Sse2.MultiplyAddAdjacent(iy, iy);
            scc += Sse2.MultiplyAddAdjacent(ix, iy);
        }
        // Sums over the block of the squared horizontal derivative, the squared vertical one and
        // their product.
        int a = Vector128.Sum(sa), b = Vector128.Sum(sb), c = Vector128.Sum(scc);
        // Normalises for the Sobel weights, the block size and the 8-bit range: 1 / (4 · 7 · 255)
        // = 1 / 7140. The response is of fourth order in the derivatives, hence the fourth power
        // below.
        float scale = 1f / ((1 << 2) * HarrisBlock * 255f);
        float scaleSqSq = scale * scale * scale * scale;
        // Determinant less k times the squared trace. The casts come before the products, which
        // would overflow an int. With a = b = 1 and c = 0 it is 1 - 0.04 · 4 = 0.84 before
        // scaling; with b = 0 as well, an edge, it is -0.04.
        return ((float)a * b - (float)c * c - HarrisK * ((float)a + b) * ((float)a + b)) * scaleSqSq;
    }

    /// <summary>
    /// Widens eight pixels to signed 16-bit lanes, so differences of them may be negative.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<short> W(byte* p) => Sse41.ConvertToVector128Int16(p);

    /// <summary>The patch's orientation: the angle of its intensity centroid, in degrees.</summary>
    float Angle(byte* img, int step, int x, int y)
    {
        // The left end of the patch's middle row, which matches lane 0 of the weight tables.
        byte* c = img + (long)y * step + x - HalfPatch;
        var ones = Vector256.Create((short)1);
        // m10 is the sum of intensity times column offset, m01 that of intensity times row offset.
        // The middle row has row offset 0 and adds to m10 alone. Multiplying by ones adds pairs of
        // 16-bit sums into 32-bit lanes.
        var m10 = Avx2.MultiplyAddAdjacent(Avx2.MultiplyAddAdjacent(Vector256.Load(c), angleU[0]), ones);
        var m01 = Vector256<int>.Zero;
        for (int v = 1; v <= HalfPatch; v++)
        {
            var plus = Vector256.Load(c + (long)v * step);
            var minus = Vector256.Load(c - (long)v * step);
            var u = angleU[v]; var wv = angleV[v];
            // Rows v below and v above share column weights, so they are added here; their row
            // weights differ in sign, so they are subtracted for m01. A pair of products is at
            // most 255 · 30 = 7650 and two rows give 15300, so the 16-bit lanes do not saturate.
            m10 += Avx2.MultiplyAddAdjacent(Avx2.MultiplyAddAdjacent(plus, u) + Avx2.MultiplyAddAdjacent(minus, u), ones);
            m01 += Avx2.MultiplyAddAdjacent(Avx2.MultiplyAddAdjacent(plus, wv) - Avx2.MultiplyAddAdjacent(minus, wv), ones);
        }
        // Rows count downwards, so a centroid right below the centre gives 90 degrees.
        return FastAtan2(Vector256.Sum(m01), Vector256.Sum(m10));
    }

    /// <summary>
    /// Added to the divisors in FastAtan2: for a flat patch both moments are 0, and the angle
    /// becomes 0 instead of not a number.
    /// </summary>
    const float DblEpsilon = (float)2.220446049250313e-16;
    /// <summary>As <see cref="Angle"/>, reading no byte past the patch (the vector one reads one past its right end).</summary>
    static float AngleScalar(byte* img, int step, int x, int y)
    {
        byte* center = img + (long)y * step + x;
        int m01 = 0, m10 = 0;
        // The middle row, which has no share in m01.
        for (int u = -HalfPatch; u <= HalfPatch; ++u) m10 += u * center[u];
        for (int v = 1; v <= HalfPatch; ++v)
        {
            // Only columns inside the circle are visited: in row 15 these are u = -3 to 3. The
            // vector version reaches the same by zero weights.
            int vSum = 0, d = UMax[v];
            for (int u = -d; u <= d; ++u)
            {
                int plus = center[u + v * step], minus = center[u - v * step];
                vSum += plus - minus;
                m10 += u * (plus + minus);
            }
            // The row weight is the same along the row, so it is applied once to the row's sum.
            // The moments are whole numbers and equal those of the vector version, so both paths
            // give the same angle.
            m01 += v * vSum;
        }
        return FastAtan2(m01, m10);
    }

    /// <summary>
    /// Coefficients of the first, third, fifth and seventh power of the ratio, scaled from radians
    /// to degrees.
    /// </summary>
    static readonly float P1 = 0.9997878412794807f * (float)(180 / Math.PI), P3 = -0.3258083974640975f * (float)(180 / Math.PI),
        P5 = 0.1555786518463281f * (float)(180 / Math.PI), P7 = -0.04432655554792128f * (float)(180 / Math.PI);

    /// <summary>atan2 in degrees, 0–360, by the polynomial OpenCV's keypoints are oriented with.</summary>
    static float FastAtan2(float y, float x)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y), a, c, c2;
        // Dividing the smaller by the larger keeps the ratio between 0 and 1.
        if (ax >= ay)
        {
            c = ay / (ax + DblEpsilon);
            c2 = c * c;
            // The odd polynomial in nested form, giving an angle of about 0 to 45 degrees.
            a = (((P7 * c2 + P5) * c2 + P3) * c2 + P1) * c;
        }
        else
        {
            c = ax / (ay + DblEpsilon);
            c2 = c * c;
            // Here the ratio is upside down, so the angle is measured from the vertical axis and
            // taken from 90.
            a = 90f - (((P7 * c2 + P5) * c2 + P3) * c2 + P1) * c;
        }
        // Unfolds the first quadrant into the full circle, and the order counts: for x = y = -1
        // the 45 degrees become 135 by the first line and 225 by the second.
        if (x < 0) a = 180f - a;
        if (y < 0) a = 360f - a;
        return a;
    }

    /// <summary>The 256 comparisons of one keypoint's blurred patch, its point pairs turned by its angle.</summary>
    static void Describe(byte* center, int step, float angleDeg, float* pattern, byte* desc)
    {
        float angle = angleDeg * (float)(Math.PI / 180f);
        var a = Vector256.Create(MathF.Cos(angle));
        var b = Vector256.Create(MathF.Sin(angle));
        var st = Vector256.Create(step);
        // A gather loads four bytes per lane, of which the lowest is the wanted pixel; the other
        // three are masked off.
        var low = Vector256.Create(0xFF);
        // Each round compares eight pairs and writes one byte, so 32 rounds fill the descriptor.
        for (int g = 0; g < 32; g++)
        {
            float* q = pattern + g * 32;
            var x1 = Avx.LoadVector256(q); var y1 = Avx.LoadVector256(q + 8);
            var x2 = Avx.LoadVector256(q + 16); var y2 = Avx.LoadVector256(q + 24);
            // Turns the points by the keypoint's angle and rounds them to the nearest pixel. At 90
            // degrees the first pair's point (8, -3) becomes (3, 8).
            var ix1 = Avx.ConvertToVector256Int32(x1 * a - y1 * b); var iy1 = Avx.ConvertToVector256Int32(x1 * b + y1 * a);
            var ix2 = Avx.ConvertToVector256Int32(x2 * a - y2 * b); var iy2 = Avx.ConvertToVector256Int32(x2 * b + y2 * a);
            // The offset from the centre is row times step plus column, in bytes. The gather reads
            // up to three bytes beyond the pixel, which the padded border leaves room for.
            var t0 = Avx2.GatherVector256((int*)center, Avx2.MultiplyLow(iy1, st) + ix1, 1) & low;
            var t1 = Avx2.GatherVector256((int*)center, Avx2.MultiplyLow(iy2, st) + ix2, 1) & low;
            // A bit is set where the second point is brighter than the first; equal pixels give 0.
            // Lane j becomes bit j, so pair 9 is bit 1 of byte 1.
            desc[g] = (byte)Avx.MoveMask(Avx2.CompareGreaterThan(t1, t0).AsSingle());
        }
    }

    /// <summary>
    /// Keeps the best <paramref name="n"/> keypoints by response and all that tie with the last of them, leaving
    /// them in the order the standard library's selection and partition leave them, as OpenCV's do.
    /// </summary>
    void RetainBest(int n)
    {
        // With few enough keypoints the list stays as it is, in row order.
        if (count <= n) return;
        if (n == 0) { count = 0; return; }
        // Afterwards entry n - 1 holds the nth greatest response, with none smaller before it and
        // none greater after it.
        NthElement(kps, 0, n - 1, count);
        float ambiguous = kps[n - 1].R;
        // Brings the ties from the remainder forward and counts them in. With responses 9, 7, 7,
        // 7, 3 and n = 2 the limit is 7 and four keypoints stay.
        count = Partition(kps, n, count, ambiguous);
    }

    // comp(x, y) = x.R > y.R (the greater response first)
    static void NthElement(Kp[] a, int first, int nth, int last)
    {
        if (first == last || nth == last) return;
        // Limits the partition rounds to twice the logarithm of the length, 24 for 6000 entries;
        // after that HeapSelect takes over, so unlucky pivots cannot make the time quadratic.
        int depth = 2 * BitOperations.Log2((uint)(last - first));
        while (last - first > 3)
        {
            if (depth == 0)
            {
                // Gathers the best up to nth in a heap whose front is the smallest of them, which
                // is the entry that belongs at nth.
                HeapSelect(a, first, nth + 1, last);
                (a[first], a[nth]) = (a[nth], a[first]);
                return;
            }
            --depth;
            int cut = PartitionPivot(a, first, last);
            // Follows only the side that holds nth; the other side is already on the correct side
            // of it.
            if (cut <= nth) first = cut; else last = cut;
        }
        InsertionSort(a, first, last);
    }

    /// <summary>
    /// Splits the range so that entries before the returned index are not below the pivot and those
    /// from it on are not above it. NthElement calls it for ranges of more than three, which the
    /// choice of three candidates needs.
    /// </summary>
    static int PartitionPivot(Kp[] a, int first, int last)
    {
        int mid = first + (last - first) / 2;
        // The pivot ends up at first, outside the scanned part, so the swaps below do not move it.
        MoveMedianToFirst(a, first, first + 1, mid, last - 1);
        int lo = first + 1, hi = last;
        float pivot = a[first].R;
        // The inner scans check no bounds. They stop because the pivot is a median of three: the
        // scanned part holds an entry not above it and one not below it. Both scans also halt at
        // equal responses, so ties are swapped, which affects the final order.
        while (true)
        {
            while (a[lo].R > pivot) ++lo;
            --hi;
            while (pivot > a[hi].R) --hi;
            // When the scans have met or crossed, lo is the start of the second part.
            if (!(lo < hi)) return lo;
            (a[lo], a[hi]) = (a[hi], a[lo]);
            ++lo;
        }
    }

    /// <summary>
    /// Swaps the entry with the middle response of the three into place. Responses 5, 9, 7 pick the
    /// third. The order of the comparisons settles which entry wins a tie, and with it the order of
    /// the output.
    /// </summary>
    static void MoveMedianToFirst(Kp[] k, int result, int a, int b, int c)
    {
        int pick;
        if (k[a].R > k[b].R)
        {
            if (k[b].R > k[c].R) pick = b;
            else if (k[a].R > k[c].R) pick = c;
            else pick = a;
        }
        else if (k[a].R > k[c].R) pick = a;
        else if (k[b].R > k[c].R) pick = c;
        else pick = b;
        (k[result], k[pick]) = (k[pick], k[result]);
    }

    /// <summary>
    /// Sorts a short range from the greatest response to the smallest; equal ones keep their order.
    /// </summary>
    static void InsertionSort(Kp[] a, int first, int last)
    {
        if (first == last) return;
        for (int i = first + 1; i != last; ++i)
        {
            var val = a[i];
            // A new greatest entry is put in front directly. Otherwise the first entry is not
            // smaller than the value, which is what stops the unchecked loop in the other branch.
            if (val.R > a[first].R)
            {
                // Array.Copy handles overlapping ranges, so the entries shift by one without loss.
                Array.Copy(a, first, a, first + 1, i - first);
                a[first] = val;
            }
            else
            {
                int hole = i, next = i - 1;
                while (val.R > a[next].R) { a[hole] = a[next]; hole = next; --next; }
                a[hole] = val;
            }
        }
    }

    /// <summary>
    /// Leaves the greatest responses of the whole range between first and middle, as a heap with
    /// the smallest of them at the front.
    /// </summary>
    static void HeapSelect(Kp[] a, int first, int middle, int last)
    {
        int len = middle - first;
        // Builds the heap from the last parent up to the root; a heap of one entry needs no
        // building.
        if (len >= 2)
            for (int parent = (len - 2) / 2; ; parent--)
            {
                AdjustHeap(a, first, parent, len, a[first + parent]);
                if (parent == 0) break;
            }
        for (int i = middle; i < last; ++i)
            if (a[i].R > a[first].R)
            {
                // An entry greater than the heap's smallest takes its place, and the one pushed
                // out moves to the free slot, so no keypoint is lost.
                var value = a[i];
                a[i] = a[first];
                AdjustHeap(a, first, 0, len, value);
            }
    }

    /// <summary>
    /// Puts a value into a heap with a hole: the hole first sinks to the bottom, then the value
    /// climbs from there, no higher than where the hole began.
    /// </summary>
    static void AdjustHeap(Kp[] a, int first, int hole, int len, Kp value)
    {
        int top = hole, child = hole;
        while (child < (len - 1) / 2)
        {
            // This is the right child. The step back to the left one is taken when the right has
            // the greater response, so the smaller child moves up; on a tie that is the right one.
            child = 2 * (child + 1);
            if (a[first + child].R > a[first + child - 1].R) child--;
            a[first + hole] = a[first + child];
            hole = child;
        }
        // In a heap of even length the last parent has only a left child. For length 4 that is
        // parent 1, whose child 3 moves up and becomes the hole.
        if ((len & 1) == 0 && child == (len - 2) / 2)
        {
            child = 2 * (child + 1);
            a[first + hole] = a[first + child - 1];
            hole = child - 1;
        }
        int parent = (hole - 1) / 2;
        // Parents with a greater response move down until the value fits, which keeps the smallest
        // at the front.
        while (hole > top && a[first + parent].R > value.R)
        {
            a[first + hole] = a[first + parent];
            hole = parent;
            parent = (hole - 1) / 2;
        }
        a[first + hole] = value;
    }

    // std::partition on a bidirectional range: those with R >= threshold first
    static int Partition(Kp[] a, int first, int last, float threshold)
    {
        // Closes in from both ends and swaps the first entry that fails with the last one that
        // passes, so the order is not kept: responses 5, 2, 7 with a threshold of 5 become 5, 7,
        // 2, and 2 is returned. Entries before the given start are left alone.
        while (true)
        {
            while (true)
                if (first == last) return first;
                else if (a[first].R >= threshold) ++first;
                else break;
            --last;
            while (true)
                if (first == last) return first;
                else if (!(a[last].R >= threshold)) --last;
                else break;
            (a[first], a[last]) = (a[last], a[first]);
            ++first;
        }
    }

    /// <summary>
    /// The view is released before the matrix it looks into; neither exists if no frame was
    /// extracted.
    /// </summary>
    public void Dispose() { inner?.Dispose(); padded?.Dispose(); }
}
