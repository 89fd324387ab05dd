using System.Diagnostics;
using Xunit;

namespace Storybook.Platform.Tests.Data;

/// <summary>
/// Runs a writer child process (a test project's writer program beside the tests) that reports each write as
/// "&lt;i&gt;;" once it has returned, kills it at a random moment after its first report and gives back every
/// report, checked to run 1, 2, 3, ... without a gap.
/// </summary>
internal static class KilledWriter
{
    public static List<long> RunAndKill(string writerDll, Random rng, int maxPauseMs, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, writerDll));
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var child = Process.Start(psi)!;
        var lines = new List<string>();
        var firstReport = new TaskCompletionSource();
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                lock (lines) lines.Add(line);
                firstReport.TrySetResult();
            }
            firstReport.TrySetResult();
        });
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(firstReport.Task.Wait(TimeSpan.FromSeconds(60)), "the writer never reported");
            Thread.Sleep(rng.Next(0, maxPauseMs));
        }
        finally
        {
            try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            child.WaitForExit();
        }
        reader.Wait(TimeSpan.FromSeconds(30));

        var reports = new List<long>();
        lock (lines)
            foreach (var l in lines)
                if (l.EndsWith(';')) reports.Add(long.Parse(l[..^1]));
        Assert.True(reports.Count > 0, "no write reported; writer said: " + errors.Result);
        for (int i = 0; i < reports.Count; i++) Assert.Equal(i + 1, reports[i]);
        return reports;
    }
}
