namespace Storybook.Platform.Data;

/// <summary>What went wrong with the player's stored data, for a notice a person can read.</summary>
public enum StorageProblem
{
    /// <summary>A write failed because the disk is full.</summary>
    DiskFull,
    /// <summary>A write was refused (read-only disk, permissions, a folder in the way).</summary>
    WriteRefused,
    /// <summary>A saved file exists but could not be read or understood; it was kept, not replaced.</summary>
    Unreadable,
    /// <summary>The usual data folder could not be used; a private temporary one holds this run's data.</summary>
    TemporaryFolder,
}

/// <summary>
/// The storage problems of the running engine that someone should be told about on screen. Each kind is raised
/// once per run; a shell component shows them (the log has the details).
/// </summary>
public sealed class StorageTrouble
{
    readonly object gate = new();
    readonly List<StorageProblem> raised = new();
    readonly Queue<StorageProblem> pending = new();

    static StorageTrouble? Current => Engine.Current?.Service(static _ => new StorageTrouble());

    /// <summary>Records a problem of the running engine; false when it had been raised before.</summary>
    public static bool Report(StorageProblem problem)
    {
        var t = Current;
        if (t == null) return false;
        lock (t.gate)
        {
            if (t.raised.Contains(problem)) return false;
            t.raised.Add(problem);
            t.pending.Enqueue(problem);
            return true;
        }
    }

    /// <summary>The next problem not yet shown, if any.</summary>
    public static StorageProblem? Next()
    {
        var t = Current;
        if (t == null) return null;
        lock (t.gate) return t.pending.Count > 0 ? t.pending.Dequeue() : null;
    }

    /// <summary>Every problem raised in this run, in order.</summary>
    public static IReadOnlyList<StorageProblem> Raised
    {
        get
        {
            var t = Current;
            if (t == null) return [];
            lock (t.gate) return t.raised.ToArray();
        }
    }

    /// <summary>
    /// The kind of a failed write in <paramref name="folder"/>: some failures (a database's "disk I/O error") do not
    /// say that the disk is full, so the free space is looked at too.
    /// </summary>
    public static StorageProblem Classify(Exception ex, string folder) =>
        Classify(ex) == StorageProblem.DiskFull || IsNearlyFull(folder) ? StorageProblem.DiskFull : StorageProblem.WriteRefused;

    static bool IsNearlyFull(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace < 64 * 1024; }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The kind of a failed write, from the error alone.</summary>
    public static StorageProblem Classify(Exception ex)
    {
        // errno values of Unix (the runtime reports them as the error code) and their Windows counterparts.
        const int NoSpace = 28, QuotaExceeded = 122, DiskFullWin = unchecked((int)0x80070070), HandleDiskFullWin = unchecked((int)0x80070027);
        int code = ex.HResult;
        if (code is NoSpace or QuotaExceeded or DiskFullWin or HandleDiskFullWin
            || ex.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || ex.Message.Contains("quota", StringComparison.OrdinalIgnoreCase))
            return StorageProblem.DiskFull;
        return StorageProblem.WriteRefused;
    }
}
