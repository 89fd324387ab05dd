namespace Storybook.Platform.Data;

/// <summary>
/// One running program per data folder: the first takes a lock in the folder for its whole run; a second start
/// finds it taken, leaves a request for the first to come forward, and ends. A killed program's lock goes with it.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string LockName = ".instance.lock";
    public const string RaiseName = ".raise-window";

    readonly FileLock held;
    readonly string raisePath;

    InstanceLock(FileLock held, string folder)
    {
        this.held = held;
        raisePath = Path.Combine(folder, RaiseName);
        TryDelete(raisePath);
    }

    /// <summary>The lock of this folder, or null when another program holds it (<paramref name="busy"/>) or it cannot be made.</summary>
    public static InstanceLock? TryAcquire(string folder, out bool busy)
    {
        var l = FileLock.TryAcquire(Path.Combine(folder, LockName), out busy);
        return l == null ? null : new InstanceLock(l, folder);
    }

    /// <summary>Asks the program that holds the folder's lock to bring its window forward.</summary>
    public static void AskToComeForward(string folder)
    {
        try { File.WriteAllText(Path.Combine(folder, RaiseName), DateTime.UtcNow.ToString("o")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>True once when a second start has asked this program to come forward since the last look.</summary>
    public bool ComeForwardAsked()
    {
        if (!File.Exists(raisePath)) return false;
        TryDelete(raisePath);
        return true;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => held.Dispose();
}
