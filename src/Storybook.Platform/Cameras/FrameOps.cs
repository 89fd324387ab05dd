using OpenCvSharp;

namespace Storybook.Platform.Cameras;

/// <summary>Small picture operations shared by the sources, on OpenCV matrices over RGBA byte arrays.</summary>
public static class FrameOps
{
    /// <summary>An OpenCV view of RGBA bytes (the array stays pinned until the matrix is disposed).</summary>
    public static Mat WrapRgba(byte[] rgba, int width, int height) =>
        Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);

    /// <summary>Shows the centre of <paramref name="src"/> <paramref name="magnification"/> times larger in <paramref name="dst"/> (a digital zoom).</summary>
    public static void ZoomCentre(Mat src, Mat dst, float magnification)
    {
        if (magnification <= 1.001f)
        {
            if (src.Size() == dst.Size()) src.CopyTo(dst);
            else Cv2.Resize(src, dst, dst.Size(), 0, 0, InterpolationFlags.Area);
            return;
        }
        double cw = src.Width / magnification, ch = src.Height / magnification;
        // Scale about the centre: the crop's corner lands on the output's corner.
        using var m = new Mat(2, 3, MatType.CV_64FC1);
        double sx = dst.Width / cw, sy = dst.Height / ch;
        m.Set(0, 0, sx); m.Set(0, 1, 0.0); m.Set(0, 2, -(src.Width - cw) / 2 * sx);
        m.Set(1, 0, 0.0); m.Set(1, 1, sy); m.Set(1, 2, -(src.Height - ch) / 2 * sy);
        Cv2.WarpAffine(src, dst, m, dst.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
    }
}
