using System.Globalization;
using Storybook.Games.WordSearchGame;
using Storybook.Platform;
using Storybook.Platform.Hosting;

namespace Storybook.Bench;

/// <summary>Filling the word search grid: a typical verse, and words that can never all fit (every pass spent).</summary>
public static class WordSearchBench
{
    public static int Run(string[] args)
    {
        // the letter pictures are drawn once per run, on the first board
        var sw = System.Diagnostics.Stopwatch.StartNew();
        _ = LetterTextures.All;
        double letters = sw.Elapsed.TotalMilliseconds;

        using var host = new HeadlessHost();
        var go = new GameObject("MANAGER");
        var ws = go.AddComponent<WordSearch>();
        ws.random = new Random(7);
        var grid = new List<List<char>>();

        ws.wordList = new() { "THIS", "DAY", "THAT", "THE", "LORD", "HAS", "MADE", "WILL", "REJOICE", "GLAD" };
        for (int i = 0; i < 20; i++) ws.PlaceLetters(grid);
        double typical = Program.MedianMicros(201, () => ws.PlaceLetters(grid)) / 1000.0;

        // fifteen twelve-letter words cannot share a 12 × 12 grid going only right, down and down-right
        ws.wordList = Enumerable.Range(0, 15).Select(i => new string((char)('A' + i), 12)).ToList();
        ws.PlaceLetters(grid);
        double worst = Program.MedianMicros(3, () => ws.PlaceLetters(grid)) / 1000.0;

        Console.WriteLine("place_typical_ms: " + typical.ToString("0.000", CultureInfo.InvariantCulture));
        Console.WriteLine("place_worst_ms: " + worst.ToString("0.0", CultureInfo.InvariantCulture));
        Console.WriteLine("letter_textures_ms: " + letters.ToString("0.0", CultureInfo.InvariantCulture));
        return 0;
    }
}
