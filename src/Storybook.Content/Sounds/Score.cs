using System.Globalization;

namespace Storybook.Content.Sounds;

/// <summary>A note of a melody: start and length in beats, MIDI pitch (or null for a rest).</summary>
public readonly record struct Note(double Beat, double Beats, int? Midi);

/// <summary>A chord held for a span of beats: root pitch class (0 = C) and its tones above the root.</summary>
public readonly record struct Chord(double Beat, double Beats, int Root, int[] Intervals);

/// <summary>
/// The tiny text notation the tunes are written in. Notes: "C5:1" (pitch and octave, then beats), "F#4:0.5",
/// "Bb3:2", "r:1" for a rest. Chords: "C:4", "Am:2", "G7:2", "Dm:1". "|" marks bars and is ignored.
/// </summary>
public static class Score
{
    static readonly Dictionary<char, int> Steps = new() { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };

    public static List<Note> Melody(string text, int transpose = 0)
    {
        var notes = new List<Note>();
        double beat = 0;
        foreach (var (name, beats) in Tokens(text))
        {
            int? midi = name is "r" or "R" ? null : ParsePitch(name) + transpose;
            notes.Add(new Note(beat, beats, midi));
            beat += beats;
        }
        return notes;
    }

    public static List<Chord> Chords(string text, int transpose = 0)
    {
        var chords = new List<Chord>();
        double beat = 0;
        foreach (var (name, beats) in Tokens(text))
        {
            int i = 1;
            int root = Steps[char.ToUpperInvariant(name[0])];
            if (i < name.Length && name[i] == '#') { root++; i++; }
            else if (i < name.Length && name[i] == 'b') { root--; i++; }
            int[] intervals = name[i..] switch
            {
                "" => [0, 4, 7],
                "m" => [0, 3, 7],
                "7" => [0, 4, 7, 10],
                "m7" => [0, 3, 7, 10],
                "sus4" => [0, 5, 7],
                var q => throw new FormatException($"unknown chord quality \"{q}\" in \"{name}\""),
            };
            chords.Add(new Chord(beat, beats, ((root + transpose) % 12 + 12) % 12, intervals));
            beat += beats;
        }
        return chords;
    }

    public static double Length(IEnumerable<Note> notes) => notes.Select(n => n.Beat + n.Beats).DefaultIfEmpty(0).Max();

    /// <summary>MIDI number of "C4" (60), "F#5", "Bb3".</summary>
    public static int ParsePitch(string name)
    {
        int i = 1;
        int step = Steps[char.ToUpperInvariant(name[0])];
        if (name[i] == '#') { step++; i++; }
        else if (name[i] == 'b') { step--; i++; }
        int octave = int.Parse(name[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + step;
    }

    static IEnumerable<(string Name, double Beats)> Tokens(string text)
    {
        foreach (var token in text.Split([' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon < 1) throw new FormatException($"\"{token}\" needs a length, as in \"C5:1\"");
            yield return (token[..colon], double.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture));
        }
    }
}
