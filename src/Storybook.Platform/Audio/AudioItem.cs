namespace Storybook.Platform.Audio;

/// <summary>One cue of the audio manager: the clips it picks from, its category, volume and whether it loops.</summary>
public sealed class AudioItem
{
    public const string MusicCategory = "Music";
    public const string EffectsCategory = "SFX";

    /// <summary>The cue name the callers use (case-sensitive).</summary>
    public string name = "";

    /// <summary>Clip files relative to the assets folder; with several, each play picks one at random.</summary>
    public List<string> clips = new();

    public string category = EffectsCategory;

    /// <summary>0..1, multiplied with the play volume and the category volume.</summary>
    public float volume = 1f;

    public bool loop;

    public AudioItem() { }

    public AudioItem(string name, string clip, string category = EffectsCategory, float volume = 1f, bool loop = false)
    {
        this.name = name;
        clips.Add(clip);
        this.category = category;
        this.volume = volume;
        this.loop = loop;
    }

    internal AudioItem Copy() => new() { name = name, clips = new List<string>(clips), category = category, volume = volume, loop = loop };

    public override string ToString() => $"{name} [{category}] {string.Join(", ", clips)}";
}
