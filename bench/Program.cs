namespace Storybook.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args[1..]);
        Console.WriteLine("usage: dotnet run -c Release --project bench -- <name> [args]");
        return 0;
    }
}
