using System.Diagnostics;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Xunit;

namespace Storybook.Platform.Tests.Data;

/// <summary>
/// Names and addresses from data are confined by real path, not by their text: a link inside the packaged data
/// that leads out, a device, a FIFO or a file elsewhere is refused before anything is read.
/// </summary>
public class ConfinementTests : IDisposable
{
    readonly TempFolder assets = new(), outside = new();
    readonly HeadlessHost host;

    public ConfinementTests()
    {
        File.WriteAllText(outside.File("secret.json"), "{ \"secret\": true }");
        Directory.CreateDirectory(assets.File("resources"));
        Directory.CreateDirectory(assets.File("Pagecam"));
        File.WriteAllText(assets.File("resources/fine.json"), "{ }");
        File.WriteAllText(assets.File("Pagecam/fine.dat"), "data");
        File.CreateSymbolicLink(assets.File("resources/linked.json"), outside.File("secret.json"));
        File.CreateSymbolicLink(assets.File("resources/zero.json"), "/dev/zero");
        Directory.CreateSymbolicLink(assets.File("resources/away"), outside.Path);
        File.CreateSymbolicLink(assets.File("Pagecam/linked.dat"), outside.File("secret.json"));
        File.CreateSymbolicLink(assets.File("cutout.png"), outside.File("secret.json"));
        using (var p = Process.Start("mkfifo", [assets.File("Pagecam/fifo.dat")])) p.WaitForExit();
        host = new HeadlessHost(assetsPath: assets.Path);
        Log.Clear();
    }

    public void Dispose()
    {
        host.Dispose();
        assets.Dispose();
        outside.Dispose();
    }

    [Theory]
    [InlineData("fine", true)]
    [InlineData("linked", false)]       // a link in the resources that leads out
    [InlineData("away/secret", false)]  // a linked folder that leads out
    [InlineData("zero", false)]         // a device
    public void Text_resources_are_read_only_from_regular_files_inside_the_resources(string name, bool read)
    {
        var asset = Resources.LoadText(name);
        Assert.Equal(read, asset != null);
        if (!read) Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused"));
    }

    [Theory]
    [InlineData("Pagecam/fine.dat", "")]
    [InlineData("Pagecam/linked.dat", "outside")]
    [InlineData("Pagecam/fifo.dat", "not a regular file")]
    [InlineData("/dev/zero", "outside")]
    [InlineData("/proc/self/environ", "outside")]
    [InlineData("/etc/hostname", "outside")]
    public void File_requests_read_only_regular_files_inside_the_programs_folders(string path, string error)
    {
        var address = path.StartsWith('/') ? path : Folders.AssetsAddress + "/" + path;
        var request = FileRequest.Get(address);
        var took = Stopwatch.StartNew();
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return request.isDone; }, TimeSpan.FromSeconds(5)), "the request never finished");
        Assert.True(took.Elapsed < TimeSpan.FromSeconds(3));
        if (error == "") Assert.Equal("data", request.text);
        else
        {
            Assert.Contains(error, request.error);
            Assert.Empty(request.bytes);
        }
    }

    [Theory]
    [InlineData("resources/fine.json", true)]
    [InlineData("cutout.png", false)]
    [InlineData("../outside.png", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("resources/zero.json", false)]
    [InlineData("resources/\u0000.json", false)]
    public void Data_named_files_of_the_packaged_data_are_confined_by_real_path(string relative, bool allowed)
    {
        Assert.Equal(allowed, Assets.Resolve(relative, "Cut-out picture") != null);
        if (!allowed) Assert.True(Log.Contains("Cut-out picture", LogLevel.Warning));
    }

    [Fact]
    public void A_folder_can_be_synced_after_a_rename()
    {
        Assert.True(SafeFile.SyncFolder(assets.Path));
        Assert.False(SafeFile.SyncFolder(assets.File("missing")));
    }
}
