using System.Buffers.Binary;
using System.Globalization;
using System.Xml.Linq;

namespace Storybook.Platform.Tracking;

using Rect = OpenCvSharp.Rect;
using Size = OpenCvSharp.Size;

/// <summary>One image target: a printed page with its name, id, print size and reference image size.</summary>
public sealed record TargetInfo(int Id, string Name, float WidthMm, float HeightMm, int ImageWidth, int ImageHeight);

/// <summary>
/// The precomputed features of one target: keypoint positions in reference image pixels and 256-bit binary
/// descriptors (four words each, in keypoint order).
/// </summary>
public sealed class TargetFeatures
{
    public required TargetInfo Info { get; init; }
    public required float[] X { get; init; }
    public required float[] Y { get; init; }
    public required ulong[] Descriptors { get; init; }
    /// <summary>
    /// Features that another page of the book has too (a shared border, banner or icon). They take part in
    /// matching, so a look-alike is not taken for a distinctive match, but never vote for their page.
    /// </summary>
    public bool[] Shared { get; init; } = Array.Empty<bool>();
    /// <summary>
    /// Keypoint orientation (degrees, 0–360) and size (reference pixels), per feature; empty in data of the first
    /// version, which had none. A match's turn and scale then tell whether it agrees with the page's other matches.
    /// </summary>
    public float[] Angle { get; init; } = Array.Empty<float>();
    public float[] Size { get; init; } = Array.Empty<float>();
    /// <summary>Features found in a slanted view of the page (see <see cref="ReferenceViews"/>): they vote and match,
    /// but their orientation is the view's, so the looks that compute or unwarp at the page's own features skip them.</summary>
    public bool[] Slanted { get; init; } = Array.Empty<bool>();
    public int Count => X.Length;
    public bool IsShared(int i) => i < Shared.Length && Shared[i];
    public bool IsSlanted(int i) => i < Slanted.Length && Slanted[i];
    public bool HasGeometry => Angle.Length == X.Length && Size.Length == X.Length && X.Length > 0;
}

/// <summary>
/// A book's target data: a ".dat" file with the features of every target and an ".xml" file beside it with the
/// targets' names, ids and sizes. The ".dat" starts with a magic and a version and ends with a checksum, so a
/// broken or truncated file is refused as a whole. Version 2 adds each keypoint's orientation and size; version 3
/// marks the features of slanted views in their flags. Files of versions 1 and 2 are still read.
/// </summary>
public sealed class TargetDatabase
{
    internal static ReadOnlySpan<byte> Magic => "SBTRKDAT"u8;
    public const ushort Version = 3;
    /// <summary>The second version: orientations and sizes, no slanted views.</summary>
    public const ushort VersionWithoutViews = 2;
    /// <summary>The first version: positions, descriptors and flags, no orientations or sizes.</summary>
    public const ushort VersionWithoutGeometry = 1;

    public string Name { get; }
    public IReadOnlyList<TargetFeatures> Targets { get; }

    public TargetDatabase(string name, IReadOnlyList<TargetFeatures> targets)
    {
        Name = name;
        Targets = targets;
    }

    /// <summary>The ".xml" beside a ".dat" (or the other way round): same base name.</summary>
    public static (string Dat, string Xml) PairOf(string path)
    {
        string stem = Path.ChangeExtension(path, null);
        return (stem + ".dat", stem + ".xml");
    }

    /// <summary>Loads a file pair (either file's path may be given). Logs an error and returns null when broken.</summary>
    public static TargetDatabase? Load(string path)
    {
        var (dat, xml) = PairOf(path);
        try
        {
            if (!File.Exists(xml)) { Log.Error("Tracker data: missing target list " + xml); return null; }
            if (!File.Exists(dat)) { Log.Error("Tracker data: missing feature file " + dat); return null; }
            var list = Data.SafeFile.ReadText(xml, MaxListBytes, out var why) ?? throw new InvalidDataException("target list: " + why);
            var features = Data.SafeFile.ReadBytes(dat, MaxFeatureBytes, out why) ?? throw new InvalidDataException("features: " + why);
            return new TargetDatabase(Path.GetFileNameWithoutExtension(dat), ReadDat(features, ReadXml(list)));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException
                                      or System.Xml.XmlException or FormatException or OverflowException
                                      or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Tracker data: cannot load {dat}: {e.Message}");
            return null;
        }
    }

    /// <summary>A file pair's contents (the target list's text, the features' bytes); null with an error logged when broken. Never throws.</summary>
    public static TargetDatabase? Parse(string name, string targetList, byte[] features)
    {
        try { return new TargetDatabase(name, ReadDat(features ?? [], ReadXml(targetList ?? ""))); }
        catch (Exception e) when (e is InvalidDataException or System.Xml.XmlException or FormatException or OverflowException
                                      or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Tracker data: cannot load {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Far above a real book's files; planted giants are refused before they are read.</summary>
    public const long MaxListBytes = 16L << 20, MaxFeatureBytes = 512L << 20;

    /// <summary>The targets of a target list's text (read with depth and size limits).</summary>
    internal static Dictionary<int, TargetInfo> ReadXml(string text)
    {
        var doc = Data.SafeXml.LoadTree(text, out var why) ?? throw new InvalidDataException("target list: " + why);
        var root = doc.Root;
        if (root == null || root.Name.LocalName != "TrackerData") throw new InvalidDataException("not a target list");
        var infos = new Dictionary<int, TargetInfo>();
        foreach (var e in root.Elements("ImageTarget"))
        {
            int id = Int(e, "id");
            string name = (string?)e.Attribute("name") ?? "";
            if (string.IsNullOrWhiteSpace(name)) throw new InvalidDataException($"target {id} has no name");
            var info = new TargetInfo(id, name, Float(e, "widthMm"), Float(e, "heightMm"), Int(e, "imageWidth"), Int(e, "imageHeight"));
            if (info.ImageWidth <= 0 || info.ImageHeight <= 0 || info.WidthMm <= 0 || info.HeightMm <= 0)
                throw new InvalidDataException($"target {name} has no size");
            if (!infos.TryAdd(id, info)) throw new InvalidDataException($"target id {id} is listed twice");
        }
        return infos;
    }

    static int Int(XElement e, string name) =>
        int.Parse((string?)e.Attribute(name) ?? throw new InvalidDataException($"missing attribute {name}"), CultureInfo.InvariantCulture);

    static float Float(XElement e, string name) =>
        float.Parse((string?)e.Attribute(name) ?? throw new InvalidDataException($"missing attribute {name}"), CultureInfo.InvariantCulture);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static List<TargetFeatures> ReadDat(byte[] data, Dictionary<int, TargetInfo> infos)
    {
        if (data.Length < Magic.Length + 8 + 8 || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a tracker feature file");
        var body = data.AsSpan(0, data.Length - 8);
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(data.Length - 8));
        if (Checksum(body) != stored) throw new InvalidDataException("checksum mismatch (file broken or truncated)");
        int pos = Magic.Length;
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(body[pos..]); pos += 2;
        if (version != Version && version != VersionWithoutViews && version != VersionWithoutGeometry) throw new InvalidDataException($"unsupported version {version}");
        bool geometry = version >= 2;
        pos += 2; // reserved
        int count = BinaryPrimitives.ReadInt32LittleEndian(body[pos..]); pos += 4;
        if (count != infos.Count) throw new InvalidDataException($"{count} targets in the features, {infos.Count} in the list");
        var list = new List<TargetFeatures>(count);
        for (int t = 0; t < count; t++)
        {
            Need(body, pos, 8);
            int id = BinaryPrimitives.ReadInt32LittleEndian(body[pos..]); pos += 4;
            int n = BinaryPrimitives.ReadInt32LittleEndian(body[pos..]); pos += 4;
            if (!infos.TryGetValue(id, out var info)) throw new InvalidDataException($"target id {id} is not in the list");
            if (n < 0 || n > 1_000_000) throw new InvalidDataException($"bad feature count {n}");
            Need(body, pos, (long)n * (8 + 32 + 1));
            var x = new float[n];
            var y = new float[n];
            var d = new ulong[n * 4];
            for (int i = 0; i < n; i++)
            {
                x[i] = BinaryPrimitives.ReadSingleLittleEndian(body[pos..]);
                y[i] = BinaryPrimitives.ReadSingleLittleEndian(body[(pos + 4)..]);
                pos += 8;
                if (!(x[i] >= 0 && x[i] <= info.ImageWidth && y[i] >= 0 && y[i] <= info.ImageHeight))
                    throw new InvalidDataException($"feature outside target {info.Name}");
            }
            for (int i = 0; i < n * 4; i++) { d[i] = BinaryPrimitives.ReadUInt64LittleEndian(body[pos..]); pos += 8; }
            var shared = new bool[n];
            var slanted = new bool[version >= Version ? n : 0];
            int highestFlags = version >= Version ? 3 : 1;
            for (int i = 0; i < n; i++)
            {
                byte flags = body[pos++];
                if (flags > highestFlags) throw new InvalidDataException($"bad feature flags in target {info.Name}");
                shared[i] = (flags & 1) != 0;
                if ((flags & 2) != 0) slanted[i] = true;
            }
            float[] angle = Array.Empty<float>(), size = Array.Empty<float>();
            if (geometry)
            {
                Need(body, pos, (long)n * 4);
                angle = new float[n];
                size = new float[n];
                for (int i = 0; i < n; i++) { angle[i] = BinaryPrimitives.ReadUInt16LittleEndian(body[pos..]) * (360f / 65536f); pos += 2; }
                for (int i = 0; i < n; i++)
                {
                    size[i] = (float)BinaryPrimitives.ReadHalfLittleEndian(body[pos..]); pos += 2;
                    if (!(size[i] > 0 && size[i] < 65000)) throw new InvalidDataException($"bad feature size in target {info.Name}");
                }
            }
            list.Add(new TargetFeatures { Info = info, X = x, Y = y, Descriptors = d, Shared = shared, Angle = angle, Size = size, Slanted = slanted.Contains(true) ? slanted : Array.Empty<bool>() });
        }
        if (pos != body.Length) throw new InvalidDataException("trailing bytes");
        if (!geometry && count > 0)
            Log.Warning("Tracker data: features of version 1, without keypoint orientations; pages are recognised less well until the data is rebuilt");
        return list;
    }

    static void Need(ReadOnlySpan<byte> body, int pos, long bytes)
    {
        if (pos + bytes > body.Length) throw new InvalidDataException("file truncated");
    }

    /// <summary>Writes the pair to dat path and its ".xml" sibling.</summary>
    public void Save(string datPath)
    {
        var (dat, xml) = PairOf(datPath);
        var dir = Path.GetDirectoryName(Path.GetFullPath(dat));
        if (dir != null) Directory.CreateDirectory(dir);
        // Data without orientations (made by hand, or read from a first-version file) is written as it was.
        ushort version = Targets.All(t => t.HasGeometry || t.Count == 0) && Targets.Any(t => t.Count > 0) ? Version : VersionWithoutGeometry;
        var root = new XElement("TrackerData", new XAttribute("version", version), new XAttribute("features", Path.GetFileName(dat)));
        foreach (var t in Targets)
        {
            var i = t.Info;
            root.Add(new XElement("ImageTarget",
                new XAttribute("id", i.Id), new XAttribute("name", i.Name),
                new XAttribute("widthMm", i.WidthMm.ToString("R", CultureInfo.InvariantCulture)),
                new XAttribute("heightMm", i.HeightMm.ToString("R", CultureInfo.InvariantCulture)),
                new XAttribute("imageWidth", i.ImageWidth), new XAttribute("imageHeight", i.ImageHeight)));
        }
        new XDocument(root).Save(xml);

        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(version);
            w.Write((ushort)0);
            w.Write(Targets.Count);
            foreach (var t in Targets)
            {
                w.Write(t.Info.Id);
                w.Write(t.Count);
                for (int k = 0; k < t.Count; k++) { w.Write(t.X[k]); w.Write(t.Y[k]); }
                foreach (var word in t.Descriptors) w.Write(word);
                for (int k = 0; k < t.Count; k++) w.Write((byte)((t.IsShared(k) ? 1 : 0) | (version >= Version && t.IsSlanted(k) ? 2 : 0)));
                if (version < 2) continue;
                for (int k = 0; k < t.Count; k++)
                {
                    float a = t.Angle[k] % 360f;
                    if (a < 0) a += 360f;
                    w.Write((ushort)((int)MathF.Round(a * (65536f / 360f)) & 0xFFFF));
                }
                for (int k = 0; k < t.Count; k++) w.Write(BitConverter.HalfToUInt16Bits((Half)Math.Clamp(t.Size[k], 1e-2f, 60000f)));
            }
        }
        var bytes = ms.ToArray();
        var all = new byte[bytes.Length + 8];
        bytes.CopyTo(all, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(all.AsSpan(bytes.Length), Checksum(bytes));
        File.WriteAllBytes(dat, all);
    }

    /// <summary>64-bit FNV-1a over the file body.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (var b in data) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}
