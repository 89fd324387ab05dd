using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Storybook.Games.Crossword;

/// <summary>
/// Reads and writes crossword documents. A document that would leave the grid half built (too few rows or cells,
/// a length that is not a number, a word running off the grid) is refused whole with the reason, so the game can
/// say it could not open instead of stopping halfway.
/// </summary>
public static class CrosswordDocument
{
    public const int GridSize = 13;
    public const int BlockCount = GridSize * GridSize;
    /// <summary>Packaged documents live in this resource folder, one per verse resource name.</summary>
    public const string ResourceFolder = "crosswords";

    static readonly JsonSerializerOptions ReadFormat = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    static readonly JsonSerializerOptions WriteFormat = new()
    {
        IncludeFields = true,
        // verse text keeps its apostrophes readable in the committed files
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The verse resource name of a reference: every ":" becomes "_" (spaces stay).</summary>
    public static string ResourceName(string reference) => reference.Replace(':', '_');

    /// <summary>The document's text as written to the packaged files: one grid row per line.</summary>
    public static string Write(PuzzleData data)
    {
        var w = new System.Text.StringBuilder();
        string J(string s) => JsonSerializer.Serialize(s, WriteFormat);
        void Rows(string key, IEnumerable<List<string>> rows, bool last)
        {
            w.Append("  ").Append(J(key)).Append(": [\n");
            var list = rows.ToList();
            for (int i = 0; i < list.Count; i++)
                w.Append("    { \"puzzleRow\": [").Append(string.Join(", ", list[i].Select(J))).Append("] }")
                 .Append(i + 1 < list.Count ? ",\n" : "\n");
            w.Append("  ]").Append(last ? "\n" : ",\n");
        }
        void Clues(string key, IReadOnlyList<(string number, string clue, string enumeration, string status)> list, bool last)
        {
            w.Append("    ").Append(J(key)).Append(": [\n");
            for (int i = 0; i < list.Count; i++)
                w.Append("      { \"number\": ").Append(J(list[i].number)).Append(", \"clue\": ").Append(J(list[i].clue))
                 .Append(", \"enumeration\": ").Append(J(list[i].enumeration)).Append(", \"solvedStatus\": ").Append(list[i].status)
                 .Append(i + 1 < list.Count ? " },\n" : " }\n");
            w.Append("    ]").Append(last ? "\n" : ",\n");
        }
        w.Append("{\n");
        Rows("puzzle", data.puzzle.Select(r => r.puzzleRow), false);
        Rows("solution", data.solution.Select(r => r.puzzleRow), false);
        w.Append("  \"clues\": {\n");
        // across entries carry their status as a boolean, down entries as text
        Clues("Across", data.clues.Across.Select(a => (a.number, a.clue, a.enumeration, a.solvedStatus ? "true" : "false")).ToList(), false);
        Clues("Down", data.clues.Down.Select(d => (d.number, d.clue, d.enumeration, J(d.solvedStatus))).ToList(), true);
        w.Append("  }\n}\n");
        return w.ToString();
    }

    /// <summary>The document in <paramref name="text"/>, or null with <paramref name="problem"/> saying what is wrong.</summary>
    public static PuzzleData? Read(string? text, out string problem)
    {
        problem = "";
        PuzzleData? data;
        try { data = JsonSerializer.Deserialize<PuzzleData>(text ?? "", ReadFormat); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // Valid JSON may still hold text that is no text (a lone surrogate).
            problem = $"not a crossword document ({ex.Message})";
            return null;
        }
        if (data == null) { problem = "the document is empty"; return null; }
        data.puzzle ??= new();
        data.solution ??= new();
        data.clues ??= new();
        data.clues.Across ??= new();
        data.clues.Down ??= new();
        var fault = Grid("puzzle", data.puzzle.Select(r => r?.puzzleRow).ToList())
                    ?? Grid("solution", data.solution.Select(r => r?.puzzleRow).ToList())
                    ?? Lengths(data);
        problem = fault ?? "";
        return fault == null ? data : null;
    }

    static string? Grid(string key, List<List<string>?> rows)
    {
        if (rows.Count < GridSize) return $"\"{key}\" has {rows.Count} rows, the grid has {GridSize}";
        for (int r = 0; r < GridSize; r++)
        {
            var row = rows[r];
            if (row == null || row.Count < GridSize) return $"\"{key}\" row {r + 1} has {row?.Count ?? 0} cells, fewer than {GridSize}";
            for (int c = 0; c < GridSize; c++)
                if (string.IsNullOrEmpty(row[c])) return $"\"{key}\" row {r + 1} cell {c + 1} is empty";
        }
        return null;
    }

    /// <summary>Every clue's length is a whole number and its word, where its number stands, stays inside the grid.</summary>
    static string? Lengths(PuzzleData data)
    {
        foreach (var (number, enumeration, across) in data.clues.Across.Where(a => a != null).Select(a => (a.number, a.enumeration, true))
                     .Concat(data.clues.Down.Where(d => d != null).Select(d => (d.number, d.enumeration, false))))
        {
            var dir = across ? "across" : "down";
            if (!int.TryParse(enumeration, NumberStyles.Integer, CultureInfo.InvariantCulture, out var length) || length < 1)
                return $"{dir} clue {number} has the length \"{enumeration}\", not a whole number";
            for (int r = 0; r < GridSize; r++)
            for (int c = 0; c < GridSize; c++)
            {
                if (data.puzzle[r].puzzleRow[c] != number) continue;
                if ((across ? c : r) + length > GridSize)
                    return $"{dir} clue {number} ({length} letters) runs off the grid";
            }
        }
        return null;
    }
}
