namespace Storybook.Content.Sounds;

/// <summary>Plays one note of a timbre into a signal: start and length in seconds, a MIDI pitch, a level 0..1.</summary>
public delegate void Instrument(Signal s, double start, double length, double midi, double level);

/// <summary>
/// The timbres the sounds are made of: additive partials with soft attacks, mellow and rounded, the kind of
/// toy-piano, music-box and flute colours a small child hears as friendly.
/// </summary>
public static class Instruments
{
    static double Hz(double midi) => MathD.MidiToHz(midi);

    /// <summary>Glockenspiel-like bell: bright, rings out; higher partials fade first.</summary>
    public static void Bell(Signal s, double start, double length, double midi, double level) =>
        s.Tone(start, length, Hz(midi), new Envelope(0.004, 0.55, 0.25), level,
            new Partial(1, 1), new Partial(2.76, 0.32, 3), new Partial(5.40, 0.12, 7), new Partial(8.93, 0.04, 12));

    /// <summary>Music box: a clear tine with a short metallic shimmer.</summary>
    public static void MusicBox(Signal s, double start, double length, double midi, double level) =>
        s.Tone(start, length, Hz(midi), new Envelope(0.003, 0.7, 0.3), level,
            new Partial(1, 1), new Partial(3.0, 0.18, 5), new Partial(6.1, 0.07, 10), new Partial(2.0, 0.12, 2));

    /// <summary>Marimba: woody and round, a quick knock then a warm decay.</summary>
    public static void Marimba(Signal s, double start, double length, double midi, double level) =>
        s.Tone(start, length, Hz(midi), new Envelope(0.003, 0.38, 0.12), level,
            new Partial(1, 1), new Partial(4.0, 0.28, 18), new Partial(9.8, 0.06, 40));

    /// <summary>Soft flute: sustained, breathy-sweet, a little vibrato once the note settles.</summary>
    public static void Flute(Signal s, double start, double length, double midi, double level)
    {
        double f = Hz(midi);
        s.Tone(start, length, t => f * (1 + 0.004 * MathD.SmoothStep((t - 0.15) / 0.3) * MathD.SinCycles(5.2 * t)),
            new Envelope(0.035, 0, 0.09), level,
            new Partial(1, 1), new Partial(2, 0.22), new Partial(3, 0.07), new Partial(4, 0.02));
    }

    /// <summary>Toy piano / electric piano: a struck tone with a gentle bell edge.</summary>
    public static void Piano(Signal s, double start, double length, double midi, double level) =>
        s.Tone(start, length, Hz(midi), new Envelope(0.004, 0.9, 0.18, 0.12), level,
            new Partial(1, 1), new Partial(2, 0.35, 2.5), new Partial(3, 0.12, 5), new Partial(4, 0.05, 8), new Partial(7.1, 0.02, 20));

    /// <summary>Harp / pluck: bright onset that mellows quickly.</summary>
    public static void Harp(Signal s, double start, double length, double midi, double level) =>
        s.Tone(start, length, Hz(midi), new Envelope(0.003, 0.8, 0.25), level,
            new Partial(1, 1), new Partial(2, 0.45, 3), new Partial(3, 0.2, 6), new Partial(4, 0.1, 9), new Partial(5, 0.05, 12));

    /// <summary>Celesta: like the music box but warmer, with an octave shimmer.</summary>
    public static void Celesta(Signal s, double start, double length, double midi, double level) =>
        s.Tone(start, length, Hz(midi), new Envelope(0.004, 0.6, 0.25), level,
            new Partial(1, 1), new Partial(2, 0.25, 4), new Partial(4, 0.08, 9), new Partial(0.5, 0.05, 1));

    /// <summary>Soft brass for fanfares: the upper harmonics open a moment after the start.</summary>
    public static void Brass(Signal s, double start, double length, double midi, double level)
    {
        double f = Hz(midi);
        var env = new Envelope(0.04, 0, 0.07);
        // Two layers: the body, and the brighter harmonics with a slower attack (the "blare" that a real
        // horn builds up), kept low so it stays mellow.
        s.Tone(start, length, t => f * (1 + 0.003 * MathD.SinCycles(5.5 * t) * MathD.SmoothStep(t / 0.25)), env, level,
            new Partial(1, 1), new Partial(2, 0.5), new Partial(3, 0.28));
        s.Tone(start, length, t => f, new Envelope(0.09, 0, 0.06), level * 0.6,
            new Partial(4, 0.18), new Partial(5, 0.1), new Partial(6, 0.06), new Partial(7, 0.03));
    }

    /// <summary>Round bass: plucked, mostly fundamental.</summary>
    public static void Bass(Signal s, double start, double length, double midi, double level) =>
        s.Tone(start, length, Hz(midi), new Envelope(0.012, 0.55, 0.08, 0.35), level,
            new Partial(1, 1), new Partial(2, 0.32, 2), new Partial(3, 0.1, 4));

    /// <summary>Warm pad for held chords: triangle-like, two slightly detuned copies for width.</summary>
    public static void Pad(Signal s, double start, double length, double midi, double level)
    {
        double f = Hz(midi);
        var env = new Envelope(0.12, 0, 0.3);
        s.Tone(start, length, f * 1.0025, env, level * 0.5, new Partial(1, 1), new Partial(2, 0.12), new Partial(3, 0.08));
        s.Tone(start, length, f * 0.9975, env, level * 0.5, new Partial(1, 1), new Partial(2, 0.12), new Partial(3, 0.08));
    }

    /// <summary>Soft square-ish tone (odd harmonics, low-pass shaped) for game blips.</summary>
    public static void Blip(Signal s, double start, double length, double midi, double level) =>
        s.Tone(start, length, Hz(midi), new Envelope(0.005, 0.25, 0.05, 0.3), level,
            new Partial(1, 1), new Partial(3, 0.22), new Partial(5, 0.07), new Partial(7, 0.025));
}
