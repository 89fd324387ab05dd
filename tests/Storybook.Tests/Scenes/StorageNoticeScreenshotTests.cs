using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Tests.Rendering;
using Storybook.Scenes;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Scenes;

/// <summary>The storage notice in a real window (under Xvfb): on top of the menu, plain, and gone with its OK.</summary>
public sealed class StorageNoticeScreenshotTests
{
    [SkippableFact]
    public void A_full_disk_is_told_on_top_of_the_menu_until_OK()
    {
        using var window = WindowSession.Open();
        var (backend, d) = (window.Backend, window.Driver);
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        StorageTrouble.Report(StorageProblem.DiskFull);
        d.Host.Step(2);
        Assert.Equal(StorageNotice.Message(StorageProblem.DiskFull), d.Shown("NoticeText").GetComponent<Text>()!.text);
        Assert.NotNull(backend.CaptureFrame(Artifacts.ScreenshotPath(MainMenuScene.Name, "disk-full-notice")));

        d.Tap("NoticeOk", "NoticeCard");
        Assert.False(d.IsShown("NoticeCard"));
        // The menu under it still answers.
        d.Tap("ProductsButton");
        Assert.True(d.IsShown("ProductPage"));
    }
}
