/*
 * Drives a TrackableEventHandler by hand through OnTrackingChanged, with no camera or tracker, and
 * checks the order in which the callbacks given to Listen were called.
 */
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Scanning;
using Xunit;

namespace Storybook.Tests.Scanning;

public class TrackableEventsTests
{
    [Fact]
    public void A_listener_hears_found_and_lost_once_per_change_until_its_subscription_ends()
    {
        using var host = new HeadlessHost();
        var events = new GameObject("Page").AddComponent<TrackableEventHandler>();
        var heard = new List<string>();
        var subscription = events.Listen(() => heard.Add("found"), () => heard.Add("lost"));
        events.OnTrackingChanged(true);
        // Repeats the state already set, so no second "found" may be heard.
        events.OnTrackingChanged(true);
        events.OnTrackingChanged(false);
        subscription.Dispose();
        subscription.Dispose(); // a second end changes nothing
        events.OnTrackingChanged(true);
        Assert.Equal(["found", "lost"], heard);
    }
}
