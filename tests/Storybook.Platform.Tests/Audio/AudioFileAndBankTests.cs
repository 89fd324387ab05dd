/*
 * Checks that AudioClip.Probe reads a sound file's length from its header and that AudioBank turns
 * JSON into cues. The clip tests have AudioFiles write a small WAV or Ogg file into a temporary
 * folder and then probe it; the bank tests mostly parse JSON held in the test itself. Problems are
 * expected as a reason on the clip or as entries in the static Log, not as exceptions. The
 * constructor therefore empties the Log before a test body runs, and Dispose removes the folder
 * afterwards.
 */
using Storybook.Platform.Audio;
using Xunit;

namespace Storybook.Platform.Tests.Audio;

public class AudioFileAndBankTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each data row gets its own folder and no
    /// row can see another's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "storybook-audio-" + Guid.NewGuid().ToString("N"));

    public AudioFileAndBankTests()
    {
        Directory.CreateDirectory(dir);
        Log.Echo = false;
        // Log is static and outlives the instance: without this, a message from an earlier test
        // could satisfy a Log.Contains check here.
        Log.Clear();
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("mono", 1.0)]
    [InlineData("stereo44", 0.5)]
    [InlineData("list-chunk-first", 0.75)]
    [InlineData("streamed-size", 0.25)]   // size field left unset: the data runs to the end of the file
    [InlineData("oversized-size", 0.25)]  // size field past the end of the file
    [InlineData("vorbis", 2.0)]
    [InlineData("opus", 1.5)]
    public void Clip_length_comes_from_the_header(string kind, double seconds)
    {
        var path = Path.Combine(dir, kind + (kind is "vorbis" or "opus" ? ".ogg" : ".wav"));
        switch (kind)
        {
            case "mono": AudioFiles.Wav(path, seconds); break;
            case "stereo44": AudioFiles.Wav(path, seconds, rate: 44100, channels: 2); break;
            case "list-chunk-first": AudioFiles.Wav(path, seconds, listChunkFirst: true); break;
            // The file really holds 5512 samples at 22050 Hz, 0.24998 s, which equals 0.25 at the
            // four decimals compared below.
            case "streamed-size": AudioFiles.Wav(path, seconds, declaredDataSize: 0); break;
            case "oversized-size": AudioFiles.Wav(path, seconds, declaredDataSize: uint.MaxValue); break;
            case "vorbis": AudioFiles.Ogg(path, (long)(seconds * 44100)); break;
            // An Opus granule position counts 48 kHz samples and includes the pre-skip: 1.5 s
            // gives 72000 + 312, and the reader must take the 312 off again. The 44100 in the
            // header must not be used for the length.
            case "opus": AudioFiles.Ogg(path, (long)(seconds * 48000) + 312, opus: true, preSkip: 312); break;
        }
        var clip = AudioClip.Probe(path);
        Assert.True(clip.IsValid, clip.Problem);
        Assert.Equal(seconds, clip.Length, 4);
    }

    [Theory]
    [InlineData("missing.wav", null, "not found")]
    [InlineData("empty.wav", "", "too short")]
    [InlineData("text.wav", "RIFF0000WAVEjunkjunk", "no data chunk")]
    [InlineData("notes.txt", "hello there", "unknown sound format")]
    public void An_unreadable_clip_is_invalid_with_a_reason(string name, string? content, string problem)
    {
        var path = Path.Combine(dir, name);
        // Null leaves the file absent, while "" creates a file of zero bytes: two different
        // failures with different reasons.
        if (content != null) File.WriteAllText(path, content);
        var clip = AudioClip.Probe(path);
        Assert.False(clip.IsValid);
        Assert.Equal(0f, clip.Length);
        Assert.Contains(problem, clip.Problem);
    }

    [Fact]
    public void Bank_reads_shorthand_lists_defaults_and_categories()
    {
        var bank = AudioBank.Parse("""
            {
              // comments and trailing commas are fine
              "categories": { "Music": 0.5, "SFX": 2 },
              "cues": {
                "music": { "clip": "audio/theme.ogg", "category": "Music", "volume": 0.8, "loop": true },
                "Pop":   { "clips": ["audio/pop1.wav", "audio/pop2.wav"] },
                "Correct": "audio/correct.wav",
                "Broken": { "volume": "loud", "clip": "x.wav" },
                "NoClip": { "category": "SFX" },
              },
            }
            """);
        // Items keep the order of the JSON, and a bad entry drops only itself: the two after
        // "Correct" are missing, the three before them intact.
        Assert.Equal(["music", "Pop", "Correct"], bank.Items.Select(i => i.name));
        var music = bank.Items[0];
        Assert.Equal(("Music", 0.8f, true), (music.category, music.volume, music.loop));
        Assert.Equal(["audio/pop1.wav", "audio/pop2.wav"], bank.Items[1].clips);
        var correct = bank.Items[2];
        // The shorthand string gives only a clip, so the rest shows the defaults: category SFX,
        // full volume, no loop.
        Assert.Equal(("SFX", 1f, false), (correct.category, correct.volume, correct.loop));
        Assert.Equal(0.5f, bank.CategoryVolumes["Music"]);
        Assert.Equal(1f, bank.CategoryVolumes["SFX"]); // clamped
        Assert.True(Log.Contains("\"Broken\" skipped", LogLevel.Warning));
        Assert.True(Log.Contains("\"NoClip\" skipped", LogLevel.Warning));
    }

    [Theory]
    [InlineData("{ \"cues\": { \"a\": ", "not valid JSON")]
    [InlineData("[1, 2]", "must be a JSON object")]
    [InlineData("{ \"sounds\": {} }", "no \"cues\" object")]
    public void A_broken_bank_is_logged_and_empty(string json, string message)
    {
        // Unusable JSON gives an empty bank and an Error entry, so callers need no catch; a
        // missing file, tested below, is only a Warning.
        var bank = AudioBank.Parse(json, "bank.json");
        Assert.Empty(bank.Items);
        Assert.True(Log.Contains(message, LogLevel.Error));
    }

    [Fact]
    public void A_missing_bank_file_is_logged_and_empty()
    {
        Assert.Empty(AudioBank.Load(Path.Combine(dir, "nope.json")).Items);
        Assert.True(Log.Contains("couldn't be read", LogLevel.Warning));
    }
}
