using Storybook.Platform.Rendering;

namespace Storybook.Platform.Data;

/// <summary>
/// A web-style request for a file address ("file:///…" or a plain absolute path). The file is read in the
/// background; the caller polls <see cref="isDone"/> once per frame. Like a network request it never finishes
/// within the frame that started it. Only file addresses work: the program is offline.
/// </summary>
/// <remarks>
/// Headless frames carry simulated time and pass in microseconds, while a local read finishes well within one
/// real frame. So under the headless backend the first poll in a later frame waits for the read, which makes
/// the request done in the next frame, as it would be in a window, and keeps tests deterministic.
/// </remarks>
public sealed class FileRequest
{
    readonly Task<Result> task;
    readonly Engine? engine;
    readonly long startFrame;

    readonly record struct Result(byte[]? Bytes, string Error);

    FileRequest(string address)
    {
        this.address = address ?? "";
        engine = Engine.Current;
        startFrame = engine?.Time.frameCount ?? 0;
        var path = ToPath(this.address, out var error);
        var roots = engine == null ? [] : new[] { engine.Options.AssetsPath, engine.Options.PersistentDataPath };
        task = path == null
            ? Task.FromResult(new Result(null, error))
            : Task.Run(() => Read(path, roots));
    }

    /// <summary>Starts reading the file at the address.</summary>
    public static FileRequest Get(string address) => new(address);

    public string address { get; }

    /// <summary>True once the read has ended, well or badly; at the earliest in the next frame.</summary>
    public bool isDone
    {
        get
        {
            if (engine == null) return task.IsCompleted;
            if (engine.Time.frameCount <= startFrame) return false;
            if (!task.IsCompleted && engine.Backend is HeadlessBackend) task.Wait(HeadlessWaitLimit);
            return task.IsCompleted;
        }
    }

    static readonly TimeSpan HeadlessWaitLimit = TimeSpan.FromSeconds(10);

    /// <summary>Empty while running and on success; otherwise what went wrong.</summary>
    public string error => isDone ? task.Result.Error : "";

    /// <summary>The file's bytes once done without error; empty otherwise.</summary>
    public byte[] bytes => isDone ? task.Result.Bytes ?? [] : [];

    /// <summary>The bytes read as UTF-8 text.</summary>
    public string text => ResourceStore.DecodeUtf8(bytes);

    /// <summary>A wait for a timed sequence: <c>yield return request.Completion;</c></summary>
    public Wait Completion => Wait.Until(() => isDone);

    /// <summary>The local path an address names, or null with the reason.</summary>
    internal static string? ToPath(string address, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(address)) { error = "empty address"; return null; }
        if (address.Contains('\0')) { error = "invalid address: contains a NUL character"; return null; }
        // On Unix a bare "/path" also parses as a file URI; take it as the path it is.
        if (Path.IsPathFullyQualified(address)) return address;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            error = $"invalid address: {address}";
            return null;
        }
        if (!uri.IsFile)
        {
            error = $"unsupported address scheme \"{uri.Scheme}\" (only file addresses can be read offline): {address}";
            return null;
        }
        if (uri.IsUnc && !OperatingSystem.IsWindows())
        {
            error = $"file address on another machine is not supported: {address}";
            return null;
        }
        return uri.LocalPath;
    }

    /// <summary>Far above the book's tracker data; a planted giant is refused before it is read.</summary>
    public const long MaxBytes = 256L << 20;

    /// <summary>
    /// Reads a regular file inside one of the roots (links followed before the test); a device, FIFO or a file
    /// elsewhere is refused, so an address from data can reach neither /dev/zero nor /proc.
    /// </summary>
    static Result Read(string path, string[] roots)
    {
        try
        {
            if (Directory.Exists(path)) return new Result(null, $"not a file: {path}");
            if (SafeFile.KindOf(path) == SafeFile.Kind.Missing) return new Result(null, $"file not found: {path}");
            if (roots.Length > 0 && !roots.Any(r => SafeFile.IsInside(path, r)))
                return new Result(null, $"outside the program's folders: {path}");
            var bytes = SafeFile.ReadBytes(path, MaxBytes, out var why);
            return bytes == null ? new Result(null, $"file could not be read: {path} ({why})") : new Result(bytes, "");
        }
        catch (FileNotFoundException) { return new Result(null, $"file not found: {path}"); }
        catch (DirectoryNotFoundException) { return new Result(null, $"file not found: {path}"); }
        catch (Exception ex)
        {
            return new Result(null, $"file could not be read: {path} ({ex.Message})");
        }
    }
}
