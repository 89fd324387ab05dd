using Storybook.Platform;
using Storybook.Platform.Audio;
using Storybook.Platform.Interface;
using Storybook.Scanning;
using Storybook.Scriptures;

namespace Storybook.Shell;

/// <summary>
/// Whatever is spoken (a picture page's story, a verse read to the child) is also written on the screen for a
/// muted computer, and the music is lowered while a voice speaks and restored after. Run-wide: it hears every cue
/// played and knows which are voices by their captions.
/// </summary>
public sealed class SpokenLine : Component
{
    public const string ObjectName = "SpokenLine";

    /// <summary>The music's share of its volume while a voice speaks.</summary>
    public const float DuckedMusic = 0.35f;

    /// <summary>A voice looped again at once (a page in view) keeps its line instead of flickering.</summary>
    public const float LingerSeconds = 0.3f;

    public GameObject? panel;
    public Text? line;

    IReadOnlyDictionary<string, string>? captions;
    AudioSystem? audio;
    float quietFor;

    /// <summary>The voice cue whose line is shown; null when none speaks.</summary>
    public string? speaking { get; private set; }

    /// <summary>Every spoken cue and its words: each picture page's story, each verse under its resource name, each quiz question.</summary>
    public static IReadOnlyDictionary<string, string> Captions()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in BookPages.All) map[p.TargetName] = p.Story;
        foreach (var s in ScriptureManager.LoadCatalogue().scriptures)
            if (s.reference != null && s.scrip != null) map.TryAdd(Scripture.ResourceName(s.reference), s.scrip);
        foreach (var (cue, words) in Games.Quiz.TriviaSpeech.All(Games.Quiz.TriviaDocument.Load())) map.TryAdd(cue, words);
        return map;
    }

    protected override void Start()
    {
        captions = Captions();
        audio = Engine.Current?.Audio;
        if (audio != null) audio.CuePlayed += Heard;
        panel?.SetActive(false);
    }

    void Heard(string cue)
    {
        if (captions == null || !captions.TryGetValue(cue, out var text)) return;
        if (speaking == null) Duck(true);
        speaking = cue;
        quietFor = 0;
        if (SceneCaption.For(cue) is { } own)
        {
            if (own.line != null) own.line.text = text;
            panel?.SetActive(false);
            return;
        }
        if (line != null) line.text = text;
        panel?.SetActive(true);
    }

    protected override void Update()
    {
        if (speaking == null) return;
        if (AudioManager.IsPlaying(speaking)) { quietFor = 0; return; }
        quietFor += Time.unscaledDeltaTime;
        if (quietFor < LingerSeconds) return;
        speaking = null;
        panel?.SetActive(false);
        Duck(false);
    }

    // A layer of its own under the music's volume, so the reveal's dip and the listener's volume are left as they are.
    void Duck(bool down) => audio?.SetDuck(AudioItem.MusicCategory, down ? DuckedMusic : 1f);

    protected override void OnDestroy()
    {
        if (audio != null) audio.CuePlayed -= Heard;
        if (speaking != null) Duck(false);
    }
}
