/*
 * Puts badge and settings storage up against unreadable files and disks that refuse writes, using
 * real FIFOs, file modes and small disks made for the run. Loading the "Menu" scene makes the
 * stores read their files, so each bad state is set up first; NoticeOnScreen then steps a frame
 * and gives what the player would see. For reads, a bad file is moved aside, or left in place with
 * the store marked read-only. For writes, the disk keeps its old contents, memory keeps the new
 * values and a single notice is raised.
 */
using System.Diagnostics;
using System.Text;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Hosting;
using Storybook.Progress;
using Storybook.Scenes;
using Storybook.Shell;
using Storybook.Platform.Tests.Data;
using Xunit;

namespace Storybook.Tests.Progress;

/// <summary>Badge files that cannot be read, and disks that refuse the writes: no star is lost and a grown-up is told.</summary>
public class BadgeTroubleTests
{
    static HeadlessHost Host(string? dataPath = null)
    {
        var host = new HeadlessHost(dataPath: dataPath);
        host.Engine.Scenes.Register("Menu", () =>
        {
            StorageNoticeOverlay.Ensure();
            var stores = new GameObject("Badges");
            stores.AddComponent<LoadBadges>();
            stores.AddComponent<LoadBadgesText>();
        });
        return host;
    }

    /// <summary>The notice's text once a frame has shown it; "" when none shows.</summary>
    static string NoticeOnScreen(HeadlessHost host)
    {
        // The notice is shown or hidden during a frame, so one is stepped before looking. Inactive
        // objects are included so that a hidden notice is still found.
        host.Step();
        var notice = GameObject.FindObjectOfType<StorageNotice>(includeInactive: true)!;
        return notice.panel!.activeInHierarchy ? notice.message!.text : "";
    }

    static void MakeFifo(string path)
    {
        // The path goes in as an argument list, so spaces in it need no quoting. A failing mkfifo
        // fails the test here instead of leaving a misleading result later.
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The first three are bad contents in an ordinary file, Folder and Fifo are not ordinary files
    /// at all, and the last two depend on permissions or the disk. The movable flag beside each
    /// says whether the file is expected to be renamed aside.
    /// </summary>
    public enum Bad { LoneSurrogate, NulInName, NotJson, Folder, Fifo, OtherUsersFile, DamagedOnReadOnlyDisk }

    [SkippableTheory]
    [InlineData(Bad.LoneSurrogate, true)]
    [InlineData(Bad.NulInName, true)]
    [InlineData(Bad.NotJson, true)]
    [InlineData(Bad.Fifo, true)]
    [InlineData(Bad.OtherUsersFile, true)]
    [InlineData(Bad.Folder, false)]
    [InlineData(Bad.DamagedOnReadOnlyDisk, false)]
    public void A_badge_file_that_cannot_be_read_is_kept_never_written_over_and_a_grown_up_is_told(Bad bad, bool movable)
    {
        Skip.If(bad == Bad.OtherUsersFile && Environment.UserName == "root", "as root every file can be read, so none is another user's here");
        Skip.If(bad == Bad.Fifo && OperatingSystem.IsWindows(), "no FIFOs on Windows");
        // LoneSurrogate is well-formed JSON whose escape is half a surrogate pair, so it makes no
        // valid text. NulInName has a real NUL character inside a string, which JSON forbids, and
        // a lone surrogate under another key. The default text breaks off its list with a stray
        // word; Folder and Fifo never write it.
        var content = bad switch
        {
            Bad.LoneSurrogate => "{\"Badge\": [\"Page_1\", \"\\ud800\"]}",
            Bad.NulInName => "{\"Badge\": [\"Page_1\u0000\"], \"x\": \"\\udfff\"}",
            _ => "{\"Badge\": [\"Page_1\" oops",
        };
        SmallDisk? disk = null;
        if (bad == Bad.DamagedOnReadOnlyDisk)
        {
            // The damaged file is put on the disk by the fill callback, because nothing can be
            // written once the disk is read-only.
            disk = SmallDisk.TryMake(256, out var whyNot, readOnly: true, fill: d => File.WriteAllText(Path.Combine(d, "Badges.json"), content));
            Skip.If(disk == null, whyNot);
        }
        // Declared before the host so that it is disposed after it: the disk must outlive the host
        // working on it. A null disk is fine in a using.
        using var _ = disk;
        using var host = Host(disk?.Path);
        var path = host.DataPath + "/Badges.json";
        switch (bad)
        {
            case Bad.Folder: Directory.CreateDirectory(path); break;
            case Bad.Fifo: MakeFifo(path); break;
            case Bad.DamagedOnReadOnlyDisk: break;
            default: File.WriteAllText(path, content); break;
        }
        // With no permission bits even the owner cannot open the file, yet renaming it needs only
        // rights on the folder, so it can still be moved aside.
        if (bad == Bad.OtherUsersFile && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);

        // A FIFO that nobody writes would hang a plain read for ever; let it go after a while to tell.
        var stopwatch = Stopwatch.StartNew();
        // The timer writes to the FIFO after five seconds, past the four-second limit below, so a
        // load that blocks is let go and then fails on time instead of hanging the run.
        using var unblock = bad == Bad.Fifo ? new System.Threading.Timer(_ => { try { File.WriteAllText(path, ""); } catch (IOException) { } }, null, 5000, Timeout.Infinite) : null;
        host.Load("Menu");
        Assert.True(stopwatch.Elapsed < TimeSpan.FromSeconds(4), "loading the badges waited on the file");

        Assert.Equal(StorageNotice.Message(StorageProblem.Unreadable), NoticeOnScreen(host));
        var store = LoadBadges.instance!;
        // A store turns read-only just when the bad file could not be moved, since saving would
        // then have to go over it.
        Assert.Equal(!movable, store.readOnly);
        var aside = Directory.GetFileSystemEntries(host.DataPath, "Badges.json.broken-*");
        if (movable)
        {
            var kept = Assert.Single(aside);
            // Contents are not compared for the FIFO, where reading would block, or for the file
            // without permissions, which cannot be opened.
            if (bad is not (Bad.Fifo or Bad.OtherUsersFile)) Assert.Equal(content, File.ReadAllText(kept, Encoding.UTF8));
        }
        else Assert.Empty(aside);

        // The next star shows, and never replaces the file that could not be read.
        store.AddToBadgeList("Page_New");
        Assert.True(store.BadgeCheck("Page_New"));
        if (bad == Bad.Folder) Assert.True(Directory.Exists(path));
        if (bad == Bad.DamagedOnReadOnlyDisk) Assert.Equal(content, File.ReadAllText(path));
        // Once the bad file is out of the way its name is free, so the new star is saved and a
        // reload finds it alone. Otherwise it lives only in memory and there is nothing to reload.
        if (movable)
        {
            host.Load("Menu");
            Assert.Equal(["Page_New"], LoadBadges.instance!.BadgeList.Badge);
        }
    }

    public enum Refusal { FullDisk, ReadOnlyDisk }

    [SkippableTheory]
    [InlineData("badge", Refusal.FullDisk)]
    [InlineData("badge", Refusal.ReadOnlyDisk)]
    [InlineData("setting", Refusal.FullDisk)]
    [InlineData("setting", Refusal.ReadOnlyDisk)]
    public void A_write_the_disk_refuses_is_told_on_screen_once_and_a_new_star_stays_for_the_run(string what, Refusal refusal)
    {
        // The disk already holds an earlier star and setting; then it fills up or turns read-only.
        static void Earlier(string folder)
        {
            File.WriteAllText(Path.Combine(folder, "Badges.json"), "{\n  \"Badge\": [\n    \"Page_Old\"\n  ]\n}");
            File.WriteAllText(Path.Combine(folder, ".Badges.json.lock"), ""); // left by an earlier run
            // The store is disposed when this function ends, before the disk is filled up or used
            // read-only.
            using var s = new SettingsStore(Path.Combine(folder, Settings.FileName));
            s.SetInt("earlier", 1);
        }
        var disk = SmallDisk.TryMake(1024, out var whyNot, readOnly: refusal == Refusal.ReadOnlyDisk, fill: Earlier);
        Skip.If(disk == null, whyNot);
        using var _ = disk;
        // Filling comes after the earlier data is written, so that data is whole and only new
        // writes lack room.
        if (refusal == Refusal.FullDisk) disk!.Fill();
        using var host = Host(disk!.Path);
        host.Load("Menu");
        // Reading from such a disk is no trouble in itself: a notice may appear only after a write
        // has failed.
        Assert.Equal("", NoticeOnScreen(host));

        var took = System.Diagnostics.Stopwatch.StartNew();
        // Either way two writes are tried, so that the single-notice check below has a second
        // failure to ignore.
        if (what == "badge")
        {
            LoadBadges.instance!.AddToBadgeList("Page_New");
            LoadBadges.instance.AddToBadgeList("Page_Newer");
        }
        else
        {
            Settings.SetInt("gameBtnStatus", 1);
            Settings.SetInt("gameBtnStatus", 2);
        }
        Assert.True(took.Elapsed < TimeSpan.FromSeconds(3), "a refused write waited on its lock"); // no lock to wait for on a read-only disk
        var expected = StorageNotice.Message(refusal == Refusal.FullDisk ? StorageProblem.DiskFull : StorageProblem.WriteRefused);
        var shown = NoticeOnScreen(host);
        // Assert.True is used so that a mismatch also prints the logged warnings and errors, which
        // tell why the disk refused.
        Assert.True(expected == shown, shown + " / " + string.Join(" | ", Log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => e.Message)));
        Assert.Single(StorageTrouble.Raised); // once, however many writes fail

        var notice = GameObject.FindObjectOfType<StorageNotice>()!;
        notice.Dismiss();
        // A dismissed notice must stay away when the scene is built again.
        host.Load("Menu");
        Assert.Equal("", NoticeOnScreen(host));
        // The old file is whole, and the run still shows the stars it could not save.
        Assert.Equal("{\n  \"Badge\": [\n    \"Page_Old\"\n  ]\n}", File.ReadAllText(host.DataPath + "/Badges.json"));
        // By default EnumerationOptions skips hidden files, and on Unix a name starting with a dot
        // is hidden. Skipping nothing makes hidden leftovers count as well.
        Assert.Empty(Directory.GetFiles(host.DataPath, "*.partial", new EnumerationOptions { AttributesToSkip = 0 }));
        // Checked after the reload, so the unsaved values must outlive the scene's objects: the
        // old star comes first, then both new ones in order, and the later setting wins.
        if (what == "badge") Assert.Equal(["Page_Old", "Page_New", "Page_Newer"], LoadBadges.instance!.BadgeList.Badge);
        else Assert.Equal(2, Settings.GetInt("gameBtnStatus"));
    }
}
