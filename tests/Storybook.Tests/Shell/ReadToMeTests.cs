/*
 * Plays whole scenes through SceneDriver and checks when a verse is read aloud, that its words are
 * shown as a caption, and that the music is lowered meanwhile. ReadToMe.CueOf turns a verse's
 * reference into the name of its sound, which the tests look for in AudioManager. The verse in use
 * is the static ScriptureManager.foundScripture: the game tests set it before loading a scene, and
 * in the list test a tap on a verse sets it.
 */
using Storybook.Games.Kit;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Shell;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Shell;

/// <summary>Verses read aloud: from a verse list, by each game's speaker button, at a game's end; always captioned.</summary>
public sealed class ReadToMeTests : IDisposable
{
    /// <summary>
    /// foundScripture is static and would otherwise carry this test's verse into the next one.
    /// </summary>
    public void Dispose() => ScriptureManager.foundScripture = null;

    /// <summary>
    /// Takes the first verse that leads to the scene, through its game's catalogue entry or by the
    /// same scene name. Find may give null; "== true" turns that into false, so the name decides.
    /// First throws if no verse fits.
    /// </summary>
    static Scripture FirstVerseOf(string scene) =>
        ScriptureManager.LoadCatalogue().scriptures.First(s => GameCatalog.Find(s.sceneName)?.Matches(scene) == true || s.sceneName == scene);

    public static TheoryData<string> GameScenes()
    {
        var data = new TheoryData<string>();
        // Each built game gives one row under its first scene name, so a newly built game is
        // tested without a change here.
        foreach (var g in GameCatalog.Games.Where(g => g.IsBuilt)) data.Add(g.SceneNames.First());
        return data;
    }

    [Theory]
    [MemberData(nameof(GameScenes))]
    public void Every_game_s_start_panel_reads_its_verse_at_the_speaker_button_with_its_caption_and_the_music_lowered(string scene)
    {
        using var d = new SceneDriver();
        var verse = FirstVerseOf(scene);
        ScriptureManager.foundScripture = verse;
        // The child's own ask reads even with the program's reading off.
        Settings.SetInt(Comfort.ReadToMeKey, 0);
        d.Host.Load(scene);
        d.Host.StepSeconds(1.3f);
        var cue = ReadToMe.CueOf(verse.reference);
        // Nothing may be read before the tap; otherwise the check below would not show that the
        // button started it.
        Assert.False(AudioManager.IsPlaying(cue));

        d.Tap("Read Verse Button", "Start Panel");
        d.Host.Step();
        Assert.True(AudioManager.IsPlaying(cue), $"{scene}: \"{cue}\" is not read");
        Assert.Equal(verse.scrip, d.Shown("CaptionText").GetComponent<Text>()!.text);
        Assert.Equal(SpokenLine.DuckedMusic, d.Host.Engine.Audio.GetDuck(AudioItem.MusicCategory), 3);
        Assert.Equal(GamePhase.Ready, GameFlow.Current!.phase); // reading starts nothing

        AudioManager.Stop(cue);
        // The caption outlasts the voice by LingerSeconds; the extra 0.2 s lets it go and the
        // music return to its full level of 1.
        d.Host.StepSeconds(SpokenLine.LingerSeconds + 0.2f);
        Assert.False(d.IsShown("CaptionCard"));
        Assert.Equal(1f, d.Host.Engine.Audio.GetDuck(AudioItem.MusicCategory), 3);
    }

    [Fact]
    public void A_verse_chosen_from_the_list_is_read_while_read_to_me_is_on_and_not_once_it_is_off()
    {
        using var d = new SceneDriver();
        Settings.SetInt("textARInstrucions", 0);
        d.Host.Load(TextScanScene.Name);
        d.Host.StepSeconds(1.2f);
        Assert.True(Comfort.readToMe); // on by default

        d.Tap("Verse1");
        // Kept in a variable because the next tap replaces foundScripture, and the first cue is
        // needed again to prove it has stopped.
        var first = ScriptureManager.foundScripture!;
        d.Host.Step();
        Assert.True(AudioManager.IsPlaying(ReadToMe.CueOf(first.reference)));
        Assert.Equal(first.scrip, d.Shown("CaptionText").GetComponent<Text>()!.text);

        // Another verse takes over: one voice at a time.
        d.Back();
        d.Tap("Verse2");
        var second = ScriptureManager.foundScripture!;
        d.Host.StepSeconds(0.3f);
        Assert.True(AudioManager.IsPlaying(ReadToMe.CueOf(second.reference)));
        Assert.False(AudioManager.IsPlaying(ReadToMe.CueOf(first.reference)));

        ReadToMe.Hush();
        d.Host.StepSeconds(0.6f);
        Assert.False(d.IsShown("CaptionCard"));
        d.Back();
        Comfort.readToMe = false;
        // The fallback of 1 makes a missing key fail, so this proves that the 0 was really stored.
        Assert.Equal(0, Settings.GetInt(Comfort.ReadToMeKey, 1));
        d.Tap("Verse3");
        d.Host.StepSeconds(0.3f);
        Assert.False(AudioManager.IsPlaying(ReadToMe.CueOf(ScriptureManager.foundScripture!.reference)));
        Assert.False(d.IsShown("CaptionCard"));
    }

    [Fact]
    public void The_reveal_at_a_game_s_end_reads_the_verse_and_goes_on_without_waiting_for_it()
    {
        using var d = new SceneDriver();
        var verse = FirstVerseOf("Word_Search");
        ScriptureManager.foundScripture = verse;
        d.Host.Load("Word_Search");
        d.Host.StepSeconds(1.3f);
        var reveal = GameObject.FindObjectOfType<RevealWords>()!;
        var cue = ReadToMe.CueOf(verse.reference);

        // Ends the game directly, without a search being played; the verse is due only after
        // verseDelayTime.
        reveal.endGame();
        d.Host.StepSeconds(reveal.verseDelayTime + 0.1f);
        Assert.True(AudioManager.IsPlaying(cue), "the verse is not read at the reveal");
        Assert.Equal(verse.scrip, d.Shown("CaptionText").GetComponent<Text>()!.text);
        d.Host.StepSeconds(0.5f);
        Assert.Equal(reveal.wordsToReveal.Count, reveal.wordCount); // every word is back while the voice still reads
    }
}
