using System.Text;

namespace Storybook.Platform.Data;

/// <summary>
/// Whole-file writes that never leave a half-written file: the new content goes to a hidden file beside the
/// target, is flushed to the disk, and is then renamed over the target in one step, and the folder is synced so
/// that the rename itself survives a power cut. A crash at any moment leaves either the old or the new content.
/// </summary>
public static class AtomicFile
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes the text as UTF-8 (no byte order mark); false with an error logged when it failed.</summary>
    public static bool WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text ?? ""));

    /// <summary>Replaces the file with these bytes; false with an error logged when it failed (the old file stays).</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => TryWriteAllBytes(path, bytes, out _);

    /// <summary>Writes the text as UTF-8; false with the kind of failure (and an error logged) when it failed.</summary>
    public static bool TryWriteAllText(string path, string text, out StorageProblem problem) =>
        TryWriteAllBytes(path, Utf8NoBom.GetBytes(text ?? ""), out problem);

    /// <summary>Replaces the file with these bytes; false with the kind of failure (and an error logged) when it failed.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> bytes, out StorageProblem problem)
    {
        problem = StorageProblem.WriteRefused;
        string full, partial;
        try
        {
            full = Path.GetFullPath(path);
            partial = PartialPath(full);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"File \"{path}\" could not be written: {ex.Message}");
            return false;
        }

        try
        {
            // A leftover from a crash mid-write is simply overwritten.
            using (var fs = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(partial, full, overwrite: true);
            SafeFile.SyncFolder(Path.GetDirectoryName(full)!);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = StorageTrouble.Classify(ex, Path.GetDirectoryName(full)!);
            Log.Error($"File \"{full}\" could not be written: {ex.Message}");
            try { File.Delete(partial); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The hidden file a write of <paramref name="fullPath"/> goes through before the rename.</summary>
    internal static string PartialPath(string fullPath)
    {
        var dir = Path.GetDirectoryName(fullPath) ?? throw new ArgumentException("The path has no folder.", nameof(fullPath));
        return Path.Combine(dir, "." + Path.GetFileName(fullPath) + ".partial");
    }

    /// <summary>
    /// Moves a broken file out of the way under a new name beside it ("name.broken-20250101T120000Z", with a
    /// number added when that is taken), so that it is kept for a look later and a fresh file can take its
    /// place. Returns the new path, or null with an error logged when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var baseName = full + ".broken-" + stamp;
            for (int n = 1; n < 1000; n++)
            {
                var target = n == 1 ? baseName : baseName + "-" + n;
                if (File.Exists(target) || Directory.Exists(target)) continue;
                try
                {
                    File.Move(full, target, overwrite: false);
                    SafeFile.SyncFolder(Path.GetDirectoryName(full)!);
                    return target;
                }
                catch (IOException) when (File.Exists(target) && File.Exists(full))
                {
                    // Taken between the test and the move: try the next name.
                }
            }
            Log.Error($"File \"{full}\" could not be moved aside: no free name.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"File \"{path}\" could not be moved aside: {ex.Message}");
            return null;
        }
    }
}
