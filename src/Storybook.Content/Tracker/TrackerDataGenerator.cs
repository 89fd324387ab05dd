using System.Text.Json;
using Storybook.Platform.Tracking;

namespace Storybook.Content.Tracker;

/// <summary>
/// Writes the tracker data of the book (assets/Pagecam/StorybookPages.dat and .xml) from the page pictures that the
/// book verb painted: every picture page and verse page is a target, numbered by its page number, printed A4 wide.
/// </summary>
public sealed class TrackerDataGenerator : IContentGenerator
{
    public const string DataPath = "Pagecam/StorybookPages.dat";
    public const float PageWidthMm = 210f;

    public string Verb => "tracker";
    public string Summary => "build the tracker data of the book's picture and verse pages (Pagecam/StorybookPages.dat, .xml)";

    public int Run(string assetsFolder, TextWriter output)
    {
        var list = Path.Combine(assetsFolder, "book/pages.json");
        if (!File.Exists(list))
        {
            output.WriteLine($"tracker: {list} is missing; run the book verb first");
            return 1;
        }
        var builder = new TargetDatabaseBuilder();
        using var doc = JsonDocument.Parse(File.ReadAllText(list));
        foreach (var page in doc.RootElement.GetProperty("pages").EnumerateArray())
        {
            var kind = page.GetProperty("kind").GetString();
            if (kind is not ("picture" or "verses")) continue;
            var target = page.GetProperty("target").GetString()!;
            var image = Path.Combine(assetsFolder, page.GetProperty("image").GetString()!);
            if (!builder.AddImageFile(target, image, PageWidthMm, page.GetProperty("number").GetInt32()))
            {
                output.WriteLine($"tracker: cannot read {image}");
                return 1;
            }
        }
        var dat = Path.Combine(assetsFolder, DataPath);
        Directory.CreateDirectory(Path.GetDirectoryName(dat)!);
        var db = builder.Write(dat);
        output.WriteLine($"tracker: {db.Targets.Count} targets, {db.Targets.Sum(t => t.Count)} features in {DataPath}");
        return 0;
    }
}
