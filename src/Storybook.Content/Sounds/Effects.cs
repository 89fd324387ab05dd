namespace Storybook.Content.Sounds;

/// <summary>
/// The short effects. Each is built from a few soft tones (glides, bells, woody knocks) and, where a breath
/// or a swish is wanted, band-passed noise kept well below the tones. Levels are set relative to each other
/// within a sound; the generator normalises every file afterwards.
/// </summary>
public static class Effects
{
    public const int Rate = 22050;
    /// <summary>Shorter files are padded with silence: some players skip sounds that end within a frame or two.</summary>
    public const double MinSeconds = 0.1;

    static Signal New(double seconds) => new(Rate, seconds);

    static double Hz(double midi) => MathD.MidiToHz(midi);

    /// <summary>Notes one after another, <paramref name="step"/> seconds apart.</summary>
    static void Run(Signal s, Instrument ins, double start, double step, double length, double level, params int[] midis)
    {
        for (int i = 0; i < midis.Length; i++) ins(s, start + i * step, length, midis[i], level);
    }

    static void Chord(Signal s, Instrument ins, double start, double length, double level, params int[] midis)
    {
        foreach (var m in midis) ins(s, start, length, m, level);
    }

    /// <summary>A short woody knock (wood block, marble on wood).</summary>
    static void Knock(Signal s, double start, double freq, double level, double decay = 0.025)
    {
        s.Tone(start, 0.001, freq, new Envelope(0.0012, decay, decay * 3), level,
            new Partial(1, 1), new Partial(2.63, 0.35, 60), new Partial(4.1, 0.12, 90));
    }

    static Signal Finish(Signal s, double reverb = 0, double tail = 0.4, double lowPass = 0)
    {
        if (lowPass > 0) s.LowPass(lowPass);
        if (reverb > 0) Sounds.Reverb.Apply(s, reverb, tail: tail);
        s.RemoveDc();
        s.TrimTail();
        if (s.Seconds < MinSeconds) s.SetLength(MinSeconds);
        s.FadeEdges(0.001, Math.Min(0.03, s.Seconds / 4));
        return s;
    }

    // ---- taps and clicks ----

    /// <summary>A bubble pop: a quick upward chirp.</summary>
    public static Signal Pop()
    {
        var s = New(0.12);
        s.Tone(0, 0.035, t => 320 * MathD.Pow2(t * 45), new Envelope(0.002, 0.025, 0.05), 1,
            new Partial(1, 1), new Partial(2, 0.15, 30));
        return Finish(s);
    }

    public static Signal HardButtonClick()
    {
        var s = New(0.1);
        Knock(s, 0, 1900, 0.8, 0.008);
        s.Tone(0, 0.001, 720, new Envelope(0.001, 0.018, 0.04), 0.6, new Partial(1, 1), new Partial(2, 0.2, 80));
        return Finish(s, lowPass: 7000);
    }

    /// <summary>A soft, squishy "bloop".</summary>
    public static Signal JellyButtonClick()
    {
        var s = New(0.24);
        s.Tone(0, 0.06, t => 430 * (1 - 0.38 * MathD.Exp(-t / 0.03)) * (1 + 0.05 * MathD.Exp(-t / 0.08) * MathD.SinCycles(22 * t)),
            new Envelope(0.006, 0.07, 0.1), 1, new Partial(1, 1), new Partial(2, 0.18, 15), new Partial(3, 0.05, 25));
        return Finish(s);
    }

    public static Signal PlayBtnSFX()
    {
        var s = New(0.2);
        Knock(s, 0, 1500, 0.35, 0.006);
        s.Tone(0.004, 0.05, t => 650 * MathD.Pow2(t * 12), new Envelope(0.004, 0.05, 0.08), 0.9,
            new Partial(1, 1), new Partial(2, 0.25, 20));
        return Finish(s, 0.12, 0.1);
    }

    // ---- word search ----

    /// <summary>Sparkles: a quick run of high celesta notes, a little glitter after it.</summary>
    public static Signal Twinkle()
    {
        var s = New(0.9);
        int[] run = [84, 88, 91, 96, 100];
        for (int i = 0; i < run.Length; i++) Instruments.Celesta(s, i * 0.055, 0.12, run[i], 0.5 - i * 0.05);
        var rng = new Rng(0x5EED_0001);
        int[] glitter = [91, 93, 96, 98, 100];
        for (int i = 0; i < 5; i++)
            Instruments.Bell(s, 0.3 + i * 0.07 + rng.NextDouble() * 0.02, 0.08, glitter[(int)(rng.NextDouble() * glitter.Length)], 0.16 - i * 0.02);
        return Finish(s, 0.25, 0.5, lowPass: 6500);
    }

    /// <summary>A happy rising pair on marimba and bell.</summary>
    public static Signal Correct()
    {
        var s = New(0.7);
        Instruments.Marimba(s, 0, 0.12, 79, 0.7);
        Instruments.Bell(s, 0, 0.12, 79, 0.25);
        Instruments.Marimba(s, 0.1, 0.35, 84, 0.8);
        Instruments.Bell(s, 0.1, 0.35, 84, 0.3);
        return Finish(s, 0.18, 0.3);
    }

    /// <summary>A gentle "uh-uh": two low, rounded notes going down.</summary>
    public static Signal Wrong()
    {
        var s = New(0.5);
        s.Tone(0, 0.11, Hz(57), new Envelope(0.012, 0.09, 0.05), 0.8, new Partial(1, 1), new Partial(3, 0.18), new Partial(5, 0.05));
        s.Tone(0.17, 0.2, t => Hz(53) * (1 - 0.02 * MathD.SmoothStep(t / 0.2)), new Envelope(0.012, 0.14, 0.09), 0.8,
            new Partial(1, 1), new Partial(3, 0.18), new Partial(5, 0.05));
        return Finish(s, lowPass: 2500);
    }

    /// <summary>A pencil scribble: three quick strokes of soft band-passed noise.</summary>
    public static Signal Strikeout()
    {
        var s = New(0.5);
        for (int i = 0; i < 3; i++)
        {
            double start = i * 0.125;
            bool up = i % 2 == 0;
            s.Noise(start, 0.08, t => up ? 1400 + 9000 * t : 2100 - 7000 * t, 2.2, new Envelope(0.015, 0, 0.03), 0.5 - i * 0.06,
                0x5EED_0100UL + (ulong)i);
        }
        return Finish(s, lowPass: 3500);
    }

    /// <summary>A fanfare: a rising arpeggio into a bright major chord.</summary>
    public static Signal Win()
    {
        var s = New(1.8);
        Run(s, Instruments.Brass, 0, 0.11, 0.1, 0.45, 60, 64, 67);
        Chord(s, Instruments.Brass, 0.33, 0.75, 0.32, 60, 64, 67, 72);
        Run(s, Instruments.Bell, 0.33, 0.06, 0.3, 0.22, 84, 88, 91, 96);
        return Finish(s, 0.22, 0.6, lowPass: 7000);
    }

    // ---- jigsaw ----

    /// <summary>A springy "boing" as a panel bounces in.</summary>
    public static Signal DialogBounceIn()
    {
        var s = New(0.5);
        s.Tone(0, 0.25, t => (250 + 190 * (1 - MathD.Exp(-t / 0.04))) * (1 + 0.12 * MathD.Exp(-t / 0.12) * MathD.SinCycles(16 * t)),
            new Envelope(0.005, 0.16, 0.12), 1, new Partial(1, 1), new Partial(2, 0.25, 6), new Partial(3, 0.08, 10));
        return Finish(s, 0.1, 0.15);
    }

    /// <summary>"Let's go!": a quick climbing run that lands on a shining chord.</summary>
    public static Signal LevelStart()
    {
        var s = New(1.2);
        Run(s, Instruments.Marimba, 0, 0.075, 0.1, 0.6, 67, 72, 76, 79);
        Chord(s, Instruments.Celesta, 0.3, 0.5, 0.3, 72, 76, 79, 84);
        Chord(s, Instruments.Pad, 0.3, 0.45, 0.2, 60, 64, 67);
        return Finish(s, 0.2, 0.5);
    }

    /// <summary>A swish of air as the pieces fly out.</summary>
    public static Signal PuzzleWhoosh()
    {
        var s = New(0.8);
        s.Noise(0, 0.45, t => 300 + 1500 * MathD.SinCycles(Math.Min(t, 0.6) / 1.2), 1.3, new Envelope(0.22, 0, 0.3), 1, 0x5EED_0200);
        return Finish(s, lowPass: 2500);
    }

    public static Signal PuzzlePickup()
    {
        var s = New(0.16);
        s.Tone(0, 0.04, t => 560 * MathD.Pow2(t * 9), new Envelope(0.004, 0.035, 0.06), 0.8, new Partial(1, 1), new Partial(2, 0.2, 20));
        Knock(s, 0, 1300, 0.25, 0.01);
        return Finish(s);
    }

    /// <summary>A little ratchet: three ticks climbing a step each, over a faint swish.</summary>
    public static Signal PuzzleRotate()
    {
        var s = New(0.22);
        for (int i = 0; i < 3; i++) Knock(s, i * 0.04, 1500 * (1 + 0.12 * i), 0.6, 0.01);
        s.Noise(0, 0.08, t => 1200 + 6000 * t, 1.2, new Envelope(0.03, 0, 0.05), 0.12, 0x5EED_0300);
        return Finish(s, lowPass: 6000);
    }

    /// <summary>The satisfying click of a piece clicking home: a wooden clack with a soft thump.</summary>
    public static Signal PuzzleSnap()
    {
        var s = New(0.2);
        Knock(s, 0, 1150, 0.8, 0.022);
        Knock(s, 0.028, 1650, 0.4, 0.015);
        s.Tone(0, 0.001, t => 190 * (1 - 0.3 * MathD.SmoothStep(t / 0.05)), new Envelope(0.002, 0.035, 0.06), 0.7, new Partial(1, 1), new Partial(2, 0.2));
        return Finish(s, lowPass: 7000);
    }

    /// <summary>A small reward: three quick rising chimes.</summary>
    public static Signal SmallBonus()
    {
        var s = New(0.6);
        Run(s, Instruments.Celesta, 0, 0.065, 0.15, 0.5, 88, 91, 96);
        return Finish(s, 0.2, 0.35, lowPass: 7000);
    }

    /// <summary>A "whoop" up into a bright open chord.</summary>
    public static Signal PositiveHit()
    {
        var s = New(0.75);
        s.Tone(0, 0.12, t => 480 * MathD.Pow2(t / 0.12), new Envelope(0.01, 0, 0.04), 0.5, new Partial(1, 1), new Partial(2, 0.2));
        Chord(s, Instruments.Bell, 0.12, 0.35, 0.35, 84, 91);
        Instruments.Marimba(s, 0.12, 0.2, 72, 0.4);
        return Finish(s, 0.2, 0.35, lowPass: 7000);
    }

    /// <summary>A coin-like "bling", short enough to repeat quickly for every awarded piece.</summary>
    public static Signal PuzzlePieceAward()
    {
        var s = New(0.32);
        Instruments.Blip(s, 0, 0.055, 83, 0.5);
        Instruments.Bell(s, 0.055, 0.16, 88, 0.55);
        Instruments.Blip(s, 0.055, 0.12, 88, 0.25);
        return Finish(s, 0.1, 0.15, lowPass: 7000);
    }

    /// <summary>A soft alarm bell: the time is up.</summary>
    public static Signal OutOfTime()
    {
        var s = New(1.4);
        for (int i = 0; i < 6; i++) Instruments.Bell(s, i * 0.12, 0.1, i % 2 == 0 ? 88 : 84, 0.45 - 0.03 * i);
        s.Tone(0.78, 0.35, t => Hz(60) * (1 - 0.06 * MathD.SmoothStep(t / 0.35)), new Envelope(0.02, 0, 0.15), 0.35,
            new Partial(1, 1), new Partial(2, 0.3), new Partial(3, 0.1));
        return Finish(s, 0.18, 0.3, lowPass: 6000);
    }

    /// <summary>"Ta-da!": the end of the game, before the score.</summary>
    public static Signal GameOver()
    {
        var s = New(1.5);
        Chord(s, Instruments.Brass, 0, 0.12, 0.3, 55, 59, 62, 67);
        Chord(s, Instruments.Brass, 0.2, 0.8, 0.3, 60, 64, 67, 72);
        Chord(s, Instruments.Bell, 0.2, 0.5, 0.18, 84, 88, 91);
        return Finish(s, 0.22, 0.5, lowPass: 7000);
    }

    // ---- quiz ----

    /// <summary>A question arrives: a light swish and a two-note chime.</summary>
    public static Signal QuestionIn()
    {
        var s = New(0.75);
        s.Noise(0, 0.16, t => 500 + 9000 * t, 1.2, new Envelope(0.1, 0, 0.1), 0.35, 0x5EED_0400);
        Instruments.Celesta(s, 0.18, 0.15, 76, 0.5);
        Instruments.Celesta(s, 0.3, 0.3, 81, 0.55);
        return Finish(s, 0.2, 0.3, lowPass: 6000);
    }

    /// <summary>An answer button pops in.</summary>
    public static Signal TFIn()
    {
        var s = New(0.25);
        s.Tone(0, 0.07, t => 360 * MathD.Pow2(t / 0.08), new Envelope(0.006, 0.06, 0.08), 0.7, new Partial(1, 1), new Partial(2, 0.2, 15));
        Instruments.Marimba(s, 0.07, 0.08, 79, 0.35);
        return Finish(s);
    }

    /// <summary>The answers slide in: a short swish that ends in a pluck.</summary>
    public static Signal MCIn()
    {
        var s = New(0.45);
        s.Noise(0, 0.14, t => 2600 - 8000 * t, 1.3, new Envelope(0.06, 0, 0.08), 0.4, 0x5EED_0500);
        Instruments.Marimba(s, 0.14, 0.15, 72, 0.55);
        Instruments.Marimba(s, 0.2, 0.15, 79, 0.4);
        return Finish(s, 0.12, 0.2, lowPass: 5000);
    }

    /// <summary>Kitchen timer: tick, tick, ding.</summary>
    public static Signal TimerDone()
    {
        var s = New(1.0);
        Knock(s, 0, 2000, 0.35, 0.008);
        Knock(s, 0.14, 2000, 0.35, 0.008);
        Instruments.Bell(s, 0.28, 0.4, 93, 0.6);
        Instruments.Bell(s, 0.28, 0.4, 81, 0.2);
        return Finish(s, 0.2, 0.4, lowPass: 7000);
    }

    /// <summary>Two bright chords: "yes, right!"</summary>
    public static Signal RightAnswer()
    {
        var s = New(0.9);
        Chord(s, Instruments.Bell, 0, 0.1, 0.35, 79, 83);
        Chord(s, Instruments.Bell, 0.13, 0.4, 0.38, 84, 88);
        Chord(s, Instruments.Marimba, 0, 0.1, 0.3, 67, 71);
        Chord(s, Instruments.Marimba, 0.13, 0.3, 0.32, 72, 76);
        return Finish(s, 0.2, 0.4, lowPass: 7000);
    }

    /// <summary>A soft falling "wah-wuh": not this one.</summary>
    public static Signal WrongAnswer()
    {
        var s = New(0.75);
        Instruments.Blip(s, 0, 0.16, 69, 0.5);
        s.Tone(0.2, 0.28, t => Hz(66) * (1 - 0.03 * MathD.SmoothStep(t / 0.3)) * (1 + 0.01 * MathD.SinCycles(6 * t)),
            new Envelope(0.01, 0.2, 0.12), 0.5, new Partial(1, 1), new Partial(3, 0.2), new Partial(5, 0.06));
        return Finish(s, 0.1, 0.15, lowPass: 3000);
    }

    /// <summary>All questions done: a harp run up to a chime.</summary>
    public static Signal GameOverSFX()
    {
        var s = New(1.4);
        Run(s, Instruments.Harp, 0, 0.05, 0.2, 0.4, 60, 62, 64, 65, 67, 69, 71, 72);
        Chord(s, Instruments.Bell, 0.42, 0.6, 0.25, 84, 88, 91);
        Chord(s, Instruments.Pad, 0.42, 0.5, 0.15, 60, 64, 67);
        return Finish(s, 0.25, 0.5, lowPass: 7000);
    }

    // ---- marble roll ----

    /// <summary>A gem collected: a glassy upward sparkle.</summary>
    public static Signal CorrectBall()
    {
        var s = New(0.6);
        Run(s, Instruments.Bell, 0, 0.045, 0.12, 0.4, 83, 88, 92, 95);
        Run(s, Instruments.Celesta, 0, 0.045, 0.12, 0.25, 71, 76, 80, 83);
        return Finish(s, 0.2, 0.35, lowPass: 7000);
    }

    /// <summary>Back to the start: a slide whistle going down.</summary>
    public static Signal WrongBall()
    {
        var s = New(0.75);
        s.Tone(0, 0.5, t => 720 * MathD.Pow2(-1.5 * MathD.SmoothStep(t / 0.5)) * (1 + 0.015 * MathD.SinCycles(7 * t)),
            new Envelope(0.03, 0, 0.12), 0.8, new Partial(1, 1), new Partial(2, 0.12), new Partial(3, 0.04));
        return Finish(s, 0.1, 0.1);
    }

    public static Signal MarbleBump()
    {
        var s = New(0.16);
        Knock(s, 0, 560, 0.9, 0.03);
        return Finish(s, lowPass: 5000);
    }

    // ---- brick breaker ----

    /// <summary>Ready, steady, go.</summary>
    public static Signal BreakoutStart()
    {
        var s = New(1.0);
        Instruments.Blip(s, 0, 0.12, 72, 0.5);
        Instruments.Blip(s, 0.26, 0.12, 72, 0.5);
        Instruments.Blip(s, 0.52, 0.3, 79, 0.55);
        Instruments.Bell(s, 0.52, 0.3, 91, 0.15);
        return Finish(s, 0.12, 0.2, lowPass: 5000);
    }

    /// <summary>A kind "aww": a soft horn stepping down.</summary>
    public static Signal BreakoutFailed()
    {
        var s = New(1.7);
        Instruments.Brass(s, 0, 0.26, 67, 0.4);
        Instruments.Brass(s, 0.3, 0.26, 66, 0.4);
        Instruments.Brass(s, 0.6, 0.26, 65, 0.4);
        s.Tone(0.9, 0.55, t => Hz(64) * (1 + 0.012 * MathD.SinCycles(5 * t) * MathD.SmoothStep(t / 0.15)),
            new Envelope(0.04, 0, 0.2), 0.4, new Partial(1, 1), new Partial(2, 0.45), new Partial(3, 0.22), new Partial(4, 0.08));
        return Finish(s, 0.12, 0.2, lowPass: 3500);
    }

    /// <summary>A rubbery bounce of the ball.</summary>
    public static Signal BallBounce()
    {
        var s = New(0.15);
        s.Tone(0, 0.02, t => 480 * (1 + 0.7 * MathD.Exp(-t / 0.008)), new Envelope(0.002, 0.04, 0.06), 1,
            new Partial(1, 1), new Partial(2, 0.2, 30));
        return Finish(s);
    }

    /// <summary>A glassy tink of a struck block; <paramref name="midi"/> varies it.</summary>
    public static Signal BlockHit(int midi)
    {
        var s = New(0.3);
        Instruments.Bell(s, 0, 0.06, midi, 0.6);
        Knock(s, 0, 900, 0.25, 0.01);
        return Finish(s, 0.1, 0.15, lowPass: 7500);
    }

    /// <summary>A power-up caught: a climbing shimmer.</summary>
    public static Signal PowerUp()
    {
        var s = New(0.9);
        int[] run = [72, 76, 79, 84, 88, 91];
        for (int i = 0; i < run.Length; i++)
        {
            Instruments.Blip(s, i * 0.05, 0.06, run[i], 0.35);
            Instruments.Celesta(s, i * 0.05, 0.1, run[i], 0.25);
        }
        return Finish(s, 0.2, 0.35, lowPass: 6500);
    }

    // ---- end of game ----

    /// <summary>Da-da-da-daa: a proud little fanfare.</summary>
    public static Signal VictoryFanfare()
    {
        var s = New(2.4);
        Run(s, Instruments.Brass, 0, 0.13, 0.1, 0.42, 67, 67, 67);
        Chord(s, Instruments.Brass, 0.39, 1.2, 0.28, 60, 64, 67, 72);
        Run(s, Instruments.Bell, 0.45, 0.07, 0.4, 0.18, 84, 88, 91, 96);
        s.Tone(0.39, 0.001, t => 98 * (1 - 0.1 * MathD.SmoothStep(t / 0.3)), new Envelope(0.005, 0.25, 0.5), 0.35, new Partial(1, 1), new Partial(2, 0.3, 4));
        return Finish(s, 0.22, 0.6, lowPass: 6500);
    }

    /// <summary>"Good job!": a bouncy phrase ending on bells.</summary>
    public static Signal GoodJob()
    {
        var s = New(1.5);
        Run(s, Instruments.Marimba, 0, 0.12, 0.12, 0.6, 79, 76, 79, 84);
        Chord(s, Instruments.Bell, 0.48, 0.5, 0.3, 84, 88);
        Chord(s, Instruments.Pad, 0.48, 0.45, 0.14, 60, 64, 67);
        return Finish(s, 0.22, 0.5, lowPass: 7000);
    }
}
