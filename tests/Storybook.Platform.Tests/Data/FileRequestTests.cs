using System.Collections;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Data;

public class FileRequestTests : IDisposable
{
    readonly TempFolder assets = new();
    readonly HeadlessHost host;
    readonly byte[] payload = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();

    public FileRequestTests()
    {
        Directory.CreateDirectory(assets.File("Pagecam"));
        File.WriteAllBytes(assets.File("Pagecam/Book 1.dat"), payload);
        File.WriteAllText(assets.File("Pagecam/Book1.xml"), "<QCARConfig/>");
        host = new HeadlessHost(assetsPath: assets.Path);
    }

    public void Dispose()
    {
        host.Dispose();
        assets.Dispose();
    }

    [Fact]
    public void The_assets_address_is_a_file_address_callers_can_extend()
    {
        var address = Folders.AssetsAddress;
        Assert.StartsWith("file:///", address);
        Assert.False(address.EndsWith('/'));
        Assert.Equal(Path.GetFullPath(assets.Path), Path.TrimEndingDirectorySeparator(new Uri(address).LocalPath));
    }

    [Theory]
    [InlineData("address")]
    [InlineData("path")]
    public void A_file_is_read_in_the_background_and_done_in_a_later_frame(string form)
    {
        var source = form == "address" ? Folders.AssetsAddress + "/Pagecam/Book 1.dat" : assets.File("Pagecam/Book 1.dat");
        var request = FileRequest.Get(source);
        Assert.False(request.isDone);
        Assert.Empty(request.bytes);

        Assert.True(host.StepUntil(() => request.isDone, maxSeconds: 5));
        Assert.Equal("", request.error);
        Assert.Equal(payload, request.bytes);

        var xml = FileRequest.Get(Folders.AssetsAddress + "/Pagecam/Book1.xml");
        Assert.True(host.StepUntil(() => xml.isDone, maxSeconds: 5));
        Assert.Equal("<QCARConfig/>", xml.text);
    }

    [Fact]
    public void A_missing_file_ends_with_an_error_text()
    {
        var request = FileRequest.Get(Folders.AssetsAddress + "/Pagecam/Book2.dat");
        Assert.True(host.StepUntil(() => request.isDone, maxSeconds: 5));
        Assert.Equal("file not found: " + assets.File("Pagecam/Book2.dat"), request.error);
        Assert.Empty(request.bytes);
        Assert.Equal("", request.text);
    }

    [Theory]
    [InlineData("http://example.com/Book1.dat", "scheme \"http\"")]
    [InlineData("https://example.com/Book1.dat", "scheme \"https\"")]
    [InlineData("jar:file:///data/app.apk!/assets/Book1.dat", "scheme \"jar\"")]
    [InlineData("Pagecam/Book1.xml", "invalid address")]
    [InlineData("", "empty address")]
    [InlineData("PAGECAM", "not a file")]
    public void Other_addresses_end_with_an_error_text(string address, string error)
    {
        if (address == "PAGECAM") address = Folders.AssetsAddress + "/Pagecam";
        var request = FileRequest.Get(address);
        Assert.False(request.isDone);
        host.Step();
        Assert.True(host.StepUntil(() => request.isDone, maxSeconds: 5));
        Assert.Contains(error, request.error);
        Assert.Empty(request.bytes);
    }

    [Fact]
    public void A_sequence_waits_on_the_request_frame_by_frame()
    {
        byte[]? got = null;
        IEnumerator Copy()
        {
            var request = FileRequest.Get(Folders.AssetsAddress + "/Pagecam/Book 1.dat");
            yield return request.Completion;
            got = request.bytes;
        }
        Scheduler.Start(Copy());
        Assert.Null(got);
        Assert.True(host.StepUntil(() => got != null, maxSeconds: 5));
        Assert.Equal(payload, got);
    }
}
