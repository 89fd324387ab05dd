/*
 * Checks two components that write a label's text: one adds waiting dots to a base text, the other
 * copies the name of the label's parent. Each test builds a canvas and a label on its own headless
 * host, adds the component and steps frames before it reads the text.
 */
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Shell;
using Xunit;

namespace Storybook.Tests.Shell;

public class LabelTests
{
    [Fact]
    public void Waiting_dots_count_up_to_three_every_quarter_second_and_start_again()
    {
        // At 0.05 s a frame, a quarter second is exactly 5 frames, so each reading falls on a
        // change of dots.
        using var host = new HeadlessHost(frameTime: 0.05f);
        var canvas = Ui.Canvas();
        var label = Ui.Label(canvas.transform, "Loading", "", 40, Color.Black);
        var dots = label.gameObject.AddComponent<TextWithAnimatedDots>();
        dots.baseText = "Loading";
        host.Step();
        var seen = new List<string> { label.text };
        for (int i = 0; i < 4; i++) { host.StepSeconds(0.25f); seen.Add(label.text); }
        Assert.Equal(["Loading", "Loading.", "Loading..", "Loading...", "Loading"], seen);
    }

    [Fact]
    public void Without_a_base_text_the_label_keeps_its_own()
    {
        using var host = new HeadlessHost();
        var label = Ui.Label(Ui.Canvas().transform, "Title", "Hello", 40, Color.Black);
        label.gameObject.AddComponent<TextWithAnimatedDots>();
        host.StepSeconds(1f);
        Assert.Equal("Hello", label.text);
    }

    [Fact]
    public void An_entry_label_shows_its_parents_name()
    {
        using var host = new HeadlessHost();
        var entry = Ui.Rect(Ui.Canvas().transform, "Genesis 1:1");
        var label = Ui.Label(entry, "Label", "", 40, Color.Black);
        // The label was made empty, so the text read after one step must come from the parent's
        // name.
        label.gameObject.AddComponent<textController>();
        host.Step();
        Assert.Equal("Genesis 1:1", label.text);
    }
}
