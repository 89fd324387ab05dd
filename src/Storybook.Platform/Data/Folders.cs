namespace Storybook.Platform.Data;

/// <summary>Where the program keeps the player's data and finds its packaged, read-only data.</summary>
public static class Folders
{
    /// <summary>
    /// The player's data folder, made when missing: $XDG_DATA_HOME (else ~/.local/share) on Linux,
    /// ~/Library/Application Support on macOS, the local application data folder on Windows; each with the
    /// program's folder name <paramref name="app"/> added. When the usual one cannot be made or is not a folder, a private folder made
    /// fresh for this run (readable by this user only) is used instead, with an error logged and
    /// <paramref name="temporary"/> set so the player can be told. Never a shared folder another user could
    /// have made beforehand.
    /// </summary>
    public static string DefaultPersistentDataPath(string app, out bool temporary)
    {
        temporary = false;
        var path = PersistentDataPathFor(Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app);
        if (TryCreate(path, out var error)) return path;
        temporary = true;
        var fallback = PrivateTemporaryFolder(app);
        Log.Error($"Data folder \"{path}\" could not be used ({error}); this run keeps its data in \"{fallback}\" and it is not kept.");
        return fallback;
    }

    /// <summary>A new folder only this user can enter (made with a fresh random name, never an existing one).</summary>
    public static string PrivateTemporaryFolder(string app) => Directory.CreateTempSubdirectory(app + "-").FullName;

    /// <summary>
    /// The folder for the program's log files: $XDG_STATE_HOME (else ~/.local/state) on Linux, the data folder's
    /// parent elsewhere; the program's folder name <paramref name="app"/> added.
    /// </summary>
    public static string StatePath(string app)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return CurrentPlatform() switch
        {
            Platform.Linux => StatePathFor(Environment.GetEnvironmentVariable, home, app),
            Platform.MacOS => Path.Combine(home, "Library", "Logs", app),
            _ => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), app, "logs"),
        };
    }

    internal static string StatePathFor(Func<string, string?> env, string home, string app)
    {
        var xdg = env("XDG_STATE_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg) ? xdg : Path.Combine(home, ".local", "state");
        return Path.Combine(root, app);
    }

    /// <summary>The packaged assets folder beside the program.</summary>
    public static string DefaultAssetsPath() => Path.Combine(AppContext.BaseDirectory, "assets");

    internal enum Platform { Linux, MacOS, Windows }

    internal static Platform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    internal static string PersistentDataPathFor(Func<string, string?> env, Platform platform, string home, string localAppData, string app)
    {
        switch (platform)
        {
            case Platform.Windows:
                return Path.Combine(string.IsNullOrEmpty(localAppData) ? home : localAppData, app);
            case Platform.MacOS:
                return Path.Combine(home, "Library", "Application Support", app);
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = env("XDG_DATA_HOME");
                var root = !string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)
                    ? xdg
                    : Path.Combine(home, ".local", "share");
                return Path.Combine(root, app);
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
        catch (IOException) when (File.Exists(path))
        {
            error = "a file is in the way";
            return false;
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
