using System.Text.Json;
using Storybook.Platform.Data;

namespace Storybook.Platform.Audio;

/// <summary>
/// The audio bank document: every cue the program plays. Clip paths are relative to the assets folder.
/// <code>
/// {
///   "categories": { "Music": 1.0, "SFX": 1.0 },          // optional starting volumes (0..1)
///   "cues": {
///     "music":   { "clip": "audio/music/theme.ogg", "category": "Music", "volume": 0.8, "loop": true },
///     "Pop":     { "clips": ["audio/sfx/pop1.wav", "audio/sfx/pop2.wav"] },
///     "Correct": "audio/sfx/correct.wav"                    // shorthand: one clip, category SFX, volume 1
///   }
/// }
/// </code>
/// "clip" (one file) or "clips" (several: one is picked at random per play); "category" defaults to "SFX",
/// "volume" to 1, "loop" to false. Cue and category names are case-sensitive. Comments and trailing commas are
/// allowed. A broken document gives an empty bank; a broken entry is skipped; both are logged.
/// </summary>
public sealed class AudioBank
{
    public List<AudioItem> Items { get; } = new();
    public Dictionary<string, float> CategoryVolumes { get; } = new(StringComparer.Ordinal);

    static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a bank file; a missing or broken file gives an empty bank and a log line.</summary>
    public static AudioBank Load(string path)
    {
        var text = SafeFile.ReadText(path, MaxBytes, out var error);
        if (text == null)
        {
            Log.Warning($"Audio bank \"{path}\" couldn't be read ({error}); no cues loaded.");
            return new AudioBank();
        }
        return Parse(text, path);
    }

    /// <summary>Far above the packaged bank; a planted giant is refused before it is read.</summary>
    public const long MaxBytes = 4L << 20;

    /// <summary>The bank in a document's text; never throws (a broken document gives an empty bank, logged).</summary>
    public static AudioBank Parse(string json, string source = "audio bank")
    {
        try { return ParseDocument(json ?? "", source); }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException)
        {
            // Valid JSON can still hold text that is no text, such as a lone surrogate.
            Log.Error($"Audio bank \"{source}\" holds text that cannot be read ({ex.Message}); no cues loaded.");
            return new AudioBank();
        }
    }

    static AudioBank ParseDocument(string json, string source)
    {
        var bank = new AudioBank();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException ex)
        {
            Log.Error($"Audio bank \"{source}\" is not valid JSON ({ex.Message}); no cues loaded.");
            return bank;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Audio bank \"{source}\" must be a JSON object; no cues loaded.");
                return bank;
            }
            if (root.TryGetProperty("categories", out var cats) && cats.ValueKind == JsonValueKind.Object)
                foreach (var c in cats.EnumerateObject())
                {
                    if (c.Value.ValueKind == JsonValueKind.Number) bank.CategoryVolumes[c.Name] = Math.Clamp(c.Value.GetSingle(), 0f, 1f);
                    else Log.Warning($"Audio bank \"{source}\": category \"{c.Name}\" needs a number volume; ignored.");
                }
            if (!root.TryGetProperty("cues", out var cues) || cues.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Audio bank \"{source}\" has no \"cues\" object; no cues loaded.");
                return bank;
            }
            foreach (var cue in cues.EnumerateObject())
            {
                var item = ParseItem(cue.Name, cue.Value, out var problem);
                if (item == null) Log.Warning($"Audio bank \"{source}\": cue \"{cue.Name}\" skipped ({problem}).");
                else bank.Items.Add(item);
            }
        }
        return bank;
    }

    static AudioItem? ParseItem(string name, JsonElement e, out string problem)
    {
        problem = "";
        var item = new AudioItem { name = name };
        if (e.ValueKind == JsonValueKind.String)
        {
            item.clips.Add(e.GetString()!);
            return item;
        }
        if (e.ValueKind != JsonValueKind.Object) { problem = "an entry must be a clip path or an object"; return null; }
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "clip" when p.Value.ValueKind == JsonValueKind.String:
                    item.clips.Add(p.Value.GetString()!); break;
                case "clips" when p.Value.ValueKind == JsonValueKind.Array:
                    foreach (var c in p.Value.EnumerateArray())
                    {
                        if (c.ValueKind != JsonValueKind.String) { problem = "\"clips\" must hold paths"; return null; }
                        item.clips.Add(c.GetString()!);
                    }
                    break;
                case "category" when p.Value.ValueKind == JsonValueKind.String:
                    item.category = p.Value.GetString()!; break;
                case "volume" when p.Value.ValueKind == JsonValueKind.Number:
                    item.volume = Math.Clamp(p.Value.GetSingle(), 0f, 1f); break;
                case "loop" when p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    item.loop = p.Value.GetBoolean(); break;
                case "clip" or "clips" or "category" or "volume" or "loop":
                    problem = $"\"{p.Name}\" has the wrong type"; return null;
                default:
                    break; // unknown keys are left for later formats
            }
        }
        item.clips.RemoveAll(string.IsNullOrWhiteSpace);
        if (item.clips.Count == 0) { problem = "no clip"; return null; }
        return item;
    }
}
