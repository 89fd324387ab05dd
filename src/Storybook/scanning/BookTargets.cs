using System.Collections.Concurrent;
using OpenCvSharp;
using Storybook.Platform;
using Storybook.Platform.Tracking;

namespace Storybook.Scanning;

/// <summary>
/// Targets made straight from the book's page pictures, for when the packaged tracker data lacks them. Made once
/// per program run and page.
/// </summary>
public static class BookTargets
{
    public const string PagesFolder = "book/pages";
    public const float PageWidthMm = 210f;

    static readonly ConcurrentDictionary<string, TargetFeatures?> made = new(StringComparer.Ordinal);

    /// <summary>The targets of the named pages whose pictures exist; the others are logged and left out.</summary>
    public static TargetDatabase? FromPictures(string assetsPath, IEnumerable<(int id, string name)> pages)
    {
        var list = new List<TargetFeatures>();
        foreach (var (id, name) in pages)
        {
            var f = made.GetOrAdd(assetsPath + "|" + name, _ => Make(Path.Combine(assetsPath, PagesFolder, name + ".png"), id, name));
            if (f != null) list.Add(f);
        }
        return list.Count == 0 ? null : new TargetDatabase("BookPictures", list);
    }

    static TargetFeatures? Make(string path, int id, string name)
    {
        if (!File.Exists(path)) { Log.Warning($"No picture of page {name} at \"{path}\"."); return null; }
        var b = new TargetDatabaseBuilder();
        if (!b.AddImageFile(name, path, PageWidthMm, id)) return null;
        return b.Build(name).Targets[0];
    }
}
