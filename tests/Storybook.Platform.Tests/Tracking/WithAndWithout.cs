using OpenCvSharp;
using Storybook.Platform.Tracking;
using Xunit;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>
/// A recognizer with a change beside one without it, on the same frames: neither may name another page than the
/// one shown, and each one's finds of it are counted.
/// </summary>
sealed class WithAndWithout(Recognizer with, Recognizer without)
{
    public int Frames { get; private set; }
    public int FoundWith { get; private set; }
    public int FoundWithout { get; private set; }

    /// <summary>Both on the frame (<paramref name="afterWith"/> reads what the first did); the first's find of the page, or null.</summary>
    public Detection? Detect(Mat gray, int target, Action? afterWith = null)
    {
        Frames++;
        var a = with.Detect(gray);
        afterWith?.Invoke();
        var b = without.Detect(gray);
        Assert.DoesNotContain(a, d => d.TargetIndex != target);
        Assert.DoesNotContain(b, d => d.TargetIndex != target);
        if (b.Any(d => d.TargetIndex == target)) FoundWithout++;
        var found = a.FirstOrDefault(d => d.TargetIndex == target);
        if (found != null) FoundWith++;
        return found;
    }

    /// <summary>How far the find's farthest corner is from the page's own (px).</summary>
    public static double WorstCorner(Detection found, Mat page, Point2f[] quad)
    {
        var corners = found.Homography.Corners(page.Cols, page.Rows);
        return Enumerable.Range(0, 4).Max(k => Math.Sqrt(Math.Pow(corners[k].X - quad[k].X, 2) + Math.Pow(corners[k].Y - quad[k].Y, 2)));
    }

    /// <summary>How far the find's middle is from the page's own (px).</summary>
    public static double MiddleOff(Detection found, Mat page, Point2f[] quad)
    {
        var corners = found.Homography.Corners(page.Cols, page.Rows);
        double cx = corners.Average(p => p.X) - quad.Average(p => p.X), cy = corners.Average(p => p.Y) - quad.Average(p => p.Y);
        return Math.Sqrt(cx * cx + cy * cy);
    }
}
