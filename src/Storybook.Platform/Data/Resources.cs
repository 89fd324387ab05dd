using System.Text;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Data;

/// <summary>A packaged text document loaded by name.</summary>
public sealed record TextAsset(string name, string text, byte[] bytes)
{
    public override string ToString() => text;
}

/// <summary>
/// Packaged resources loaded by name from the "resources" folder of the read-only data folder. A name is a
/// path below that folder with "/" between folders and without an extension, e.g. "crosswords/Genesis 1_27"
/// for assets/resources/crosswords/Genesis 1_27.json. Names often come from data (a verse reference), so a name
/// that would reach outside the folder is refused.
/// </summary>
public static class Resources
{
    public const string FolderName = "resources";

    /// <summary>Extensions tried for text, in this order.</summary>
    public static readonly IReadOnlyList<string> TextExtensions = [".json", ".xml", ".txt"];

    /// <summary>Extensions tried for pictures, in this order.</summary>
    public static readonly IReadOnlyList<string> PictureExtensions = [".png", ".jpg", ".jpeg"];

    static ResourceStore Store =>
        Engine.Require().Service(static e => new ResourceStore(Path.Combine(e.Options.AssetsPath, FolderName)));

    /// <summary>The text resource of that name, or null with an error logged.</summary>
    public static TextAsset? LoadText(string name) => Store.LoadText(name);

    /// <summary>The picture of that name, or null with an error logged.</summary>
    public static Texture2D? LoadTexture(string name) => Store.LoadTexture(name);

    /// <summary>
    /// A resource by kind: <see cref="TextAsset"/>, <see cref="Texture2D"/>, or <see cref="GameObject"/> (a
    /// registered template). Null with an error logged when there is none.
    /// </summary>
    public static T? Load<T>(string name) where T : class
    {
        if (typeof(T) == typeof(TextAsset)) return LoadText(name) as T;
        if (typeof(T) == typeof(Texture2D)) return LoadTexture(name) as T;
        if (typeof(T) == typeof(GameObject)) return Engine.Require().LoadTemplate(name) as T;
        Log.Error($"Resource \"{name}\": resources of kind {typeof(T).Name} are not packaged.");
        return null;
    }
}

/// <summary>The resources below one root folder, with loaded ones kept for the next ask.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, TextAsset> texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D> pictures = new(StringComparer.Ordinal);

    public ResourceStore(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root { get; }

    /// <summary>Far above any packaged document; a planted giant is refused before it is read.</summary>
    public const long MaxTextBytes = 16L << 20;

    public TextAsset? LoadText(string name)
    {
        if (name != null && texts.TryGetValue(name, out var cached)) return cached;
        var path = Find(name, Resources.TextExtensions, "Text resource");
        if (path == null) return null;
        var bytes = SafeFile.ReadBytes(path, MaxTextBytes, out var error);
        if (bytes == null)
        {
            Log.Error($"Text resource \"{name}\" could not be read: {error}");
            return null;
        }
        var asset = new TextAsset(LastPart(name!), DecodeUtf8(bytes), bytes);
        texts[name!] = asset;
        return asset;
    }

    public Texture2D? LoadTexture(string name)
    {
        if (name != null && pictures.TryGetValue(name, out var cached)) return cached;
        var path = Find(name, Resources.PictureExtensions, "Picture resource");
        if (path == null) return null;
        var tex = Texture2D.Load(path);
        if (tex == null) return null;
        tex.name = LastPart(name!);
        pictures[name!] = tex;
        return tex;
    }

    /// <summary>The file for a name with the first extension that exists, or null with an error logged.</summary>
    string? Find(string? name, IReadOnlyList<string> extensions, string what)
    {
        var basePath = Resolve(name, out var refusal);
        if (basePath == null)
        {
            Log.Error($"{what} name \"{Printable(name)}\" refused: {refusal}.");
            return null;
        }
        foreach (var ext in extensions)
        {
            var p = basePath + ext;
            if (SafeFile.KindOf(p) == SafeFile.Kind.Missing && !File.Exists(p)) continue;
            // The name stayed inside by its text; a link must not lead out either, and only plain files are read.
            var real = Assets.Confine(Root, Path.GetRelativePath(Root, p), out var why);
            if (real != null) return real;
            Log.Error($"{what} \"{Printable(name)}\" refused: {why}.");
            return null;
        }
        Log.Error($"{what} \"{name}\" not found (looked for {string.Join(", ", extensions.Select(e => name + e))} in \"{Root}\").");
        return null;
    }

    /// <summary>
    /// The path a name stands for (without extension), or null when the name could leave the root: empty
    /// names, absolute paths, drive letters, backslashes, control characters and "." or ".." parts are all
    /// refused before anything is read.
    /// </summary>
    public string? Resolve(string? name, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(name)) { refusal = "empty name"; return null; }
        foreach (var ch in name)
        {
            if (char.IsControl(ch)) { refusal = "control character"; return null; }
            if (ch == '\\') { refusal = "backslash (use \"/\" between folders)"; return null; }
            if (ch == ':') { refusal = "\":\" (drive letters and streams are not names)"; return null; }
        }
        if (name.StartsWith('/') || Path.IsPathRooted(name)) { refusal = "absolute path"; return null; }
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0) { refusal = "empty folder name"; return null; }
            if (part is "." or "..") { refusal = "\".\" or \"..\" in the name"; return null; }
        }
        var full = Path.GetFullPath(Path.Combine(Root, name));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            refusal = "outside the resources";
            return null;
        }
        return full;
    }

    static string LastPart(string name) => name[(name.LastIndexOf('/') + 1)..];

    static string Printable(string? name) =>
        name == null ? "(null)" : string.Concat(name.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    internal static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
