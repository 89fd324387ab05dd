using System.Diagnostics;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class BrowserTests : IDisposable
{
    readonly List<ProcessStartInfo> launched = new();

    public BrowserTests()
    {
        // No browser can run here: capture what would be started.
        Browser.Launcher = psi => { launched.Add(psi); return true; };
        Log.Clear();
    }

    public void Dispose() => Browser.ResetLauncher();

    [Theory]
    [InlineData("https://example.com")]
    [InlineData("http://example.com/products/book?id=5")]
    [InlineData("https://shop.example.org:8443/a/b-c_d.html#top")]
    [InlineData("HTTPS://EXAMPLE.COM/")]
    [InlineData("https://example.com/%20encoded%3Bfine")]
    // Ordinary addresses: no shell reads them, so their query may hold anything well-formed.
    [InlineData("https://example.com/?a=1&b=2")]
    [InlineData("https://example.com/;jsessionid=5")]
    [InlineData("https://example.com/it's-here")]
    [InlineData("https://en.example.org/wiki/Noah_(story)")]
    [InlineData("https://example.com/search?q=$(id)&x='1';(2)")]
    [InlineData("https://203.0.113.9/public")]
    [InlineData("https://[2001:db8::1]/v6")]
    public void Web_addresses_open_with_the_address_as_the_only_argument_and_no_shell(string address)
    {
        var opening = Browser.Begin(address);
        Assert.Equal(BrowserResult.Opened, opening.result);
        var psi = Assert.Single(launched);
        Assert.Equal(address, Assert.Single(psi.ArgumentList));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Info && e.Message == $"Opened \"{address}\" in the browser.");
        Assert.Equal("", psi.Arguments);
        Assert.False(psi.UseShellExecute);
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(opener, psi.FileName);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<b>hi</b>")]
    [InlineData("data:text/html,hi")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("example.com")]
    [InlineData("www.example.com/page")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://")]
    [InlineData("http:///path-only")]
    [InlineData("https://trusted.example@elsewhere.example/")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("https://example.com/\tx")]
    [InlineData("https://example.com/|cat")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/\"x\"")]
    [InlineData("-https://example.com")]
    [InlineData("http://a@b.example/")]
    [InlineData("https://user:pass@example.com/")]
    // Hosts that lead into the child's own machine or network.
    [InlineData("http://127.0.0.1/")]
    [InlineData("http://[::1]/")]
    [InlineData("http://0x7f000001/")]
    [InlineData("http://2130706433/")]
    [InlineData("http://127.1/")]
    [InlineData("http://0177.0.0.1/")]
    [InlineData("http://192.168.1.1/admin")]
    [InlineData("http://10.0.0.1/")]
    [InlineData("http://172.16.5.4/")]
    [InlineData("http://169.254.169.254/latest/meta-data/")]
    [InlineData("http://[fe80::1]/")]
    [InlineData("http://[fd00::1]/")]
    [InlineData("http://[::ffff:127.0.0.1]/")]
    [InlineData("http://localhost:8080/")]
    [InlineData("http://printer.localhost/")]
    [InlineData("http://0.0.0.0/")]
    [InlineData("https://example.com/<x>")]
    [InlineData("https://example.com\\..\\..\\x")]
    [InlineData("https://example.com/\u202Egnp.exe")]
    [InlineData("https://example.com/\u0000")]
    public void Anything_else_is_refused_with_a_warning_and_nothing_starts(string? text)
    {
        Assert.False(Browser.Open(text));
        Assert.Empty(launched);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Address not opened"));
    }

    [Theory]
    [InlineData("https://bücher.example/seite", "https://xn--bcher-kva.example/seite")]
    [InlineData("https://exa\u0430mple.org/pay?x=1", "https://xn--example-4fg.org/pay?x=1")]
    [InlineData("https://EXAMPLE.com:8443/a", "https://EXAMPLE.com:8443/a")]
    public void An_internationalised_host_is_shown_and_opened_in_its_ascii_form(string address, string shown)
    {
        var opening = Browser.Begin(address);
        Assert.Equal(BrowserResult.Opened, opening.result);
        Assert.Equal(shown, opening.shown);
        Assert.Equal(shown, Assert.Single(Assert.Single(launched).ArgumentList));
        Assert.True(Log.Contains($"Opened \"{shown}\""));
    }

    [Fact]
    public void A_very_long_address_is_refused()
    {
        Assert.False(Browser.Open("https://example.com/" + new string('a', Browser.MaxLength)));
        Assert.Empty(launched);
    }

    [Fact]
    public void The_application_opens_addresses_through_the_browser()
    {
        using var host = new HeadlessHost();
        Application.OpenURL("https://example.com/qr");
        Application.OpenURL("javascript:void(0)");
        Assert.Equal("https://example.com/qr", Assert.Single(Assert.Single(launched).ArgumentList));
    }

    [Fact]
    public void A_launcher_that_fails_is_logged_and_not_thrown()
    {
        Browser.Launcher = _ => throw new InvalidOperationException("no opener");
        Assert.False(Browser.Open("https://example.com"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no opener"));
    }

    [Fact]
    public void The_system_launcher_starts_the_opener_once_with_one_argument_and_does_not_wait()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var bin = new TempFolder();
        var record = bin.File("argv");
        // A stand-in opener on PATH: records its process id and arguments, then lingers as a browser would.
        var opener = bin.Write("xdg-open",
            $"#!/bin/sh\nprintf '%s\\n' \"$$\" \"$#\" \"$@\" > '{record}.tmp' && mv '{record}.tmp' '{record}'\nexec sleep 60\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var oldPath = Environment.GetEnvironmentVariable("PATH");
        Browser.ResetLauncher();
        Process? lingering = null;
        try
        {
            Environment.SetEnvironmentVariable("PATH", bin.Path + Path.PathSeparator + oldPath);
            Assert.True(Browser.Open("https://example.com/a?b=c#d"));

            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            var lines = File.ReadAllLines(record);
            Assert.Equal(["1", "https://example.com/a?b=c#d"], lines[1..]);
            // Open came back while the opener still runs.
            lingering = Process.GetProcessById(int.Parse(lines[0]));
            Assert.False(lingering.HasExited);

            Environment.SetEnvironmentVariable("PATH", Path.Combine(bin.Path, "empty"));
            Log.Clear();
            var none = Browser.Begin("https://example.com/none");
            Assert.Equal(BrowserResult.Failed, none.result);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be started"));

            // An opener that finds no browser ends at once with a failure: reported as failed, never "Opened".
            File.WriteAllText(opener, "#!/bin/sh\necho 'no browser' >&2\nexit 3\n");
            Environment.SetEnvironmentVariable("PATH", bin.Path + Path.PathSeparator + oldPath);
            var failing = Browser.Begin("https://example.com/fails");
            Assert.True(SpinWait.SpinUntil(() => failing.isDone, TimeSpan.FromSeconds(20)));
            Assert.Equal(BrowserResult.Failed, failing.result);
            Assert.Equal("no web browser could be started", failing.reason);
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Opened \"https://example.com/fails\""));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", oldPath);
            if (lingering != null)
            {
                try { lingering.Kill(); lingering.WaitForExit(); } catch (InvalidOperationException) { }
                lingering.Dispose();
            }
        }
    }
}
