/*
 * Checks the question that stands between a child and a web page or the clearing of stars. Menu
 * loads the main menu with one badge on disk, Ask opens the gate from one of two places, and each
 * test then answers, cancels or types something wrong. The class replaces the static
 * Browser.Launcher with a recorder, so a page that would open only adds its address to a list.
 * Answer is internal and static, so other tests can pass an open gate with it.
 */
using System.Globalization;
using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Storybook.Shell;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Shell;

/// <summary>The grown-ups' question before a web page opens or stars are cleared: only the right answer goes on.</summary>
public sealed class GrownUpGateTests : IDisposable
{
    readonly List<string> opened = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the recorder is in place before the test body
    /// and its list starts empty. The last launch argument is taken as the address.
    /// </summary>
    public GrownUpGateTests() =>
        Browser.Launcher = psi => { opened.Add(psi.ArgumentList[^1]); return true; };

    /// <summary>
    /// The launcher is static; without this the recorder would stay in place for tests that run
    /// later.
    /// </summary>
    public void Dispose() => Browser.ResetLauncher();

    /// <summary>Answers the open gate as a grown-up at the keyboard would.</summary>
    internal static void Answer(SceneDriver d, GrownUpGate gate)
    {
        Assert.True(gate.isOpen, "the grown-ups' question is not shown");
        d.Host.Type(gate.answer.ToString(CultureInfo.InvariantCulture));
        d.Host.Press(Key.Enter);
        Assert.False(gate.isOpen);
    }

    /// <summary>
    /// Inactive objects are included so that the gate can be found whether or not its dialog is
    /// showing.
    /// </summary>
    static GrownUpGate Gate() => GameObject.FindObjectOfType<GrownUpGate>(includeInactive: true)!;

    static SceneDriver Menu()
    {
        var d = new SceneDriver();
        // Written before the menu loads, so that a reset has something to lose; the cancel tests
        // look for this name in the file afterwards.
        File.WriteAllText(d.Host.DataPath + "/Badges.json", """{ "Badge": [ "Page02_Noah" ] }""");
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        return d;
    }

    /// <summary>Opens the gate from the product page's first button or from the stars panel's reset.</summary>
    static void Ask(SceneDriver d, string place)
    {
        if (place == "product")
        {
            d.Tap("ProductsButton");
            d.Tap("Product1");
        }
        else
        {
            d.Tap("StarsButton");
            d.Host.StepSeconds(1.3f);
            d.Tap("ResetButton");
        }
        // Without this check, a gate that never opened would pass the later tests for a closed
        // gate and no action.
        Assert.True(Gate().isOpen);
    }

    [Theory]
    [InlineData("product", "cancel")]
    [InlineData("product", "back key")]
    [InlineData("product", "enter with nothing typed")]
    [InlineData("product", "wrong answer")]
    [InlineData("product", "pad taps then go on")]
    [InlineData("reset", "cancel")]
    [InlineData("reset", "back key")]
    [InlineData("reset", "enter with nothing typed")]
    [InlineData("reset", "wrong answer")]
    public void Anything_but_the_right_answer_closes_the_question_having_done_nothing(string place, string how)
    {
        using var d = Menu();
        Ask(d, place);
        var gate = Gate();
        switch (how)
        {
            case "cancel": d.Tap("CancelButton", GrownUpGateDialog.ObjectName); break;
            case "back key": d.Back(); break;
            case "enter with nothing typed": d.Host.Press(Key.Enter); break;
            case "wrong answer":
                // One more than the answer is wrong whatever numbers the question holds.
                d.Host.Type((gate.answer + 1).ToString(CultureInfo.InvariantCulture));
                d.Host.Press(Key.Enter);
                break;
            case "pad taps then go on":
                // a child pressing keys: one digit short of any answer (both numbers are at least 21)
                d.Tap("Digit1", GrownUpGateDialog.ObjectName);
                d.Tap("ConfirmButton", GrownUpGateDialog.ObjectName);
                break;
        }
        Assert.False(gate.isOpen);
        Assert.Empty(opened);
        // Each row checks both effects: no page opened and the badge still on disk, whichever of
        // the two the question was guarding.
        Assert.Contains("Page02_Noah", File.ReadAllText(d.Host.DataPath + "/Badges.json"));
        // the place under the question is still there: the product page, or the stars panel
        Assert.True(d.IsShown(place == "product" ? "ProductPage" : "ProgressMenu"));
    }

    [Fact]
    public void The_question_names_the_page_s_host_and_the_right_answer_on_the_pad_opens_it()
    {
        using var d = Menu();
        d.Tap("ProductsButton");
        d.Tap("Product2");
        var gate = Gate();
        var address = GameObject.FindObjectOfType<OtherGreatProductsScript>()!.AddressOf(2);
        Assert.Equal(GrownUpGate.WebPageLine, d.Shown("What", GrownUpGateDialog.ObjectName).GetComponent<Text>()!.text);
        // Uri.Host leaves out the scheme, port and path, so the dialog must show the bare host
        // only.
        Assert.Equal(new Uri(address).Host, d.Shown("Host", GrownUpGateDialog.ObjectName).GetComponent<Text>()!.text);
        Assert.Contains(GrownUpGate.Words(gate.first), d.Shown("Question", GrownUpGateDialog.ObjectName).GetComponent<Text>()!.text);
        // With both numbers at 21 or more, a single digit cannot be the answer, which the one-tap
        // case above relies on.
        Assert.InRange(gate.first, 21, 49);
        Assert.InRange(gate.second, 21, 49);

        // a slip is erased before going on
        d.Tap("Digit7", GrownUpGateDialog.ObjectName);
        d.Tap("EraseButton", GrownUpGateDialog.ObjectName);
        // Taps one pad button per digit, so an answer of 63 would tap Digit6 and then Digit3. The
        // text checked next also proves that the erased 7 is gone.
        foreach (var c in gate.answer.ToString(CultureInfo.InvariantCulture)) d.Tap("Digit" + c, GrownUpGateDialog.ObjectName);
        Assert.Equal(gate.answer.ToString(CultureInfo.InvariantCulture), d.Shown("Answer", GrownUpGateDialog.ObjectName).GetComponent<Text>()!.text);
        d.Tap("ConfirmButton", GrownUpGateDialog.ObjectName);
        // Compares the full address, not only the host on show, and allows exactly one launch.
        Assert.Equal([address], opened);
        Assert.False(gate.isOpen);
    }

    /// <summary>
    /// Covers a hyphenated number, a round ten without a hyphen, a teen, and 99, which lies above
    /// the 21 to 49 asked for.
    /// </summary>
    [Theory]
    [InlineData(21, "twenty-one")]
    [InlineData(40, "forty")]
    [InlineData(13, "thirteen")]
    [InlineData(99, "ninety-nine")]
    public void Numbers_are_written_in_words(int n, string words) => Assert.Equal(words, GrownUpGate.Words(n));

    /// <summary>
    /// Path, query and port must go, and a name with letters outside ASCII must appear in its
    /// encoded form, so "bücher" becomes "xn--bcher-kva".
    /// </summary>
    [Theory]
    [InlineData("https://www.example.com/books?id=3", "www.example.com")]
    [InlineData("https://bücher.example/", "xn--bcher-kva.example")]
    [InlineData("http://shop.example:8080/a", "shop.example")]
    public void The_host_is_shown_as_the_browser_will_reach_it(string address, string host) => Assert.Equal(host, GrownUpGate.HostOf(address));
}
