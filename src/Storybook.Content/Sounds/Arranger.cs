namespace Storybook.Content.Sounds;

/// <summary>How the chords are played under the melody.</summary>
public enum Accompaniment
{
    /// <summary>Held chords.</summary>
    Pad,
    /// <summary>Broken chords in eighth notes.</summary>
    Arpeggio,
    /// <summary>Chord on the second and third beats of a three-beat bar (oom-pah-pah).</summary>
    Waltz,
    /// <summary>Short chords on the off-beats.</summary>
    Offbeat,
}

/// <summary>
/// A tune and its arrangement. The melody is played <see cref="Passes"/> times; later passes can add a
/// harmony a third below or a second voice in canon (a round), so the loop does not sound like a plain repeat.
/// </summary>
public sealed record Tune
{
    public required string Title { get; init; }
    public required string Melody { get; init; }
    public required string Chords { get; init; }
    /// <summary>Pitch class of the key's tonic after transposing (0 = C), for the diatonic harmony.</summary>
    public int Transpose { get; init; }
    public double Tempo { get; init; } = 100;
    public int BeatsPerBar { get; init; } = 4;
    /// <summary>Beats between bass notes.</summary>
    public double BassStep { get; init; } = 2;
    public int Passes { get; init; } = 1;
    /// <summary>Lead timbre per pass (the last one repeats).</summary>
    public required Instrument[] Leads { get; init; }
    public double LeadLevel { get; init; } = 0.5;
    /// <summary>Articulation: the part of a note's written length that sounds.</summary>
    public double Legato { get; init; } = 0.92;
    public Accompaniment Accompaniment { get; init; } = Accompaniment.Pad;
    public Instrument? ChordVoice { get; init; }
    public double ChordLevel { get; init; } = 0.1;
    public double BassLevel { get; init; } = 0.32;
    /// <summary>From this pass on a harmony voice plays a diatonic third under the melody (-1: never).</summary>
    public int HarmonyFromPass { get; init; } = -1;
    public Instrument? HarmonyVoice { get; init; }
    /// <summary>Beats by which a second voice follows the melody in canon (0: none). It runs through every pass.</summary>
    public double CanonDelay { get; init; }
    public Instrument? CanonVoice { get; init; }
    public double Reverb { get; init; } = 0.22;
}

/// <summary>Turns a <see cref="Tune"/> into a seamless loop or a one-shot jingle.</summary>
public static class Arranger
{
    static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>The tune as a loop: exactly <c>Passes × melody length</c> long, its ringing end folded onto the start.</summary>
    public static Signal RenderLoop(Tune tune, int rate)
    {
        var (s, seconds) = Render(tune, rate);
        s.FoldToLoop((int)Math.Round(seconds * rate));
        Sounds.Reverb.ApplyLooped(s, tune.Reverb);
        return s;
    }

    /// <summary>The tune played once with its last notes ringing out.</summary>
    public static Signal RenderOnce(Tune tune, int rate, double tail = 0.9)
    {
        var (s, seconds) = Render(tune, rate);
        s.SetLength(seconds + tail * 0.5);
        Sounds.Reverb.Apply(s, tune.Reverb, tail: tail * 0.5);
        s.TrimTail();
        s.FadeEdges(0.002, 0.25);
        return s;
    }

    static (Signal, double) Render(Tune tune, int rate)
    {
        var melody = Score.Melody(tune.Melody, tune.Transpose);
        var chords = Score.Chords(tune.Chords, tune.Transpose);
        double passBeats = Score.Length(melody);
        double chordBeats = chords.Sum(c => c.Beats);
        if (Math.Abs(chordBeats - passBeats) > 1e-9)
            throw new InvalidOperationException($"{tune.Title}: melody has {passBeats} beats, chords {chordBeats}");
        double beat = 60.0 / tune.Tempo;
        double seconds = passBeats * tune.Passes * beat;
        var s = new Signal(rate, seconds + 4);
        int key = ((tune.Transpose % 12) + 12) % 12;

        for (int pass = 0; pass < tune.Passes; pass++)
        {
            double offset = pass * passBeats;
            var lead = tune.Leads[Math.Min(pass, tune.Leads.Length - 1)];
            bool harmony = tune.HarmonyFromPass >= 0 && pass >= tune.HarmonyFromPass && tune.HarmonyVoice != null;
            foreach (var n in melody)
            {
                if (n.Midi is not int m) continue;
                double at = (offset + n.Beat) * beat;
                double level = tune.LeadLevel * Accent(n.Beat, tune.BeatsPerBar);
                lead(s, at, n.Beats * beat * tune.Legato, m, level);
                if (harmony) tune.HarmonyVoice!(s, at, n.Beats * beat * tune.Legato, ThirdBelow(m, key), level * 0.42);
            }
            foreach (var c in chords) Accompany(s, tune, c, offset, beat);
        }
        if (tune.CanonDelay > 0 && tune.CanonVoice != null)
            for (int pass = 0; pass < tune.Passes; pass++)
                foreach (var n in melody)
                {
                    if (n.Midi is not int m) continue;
                    double at = (tune.CanonDelay + pass * passBeats + n.Beat) * beat;
                    tune.CanonVoice(s, at, n.Beats * beat * tune.Legato, m, tune.LeadLevel * 0.55 * Accent(n.Beat, tune.BeatsPerBar));
                }
        return (s, seconds);
    }

    // Downbeats a touch louder: the tune keeps its pulse even in a soft mix.
    static double Accent(double beatInTune, int beatsPerBar)
    {
        double inBar = beatInTune % beatsPerBar;
        if (inBar < 1e-9) return 1.0;
        return Math.Abs(inBar - Math.Round(inBar)) < 1e-9 ? 0.86 : 0.8;
    }

    static void Accompany(Signal s, Tune tune, Chord c, double offset, double beat)
    {
        int root = Register(c.Root, 43);                   // G2..F#3
        var tones = c.Intervals.Select(i => Register(c.Root + i, 55)).Order().ToArray(); // G3..F#4
        double start = (offset + c.Beat) * beat;

        // Bass: root, then the fifth, alternating at each step of the chord.
        int step = 0;
        for (double b = 0; b < c.Beats - 1e-9; b += tune.BassStep, step++)
        {
            int note = step % 2 == 0 ? root : root + (root + 7 > 55 ? -5 : 7);
            double len = Math.Min(tune.BassStep, c.Beats - b) * beat * 0.9;
            Instruments.Bass(s, start + b * beat, len, note, tune.BassLevel);
        }

        var voice = tune.ChordVoice ?? Instruments.Pad;
        switch (tune.Accompaniment)
        {
            case Accompaniment.Pad:
                foreach (var t in tones) voice(s, start, c.Beats * beat * 0.96, t, tune.ChordLevel);
                break;
            case Accompaniment.Arpeggio:
            {
                var pattern = tones.Concat([tones[0] + 12]).ToArray();
                int i = 0;
                for (double b = 0; b < c.Beats - 1e-9; b += 0.5, i++)
                    voice(s, start + b * beat, 0.45 * beat, pattern[i % pattern.Length], tune.ChordLevel);
                break;
            }
            case Accompaniment.Waltz:
                for (double b = 0; b < c.Beats - 1e-9; b += 1)
                {
                    double inBar = (c.Beat + b) % tune.BeatsPerBar;
                    if (inBar < 1e-9) continue;             // the bass has the downbeat
                    foreach (var t in tones) voice(s, start + b * beat, 0.5 * beat, t, tune.ChordLevel);
                }
                break;
            case Accompaniment.Offbeat:
                for (double b = 0.5; b < c.Beats - 1e-9; b += 1)
                    foreach (var t in tones) voice(s, start + b * beat, 0.3 * beat, t, tune.ChordLevel);
                break;
        }
    }

    /// <summary>The pitch class placed in the octave starting at <paramref name="low"/>.</summary>
    static int Register(int pitchClass, int low)
    {
        int m = low + (((pitchClass - low) % 12) + 12) % 12;
        return m;
    }

    /// <summary>The scale tone a third below (major key); a note outside the scale gets a minor third.</summary>
    public static int ThirdBelow(int midi, int tonic)
    {
        int pc = ((midi - tonic) % 12 + 12) % 12;
        int degree = Array.IndexOf(MajorScale, pc);
        if (degree < 0) return midi - 3;
        int below = MajorScale[(degree + 5) % 7];
        return midi - ((pc - below + 12) % 12);
    }
}
