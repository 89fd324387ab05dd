namespace Storybook.Platform.Audio;

/// <summary>
/// The audio manager's component: holds the cues (from the bank document and/or set in code) and the category
/// volumes. While it lives it is the engine's active manager, the one <see cref="AudioManager"/> plays through.
/// Its object is kept across scene loads so music can run on.
/// </summary>
public sealed class AudioController : Component
{
    /// <summary>Bank document relative to the assets folder; empty for cues set in code only.</summary>
    public string bankPath = "audio/bank.json";

    /// <summary>Cues set in code; they win over bank cues of the same name.</summary>
    public List<AudioItem> items = new();

    /// <summary>Keep the manager's object alive across scene loads.</summary>
    public bool persistAcrossScenes = true;

    Dictionary<string, float> categoryVolumes = new(StringComparer.Ordinal);
    Dictionary<string, AudioItem> index = new(StringComparer.Ordinal);
    int indexedCount = -1;
    bool bankLoaded;

    protected internal override void Awake()
    {
        if (persistAcrossScenes) GameObject.DontDestroyOnLoad(gameObject);
        Engine.Current?.Audio.Register(this);
    }

    protected internal override void OnDestroy() => Engine.Current?.Audio.Unregister(this);

    protected internal override void OnCloned(CloneMap map)
    {
        // A clone of the template must not share its lists with it.
        items = items.Select(i => i.Copy()).ToList();
        categoryVolumes = new Dictionary<string, float>(categoryVolumes, StringComparer.Ordinal);
        index = new Dictionary<string, AudioItem>(StringComparer.Ordinal);
        indexedCount = -1;
        bankLoaded = false;
    }

    // The bank is read on first use, so fields set right after the component is added still count.
    void EnsureBank()
    {
        if (bankLoaded) return;
        bankLoaded = true;
        if (!string.IsNullOrEmpty(bankPath)) LoadBank(bankPath);
    }

    /// <summary>Adds the cues of a bank document (relative to the assets folder) that are not defined yet.</summary>
    public void LoadBank(string relativePath)
    {
        var engine = Engine.Current;
        if (engine == null) return;
        var full = AudioSystem.ResolveAsset(engine, relativePath);
        if (full == null) return;
        if (!File.Exists(full))
        {
            Log.Warning($"Audio bank \"{relativePath}\" not found in the assets folder; no cues loaded from it.");
            return;
        }
        var bank = AudioBank.Load(full);
        foreach (var item in bank.Items)
            if (Find(item.name) == null) items.Add(item);
        foreach (var (cat, vol) in bank.CategoryVolumes)
            categoryVolumes.TryAdd(cat, vol);
        indexedCount = -1;
    }

    public void AddItem(AudioItem item)
    {
        items.RemoveAll(i => i.name == item.name);
        items.Add(item);
        indexedCount = -1;
    }

    /// <summary>The cue of that name, or null.</summary>
    public AudioItem? Find(string cue)
    {
        EnsureBank();
        if (indexedCount != items.Count)
        {
            index.Clear();
            foreach (var i in items) index.TryAdd(i.name, i);
            indexedCount = items.Count;
        }
        if (index.TryGetValue(cue, out var item) && item.name == cue) return item;
        // The list may have been edited in place; look again before calling the cue unknown.
        foreach (var i in items) if (i.name == cue) { indexedCount = -1; return i; }
        return null;
    }

    public float GetCategoryVolume(string category)
    {
        EnsureBank();
        return categoryVolumes.TryGetValue(category, out var v) ? v : 1f;
    }

    public void SetCategoryVolume(string category, float volume)
    {
        EnsureBank();
        categoryVolumes[category] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
    }
}
