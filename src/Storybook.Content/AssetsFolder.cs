using System.Reflection;

namespace Storybook.Content;

/// <summary>Finds the repository's assets folder: the folder "assets" beside Storybook.sln.</summary>
public static class AssetsFolder
{
    public const string SolutionFile = "Storybook.sln";

    /// <summary>The repository root, searched upwards from the working folder and then from this tool's source folder.</summary>
    public static string? FindRepositoryRoot()
    {
        var fromWorkingFolder = WalkUp(Directory.GetCurrentDirectory());
        if (fromWorkingFolder != null) return fromWorkingFolder;
        var source = typeof(AssetsFolder).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SourceDirectory")?.Value;
        return string.IsNullOrEmpty(source) ? WalkUp(AppContext.BaseDirectory) : WalkUp(source) ?? WalkUp(AppContext.BaseDirectory);
    }

    public static string? FindDefault()
    {
        var root = FindRepositoryRoot();
        return root == null ? null : Path.Combine(root, "assets");
    }

    static string? WalkUp(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        return null;
    }
}
