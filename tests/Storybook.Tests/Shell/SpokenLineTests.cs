using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Scanning;
using Storybook.Scenes;
using Storybook.Scriptures;
using Storybook.Shell;
using Storybook.Tests.Scenes;
using Xunit;

namespace Storybook.Tests.Shell;

/// <summary>What is spoken is written too, and the music steps back while a voice speaks.</summary>
public sealed class SpokenLineTests
{
    [Fact]
    public void Every_spoken_cue_shows_its_words_while_it_plays_and_the_music_is_lowered_until_it_ends()
    {
        using var d = new SceneDriver();
        d.Host.Load(MainMenuScene.Name);
        d.Host.StepSeconds(1.2f);
        var captions = SpokenLine.Captions();
        // every picture page and every verse of the catalogue has its words
        Assert.All(BookPages.All, p => Assert.Equal(p.Story, captions[p.TargetName]));
        foreach (var s in ScriptureManager.LoadCatalogue().scriptures)
            Assert.True(captions.ContainsKey(Scripture.ResourceName(s.reference!)), s.reference);

        float music = AudioManager.GetCategoryVolume(AudioItem.MusicCategory);
        foreach (var (cue, words) in captions)
        {
            Assert.True(AudioManager.Play(cue), $"\"{cue}\" does not sound");
            d.Host.Step();
            Assert.Equal(words, d.Shown("CaptionText").GetComponent<Text>()!.text);
            Assert.Equal(SpokenLine.DuckedMusic, d.Host.Engine.Audio.GetDuck(AudioItem.MusicCategory), 3);
            Assert.Equal(music, AudioManager.GetCategoryVolume(AudioItem.MusicCategory), 3); // the scene's own level is left alone
            AudioManager.Stop(cue);
            d.Host.StepSeconds(SpokenLine.LingerSeconds + 0.1f);
            Assert.False(d.IsShown("CaptionCard"), cue);
            Assert.Equal(1f, d.Host.Engine.Audio.GetDuck(AudioItem.MusicCategory), 3);
        }

        // a voice that ends by itself takes its line with it; an effect has none
        AudioManager.Play(BookPages.All[1].TargetName);
        d.Host.StepSeconds(AudioManager.GetClipLength(BookPages.All[1].TargetName) + 0.5f);
        Assert.False(d.IsShown("CaptionCard"));
        AudioManager.Play("Pop");
        d.Host.Step();
        Assert.False(d.IsShown("CaptionCard"));
    }
}
