using System.Diagnostics;
using System.Globalization;

namespace Storybook.Platform.Data;

/// <summary>
/// Opens web pages in the system's browser. Only plain absolute http and https addresses are opened: text
/// from a QR code is anybody's, and the system openers (xdg-open is a shell script) are not safe with odd
/// characters, so anything else is refused with a warning. The opener is started with the address as its only
/// argument, never through a shell, and is not waited for.
/// </summary>
public static class Browser
{
    public const int MaxLength = 2048;

    static readonly Func<ProcessStartInfo, bool> SystemLauncher = StartProcess;

    /// <summary>
    /// Starts the opener; true when it was started. Replaceable where no browser can run (tests); set it back
    /// with <see cref="ResetLauncher"/>.
    /// </summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = SystemLauncher;

    public static void ResetLauncher() => Launcher = SystemLauncher;

    /// <summary>Opens the address in the system's browser; false (with a warning logged) when refused or not started.</summary>
    public static bool Open(string? text)
    {
        if (!IsSafeAddress(text, out var reason))
        {
            Log.Warning($"Address not opened ({reason}): \"{Printable(text)}\"");
            return false;
        }
        var psi = StartInfoFor(text!);
        bool started;
        try { started = Launcher(psi); }
        catch (Exception ex)
        {
            Log.Error($"Address \"{text}\" could not be opened: {ex.Message}");
            return false;
        }
        if (started) Log.Info($"Opened \"{text}\" in the browser.");
        return started;
    }

    /// <summary>Whether the text is an address that may be opened, and why not.</summary>
    public static bool IsSafeAddress(string? text, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(text)) { reason = "empty"; return false; }
        if (text.Length > MaxLength) { reason = "too long"; return false; }
        foreach (var ch in text)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || cat is UnicodeCategory.Format
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                reason = "white space or control character";
                return false;
            }
            if (ch is ';' or '|' or '&' or '$' or '`' or '\'' or '"' or '<' or '>' or '\\')
            {
                reason = $"character '{ch}' is not allowed";
                return false;
            }
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsWebScheme(text))
        {
            reason = "not an http or https address";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            reason = "not an http or https address";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        // "https://trusted.example@elsewhere" reads as one site and opens another.
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "user name in the address"; return false; }
        return true;
    }

    // The text itself must start with the scheme: Uri accepts "/path" on Unix as a file address, and we
    // pass the text (not Uri's rewrite of it) to the opener.
    static bool IsWebScheme(string text) =>
        text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
        text.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>How the opener is started for a checked address.</summary>
    internal static ProcessStartInfo StartInfoFor(string address)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(address);
        return psi;
    }

    static bool StartProcess(ProcessStartInfo psi)
    {
        try
        {
            // Not waited for: the opener hands the page to the browser and ends by itself.
            using var process = Process.Start(psi);
            if (process != null) return true;
            Log.Error($"Browser opener \"{psi.FileName}\" did not start.");
            return false;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Browser opener \"{psi.FileName}\" could not be started: {ex.Message}");
            return false;
        }
    }

    static string Printable(string? text)
    {
        if (text == null) return "(null)";
        var shown = text.Length > 200 ? text[..200] + "…" : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
    }
}
