using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>Builds a target data file pair from page images.</summary>
public sealed class TargetDatabaseBuilder
{
    readonly List<TargetFeatures> targets = new();

    public int Count => targets.Count;

    /// <summary>Slanted views added to each page's features; null for the flat scales only.</summary>
    public ReferenceViews? Views = ReferenceViews.Default;

    /// <summary>Adds a page from an image file. Ids count from 1 unless given. Returns false (logged) when unreadable.</summary>
    public bool AddImageFile(string name, string path, float widthMm, int? id = null)
    {
        using var image = Cv2.ImRead(path, ImreadModes.Color);
        if (image.Empty())
        {
            Log.Error("Tracker data: cannot read page image " + path);
            return false;
        }
        Add(name, image, widthMm, id);
        return true;
    }

    /// <summary>Adds a page image (grey, BGR or BGRA) printed <paramref name="widthMm"/> wide.</summary>
    public void Add(string name, Mat image, float widthMm, int? id = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a target needs a name", nameof(name));
        if (targets.Any(t => t.Info.Name == name)) throw new ArgumentException($"target {name} is added twice", nameof(name));
        int targetId = id ?? (targets.Count == 0 ? 1 : targets.Max(t => t.Info.Id) + 1);
        if (targets.Any(t => t.Info.Id == targetId)) throw new ArgumentException($"target id {targetId} is used twice", nameof(id));
        var f = Features.ExtractReference(image, Views);
        if (f.Count < 300)
            Log.Warning($"Tracker data: page {name} has only {f.Count} features; it will be hard to recognise");
        var info = new TargetInfo(targetId, name, widthMm, widthMm * image.Rows / image.Cols, image.Cols, image.Rows);
        targets.Add(new TargetFeatures { Info = info, X = f.X, Y = f.Y, Descriptors = f.Descriptors, Angle = f.Angle, Size = f.Size, Slanted = f.Slanted });
    }

    /// <summary>
    /// Features closer than this (bits of 256) to a feature of another page are marked shared. Pages of one book
    /// share borders, banners and icons in the same places; voting, those would back the wrong page with a
    /// perfectly consistent homography. They stay in the data as rivals in matching.
    /// </summary>
    public int SharedFeatureDistance = 26;

    public TargetDatabase Build(string name) => new(name, MarkSharedFeatures());

    /// <summary>Writes "<paramref name="datPath"/>" and the ".xml" of the same base name.</summary>
    public TargetDatabase Write(string datPath)
    {
        var db = Build(Path.GetFileNameWithoutExtension(datPath));
        db.Save(datPath);
        return db;
    }

    TargetFeatures[] MarkSharedFeatures()
    {
        if (targets.Count < 2 || SharedFeatureDistance <= 0) return targets.ToArray();
        var index = new DescriptorIndex(targets);
        var result = new TargetFeatures[targets.Count];
        for (int t = 0; t < targets.Count; t++)
        {
            var f = targets[t];
            var shared = new bool[f.Count];
            int own = 0;
            for (int i = 0; i < f.Count; i++)
            {
                shared[i] = index.NearestInOtherTargets(f.Descriptors.AsSpan(i * 4, 4), t) < SharedFeatureDistance;
                if (!shared[i]) own++;
            }
            result[t] = new TargetFeatures { Info = f.Info, X = f.X, Y = f.Y, Descriptors = f.Descriptors, Shared = shared, Angle = f.Angle, Size = f.Size, Slanted = f.Slanted };
            if (own < 300)
                Log.Warning($"Tracker data: page {f.Info.Name} has only {own} features that other pages lack; it will be hard to tell apart");
        }
        return result;
    }
}
