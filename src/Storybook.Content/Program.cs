/*
 * Runs one content generator, chosen by its verb on the command line, against one assets folder.
 * Main checks help, verb, options and folder in that order and returns before running anything if
 * a check fails. It exits with 0 for requested help, 1 for a usage error and 2 for a file or
 * access error; otherwise the generator's own result is the exit code.
 */
namespace Storybook.Content;

/// <summary>Generates the packaged assets into the assets folder, one verb per generator.</summary>
public static class Program
{
    /// <summary>Every generator the tool knows; a new one is one more entry here and one more folder.</summary>
    public static IReadOnlyList<IContentGenerator> Generators { get; } =
    [
        new Sounds.SoundGenerator(),
        new Book.BookGenerator(),
        new Art.ArtGenerator(),
        new Tracker.TrackerDataGenerator(),
        new Jigsaw.JigsawGenerator(),
        new Crosswords.CrosswordGenerator(),
    ];

    public static int Main(string[] args)
    {
        // A call with no arguments prints the same help but returns 1, so a script that forgot the
        // verb sees a failure.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Usage(Console.Out);
            return args.Length == 0 ? 1 : 0;
        }
        var generator = Generators.FirstOrDefault(g => g.Verb == args[0]);
        if (generator == null)
        {
            Console.Error.WriteLine($"unknown verb \"{args[0]}\"");
            Usage(Console.Error);
            return 1;
        }
        // Options may stand before or after the folder. Each is handed over in order, and the
        // first one refused ends the run.
        foreach (var flag in args.Skip(1).Where(a => a.StartsWith("--", StringComparison.Ordinal)))
            if (!generator.TakeFlag(flag))
            {
                Console.Error.WriteLine($"{generator.Verb}: unknown option \"{flag}\"");
                return 1;
            }
        // With the options gone, only the verb and an optional folder may remain.
        args = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if (args.Length > 2)
        {
            Console.Error.WriteLine("too many arguments");
            Usage(Console.Error);
            return 1;
        }
        var assets = args.Length > 1 ? Path.GetFullPath(args[1]) : AssetsFolder.FindDefault();
        if (assets == null)
        {
            Console.Error.WriteLine($"no assets folder given and no {AssetsFolder.SolutionFile} found above the working folder");
            return 1;
        }
        // Only these two kinds of exception become a short message; others pass through to the
        // runtime.
        try
        {
            return generator.Run(assets, Console.Out);
        }
        catch (IOException ex)
        {
            Console.Error.WriteLine($"{generator.Verb}: {ex.Message}");
            return 2;
        }
        catch (UnauthorizedAccessException ex)
        {
            Console.Error.WriteLine($"{generator.Verb}: {ex.Message}");
            return 2;
        }
    }

    static void Usage(TextWriter w)
    {
        w.WriteLine("usage: dotnet run --project src/Storybook.Content -- <verb> [--option] [assets folder]");
        w.WriteLine("  the assets folder defaults to assets/ beside Storybook.sln");
        foreach (var g in Generators) w.WriteLine($"  {g.Verb,-10} {g.Summary}");
    }
}
