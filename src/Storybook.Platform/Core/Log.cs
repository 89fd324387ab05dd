namespace Storybook.Platform;

public enum LogLevel { Debug = -1, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The one log of the program. Lines go to the console and are kept for tests to read.</summary>
public static class Log
{
    static readonly List<LogEntry> entries = new();
    static readonly object gate = new();
    const int MaxKept = 20000;

    /// <summary>Echo lines to stderr; the headless test host turns this off.</summary>
    public static bool Echo { get; set; } = true;

    /// <summary>Whether debug lines reach the terminal too (STORYBOOK_LOG=debug); they are always kept for tests.</summary>
    public static bool EchoDebug { get; set; } =
        string.Equals(Environment.GetEnvironmentVariable("STORYBOOK_LOG"), "debug", StringComparison.OrdinalIgnoreCase);

    public static event Action<LogEntry>? Written;

    /// <summary>A diagnostic line: kept, but shown on the terminal only with STORYBOOK_LOG=debug.</summary>
    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (gate)
        {
            if (entries.Count >= MaxKept) entries.RemoveRange(0, MaxKept / 2);
            entries.Add(entry);
        }
        if (Echo && (level != LogLevel.Debug || EchoDebug))
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "[info] " };
            Console.Error.WriteLine(prefix + Escape(message));
        }
        Written?.Invoke(entry);
    }

    /// <summary>
    /// The text with every control character but a tab written as \uXXXX, so that outside text (a QR code, a
    /// file name) can neither fake a log line nor send escape sequences to a terminal.
    /// </summary>
    public static string Escape(string? text)
    {
        if (text == null) return "";
        if (!text.Any(c => char.IsControl(c) && c != '\t')) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        foreach (var c in text)
            if (char.IsControl(c) && c != '\t') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        return sb.ToString();
    }

    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public static bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
            return entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public static void Clear()
    {
        lock (gate) entries.Clear();
    }
}
