using System.Text.Json;
using Storybook.Games.Crossword;

namespace Storybook.Content.Crosswords;

/// <summary>
/// Writes one crossword document per "CrossWord" verse of the catalogue into resources/crosswords/, named by the
/// verse resource name, from the verse's word list. The seed is the reference, so a regeneration gives the same files.
/// </summary>
public sealed class CrosswordGenerator : IContentGenerator
{
    public const string SceneName = "CrossWord";
    public const string CataloguePath = "resources/scriptures.json";

    public string Verb => "crosswords";
    public string Summary => "build a 13 × 13 crossword per crossword verse (resources/crosswords/*.json)";

    /// <summary>The references of the catalogue's crossword verses, in catalogue order.</summary>
    public static List<string> CrosswordVerses(string assetsFolder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assetsFolder, CataloguePath)));
        return doc.RootElement.GetProperty("scriptures").EnumerateArray()
            .Where(s => s.TryGetProperty("sceneName", out var scene) && scene.GetString() == SceneName)
            .Select(s => s.GetProperty("reference").GetString()!)
            .ToList();
    }

    /// <summary>The path of a verse's document below the assets folder.</summary>
    public static string DocumentPath(string reference) =>
        $"{Platform.Data.Resources.FolderName}/{CrosswordDocument.ResourceFolder}/{CrosswordDocument.ResourceName(reference)}.json";

    /// <summary>The document text of one verse, or null when the verse has no word list.</summary>
    public static string? Generate(string reference, out List<string> problems)
    {
        problems = new();
        if (!CrosswordWords.ByReference.TryGetValue(reference, out var words))
        {
            problems.Add($"no word list for \"{reference}\"");
            return null;
        }
        var layout = CrosswordLayout.Build(words, SplitMix.Seed(reference));
        var data = CrosswordLayout.Document(layout);
        problems = CrosswordRules.Problems(data);
        var missing = words.Where(w => w.FromVerse && layout.All(p => p.Word.Answer != w.Answer)).Select(w => w.Answer).ToList();
        if (missing.Count > 0) problems.Add($"verse words left out: {string.Join(", ", missing)}");
        return problems.Count == 0 ? CrosswordDocument.Write(data) : null;
    }

    public int Run(string assetsFolder, TextWriter output)
    {
        var verses = CrosswordVerses(assetsFolder);
        int failed = 0;
        foreach (var reference in verses)
        {
            var text = Generate(reference, out var problems);
            if (text == null)
            {
                output.WriteLine($"crosswords: {reference}: {string.Join("; ", problems)}");
                failed++;
                continue;
            }
            var path = Path.Combine(assetsFolder, DocumentPath(reference));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            var data = CrosswordDocument.Read(text, out _)!;
            output.WriteLine($"crosswords: {DocumentPath(reference)}: {data.clues.Across.Count} across, {data.clues.Down.Count} down");
        }
        return failed == 0 ? 0 : 1;
    }
}
