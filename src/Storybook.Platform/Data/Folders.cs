namespace Storybook.Platform.Data;

/// <summary>Where the program keeps the player's data and finds its packaged, read-only data.</summary>
public static class Folders
{
    public const string AppFolderName = "storybook-companion";

    /// <summary>
    /// The player's data folder, made when missing: $XDG_DATA_HOME (else ~/.local/share) on Linux,
    /// ~/Library/Application Support on macOS, the local application data folder on Windows; each with
    /// "storybook-companion" added. Falls back to a folder under the temporary folder, with an error logged,
    /// when the usual one cannot be made.
    /// </summary>
    public static string DefaultPersistentDataPath()
    {
        var path = PersistentDataPathFor(Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        if (TryCreate(path, out var error)) return path;
        var fallback = Path.Combine(Path.GetTempPath(), AppFolderName);
        Log.Error($"Data folder \"{path}\" could not be made ({error}); using \"{fallback}\" for this run.");
        TryCreate(fallback, out _);
        return fallback;
    }

    /// <summary>The packaged assets folder beside the program.</summary>
    public static string DefaultAssetsPath() => Path.Combine(AppContext.BaseDirectory, "assets");

    internal enum Platform { Linux, MacOS, Windows }

    internal static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    internal static string PersistentDataPathFor(Func<string, string?> env, Platform platform, string home, string localAppData)
    {
        switch (platform)
        {
            case Platform.Windows:
                return Path.Combine(string.IsNullOrEmpty(localAppData) ? home : localAppData, AppFolderName);
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", AppFolderName);
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = env("XDG_DATA_HOME");
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
                    ? xdg
                    : Path.Combine(home, ".local", "share");
                return Path.Combine(root, AppFolderName);
        }
    }

    static bool TryCreate(string path, out string error)
    {
        try
        {
            Directory.CreateDirectory(path);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The running engine's read-only data folder as a file address, without a trailing slash.</summary>
    public static string AssetsAddress => AddressOf(Engine.Require().Options.AssetsPath);

    /// <summary>A folder or file path as a file address ("file:///…"), without a trailing slash.</summary>
    public static string AddressOf(string path)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var address = new Uri(full).AbsoluteUri;
        return address.EndsWith('/') && address.Length > "file:///".Length ? address.TrimEnd('/') : address;
    }
}
