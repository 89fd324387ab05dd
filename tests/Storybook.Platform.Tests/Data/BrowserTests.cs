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
    [InlineData("https://bücher.example/seite")]
    [InlineData("https://example.com/%20encoded%3Bfine")]
    public void Web_addresses_open_with_the_address_as_the_only_argument_and_no_shell(string address)
    {
        Assert.True(Browser.Open(address));
        var psi = Assert.Single(launched);
        Assert.Equal(address, Assert.Single(psi.ArgumentList));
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
    [InlineData("https://example.com/;reboot")]
    [InlineData("https://example.com/|cat")]
    [InlineData("https://example.com/?a=1&b=2")]
    [InlineData("https://example.com/$(id)")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/'x'")]
    [InlineData("https://example.com/\"x\"")]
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
            Assert.False(Browser.Open("https://example.com"));
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be started"));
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
