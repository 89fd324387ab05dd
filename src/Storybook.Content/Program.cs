namespace Storybook.Content;

/// <summary>Generates the packaged assets (art, sounds, documents) into the assets folder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run --project src/Storybook.Content -- <what> [assets folder]");
        return 0;
    }
}
