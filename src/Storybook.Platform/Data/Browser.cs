using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Storybook.Platform.Data;

/// <summary>How an ask to open a web page turned out.</summary>
public enum BrowserResult { Pending, Opened, Refused, Failed }

/// <summary>
/// One ask to open a web page: refused at once, or handed to the system's opener, which may still fail to start
/// a browser a moment later. Poll <see cref="result"/> once per frame.
/// </summary>
public sealed class BrowserOpening
{
    volatile BrowserResult state;

    internal BrowserOpening(string text, string shown, BrowserResult state, string reason)
    {
        this.text = text;
        this.shown = shown;
        this.state = state;
        this.reason = reason;
    }

    /// <summary>The text as it was asked for.</summary>
    public string text { get; }

    /// <summary>The address as it may be shown to a person: its host in ASCII (punycode), so look-alike letters show.</summary>
    public string shown { get; }

    public BrowserResult result => state;

    public bool isDone => state != BrowserResult.Pending;

    /// <summary>Why it was refused or failed, in plain words; empty otherwise.</summary>
    public string reason { get; private set; }

    internal void Finish(BrowserResult result, string why)
    {
        reason = why;
        state = result;
    }
}

/// <summary>
/// Opens web pages in the system's browser. Text from a QR code is anybody's, so only a well-formed absolute
/// http or https address with a public host name is opened: other schemes, user names before the host ("a@b"
/// reads as one site and opens another), loopback, private, link-local and numeric-disguised hosts, spaces and
/// control characters, and over-long texts are refused with a warning. The opener is started with the address
/// (its host in ASCII) as its only argument, never through a shell, and is not waited for; if it ends at once
/// with a failure, no browser was started and the ask is reported as failed.
/// </summary>
public static class Browser
{
    public const int MaxLength = 2048;

    /// <summary>How long an opener that ends by itself is watched for a failure.</summary>
    public static readonly TimeSpan FailureWatch = TimeSpan.FromSeconds(3);

    static readonly Func<ProcessStartInfo, bool> SystemLauncher = StartProcess;

    // The opener the system launcher just started on this thread, handed to the ask that called it.
    [ThreadStatic] static Process? justStarted;

    /// <summary>
    /// Starts the opener; true when it was started. Replaceable where no browser can run (tests); set it back
    /// with <see cref="ResetLauncher"/>.
    /// </summary>
    public static Func<ProcessStartInfo, bool> Launcher { get; set; } = SystemLauncher;

    public static void ResetLauncher() => Launcher = SystemLauncher;

    /// <summary>Opens the address in the system's browser; false (logged) when refused or not started.</summary>
    public static bool Open(string? text) => Begin(text).result is BrowserResult.Opened or BrowserResult.Pending;

    /// <summary>Asks the system's browser to open the address; the answer may come a moment later.</summary>
    public static BrowserOpening Begin(string? text)
    {
        if (!IsSafeAddress(text, out var reason))
        {
            Log.Warning($"Address not opened ({reason}): \"{Printable(text)}\"");
            return new BrowserOpening(text ?? "", Printable(text), BrowserResult.Refused, reason);
        }
        var shown = AsciiForm(text!);
        var opening = new BrowserOpening(text!, shown, BrowserResult.Pending, "");
        var psi = StartInfoFor(shown);
        bool started;
        justStarted = null;
        try { started = Launcher(psi); }
        catch (Exception ex)
        {
            Log.Error($"Address \"{shown}\" could not be opened: {ex.Message}");
            opening.Finish(BrowserResult.Failed, "the web browser could not be started");
            return opening;
        }
        var process = justStarted;
        justStarted = null;
        if (!started)
        {
            opening.Finish(BrowserResult.Failed, "the web browser could not be started");
            return opening;
        }
        if (process == null)
        {
            Opened(opening);
            return opening;
        }
        // An opener that finds no browser ends at once with a failure; one that hands the page on ends well or
        // stays (it is the browser, or waits for it).
        Task.Run(() =>
        {
            using (process)
            {
                bool ended = process.WaitForExit(FailureWatch);
                // explorer.exe ends with 1 even when it opened the page.
                if (ended && process.ExitCode != 0 && !OperatingSystem.IsWindows())
                {
                    Log.Error($"Address \"{shown}\" not opened: the opener \"{psi.FileName}\" ended with code {process.ExitCode}.");
                    opening.Finish(BrowserResult.Failed, "no web browser could be started");
                }
                else Opened(opening);
            }
        });
        return opening;
    }

    static void Opened(BrowserOpening opening)
    {
        Log.Info($"Opened \"{opening.shown}\" in the browser.");
        opening.Finish(BrowserResult.Opened, "");
    }

    /// <summary>Whether the text is an address that may be opened, and why not.</summary>
    public static bool IsSafeAddress(string? text, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(text)) { reason = "empty"; return false; }
        if (text.Length > MaxLength) { reason = "too long"; return false; }
        if (text[0] == '-') { reason = "starts with '-'"; return false; }
        foreach (var ch in text)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || cat is UnicodeCategory.Format
                    or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate)
            {
                reason = "white space or control character";
                return false;
            }
            // Browsers read a backslash as a slash; an address that means two things is not opened.
            if (ch == '\\') { reason = "character '\\' is not allowed"; return false; }
        }
        // The text itself must start with the scheme: Uri accepts "/path" on Unix as a file address.
        if (!IsWebScheme(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "not an http or https address";
            return false;
        }
        if (!Uri.IsWellFormedUriString(text, UriKind.Absolute)) { reason = "not a well-formed address"; return false; }
        var authority = Authority(text);
        if (authority.Contains('@') || !string.IsNullOrEmpty(uri.UserInfo)) { reason = "user name in the address"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        return IsPublicHost(uri, HostText(authority), out reason);
    }

    static bool IsWebScheme(string text) =>
        text.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
        text.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The text between "//" and the path, query or fragment.</summary>
    static string Authority(string text)
    {
        int start = text.IndexOf("//", StringComparison.Ordinal) + 2;
        int end = text.IndexOfAny(['/', '?', '#'], start);
        return end < 0 ? text[start..] : text[start..end];
    }

    /// <summary>The host as written (without a port).</summary>
    static string HostText(string authority)
    {
        if (authority.StartsWith('['))
        {
            int close = authority.IndexOf(']');
            return close < 0 ? authority : authority[..(close + 1)];
        }
        int colon = authority.LastIndexOf(':');
        return colon < 0 ? authority : authority[..colon];
    }

    /// <summary>Loopback, private, link-local and the like lead into the child's own network, not to a web page.</summary>
    static bool IsPublicHost(Uri uri, string written, out string reason)
    {
        reason = "";
        var host = uri.IdnHost.TrimEnd('.');
        if (uri.HostNameType == UriHostNameType.Dns)
        {
            var lower = host.ToLowerInvariant();
            if (lower == "localhost" || lower.EndsWith(".localhost", StringComparison.Ordinal))
            {
                reason = "a local host";
                return false;
            }
            return true;
        }
        if (!IPAddress.TryParse(host.Trim('[', ']'), out var ip)) { reason = "no usable host"; return false; }
        // "0x7f000001", "2130706433", "127.1" and "0177.0.0.1" all name 127.0.0.1: only the plain form is read as written.
        if (ip.AddressFamily == AddressFamily.InterNetwork && written.TrimEnd('.') != ip.ToString())
        {
            reason = "a disguised numeric host";
            return false;
        }
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (!IsPublic(ip)) { reason = "a loopback, private or link-local host"; return false; }
        return true;
    }

    static bool IsPublic(IPAddress ip)
    {
        if (IPAddress.IsLoopback(ip)) return false;
        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = ip.GetAddressBytes();
            return !(b[0] == 0 || b[0] == 10 || b[0] == 127 || b[0] >= 224
                     || (b[0] == 100 && b[1] >= 64 && b[1] < 128)   // shared address space
                     || (b[0] == 169 && b[1] == 254)                // link-local (cloud metadata)
                     || (b[0] == 172 && b[1] >= 16 && b[1] < 32)
                     || (b[0] == 192 && b[1] == 168)
                     || (b[0] == 192 && b[1] == 0 && b[2] == 0)
                     || (b[0] == 198 && (b[1] == 18 || b[1] == 19)));
        }
        if (ip.Equals(IPAddress.IPv6Any) || ip.IsIPv6LinkLocal || ip.IsIPv6SiteLocal || ip.IsIPv6UniqueLocal || ip.IsIPv6Multicast)
            return false;
        var v6 = ip.GetAddressBytes();
        // IPv4-compatible (::a.b.c.d) and NAT64 forms of private addresses.
        if (v6.Take(12).All(x => x == 0)) return IsPublic(new IPAddress(v6[12..]));
        return true;
    }

    /// <summary>
    /// The address with an internationalised host written in ASCII (punycode), as it should be shown and opened,
    /// so that a host with look-alike letters shows as what it is. Other texts are returned as they are.
    /// </summary>
    public static string AsciiForm(string text)
    {
        if (!IsWebScheme(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri)) return text;
        string ascii;
        try { ascii = uri.IdnHost; }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException) { return text; }
        if (uri.HostNameType != UriHostNameType.Dns || ascii == uri.Host && text.IsAscii()) return text;
        int start = text.IndexOf("//", StringComparison.Ordinal) + 2;
        var authority = Authority(text);
        var hostText = HostText(authority);
        return text[..start] + ascii + authority[hostText.Length..] + text[(start + authority.Length)..];
    }

    static bool IsAscii(this string s) => s.All(char.IsAscii);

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
            // Not waited for here: the opener hands the page to the browser and ends by itself.
            var process = Process.Start(psi);
            if (process != null)
            {
                justStarted = process;
                return true;
            }
            Log.Error($"Browser opener \"{psi.FileName}\" did not start.");
            return false;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"Browser opener \"{psi.FileName}\" could not be started: {ex.Message}");
            return false;
        }
    }

    /// <summary>The text as it can be logged: short, control characters escaped.</summary>
    public static string Printable(string? text)
    {
        if (text == null) return "(null)";
        var shown = text.Length > 200 ? text[..200] + "…" : text;
        return Log.Escape(shown);
    }
}
