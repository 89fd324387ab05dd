using System.Text.Encodings.Web;
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Progress;

/// <summary>
/// A badge set saved as a small JSON file in the player's data folder. The stores differ only in their file;
/// each scene that carries one loads the file afresh when the store is created.
/// </summary>
public abstract class BadgeStore<TSelf> : Component where TSelf : BadgeStore<TSelf>
{
    /// <summary>The store of the current scene; none when the scene carries no such store.</summary>
    public static TSelf? instance;

    public BadgeSystem BadgeList = new();

    static readonly JsonSerializerOptions Format = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        // Verse references and page names stay readable in the file ("God's", not "God\u0027s").
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The file name appended to the data folder; begins with "/".</summary>
    protected abstract string FileName { get; }

    string FilePath => Application.persistentDataPath + FileName;

    protected override void Awake()
    {
        instance = (TSelf)this;
        InitiateBadges();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void InitiateBadges()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            BadgeList.Badge = new();
            return;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Badge file \"{path}\" could not be read ({ex.Message}); its badges are not shown.");
            BadgeList.Badge = new();
            return;
        }
        var parsed = Parse(text, out var fault);
        if (parsed != null)
        {
            BadgeList = parsed;
            return;
        }
        // Kept aside rather than overwritten by the next save, so the earlier badges can still be recovered.
        var aside = AtomicFile.KeepAside(path);
        Log.Warning(aside != null
            ? $"Badge file \"{path}\" is damaged ({fault}); it was kept as \"{aside}\" and the badges start empty."
            : $"Badge file \"{path}\" is damaged ({fault}); the badges start empty.");
        BadgeList.Badge = new();
    }

    /// <summary>The set in a badge file's text, or null with the reason when the text is not one.</summary>
    static BadgeSystem? Parse(string text, out string fault)
    {
        fault = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Badge", out var array))
            {
                fault = "no \"Badge\" list";
                return null;
            }
            if (array.ValueKind != JsonValueKind.Array)
            {
                fault = "\"Badge\" is not a list";
                return null;
            }
            var set = new BadgeSystem();
            foreach (var item in array.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    fault = "a badge that is not text";
                    return null;
                }
                var s = item.GetString()!;
                if (!set.Badge.Contains(s, StringComparer.Ordinal)) set.Badge.Add(s);
            }
            return set;
        }
        catch (JsonException ex)
        {
            fault = "not JSON: " + ex.Message;
            return null;
        }
    }

    /// <summary>The file's text for a set: indented JSON with the one key "Badge".</summary>
    static string Render(BadgeSystem set) => JsonSerializer.Serialize(set, Format);

    /// <summary>Rewrites the whole file; a crash mid-write leaves the old file whole.</summary>
    public void SaveBadges() => AtomicFile.WriteAllText(FilePath, Render(BadgeList));

    /// <summary>Adds the string (once) and saves; the file is rewritten even when it was there.</summary>
    public void AddToBadgeList(string PageName)
    {
        if (PageName == null)
        {
            Log.Warning($"{GetType().Name}: no badge name given; nothing recorded.");
            return;
        }
        if (!BadgeCheck(PageName)) BadgeList.Badge.Add(PageName);
        SaveBadges();
    }

    public void ClearBadges()
    {
        BadgeList.Badge.Clear();
        SaveBadges();
    }

    public bool BadgeCheck(string PageName) =>
        PageName != null && BadgeList.Badge.Contains(PageName, StringComparer.Ordinal);
}
