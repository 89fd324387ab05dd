using System.Globalization;
using System.Text;

namespace Storybook.Platform.Data;

/// <summary>
/// Keeps the log in a file as well, for a grown-up or a helper to read after the fact: "storybook.log" in the
/// state folder, the previous runs' files rotated to ".1" … ".3" when it grows past <see cref="MaxBytes"/> at a
/// start. Control characters in a line are escaped, so that outside text (a QR code) cannot fake a line. A log
/// file that cannot be written is simply not kept.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "storybook.log";
    public const long MaxBytes = 1L << 20;
    public const int Kept = 3;

    readonly object gate = new();
    StreamWriter? writer;
    long written;

    LogFile(string path, StreamWriter writer, long size)
    {
        Path = path;
        this.writer = writer;
        written = size;
        Log.Written += Write;
    }

    public string Path { get; }

    /// <summary>Opens (and rotates) the log file in the folder; null when it cannot be kept there.</summary>
    public static LogFile? Open(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = System.IO.Path.Combine(folder, FileName);
            if (File.Exists(path) && new FileInfo(path).Length > MaxBytes) Rotate(path);
            if (SafeFile.KindOf(path) is not (SafeFile.Kind.Missing or SafeFile.Kind.Regular)) return null;
            var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            var w = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
            return new LogFile(path, w, fs.Length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"No log file is kept in \"{folder}\": {ex.Message}");
            return null;
        }
    }

    static void Rotate(string path)
    {
        for (int i = Kept - 1; i >= 1; i--)
        {
            var from = path + "." + i;
            if (File.Exists(from)) File.Move(from, path + "." + (i + 1), overwrite: true);
        }
        File.Move(path, path + ".1", overwrite: true);
    }

    void Write(LogEntry e)
    {
        if (e.Level == LogLevel.Debug && !Log.EchoDebug) return;
        lock (gate)
        {
            if (writer == null) return;
            var level = e.Level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", LogLevel.Debug => "debug", _ => "info" };
            var line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + level + "] " + Log.Escape(e.Message);
            try
            {
                writer.WriteLine(line);
                written += line.Length + 1;
                // A run that logs without end must not fill the disk: the rest goes to the next file.
                if (written > MaxBytes * 4) { writer.WriteLine("(log file full; the rest of this run is not kept)"); Close(); }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { Close(); }
        }
    }

    void Close()
    {
        Log.Written -= Write;
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}
