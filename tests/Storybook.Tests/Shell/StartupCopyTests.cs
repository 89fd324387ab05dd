using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Shell;

public class StartupCopyTests
{
    static readonly string[] Pairs = ["Book1.dat", "Book1.xml", "Book2.dat", "Book2.xml"];

    sealed class Fixture : IDisposable
    {
        public readonly TempFolder Assets = new(), Data = new();
        public readonly HeadlessHost Host;
        public readonly List<string> Loads = new();

        public Fixture(string[] bundles, params string[] packaged)
        {
            foreach (var f in packaged) Assets.Write("Pagecam/" + f, "packaged " + f);
            Host = new HeadlessHost(assetsPath: Assets.Path, dataPath: Data.Path);
            Host.Engine.Scenes.Register("Startup", () =>
            {
                var go = new GameObject("SplitBinary");
                var copier = go.AddComponent<SplitBinaryManager>();
                copier.bundles = bundles;
                copier.sceneName = "Next";
                copier.uriText = new GameObject("uri").AddComponent<TextMesh>();
                copier.targetFilePathText = new GameObject("target").AddComponent<TextMesh>();
                copier.errorText = new GameObject("error").AddComponent<TextMesh>();
            });
            Host.Engine.Scenes.Register("Next", () => Loads.Add("Next"));
        }

        public SplitBinaryManager Copier => GameObject.FindObjectOfType<SplitBinaryManager>()!;
        public bool Copied(string file) => File.Exists(Data.File(file));

        public void Dispose() { Host.Dispose(); Assets.Dispose(); Data.Dispose(); }
    }

    [Fact]
    public void Pairs_are_copied_one_file_at_a_time_in_order_over_earlier_copies_and_then_the_next_scene_loads()
    {
        using var f = new Fixture(["Book1", "Book2"], Pairs);
        File.WriteAllText(f.Data.File("Book1.dat"), "from an earlier start, longer than the new one");
        File.WriteAllText(f.Data.File("Book2.xml"), "old");
        f.Host.Load("Startup");

        // Files holding the packaged content so far; the earlier copies do not count.
        List<string> Fresh() => Pairs.Where(p => f.Copied(p) && File.ReadAllText(f.Data.File(p)).StartsWith("packaged")).ToList();
        var order = new List<string>();
        for (int frame = 0; frame < 30 && f.Loads.Count == 0; frame++)
        {
            var before = Fresh();
            f.Host.Step();
            var added = Fresh().Except(before).ToList();
            Assert.True(added.Count <= 1, $"more than one file in a frame: {string.Join(", ", added)}");
            order.AddRange(added);
            if (f.Loads.Count > 0) order.Add("scene");
        }

        Assert.Equal([.. Pairs, "scene"], order);
        foreach (var p in Pairs) Assert.Equal("packaged " + p, File.ReadAllText(f.Data.File(p)));
        Assert.True(Log.Contains("Application Persistent Data Path: " + f.Data.Path));
        Assert.True(Log.Contains("ANDROID"));
    }

    public enum Breakage { MissingSource, TargetIsAFolder }

    [Theory]
    [InlineData(Breakage.MissingSource)]
    [InlineData(Breakage.TargetIsAFolder)]
    public void A_failed_copy_shows_its_three_lines_and_start_up_stops_there(Breakage breakage)
    {
        var packaged = breakage == Breakage.MissingSource ? Pairs.Where(p => p != "Book1.xml").ToArray() : Pairs;
        using var f = new Fixture(["Book1", "Book2"], packaged);
        if (breakage == Breakage.TargetIsAFolder) Directory.CreateDirectory(f.Data.File("Book1.xml"));
        f.Host.Load("Startup");
        f.Host.StepSeconds(2f);

        Assert.Empty(f.Loads);
        Assert.Equal("Startup", f.Host.Engine.Scenes.ActiveSceneName);
        Assert.True(f.Copied("Book1.dat"));
        Assert.False(f.Copied("Book2.dat"));
        var uri = f.Copier.uriText!.text;
        Assert.StartsWith("uri: file://", uri);
        Assert.EndsWith("/Pagecam/Book1.xml", uri);
        Assert.Equal("targetFilePath: " + f.Data.Path + "/Book1.xml", f.Copier.targetFilePathText!.text);
        var error = f.Copier.errorText!.text;
        Assert.StartsWith("error: ", error);
        Assert.True(error.Length > "error: ".Length);
        Assert.True(Log.Contains(error["error: ".Length..], LogLevel.Error));
    }

    [Fact]
    public void No_pairs_load_the_next_scene_in_the_first_frame()
    {
        using var f = new Fixture([]);
        f.Host.Load("Startup");
        f.Host.Step();
        Assert.Equal(["Next"], f.Loads);
    }
}
