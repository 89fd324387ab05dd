using Storybook.Platform.Audio;
using Xunit;

namespace Storybook.Platform.Tests.Audio;

public class PitchTests
{
    [Theory]
    [InlineData(0.5f, 2.0)]  // half speed: twice as long
    [InlineData(2f, 0.5)]    // double speed: half as long
    [InlineData(0f, 20.0)]   // stopped time would never end: the slowest pitch stands in
    public void A_cue_at_a_pitch_lasts_its_clip_length_divided_by_the_pitch(float pitch, double seconds)
    {
        using var rig = new AudioRig();
        AudioManager.Play("Pop", pitch: pitch);
        rig.Run(seconds - AudioRig.Frame);
        Assert.True(AudioManager.IsPlaying("Pop"));
        rig.Run(AudioRig.Frame * 2);
        Assert.False(AudioManager.IsPlaying("Pop"));
        // the clip's own length is what it was recorded at
        Assert.Equal(1f, AudioManager.GetClipLength("Pop"));
    }

    [Fact]
    public void A_pitch_changed_while_playing_goes_on_from_where_the_cue_is_heard()
    {
        using var rig = new AudioRig();
        AudioManager.Play("Pop");
        rig.Run(0.5);
        AudioManager.SetPitch("Pop", 0.5f);
        // the half second left of the clip now takes a whole second
        rig.Run(1.0 - AudioRig.Frame);
        Assert.True(AudioManager.IsPlaying("Pop"));
        rig.Run(AudioRig.Frame * 2);
        Assert.False(AudioManager.IsPlaying("Pop"));
    }
}
