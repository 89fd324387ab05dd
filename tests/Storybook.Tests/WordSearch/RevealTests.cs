/*
 * Times the verse reveals against a headless clock: the one that ends a game and the one that
 * opens it. The end-of-game tests build a small set of objects with Build, step the host once,
 * start the reveal, then step through time and read colours, active flags and volumes. The opening
 * reveal and the music test build their objects inside a registered scene instead, so the objects
 * exist only after the host loads it. Each test opens its own host before it creates any object.
 */
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scriptures;
using Xunit;

namespace Storybook.Tests.WordSearch;

/// <summary>Receives the end screen's named message.</summary>
public sealed class EndScreenProbe : Component
{
    /// <summary>
    /// Stays at -1 until the message arrives, so a test can wait for a value of zero or more and
    /// then use it as the arrival time.
    /// </summary>
    public float shownAt = -1;
    public void EndScreen() => shownAt = Time.time;
}

public class RevealTests
{
    /// <summary>
    /// Words start black, which is neither of these, so a check for Full or Dim passes only once
    /// the reveal has changed the colour.
    /// </summary>
    static readonly Color Full = new(0.1f, 0.1f, 0.4f, 1), Dim = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Handles to the objects one Build call makes, so that tests can watch each of them without
    /// searching by name.
    /// </summary>
    sealed class Verse
    {
        public RevealWords reveal = null!;
        public List<TextMesh> words = new();
        public TextMesh reference = null!;
        public EndScreenProbe end = null!;
        public GameObject again = null!;
    }

    /// <summary>
    /// Makes the words, reference, end screen, play-again button and burst template, then wires
    /// them to a RevealWords on the words' parent. The end screen and button start inactive, so
    /// finding the button active later proves the reveal did it. Callers step the host once before
    /// they start the reveal.
    /// </summary>
    static Verse Build(int wordCount, bool playAgainShown = true, bool referenceHasChild = false)
    {
        var v = new Verse();
        var words = new GameObject("words");
        for (int i = 0; i < wordCount; i++)
        {
            var w = new GameObject("word " + i).AddComponent<TextMesh>();
            w.text = "word";
            w.color = Color.Black;
            w.transform.SetParent(words.transform, false);
            v.words.Add(w);
        }
        v.reference = new GameObject("reference").AddComponent<TextMesh>();
        // The child is made whatever referenceHasChild says; the flag only tells the reveal about
        // it.
        new GameObject("mark").transform.SetParent(v.reference.transform, false);
        var screen = new GameObject("end screen");
        v.end = screen.AddComponent<EndScreenProbe>();
        screen.SetActive(false);
        v.again = new GameObject("again");
        v.again.SetActive(false);
        var burst = new GameObject("burst template");
        v.reveal = words.AddComponent<RevealWords>();
        v.reveal.usesEasyFont = true;
        v.reveal.startColor = Full;
        v.reveal.fadeColor = Dim;
        v.reveal.scriptureReference = v.reference.gameObject;
        v.reveal.referenceHasChild = referenceHasChild;
        v.reveal.endGameScreen = screen;
        v.reveal.endGameFunctionName = "EndScreen";
        v.reveal.particleEffect = burst;
        v.reveal.layerForParticle = "UI";
        v.reveal.playAgainButton = v.again;
        v.reveal.playAgainIsDisabled = playAgainShown;
        return v;
    }

    [Fact]
    public void The_end_reveal_dims_then_shows_a_word_a_frame_the_reference_the_end_screen_and_play_again()
    {
        using var host = new HeadlessHost();
        var v = Build(4, referenceHasChild: true);
        host.Step();
        Assert.Equal(4, v.reveal.wordsToReveal.Count);
        // Sent by name to the words' parent, so this also checks that endGame can be reached as a
        // message and not just as a direct call.
        v.words[0].gameObject.transform.parent!.gameObject.SendMessage("endGame");
        Assert.True(Log.Contains("Hit"));
        float t0 = Time.time;
        host.StepSeconds(0.3f);
        Assert.All(v.words, w => Assert.Equal(Dim, w.color));
        Assert.Equal(Dim, v.reference.color);

        Assert.True(host.StepUntil(() => v.words[0].color == Full, 3));
        // The first word lights 2 seconds after the call, with 0.04 seconds allowed for the frame
        // on which the wait ends.
        Assert.InRange(Time.time - t0, 2f, 2f + 0.04f);
        // Checking before and after a single step pins the pace at one word a frame: word 1 is not
        // yet full, one step passes, and it is.
        for (int i = 1; i < 4; i++)
        {
            Assert.NotEqual(Full, v.words[i].color);
            host.Step();
            Assert.Equal(Full, v.words[i].color);
        }
        // The child is still showing when the last word lights; it goes off on the next frame,
        // together with the reference's change to full colour.
        Assert.True(v.reference.transform.GetChild(0).gameObject.activeSelf);
        host.Step();
        Assert.Equal(Full, v.reference.color);
        Assert.False(v.reference.transform.GetChild(0).gameObject.activeSelf);
        float shown = Time.time;
        Assert.True(host.StepUntil(() => v.end.shownAt >= 0, 5));
        // The delay is counted from the reference, not from the call, so the number of words does
        // not alter it.
        Assert.InRange(v.end.shownAt - shown, 3f, 3.04f);
        var burst = GameObject.Find("burst template(Clone)");
        Assert.NotNull(burst);
        Assert.Equal(Layers.NameToLayer("UI"), burst!.layer);
        Assert.Equal(5f, burst.transform.position.Z, 3);
        Assert.False(v.again.activeSelf);
        Assert.True(host.StepUntil(() => v.again.activeSelf, 2));
        Assert.InRange(Time.time - v.end.shownAt, 1f, 1.04f);
        Assert.Equal(4, v.reveal.wordCount);
    }

    /// <summary>
    /// Both cases dip to 0.25. Only the one that shows the play-again button climbs back to 0.45;
    /// the other stays low until the scene changes.
    /// </summary>
    [Theory]
    [InlineData(true, 0.45f)]
    [InlineData(false, 0.25f)]
    public void The_music_dips_during_the_reveal_recovers_when_play_again_is_shown_and_is_whole_again_in_the_next_scene(bool playAgainShown, float finalVolume)
    {
        using var host = new HeadlessHost();
        Storybook.Shell.AppTemplates.Register(host.Engine);
        // Filled in by the scene's builder when the host loads "Reveal", so it must not be read
        // before then.
        Verse v = null!;
        host.Engine.Scenes.Register("Reveal", () =>
        {
            new GameObject("Audio").AddComponent<Storybook.Shell.AudioControllerInit>();
            v = Build(2, playAgainShown);
        });
        host.Engine.Scenes.Register("Menu", () => new GameObject("menu"));
        host.Load("Reveal");
        host.Step();
        Assert.Equal(0.45f, v.reveal.audioVolume);
        v.reveal.endGame();
        host.StepSeconds(3.2f);
        Assert.Equal(0.25f, v.reveal.audioVolume, 3);
        // This brings the total to 8.7 seconds. The button is due at about 6 (2 + 3 + 1, plus a
        // few frames), which leaves over 2 seconds for the volume to settle.
        host.StepSeconds(5.5f);
        Assert.Equal(playAgainShown, v.again.activeSelf);
        Assert.Equal(finalVolume, v.reveal.audioVolume, 3);
        Assert.Equal(finalVolume, Platform.Audio.AudioManager.GetCategoryVolume(RevealWords.MusicCategory), 3);

        // Leaving the scene has to restore the category to 1 even when play again was never shown
        // and the volume was still at 0.25.
        host.Load("Menu");
        host.Step();
        Assert.Equal(1f, Platform.Audio.AudioManager.GetCategoryVolume(RevealWords.MusicCategory), 3);
    }

    [Fact]
    public void A_brick_breaker_loss_sets_the_dim_colour_at_once_and_runs_the_same_reveal()
    {
        using var host = new HeadlessHost();
        var v = Build(2);
        host.Step();
        v.reveal.breakoutEndGame(false);
        // No step comes between the call and this check, so the colour must be set within the call
        // itself.
        Assert.Equal(Dim, v.words[0].color);
        Assert.False(v.reveal.didWinBreakout);
        host.StepSeconds(6f);
        Assert.True(v.end.shownAt >= 0);
    }

    [Fact]
    public void An_empty_words_object_goes_straight_to_the_reference()
    {
        using var host = new HeadlessHost();
        var v = Build(0);
        host.Step();
        v.reveal.endGame();
        // With no words to light, the reference follows the 2 second wait directly, and 0.05
        // seconds leaves room for only a few frames.
        host.StepSeconds(2.05f);
        Assert.Equal(Full, v.reference.color);
    }

    [Fact]
    public void The_start_reveal_shows_the_words_a_tenth_of_a_second_apart_then_the_instructions()
    {
        using var host = new HeadlessHost();
        List<Text> labels = new();
        Text reference = null!;
        GameObject instructions = null!;
        StartGameRevealWords reveal = null!;
        host.Engine.Scenes.Register("start", () =>
        {
            var canvas = Ui.Canvas();
            var words = Ui.Rect(canvas.transform, "words");
            labels = Enumerable.Range(0, 3).Select(i => Ui.Label(words, "w" + i, "word", 40, Color.Black)).ToList();
            reference = Ui.Label(canvas.transform, "reference", "- John 1:5", 40, Color.Black);
            instructions = Ui.Panel(canvas.transform, "instructions", Color.White).gameObject;
            reveal = words.gameObject.AddComponent<StartGameRevealWords>();
            reveal.instructions = instructions;
            reveal.scriptureReference = reference.gameObject;
            reveal.startColor = Full;
        });
        host.Load("start");
        // The panel was not hidden by the builder, so loading the scene must have turned it off
        // before any step.
        Assert.False(instructions.activeSelf);
        host.Step();
        Assert.Equal(new Color(0, 0, 0, 0), labels[0].color);
        float t0 = Time.time;
        Assert.True(host.StepUntil(() => labels[0].color == Full, 3));
        // The expected delay is 0.25 + 1 + 0.25 = 1.5 seconds from the first step to the first
        // word.
        Assert.InRange(Time.time - t0, 0.25f + 1f + 0.25f - 0.02f, 0.25f + 1f + 0.25f + 0.05f);
        float first = Time.time;
        // The result needs no assert: a word that never lit would use up the whole second and fail
        // the range below.
        host.StepUntil(() => labels[1].color == Full, 1);
        Assert.InRange(Time.time - first, 0.09f, 0.13f);
        Assert.True(host.StepUntil(() => instructions.activeSelf, 5));
        // Three words at 0.1 seconds each make 0.3, then a 3 second pause, so the panel is due 3.3
        // seconds after the first word.
        Assert.InRange(Time.time - first, 0.3f + 3f - 0.05f, 0.3f + 3f + 0.1f);
        Assert.Equal(Full, reference.color);
        Assert.Equal(3, reveal.wordCount);
    }
}
