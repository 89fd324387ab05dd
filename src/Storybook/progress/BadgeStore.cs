using System.Text.Encodings.Web;
using System.Text.Json;
using Storybook.Platform;
using Storybook.Platform.Data;

namespace Storybook.Progress;

/// <summary>
/// A badge set saved as a small JSON file in the player's data folder. The stores differ only in their file;
/// each scene that carries one loads the file afresh when the store is created.
/// </summary>
/// <remarks>
/// A star must never be lost. A file that exists but cannot be read or understood is never written over: it is
/// moved aside, or when it cannot be moved the store stays read-only for the run; either way the player is told.
/// Every save reads the file again under a lock and adds what it holds, so another writer's badges are kept. A
/// save that fails keeps its badges for the rest of the run and tries them again with the next save.
/// </remarks>
public abstract class BadgeStore<TSelf> : Component where TSelf : BadgeStore<TSelf>
{
    /// <summary>The store of the current scene; none when the scene carries no such store.</summary>
    public static TSelf? instance;

    public BadgeSystem BadgeList = new();

    /// <summary>Far above any real set (a badge per page and verse) while keeping a planted file harmless.</summary>
    public const long MaxFileBytes = 32L << 20;

    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);

    static readonly JsonSerializerOptions Format = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        // Verse references and page names stay readable in the file ("God's", not "God\u0027s").
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // The set's strings, for lookups that do not walk the list; rebuilt when the list is replaced or changed.
    readonly HashSet<string> index = new(StringComparer.Ordinal);
    List<string>? indexed;
    int indexedCount = -1;

    /// <summary>True when the file could not be read nor moved aside: nothing is written over it this run.</summary>
    public bool readOnly { get; private set; }

    /// <summary>The file name appended to the data folder; begins with "/".</summary>
    protected abstract string FileName { get; }

    string FilePath => Application.persistentDataPath + FileName;

    string LockPath => Application.persistentDataPath + "/." + FileName.TrimStart('/') + ".lock";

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
        readOnly = false;
        var path = FilePath;
        var read = Read(path, out var found, out var fault);
        var set = new BadgeSystem();
        if (read == ReadResult.Ok) set = found!;
        else if (read == ReadResult.Bad) KeepAsideOrProtect(path, fault);
        // Badges of this run that the disk refused are still the player's.
        Merge(set, Unsaved.Of(path));
        BadgeList = set;
    }

    enum ReadResult { Missing, Ok, Bad }

    /// <summary>The set in the file; Bad with the reason when the file exists but is no readable badge file.</summary>
    static ReadResult Read(string path, out BadgeSystem? set, out string fault)
    {
        set = null;
        fault = "";
        var kind = SafeFile.KindOf(path);
        if (kind == SafeFile.Kind.Missing && !File.Exists(path) && !Directory.Exists(path)) return ReadResult.Missing;
        var text = SafeFile.ReadText(path, MaxFileBytes, out var error);
        if (text == null)
        {
            fault = "cannot be read: " + error;
            return ReadResult.Bad;
        }
        set = Parse(text, out fault);
        return set != null ? ReadResult.Ok : ReadResult.Bad;
    }

    /// <summary>Moves a bad file aside so a fresh one can take its place; when it cannot be moved, writes nothing over it.</summary>
    bool KeepAsideOrProtect(string path, string fault)
    {
        StorageTrouble.Report(StorageProblem.Unreadable);
        var aside = AtomicFile.KeepAside(path);
        if (aside != null)
        {
            Log.Warning($"Badge file \"{path}\" {Describe(fault)}; it was kept as \"{aside}\" and a fresh one is started.");
            return true;
        }
        readOnly = true;
        Log.Error($"Badge file \"{path}\" {Describe(fault)} and could not be moved aside; it is left as it is and no badges are saved this run.");
        return false;
    }

    static string Describe(string fault) => fault.StartsWith("cannot", StringComparison.Ordinal) ? fault : "is damaged (" + fault + ")";

    /// <summary>The set in a badge file's text, or null with the reason when the text is not one.</summary>
    public static BadgeSystem? Parse(string text, out string fault)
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
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in array.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    fault = "a badge that is not text";
                    return null;
                }
                var s = item.GetString()!;
                if (seen.Add(s)) set.Badge.Add(s);
            }
            return set;
        }
        catch (JsonException ex)
        {
            fault = "not JSON: " + ex.Message;
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            // A lone surrogate in a string, for one, is valid JSON but no text.
            fault = "text that cannot be read: " + ex.Message;
            return null;
        }
    }

    /// <summary>The file's text for a set: indented JSON with the one key "Badge".</summary>
    static string Render(BadgeSystem set) => JsonSerializer.Serialize(set, Format);

    /// <summary>
    /// Writes the set, together with any badges another writer put in the file meanwhile. False when nothing
    /// could be written; the badges stay for this run and the player is told.
    /// </summary>
    public void SaveBadges() => Save(merge: true);

    bool Save(bool merge)
    {
        var path = FilePath;
        if (readOnly)
        {
            Unsaved.Keep(path, BadgeList.Badge);
            Log.Warning($"Badges not saved: \"{path}\" could not be read and is left as it is.");
            return false;
        }
        using var held = FileLock.Acquire(LockPath, LockWait);
        if (held == null && File.Exists(LockPath))
            Log.Warning($"Badge file \"{path}\" is locked by another writer; saving anyway with what it holds now.");
        if (merge)
        {
            var read = Read(path, out var onDisk, out var fault);
            if (read == ReadResult.Bad && !KeepAsideOrProtect(path, fault))
            {
                Unsaved.Keep(path, BadgeList.Badge);
                return false;
            }
            if (onDisk != null)
            {
                // The file's order first: badges another writer added keep their place, ours follow.
                Merge(onDisk, BadgeList.Badge);
                BadgeList = onDisk;
            }
        }
        if (AtomicFile.TryWriteAllText(path, Render(BadgeList), out var problem))
        {
            Unsaved.Forget(path);
            return true;
        }
        Unsaved.Keep(path, BadgeList.Badge);
        StorageTrouble.Report(problem);
        return false;
    }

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

    /// <summary>Empties the set and the file (the progress reset).</summary>
    public void ClearBadges()
    {
        BadgeList.Badge.Clear();
        Unsaved.Forget(FilePath);
        Save(merge: false);
    }

    public bool BadgeCheck(string PageName) => PageName != null && Index().Contains(PageName);

    HashSet<string> Index()
    {
        var list = BadgeList.Badge;
        if (!ReferenceEquals(list, indexed) || list.Count != indexedCount)
        {
            index.Clear();
            index.UnionWith(list);
            indexed = list;
            indexedCount = list.Count;
        }
        return index;
    }

    /// <summary>Appends the badges the set lacks, in their order.</summary>
    static void Merge(BadgeSystem set, IReadOnlyList<string> more)
    {
        if (more.Count == 0) return;
        var have = new HashSet<string>(set.Badge, StringComparer.Ordinal);
        foreach (var b in more)
            if (have.Add(b)) set.Badge.Add(b);
    }

    /// <summary>Badges of this run that could not be written yet, per file; scenes load them with the file.</summary>
    sealed class Unsaved
    {
        readonly Dictionary<string, List<string>> byFile = new(StringComparer.Ordinal);

        static Unsaved Current => Engine.Require().Service(static _ => new Unsaved());

        public static IReadOnlyList<string> Of(string path) =>
            Current.byFile.TryGetValue(path, out var list) ? list.ToArray() : [];

        public static void Keep(string path, IEnumerable<string> badges) => Current.byFile[path] = badges.ToList();

        public static void Forget(string path) => Current.byFile.Remove(path);
    }
}
