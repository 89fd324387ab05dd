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
            var infos = ReadXml(list);
            using var features = OpenFeatures(dat);
            return new TargetDatabase(Path.GetFileNameWithoutExtension(dat), ReadDat(features, features.Length, infos));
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
        try
        {
            var infos = ReadXml(targetList ?? "");
            using var bytes = new MemoryStream(features ?? [], writable: false);
            return new TargetDatabase(name, ReadDat(bytes, bytes.Length, infos));
        }
        catch (Exception e) when (e is InvalidDataException or System.Xml.XmlException or FormatException or OverflowException
                                      or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Tracker data: cannot load {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Far above a real book's files; planted giants are refused before they are read.</summary>
    public const long MaxListBytes = 16L << 20, MaxFeatureBytes = 512L << 20;

    /// <summary>The feature file, opened to be read in pieces (a shelf's file is tens of megabytes, never held whole).</summary>
    static FileStream OpenFeatures(string dat)
    {
        switch (Data.SafeFile.KindOf(dat))
        {
            case Data.SafeFile.Kind.Missing: throw new InvalidDataException("features: file not found");
            case Data.SafeFile.Kind.Directory: throw new InvalidDataException("features: a folder, not a file");
            case Data.SafeFile.Kind.Other: throw new InvalidDataException("features: not a regular file");
        }
        var fs = new FileStream(dat, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (fs.Length > MaxFeatureBytes)
        {
            fs.Dispose();
            throw new InvalidDataException($"features: larger than {MaxFeatureBytes} bytes");
        }
        return fs;
    }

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

    /// <summary>
    /// The features of a feature file of <paramref name="length"/> bytes, read from the stream in pieces; its body
    /// is summed as it is read and the whole refused when the sum at its end differs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static List<TargetFeatures> ReadDat(Stream stream, long length, Dictionary<int, TargetInfo> infos)
    {
        if (length < Magic.Length + 8 + 8) throw new InvalidDataException("not a tracker feature file");
        var body = new BodyReader(stream, length - 8);
        if (!body.Take(Magic.Length).SequenceEqual(Magic)) throw new InvalidDataException("not a tracker feature file");
        var head = body.Take(8);
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(head);
        if (version != Version && version != VersionWithoutViews && version != VersionWithoutGeometry) throw new InvalidDataException($"unsupported version {version}");
        bool geometry = version >= 2;
        // two bytes reserved
        int count = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
        if (count != infos.Count) throw new InvalidDataException($"{count} targets in the features, {infos.Count} in the list");
        var list = new List<TargetFeatures>(count);
        for (int t = 0; t < count; t++)
        {
            var th = body.Take(8);
            int id = BinaryPrimitives.ReadInt32LittleEndian(th);
            int n = BinaryPrimitives.ReadInt32LittleEndian(th[4..]);
            if (!infos.TryGetValue(id, out var info)) throw new InvalidDataException($"target id {id} is not in the list");
            if (n < 0 || n > 1_000_000) throw new InvalidDataException($"bad feature count {n}");
            body.Need((long)n * (8 + 32 + 1));
            var x = new float[n];
            var y = new float[n];
            var d = new ulong[n * 4];
            for (int i = 0; i < n;)
                for (var run = body.Run(n - i, 8); !run.IsEmpty; run = run[8..], i++)
                {
                    x[i] = BinaryPrimitives.ReadSingleLittleEndian(run);
                    y[i] = BinaryPrimitives.ReadSingleLittleEndian(run[4..]);
                    if (!(x[i] >= 0 && x[i] <= info.ImageWidth && y[i] >= 0 && y[i] <= info.ImageHeight))
                        throw new InvalidDataException($"feature outside target {info.Name}");
                }
            for (int i = 0; i < n * 4;)
                for (var run = body.Run(n * 4 - i, 8); !run.IsEmpty; run = run[8..], i++) d[i] = BinaryPrimitives.ReadUInt64LittleEndian(run);
            var shared = new bool[n];
            var slanted = new bool[version >= Version ? n : 0];
            int highestFlags = version >= Version ? 3 : 1;
            for (int i = 0; i < n;)
                for (var run = body.Run(n - i, 1); !run.IsEmpty; run = run[1..], i++)
                {
                    if (run[0] > highestFlags) throw new InvalidDataException($"bad feature flags in target {info.Name}");
                    shared[i] = (run[0] & 1) != 0;
                    if ((run[0] & 2) != 0) slanted[i] = true;
                }
            float[] angle = Array.Empty<float>(), size = Array.Empty<float>();
            if (geometry)
            {
                body.Need((long)n * 4);
                angle = new float[n];
                size = new float[n];
                for (int i = 0; i < n;)
                    for (var run = body.Run(n - i, 2); !run.IsEmpty; run = run[2..], i++) angle[i] = BinaryPrimitives.ReadUInt16LittleEndian(run) * (360f / 65536f);
                for (int i = 0; i < n;)
                    for (var run = body.Run(n - i, 2); !run.IsEmpty; run = run[2..], i++)
                    {
                        size[i] = (float)BinaryPrimitives.ReadHalfLittleEndian(run);
                        if (!(size[i] > 0 && size[i] < 65000)) throw new InvalidDataException($"bad feature size in target {info.Name}");
                    }
            }
            list.Add(new TargetFeatures { Info = info, X = x, Y = y, Descriptors = d, Shared = shared, Angle = angle, Size = size, Slanted = slanted.Contains(true) ? slanted : Array.Empty<bool>() });
        }
        if (!body.AtEnd) throw new InvalidDataException("trailing bytes");
        ulong sum = body.Sum;
        if (sum != body.Stored()) throw new InvalidDataException("checksum mismatch (file broken or truncated)");
        if (!geometry && count > 0)
            Log.Warning("Tracker data: features of version 1, without keypoint orientations; pages are recognised less well until the data is rebuilt");
        return list;
    }

    /// <summary>A file's body read through a small buffer and summed as it goes, then the stored sum after it.</summary>
    sealed class BodyReader(Stream stream, long bodyLength)
    {
        readonly byte[] buffer = new byte[64 << 10];
        int at, end;
        long taken;
        public ulong Sum { get; private set; } = ChecksumStart;
        public bool AtEnd => taken == bodyLength;

        public void Need(long bytes)
        {
            if (taken + bytes > bodyLength) throw new InvalidDataException("file truncated");
        }

        /// <summary>The next <paramref name="bytes"/> bytes of the body (a few; at most the buffer).</summary>
        public ReadOnlySpan<byte> Take(int bytes)
        {
            Need(bytes);
            if (end - at < bytes) Fill(bytes);
            var span = buffer.AsSpan(at, bytes);
            at += bytes;
            taken += bytes;
            Sum = Checksum(span, Sum);
            return span;
        }

        /// <summary>As many of the next <paramref name="items"/> items of <paramref name="size"/> bytes as lie in the buffer, at least one.</summary>
        public ReadOnlySpan<byte> Run(int items, int size)
        {
            Need(size);
            if (end - at < size) Fill(size);
            return Take(Math.Min(items, (end - at) / size) * size);
        }

        /// <summary>The sum stored after the body.</summary>
        public ulong Stored()
        {
            bodyLength += 8;
            var span = Take(8);
            return BinaryPrimitives.ReadUInt64LittleEndian(span);
        }

        void Fill(int bytes)
        {
            buffer.AsSpan(at, end - at).CopyTo(buffer);
            end -= at;
            at = 0;
            while (end < bytes)
            {
                int n = stream.Read(buffer, end, buffer.Length - end);
                if (n <= 0) throw new InvalidDataException("file truncated");
                end += n;
            }
        }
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

    const ulong ChecksumStart = 14695981039346656037UL;

    /// <summary>64-bit FNV-1a over the file body (continued from <paramref name="h"/> over a piece of it).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static ulong Checksum(ReadOnlySpan<byte> data, ulong h = ChecksumStart)
    {
        foreach (var b in data) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}
