using OpenCvSharp;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>Builds a target data file pair from page images.</summary>
public sealed class TargetDatabaseBuilder
{
    readonly List<TargetFeatures> targets = new();

    public int Count => targets.Count;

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
        var f = Features.ExtractReference(image);
        var info = new TargetInfo(targetId, name, widthMm, widthMm * image.Rows / image.Cols, image.Cols, image.Rows);
        targets.Add(new TargetFeatures { Info = info, X = f.X, Y = f.Y, Descriptors = f.Descriptors });
    }

    public TargetDatabase Build(string name) => new(name, targets.ToArray());

    /// <summary>Writes "<paramref name="datPath"/>" and the ".xml" of the same base name.</summary>
    public TargetDatabase Write(string datPath)
    {
        var db = Build(Path.GetFileNameWithoutExtension(datPath));
        db.Save(datPath);
        return db;
    }
}
