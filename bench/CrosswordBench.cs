using System.Globalization;
using Storybook.Content.Crosswords;
using Storybook.Platform.Hosting;
using Storybook.Scenes;
using Storybook.Scriptures;

namespace Storybook.Bench;

/// <summary>Generating one 13 × 13 crossword document, and setting the crossword scene up from a shipped one.</summary>
public static class CrosswordBench
{
    public static int Run(string[] args)
    {
        const string reference = "John 3:16";
        Storybook.Platform.Log.Echo = false;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);   // the pictures' loading lines
        CrosswordGenerator.Generate(reference, out _);
        double generate = Program.MedianMicros(9, () => CrosswordGenerator.Generate(reference, out _)) / 1000.0;

        using var host = new HeadlessHost();
        SceneCatalog.Register(host.Engine);
        ScriptureManager.foundScripture = new Scripture { reference = reference, sceneName = CrosswordScene.SceneName };
        host.Load(CrosswordScene.SceneName);
        host.Step(2);
        // a scene load is the build plus its first frame, where the manager reads the document and sets the grid up
        double setup = Program.MedianMicros(21, () => { host.Load(CrosswordScene.SceneName); host.Step(); }) / 1000.0;

        Console.WriteLine("generate_ms: " + generate.ToString("0.0", CultureInfo.InvariantCulture));
        Console.WriteLine("setup_ms: " + setup.ToString("0.00", CultureInfo.InvariantCulture));
        return 0;
    }
}
