namespace Storybook.Content.Sounds;

/// <summary>
/// One file of a cue: its path under the assets folder and how to make it. Without a recipe the file is made
/// elsewhere and committed (the book's spoken narration); the bank names it, this generator leaves it alone.
/// </summary>
public sealed record SoundFile(string Path, Func<Signal>? Make);

/// <summary>One cue of the audio bank.</summary>
public sealed record SoundCue(string Name, string Category, double Volume, bool Loop, params SoundFile[] Files);

/// <summary>Every cue the program plays and the sound behind it.</summary>
public static class SoundCatalog
{
    public const int MusicRate = 16000;
    public const string Sfx = "SFX";
    public const string Music = "Music";

    /// <summary>
    /// Effects sit near full volume; music under them. Files are all normalised to the same peak, so the
    /// volumes also even out loudness: sustained tones (the "wrong" sounds, the flute tunes) are turned down.
    /// </summary>
    public const double MusicVolume = 0.6;

    static SoundCue Effect(string name, string file, Func<Signal> make, double volume = 1.0) =>
        new(name, Sfx, volume, false, new SoundFile($"audio/sfx/{file}.wav", make));

    static SoundCue Song(string name, string file, Tune tune, double volume = MusicVolume) =>
        new(name, Music, volume, true, new SoundFile($"audio/music/{file}.wav", () => Arranger.RenderLoop(tune, MusicRate)));

    /// <summary>A picture page's spoken story, named after the page's target; spoken by the book generator.</summary>
    static SoundCue Narration(string target) =>
        new(target, Sfx, 1.0, false, new SoundFile($"{NarrationFolder}/{target}.wav", null));

    public const string NarrationFolder = "audio/narration";

    /// <summary>Each verse read to the child, under its own folder of the narration.</summary>
    public const string VerseNarrationFolder = NarrationFolder + "/verses";

    /// <summary>A verse's own name for its resources: the reference with every ":" made "_" (Genesis 1:27 gives Genesis 1_27).</summary>
    public static string VerseResourceName(string reference) => reference.Replace(':', '_');

    public static string VerseNarrationPath(string reference) => $"{VerseNarrationFolder}/{VerseResourceName(reference)}.wav";

    /// <summary>A verse read aloud, named after the verse's resource name; spoken by the book generator.</summary>
    static SoundCue VerseNarration(string reference) =>
        new(VerseResourceName(reference), Sfx, 1.0, false, new SoundFile(VerseNarrationPath(reference), null));

    /// <summary>Each quiz question read to the child (question and answers), under its own folder of the narration.</summary>
    public const string QuizNarrationFolder = NarrationFolder + "/quiz";

    /// <summary>The quiz document whose questions are read aloud.</summary>
    public const string QuizDocumentPath = "resources/" + Storybook.Games.Quiz.TriviaDocument.ResourceName + ".json";

    public static string QuizNarrationPath(string cue) => $"{QuizNarrationFolder}/{cue}.wav";

    /// <summary>A quiz question read aloud, under the cue the quiz asks for; spoken by the book generator.</summary>
    static SoundCue QuizNarration(string cue) =>
        new(cue, Sfx, 1.0, false, new SoundFile(QuizNarrationPath(cue), null));

    /// <summary>
    /// Every askable question of the quiz document in the assets folder with its cue and words; none (said on
    /// <paramref name="output"/>) without a readable document.
    /// </summary>
    public static IReadOnlyList<(string cue, string words)> QuizLines(string assetsFolder, TextWriter output)
    {
        var path = Path.Combine(assetsFolder, QuizDocumentPath);
        if (!File.Exists(path))
        {
            output.WriteLine($"no {QuizDocumentPath}: no quiz question is read aloud");
            return [];
        }
        var lesson = Storybook.Games.Quiz.TriviaDocument.Parse(File.ReadAllText(path));
        if (lesson == null) output.WriteLine($"{QuizDocumentPath} cannot be read: no quiz question is read aloud");
        return Storybook.Games.Quiz.TriviaSpeech.All(lesson);
    }

    /// <summary>
    /// Every cue: the fixed ones, a narration cue for each verse of the catalogue in the assets folder (each
    /// reference once, in catalogue order) and one for each quiz question (in document order).
    /// </summary>
    public static IReadOnlyList<SoundCue> All(IEnumerable<string> verseReferences, IEnumerable<string>? quizCues = null) =>
        [.. Cues, .. verseReferences.Distinct(StringComparer.Ordinal).Select(VerseNarration),
         .. (quizCues ?? []).Distinct(StringComparer.Ordinal).Select(QuizNarration)];

    public static IReadOnlyList<SoundCue> Cues { get; } =
    [
        // Music, one tune per scene kind. "music" is shared by the jigsaw, the marble roll and the brick breaker.
        Song("MenuMusic", "amazing-grace", Tunes.AmazingGrace, 0.45),
        Song("WordSearch", "twinkle-twinkle", Tunes.Twinkle),
        Song("music", "row-your-boat", Tunes.RowYourBoat),
        Song("GameBgMusic", "frere-jacques", Tunes.FrereJacques, 0.55),
        Song("Music", "ode-to-joy", Tunes.OdeToJoy, 0.55),
        Song("BGMusic", "old-hundredth", Tunes.OldHundredth),

        // Word search.
        Effect("Pop", "pop", Effects.Pop, 0.55),
        Effect("Twinkle", "twinkle", Effects.Twinkle, 0.8),
        Effect("Correct", "correct", Effects.Correct),
        Effect("Wrong", "wrong", Effects.Wrong, 0.55),
        Effect("Strikeout", "strikeout", Effects.Strikeout, 0.6),
        Effect("win", "win", Effects.Win),

        // Jigsaw.
        Effect("dialogBounceIn", "dialog-bounce-in", Effects.DialogBounceIn, 0.8),
        Effect("levelstart", "level-start", Effects.LevelStart),
        Effect("puzzleWhoosh", "puzzle-whoosh", Effects.PuzzleWhoosh, 0.6),
        Effect("puzzlePickup", "puzzle-pickup", Effects.PuzzlePickup, 0.7),
        Effect("puzzleRotate", "puzzle-rotate", Effects.PuzzleRotate, 0.7),
        Effect("puzzleSnap", "puzzle-snap", Effects.PuzzleSnap, 0.9),
        Effect("small-bonus", "small-bonus", Effects.SmallBonus, 0.8),
        Effect("PositiveHit-002", "positive-hit", Effects.PositiveHit, 0.8),
        Effect("HardButtonClick", "hard-button-click", Effects.HardButtonClick, 0.7),
        Effect("JellyButtonClick", "jelly-button-click", Effects.JellyButtonClick, 0.7),
        Effect("outoftime", "out-of-time", Effects.OutOfTime, 0.8),
        Effect("PuzzlePieceAward", "puzzle-piece-award", Effects.PuzzlePieceAward, 0.6),
        Effect("gameover", "game-over", Effects.GameOver),

        // Quiz.
        Effect("QuestionIn", "question-in", Effects.QuestionIn, 0.8),
        Effect("TFIn", "tf-in", Effects.TFIn, 0.6),
        Effect("MCIn", "mc-in", Effects.MCIn, 0.7),
        Effect("timer_done", "timer-done", Effects.TimerDone, 0.8),
        Effect("RightAnswer", "right-answer", Effects.RightAnswer),
        Effect("WrongAnswer", "wrong-answer", Effects.WrongAnswer, 0.55),
        Effect("GameOverSFX", "quiz-complete", Effects.GameOverSFX),
        Effect("PlayBtnSFX", "play-button", Effects.PlayBtnSFX, 0.8),

        // Marble roll.
        Effect("correctBall", "correct-ball", Effects.CorrectBall),
        Effect("wrongBall", "wrong-ball", Effects.WrongBall, 0.5),
        Effect("MarbleBump", "marble-bump", Effects.MarbleBump, 0.6),

        // Brick breaker.
        Effect("BreakoutStart", "breakout-start", Effects.BreakoutStart, 0.8),
        Effect("BreakoutFailed", "breakout-failed", Effects.BreakoutFailed, 0.55),
        Effect("BallBounce", "ball-bounce", Effects.BallBounce, 0.6),
        new SoundCue("BlockHit", Sfx, 0.6, false,
            new SoundFile("audio/sfx/block-hit-1.wav", () => Effects.BlockHit(86)),
            new SoundFile("audio/sfx/block-hit-2.wav", () => Effects.BlockHit(88)),
            new SoundFile("audio/sfx/block-hit-3.wav", () => Effects.BlockHit(91))),
        Effect("PowerUp", "power-up", Effects.PowerUp, 0.8),

        // The verse reveal at the end of a game.
        Effect("VictoryFanfare", "victory-fanfare", Effects.VictoryFanfare),
        Effect("GoodJob", "good-job", Effects.GoodJob),

        // Picture pages: each page's narration, looped while the page is in view.
        .. Storybook.Scanning.BookPages.All.Select(p => Narration(p.TargetName)),
    ];
}
