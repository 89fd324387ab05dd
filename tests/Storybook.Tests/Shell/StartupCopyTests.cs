/*
 * Checks the start-up step that copies each bundle's .dat and .xml from the Pagecam assets folder
 * into the data folder and then loads the next scene. Each test builds a Fixture, which writes the
 * packaged files and registers two scenes: Startup, holding a SplitBinaryManager, and Next, which
 * records that it was loaded. The test then loads Startup, steps the headless host and reads the
 * outcome from the disk, the log and the Loads list. Copying happens while the host steps, so
 * anything already lying in the data folder has to be put there before that.
 */
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Rendering;
using Storybook.Shell;
using Storybook.Platform.Tests.Data;
using Xunit;

namespace Storybook.Tests.Shell;

public class StartupCopyTests
{
    /// <summary>
    /// The expected copy order for Book1 and Book2, the .dat before the .xml of each. The order
    /// test compares against this array as it stands, so sorting or regrouping it changes what is
    /// asserted.
    /// </summary>
    static readonly string[] Pairs = ["Book1.dat", "Book1.xml", "Book2.dat", "Book2.xml"];

    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Data is created even when a test passes its own data path. Such a test has to go through
        /// DataPath, Target or Copied, because Data would then point at a folder the copier does
        /// not use.
        /// </summary>
        public readonly TempFolder Assets = new(), Data = new();
        public readonly HeadlessHost Host;
        /// <summary>
        /// Gains an entry each time the Next scene is built, so an empty list means start-up has
        /// not got past the copying.
        /// </summary>
        public readonly List<string> Loads = new();
        public readonly string DataPath;

        public Fixture(string[] bundles, params string[] packaged) : this(bundles, null, packaged) { }

        /// <summary>With <paramref name="dataPath"/> as the data folder instead of a fresh one.</summary>
        public Fixture(string[] bundles, string? dataPath, params string[] packaged)
        {
            // The content carries the file's own name, so a test can tell a fresh copy from an
            // earlier one and one file from another.
            foreach (var f in packaged) Assets.Write("Pagecam/" + f, "packaged " + f);
            DataPath = dataPath ?? Data.Path;
            Host = new HeadlessHost(assetsPath: Assets.Path, dataPath: DataPath);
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

        /// <summary>
        /// Searches anew at each use, so it needs the Startup scene to be loaded first.
        /// </summary>
        public SplitBinaryManager Copier => GameObject.FindObjectOfType<SplitBinaryManager>()!;
        public string Target(string file) => Path.Combine(DataPath, file);
        public bool Copied(string file) => File.Exists(Target(file));

        /// <summary>
        /// The host goes first, while the folders it was given still exist.
        /// </summary>
        public void Dispose() { Host.Dispose(); Assets.Dispose(); Data.Dispose(); }
    }

    [Fact]
    public void Pairs_are_copied_one_file_at_a_time_in_order_over_earlier_copies_and_then_the_next_scene_loads()
    {
        using var f = new Fixture(["Book1", "Book2"], Pairs);
        // Longer than the 18 characters of "packaged Book1.dat", so a copy that overwrote without
        // cutting the file short would leave a tail and fail the equality check below.
        File.WriteAllText(f.Data.File("Book1.dat"), "from an earlier start, longer than the new one");
        File.WriteAllText(f.Data.File("Book2.xml"), "old");
        f.Host.Load("Startup");

        // Files holding the packaged content so far; the earlier copies do not count.
        List<string> Fresh() => Pairs.Where(p => f.Copied(p) && File.ReadAllText(f.Data.File(p)).StartsWith("packaged")).ToList();
        var order = new List<string>();
        // Ends at the frame that loads Next. If 30 frames are not enough, the failure shows as a
        // missing "scene" entry in the order.
        for (int frame = 0; frame < 30 && f.Loads.Count == 0; frame++)
        {
            // Comparing the set before and after a single step ties each copy to one frame.
            var before = Fresh();
            f.Host.Step();
            var added = Fresh().Except(before).ToList();
            Assert.True(added.Count <= 1, $"more than one file in a frame: {string.Join(", ", added)}");
            order.AddRange(added);
            // Added after the files of the same step, so a scene that loads in the frame of the
            // last copy still follows it in the list.
            if (f.Loads.Count > 0) order.Add("scene");
        }

        Assert.Equal([.. Pairs, "scene"], order);
        foreach (var p in Pairs) Assert.Equal("packaged " + p, File.ReadAllText(f.Data.File(p)));
        Assert.True(Log.Contains("Application Persistent Data Path: " + f.Data.Path));
        Assert.True(Log.Contains("ANDROID"));
    }

    [Fact]
    public void A_missing_packaged_file_shows_its_three_lines_and_start_up_stops_there()
    {
        using var f = new Fixture(["Book1", "Book2"], Pairs.Where(p => p != "Book1.xml").ToArray());
        f.Host.Load("Startup");
        f.Host.StepSeconds(2f);

        Assert.Empty(f.Loads);
        Assert.Equal("Startup", f.Host.Engine.Scenes.ActiveSceneName);
        // The file before the gap arrived and the one after it did not, so the copier stopped at
        // the gap instead of skipping it.
        Assert.True(f.Copied("Book1.dat"));
        Assert.False(f.Copied("Book2.dat"));
        var uri = f.Copier.uriText!.text;
        Assert.StartsWith("uri: file://", uri);
        Assert.EndsWith("/Pagecam/Book1.xml", uri);
        Assert.Equal("targetFilePath: " + f.Data.Path + "/Book1.xml", f.Copier.targetFilePathText!.text);
        var error = f.Copier.errorText!.text;
        Assert.StartsWith("error: ", error);
        Assert.True(error.Length > "error: ".Length);
        // Cuts the label off; the reason shown on screen must also have been logged as an error.
        Assert.True(Log.Contains(error["error: ".Length..], LogLevel.Error));
    }

    /// <summary>
    /// TargetIsAFolder puts a directory where Book1.xml should go and can run anywhere. The other
    /// two need a small disk and are skipped where none can be made.
    /// </summary>
    public enum Breakage { TargetIsAFolder, ReadOnlyDisk, FullDisk }

    [SkippableTheory]
    [InlineData(Breakage.TargetIsAFolder)]
    [InlineData(Breakage.ReadOnlyDisk)]
    [InlineData(Breakage.FullDisk)]
    public void A_copy_that_cannot_be_written_is_logged_and_start_up_goes_on_with_no_part_file_left(Breakage breakage)
    {
        SmallDisk? disk = null;
        string whyNot = "";
        // The old copy goes in through the fill callback, since a read-only disk would take no
        // write from the test afterwards.
        if (breakage == Breakage.ReadOnlyDisk) disk = SmallDisk.TryMake(256, out whyNot, readOnly: true, fill: d => File.WriteAllText(Path.Combine(d, "Book1.dat"), "old copy"));
        if (breakage == Breakage.FullDisk) disk = SmallDisk.TryMake(64, out whyNot);
        Skip.If(breakage != Breakage.TargetIsAFolder && disk == null, whyNot);
        // Declared before the fixture and so disposed after it, as using declarations unwind in
        // reverse: the host is gone before the disk that holds its data folder.
        using var _ = disk;
        if (breakage == Breakage.FullDisk) disk!.Fill();

        using var f = new Fixture(["Book1", "Book2"], disk?.Path, Pairs);
        // A copy as large as the book's, far more than the small disk holds.
        File.WriteAllBytes(f.Assets.File("Pagecam/Book1.dat"), new byte[300_000]);
        if (breakage == Breakage.TargetIsAFolder) Directory.CreateDirectory(f.Target("Book1.xml"));
        f.Host.Load("Startup");
        f.Host.StepSeconds(2f);

        Assert.Equal(["Next"], f.Loads);
        Assert.True(Log.Contains("start-up goes on", LogLevel.Warning));
        // AttributesToSkip = 0 brings hidden and system files into the search, which
        // EnumerationOptions leaves out by default; a hidden leftover would otherwise go
        // unnoticed.
        Assert.Empty(Directory.GetFiles(f.DataPath, "*.partial", new EnumerationOptions { AttributesToSkip = 0 }));
        if (breakage == Breakage.ReadOnlyDisk) Assert.Equal("old copy", File.ReadAllText(f.Target("Book1.dat")));
        if (breakage == Breakage.FullDisk) Assert.False(f.Copied("Book1.dat")); // never a cut-off copy
        // The file after the blocked one arrived, so one failed write does not end the copying.
        if (breakage == Breakage.TargetIsAFolder) Assert.Equal("packaged Book2.xml", File.ReadAllText(f.Target("Book2.xml")));
    }

    [Fact]
    public void An_identical_copy_already_there_is_left_untouched()
    {
        using var f = new Fixture(["Book1"], Pairs);
        // Long past, so that a rewrite, even with the same bytes, would show in the last-write
        // time.
        var earlier = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var p in new[] { "Book1.dat", "Book1.xml" })
        {
            File.WriteAllText(f.Data.File(p), "packaged " + p);
            File.SetLastWriteTimeUtc(f.Data.File(p), earlier);
        }
        f.Host.Load("Startup");
        f.Host.StepSeconds(1f);
        Assert.Equal(["Next"], f.Loads);
        Assert.Equal(earlier, File.GetLastWriteTimeUtc(f.Data.File("Book1.dat")));
        Assert.Equal(earlier, File.GetLastWriteTimeUtc(f.Data.File("Book1.xml")));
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
