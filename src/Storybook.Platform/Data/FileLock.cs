namespace Storybook.Platform.Data;

/// <summary>
/// An exclusive lock between processes (and between stores of one process) on a small lock file. The system
/// drops it when its holder dies, so a killed program never leaves a stale lock behind.
/// </summary>
public sealed class FileLock : IDisposable
{
    readonly FileStream stream;

    FileLock(FileStream stream, string path)
    {
        this.stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Takes the lock once it is free, waiting up to <paramref name="timeout"/>; null when it is held elsewhere or cannot be made.</summary>
    public static FileLock? Acquire(string path, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        int pause = 1;
        while (true)
        {
            var held = TryAcquire(path, out bool busy);
            if (held != null || !busy || DateTime.UtcNow >= until) return held;
            Thread.Sleep(pause);
            pause = Math.Min(pause * 2, 20);
        }
    }

    /// <summary>Takes the lock if it is free now; <paramref name="busy"/> tells a lock held elsewhere from one that cannot be made.</summary>
    public static FileLock? TryAcquire(string path, out bool busy)
    {
        busy = false;
        try
        {
            // On Unix an unshared open takes an advisory lock on the whole file (flock), released with the handle.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new FileLock(fs, path);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex))
        {
            busy = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // The lock is taken (EWOULDBLOCK on Linux, EAGAIN on macOS, a sharing violation on Windows); a read-only
    // disk or a missing folder is not worth waiting for.
    static bool IsHeldElsewhere(IOException ex) =>
        ex.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021)
        || ex.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);

    public void Dispose() => stream.Dispose();
}
