using OpenCvSharp;
using Storybook.Platform.Tracking;
using Storybook.Evaluation;

namespace Storybook.Platform.Tests.Tracking;

/// <summary>The synthetic evaluation book, built once for all tracker tests.</summary>
static class Book
{
    public const int Pages = 48;
    static readonly Lazy<TargetDatabase> book = new(() => RecognitionEvaluation.Book(RecognitionEvaluation.Set.Evaluation, Pages));
    public static TargetDatabase Database => book.Value;

    public static Mat Page(int index) => SyntheticScenes.Page(RecognitionEvaluation.PageSeed(RecognitionEvaluation.Set.Evaluation, index));

    public static ImageTracker Tracker()
    {
        var t = new ImageTracker();
        t.AddDatabase(Database);
        return t;
    }

    /// <summary>A plain view: the page upright and untilted, centred at (x, y), <paramref name="height"/> pixels tall.</summary>
    public static SyntheticScenes.View Upright(double x, double y, double height, double rotation = 0, double tilt = 0) =>
        new(height, rotation, tilt, 30, x, y);

    public static readonly SyntheticScenes.Photo Mild = new(1.0, 0, 0.6, 6);
}
