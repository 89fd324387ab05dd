/*
 * Checks SafeFile.ReadBytes on real files: content must come back byte for byte up to the limit,
 * and a larger file must give null with a reason.
 */
using Storybook.Platform.Data;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class SafeFileTests
{
    [Theory]
    [InlineData(0, 100, true)]
    [InlineData(1, 100, true)]
    [InlineData(81920 * 3 + 7, 1 << 20, true)] // across read chunks
    [InlineData(5000, 5000, true)]              // exactly the limit
    [InlineData(5001, 5000, false)]
    public void A_file_is_read_whole_to_its_last_byte_or_refused_over_the_limit(int size, long limit, bool read)
    {
        var path = Path.Combine(Path.GetTempPath(), "safefile-" + Guid.NewGuid().ToString("N"));
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        try
        {
            var got = SafeFile.ReadBytes(path, limit, out var error);
            if (read) Assert.Equal(bytes, got);
            else Assert.Equal((null, $"larger than {limit} bytes"), (got, error));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_file_that_gives_no_length_is_still_read_whole()
    {
        // Linux reports a length of 0 for this file although it has content, so a reader that
        // trusts the length would return nothing.
        var got = SafeFile.ReadBytes("/proc/self/status", 1 << 20, out var error);
        Assert.Equal("", error);
        Assert.Contains("VmRSS", System.Text.Encoding.ASCII.GetString(got!));
    }
}
