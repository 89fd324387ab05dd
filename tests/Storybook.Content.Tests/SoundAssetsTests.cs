using Storybook.Content.Sounds;
using Storybook.Platform;
using Storybook.Platform.Audio;
using Xunit;

namespace Storybook.Content.Tests;

public class SoundAssetsTests
{
    /// <summary>Every cue name the program plays, including the ones its scenes set in data.</summary>
    static readonly string[] CuesThePlayerHears =
    [
        // music
        "MenuMusic", "WordSearch", "music", "GameBgMusic", "Music", "BGMusic",
        // word search
        "Pop", "Twinkle", "Correct", "Wrong", "Strikeout", "win",
        // jigsaw
        "dialogBounceIn", "levelstart", "puzzleWhoosh", "puzzlePickup", "puzzleRotate", "puzzleSnap", "small-bonus",
        "PositiveHit-002", "HardButtonClick", "JellyButtonClick", "outoftime", "PuzzlePieceAward", "gameover",
        // quiz
        "QuestionIn", "TFIn", "MCIn", "timer_done", "RightAnswer", "WrongAnswer", "GameOverSFX", "PlayBtnSFX",
        // marble roll
        "correctBall", "wrongBall", "MarbleBump",
        // brick breaker
        "BreakoutStart", "BreakoutFailed", "BallBounce", "BlockHit", "PowerUp",
        // verse reveal at a game's end
        "VictoryFanfare", "GoodJob",
        // picture pages: each page's narration under the page's target name
        .. Storybook.Scanning.BookPages.TargetNames,
    ];

    static string BankFile => Path.Combine(Repository.Assets, SoundGenerator.BankPath);

    static AudioBank LoadBank(List<LogEntry>? problems = null)
    {
        void Collect(LogEntry e) { if (e.Level >= LogLevel.Warning) problems?.Add(e); }
        Log.Written += Collect;
        try { return AudioBank.Load(BankFile); }
        finally { Log.Written -= Collect; }
    }

    [Fact]
    public void Generator_reproduces_the_committed_files_byte_for_byte()
    {
        var temp = Directory.CreateTempSubdirectory("sounds-");
        try
        {
            // The bank names each verse's narration, so the generator reads the verse list.
            var catalogue = Path.Combine(temp.FullName, Storybook.Content.Book.VersePages.CataloguePath);
            Directory.CreateDirectory(Path.GetDirectoryName(catalogue)!);
            File.Copy(Path.Combine(Repository.Assets, Storybook.Content.Book.VersePages.CataloguePath), catalogue);
            // and each quiz question's, so the quiz document too
            File.Copy(Path.Combine(Repository.Assets, SoundCatalog.QuizDocumentPath), Path.Combine(temp.FullName, SoundCatalog.QuizDocumentPath));
            Assert.Equal(0, new SoundGenerator().Run(temp.FullName, TextWriter.Null));
            var fresh = Files(temp.FullName);
            var committed = Files(Repository.Assets);
            Assert.Equal(fresh.Keys.Order(), committed.Keys.Order());
            var differing = fresh.Keys.Where(k => !File.ReadAllBytes(fresh[k]).AsSpan().SequenceEqual(File.ReadAllBytes(committed[k]))).ToList();
            Assert.True(differing.Count == 0,
                $"regenerate with `dotnet run --project src/Storybook.Content -- sounds`; differing: {string.Join(", ", differing)}");
        }
        finally { temp.Delete(recursive: true); }
    }

    // The generator's files under an assets folder, by path relative to it.
    static Dictionary<string, string> Files(string assets)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in SoundGenerator.OwnedFolders)
        {
            var dir = Path.Combine(assets, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*.wav"))
                found[Path.GetRelativePath(assets, f).Replace('\\', '/')] = f;
        }
        var bank = Path.Combine(assets, SoundGenerator.BankPath);
        if (File.Exists(bank)) found[SoundGenerator.BankPath] = bank;
        return found;
    }

    [Fact]
    public void Bank_holds_every_cue_the_program_plays_and_parses_cleanly()
    {
        var problems = new List<LogEntry>();
        var bank = LoadBank(problems);
        Assert.Empty(problems);
        var names = bank.Items.Select(i => i.name).ToHashSet(StringComparer.Ordinal);
        var missing = CuesThePlayerHears.Where(c => !names.Contains(c)).ToList();
        Assert.True(missing.Count == 0, $"cues without a sound: {string.Join(", ", missing)}");

        // Each scene's music is its own tune.
        var music = bank.Items.Where(i => i.category == AudioItem.MusicCategory).ToList();
        Assert.Equal(music.Count, music.SelectMany(i => i.clips).Distinct().Count());
    }

    public static TheoryData<string> BankCues()
    {
        var data = new TheoryData<string>();
        foreach (var item in LoadBank().Items) data.Add(item.name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BankCues))]
    public void Every_cue_plays_a_valid_wav_of_plausible_length_and_level(string cue)
    {
        var item = LoadBank().Items.Single(i => i.name == cue);
        bool isMusic = item.category == AudioItem.MusicCategory;
        Assert.Contains(item.category, new[] { AudioItem.MusicCategory, AudioItem.EffectsCategory });
        Assert.Equal(isMusic, item.loop);
        Assert.InRange(item.volume, 0.3f, 1f);
        if (isMusic) Assert.True(item.volume <= 0.6f, "music sits under the effects");

        foreach (var clip in item.clips)
        {
            var path = Path.Combine(Repository.Assets, clip);
            Assert.True(File.Exists(path), $"{cue}: {clip} is missing");
            var probe = AudioClip.Probe(path);
            Assert.True(probe.IsValid, $"{cue}: {probe}");
            Assert.Equal(1, probe.Channels);

            var (rate, samples) = WavFile.Decode(File.ReadAllBytes(path));
            Assert.Equal(probe.SampleRate, rate);
            if (isMusic)
            {
                Assert.Contains(rate, new[] { 16000, 22050 });
                Assert.InRange(probe.Length, 20f, 40f);
            }
            else if (clip.StartsWith(SoundCatalog.QuizNarrationFolder + "/", StringComparison.Ordinal))
            {
                Assert.Equal(22050, rate);
                Assert.InRange(probe.Length, 2f, 20f); // a question and up to four answers
            }
            else if (clip.StartsWith(SoundCatalog.NarrationFolder + "/", StringComparison.Ordinal))
            {
                Assert.Equal(22050, rate);
                Assert.InRange(probe.Length, 1f, 15f); // one or two spoken sentences
            }
            else
            {
                Assert.InRange(probe.Length, 0.1f, 7f);
            }

            // Loud enough to hear, never clipped: every file peaks close to -3 dBFS.
            double peak = samples.Max(Math.Abs);
            Assert.InRange(20 * Math.Log10(peak), -3.5, -2.5);

            if (isMusic)
            {
                // Seamless loop: the jump from the last sample to the first is no bigger than the usual
                // step between neighbouring samples inside the tune.
                var steps = new double[samples.Length - 1];
                for (int i = 1; i < samples.Length; i++) steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
                Array.Sort(steps);
                Assert.True(Math.Abs(samples[^1] - samples[0]) <= steps[(int)(steps.Length * 0.99)],
                    $"{cue}: the loop jumps by {Math.Abs(samples[^1] - samples[0]):0.0000}");
            }
            else
            {
                // One-shots start and end in silence: no click when they start or stop.
                Assert.True(Math.Abs(samples[0]) < 0.01 && Math.Abs(samples[^1]) < 0.01, $"{cue}: {clip} starts or ends with a click");
            }
        }
    }
}
