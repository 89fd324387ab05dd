/*
 * Chooses the path for a screenshot and only builds the string; it creates no folder or file.
 */
namespace Storybook.Platform.Tests.Rendering;

internal static class Artifacts
{
    /// <summary>artifacts/screenshots at the repository root (the folder that holds Storybook.sln).</summary>
    public static string ScreenshotPath(string scene, string moment)
    {
        // Searches upwards from the program's folder, then from the current directory; if neither
        // lies below the solution file, the temp folder is used.
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Storybook.sln")))
                    return Path.Combine(d.FullName, "artifacts", "screenshots", $"{scene}-{moment}.png");
        return Path.Combine(Path.GetTempPath(), "storybook-screenshots", $"{scene}-{moment}.png");
    }
}
