/*
 * Locates the repository through the RepositoryRoot metadata of the test assembly, and the assets
 * folder beneath it.
 */
using System.Reflection;

namespace Storybook.Content.Tests;

static class Repository
{
    public static string Root { get; } = typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "RepositoryRoot").Value!;

    public static string Assets => Path.Combine(Root, "assets");
}
