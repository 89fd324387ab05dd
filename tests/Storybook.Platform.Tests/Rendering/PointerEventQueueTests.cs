using System.Numerics;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Rendering;

/// <summary>The window's button events as frames see them: each press and release once, where it happened.</summary>
public sealed class PointerEventQueueTests
{
    /// <summary>Events of one poll ("d x y" press, "u x y" release of the left button), the polled end state, and per frame what is seen.</summary>
    [Theory]
    [InlineData("d 10 10;u 12 10", false, "down 10,10|up 12,10|- 50,50")]
    [InlineData("d 200 300", true, "down 200,300|held 50,50")]
    [InlineData("d 10 10;u 10 10;d 40 40;u 40 40", false, "down 10,10|up 10,10|down 40,40|up 40,40|- 50,50")]
    [InlineData("", false, "- 50,50")]
    public void Every_press_and_release_of_a_poll_is_seen_in_turn_at_its_place(string events, bool polledDown, string frames)
    {
        var queue = new WindowPointerEvents();
        foreach (var e in events.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = e.Split(' ');
            queue.Add(0, p[0] == "d", new Vector2(float.Parse(p[1]), float.Parse(p[2])));
        }
        var input = new InputState();
        var seen = new List<string>();
        foreach (var _ in frames.Split('|'))
        {
            input.BeginFrame();
            RaylibBackend.PollPointer(input, queue, new Vector2(50, 50), b => b == 0 && polledDown);
            string what = input.GetButtonDown(0) ? "down" : input.GetButtonUp(0) ? "up" : input.GetButton(0) ? "held" : "-";
            seen.Add($"{what} {input.pointerPosition.X},{input.pointerPosition.Y}");
        }
        Assert.Equal(frames, string.Join("|", seen));
    }
}
