using System.Globalization;
using Storybook.Games.WordSearchGame;

namespace Storybook.Bench;

/// <summary>Filling the word search grid without an engine: a typical verse, and words that can never all fit (every pass spent).</summary>
public static class WordSearchBench
{
    public static int Run(string[] args)
    {
        // the letter pictures are drawn once per run, on the first board
        var sw = System.Diagnostics.Stopwatch.StartNew();
        _ = LetterTextures.All;
        double letters = sw.Elapsed.TotalMilliseconds;

        var random = new Random(7);
        var grid = new List<List<char>>();
        List<string> words = ["THIS", "DAY", "THAT", "THE", "LORD", "HAS", "MADE", "WILL", "REJOICE", "GLAD"];
        for (int i = 0; i < 20; i++) Placement.Place(grid, words, 12, random);
        double typical = Program.MedianMicros(201, () => Placement.Place(grid, words, 12, random)) / 1000.0;

        // fifteen twelve-letter words cannot share a 12 × 12 grid going only right, down and down-right
        words = Enumerable.Range(0, 15).Select(i => new string((char)('A' + i), 12)).ToList();
        Placement.Place(grid, words, 12, random);
        double worst = Program.MedianMicros(3, () => Placement.Place(grid, words, 12, random)) / 1000.0;

        Console.WriteLine("place_typical_ms: " + typical.ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("place_worst_ms: " + worst.ToString("0.0", CultureInfo.InvariantCulture));
        Console.WriteLine("letter_textures_ms: " + letters.ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }
}
