namespace Storybook.Content.Sounds;

/// <summary>One partial of a tone: frequency ratio to the fundamental, level, and an extra decay rate (1/s).</summary>
public readonly record struct Partial(double Ratio, double Amp, double Decay = 0);

/// <summary>
/// Amplitude shape of a note: a raised-cosine attack, an optional exponential decay (time constant
/// <see cref="DecayTime"/>, 0 for a held level) and a raised-cosine release after the note's length.
/// </summary>
public readonly record struct Envelope(double Attack, double DecayTime = 0, double Release = 0.05, double Floor = 0)
{
    public double At(double t, double length)
    {
        if (t < 0) return 0;
        double a = Attack > 0 ? MathD.SmoothStep(t / Attack) : 1;
        double d = 1;
        if (DecayTime > 0) d = Floor + (1 - Floor) * MathD.Exp(-Math.Max(0, t - Attack) / DecayTime);
        double r = 1;
        if (t > length) r = Release > 0 ? 1 - MathD.SmoothStep((t - length) / Release) : 0;
        return a * d * r;
    }
}

/// <summary>A mono sound being built: samples in [-1, 1] (before normalising) at a fixed rate.</summary>
public sealed class Signal
{
    public int Rate { get; }
    public double[] Samples { get; private set; }

    public Signal(int rate, double seconds)
    {
        Rate = rate;
        Samples = new double[Math.Max(1, (int)Math.Round(seconds * rate))];
    }

    public Signal(int rate, double[] samples) { Rate = rate; Samples = samples; }

    public int Length => Samples.Length;
    public double Seconds => Samples.Length / (double)Rate;

    void EnsureLength(int n)
    {
        if (n <= Samples.Length) return;
        var grown = new double[n];
        Samples.CopyTo(grown, 0);
        Samples = grown;
    }

    /// <summary>
    /// Adds a tone: <paramref name="freqAt"/> gives the fundamental (Hz) at time t since the tone's start, so
    /// glides and vibrato are plain functions. Partials above 0.45 × the rate are left out (no aliasing).
    /// </summary>
    public void Tone(double start, double length, Func<double, double> freqAt, Envelope env, double amp,
        params Partial[] partials)
    {
        if (partials.Length == 0) partials = [new Partial(1, 1)];
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Ceiling((length + env.Release) * Rate);
        EnsureLength(first + count);
        var phase = new double[partials.Length];
        double nyquist = 0.45 * Rate;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double e = env.At(t, length);
            double f = freqAt(t);
            double s = 0;
            for (int k = 0; k < partials.Length; k++)
            {
                var p = partials[k];
                double fk = f * p.Ratio;
                if (fk < nyquist)
                {
                    double level = p.Decay > 0 ? p.Amp * MathD.Exp(-p.Decay * t) : p.Amp;
                    s += level * MathD.SinCycles(phase[k]);
                }
                phase[k] += fk / Rate;
                if (phase[k] > 1e6) phase[k] -= Math.Floor(phase[k]);
            }
            if (first + i >= 0) Samples[first + i] += amp * e * s;
        }
    }

    public void Tone(double start, double length, double freq, Envelope env, double amp, params Partial[] partials) =>
        Tone(start, length, _ => freq, env, amp, partials);

    /// <summary>
    /// Adds filtered noise: a band-pass (state-variable filter) whose centre (Hz) follows
    /// <paramref name="centreAt"/>; a low Q keeps it a soft breath rather than a hiss.
    /// </summary>
    public void Noise(double start, double length, Func<double, double> centreAt, double q, Envelope env, double amp,
        ulong seed, bool lowPass = false)
    {
        var rng = new Rng(seed);
        int first = (int)Math.Round(start * Rate);
        int count = (int)Math.Ceiling((length + env.Release) * Rate);
        EnsureLength(first + count);
        double low = 0, band = 0;
        double damping = 1 / Math.Max(0.5, q);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double fc = Math.Min(centreAt(t), 0.2 * Rate);
            double g = 2 * MathD.Sin(Math.PI * fc / Rate);
            double x = rng.NextSigned();
            // Chamberlin state-variable filter, run twice per sample for stability at higher centres.
            for (int pass = 0; pass < 2; pass++)
            {
                low += g * 0.5 * band;
                double high = x - low - damping * band;
                band += g * 0.5 * high;
            }
            double y = lowPass ? low : band;
            if (first + i >= 0) Samples[first + i] += amp * env.At(t, length) * y;
        }
    }

    /// <summary>Adds another signal (same rate) starting at <paramref name="start"/> seconds.</summary>
    public void Mix(Signal other, double start, double gain = 1)
    {
        int first = (int)Math.Round(start * Rate);
        EnsureLength(first + other.Length);
        for (int i = 0; i < other.Length; i++)
            if (first + i >= 0) Samples[first + i] += gain * other.Samples[i];
    }

    /// <summary>Trims or pads to an exact length.</summary>
    public void SetLength(double seconds)
    {
        int n = Math.Max(1, (int)Math.Round(seconds * Rate));
        var s = new double[n];
        Array.Copy(Samples, s, Math.Min(n, Samples.Length));
        Samples = s;
    }

    /// <summary>
    /// Folds everything past <paramref name="loopSamples"/> back onto the start, so notes ringing over the
    /// loop's end continue after the jump and the loop plays seamlessly.
    /// </summary>
    public void FoldToLoop(int loopSamples)
    {
        var s = new double[loopSamples];
        for (int i = 0; i < Samples.Length; i++) s[i % loopSamples] += Samples[i];
        Samples = s;
    }

    /// <summary>Cuts the quiet end of a one-shot: everything after the last sample above <paramref name="relativeDb"/> below the peak.</summary>
    public void TrimTail(double relativeDb = -54, double keep = 0.02)
    {
        double threshold = Peak() * MathD.Exp(relativeDb / 20 * 2.302585092994046);
        int last = Length - 1;
        while (last > 0 && Math.Abs(Samples[last]) <= threshold) last--;
        int n = Math.Min(Length, last + 1 + (int)(keep * Rate));
        if (n < Length) SetLength(n / (double)Rate);
    }

    /// <summary>Raised-cosine fades at both ends (for one-shot sounds: no click at start or end).</summary>
    public void FadeEdges(double fadeIn, double fadeOut)
    {
        int a = Math.Min(Length, (int)(fadeIn * Rate));
        int b = Math.Min(Length, (int)(fadeOut * Rate));
        for (int i = 0; i < a; i++) Samples[i] *= MathD.SmoothStep(i / (double)a);
        for (int i = 0; i < b; i++) Samples[Length - 1 - i] *= MathD.SmoothStep(i / (double)b);
    }

    /// <summary>Removes a DC offset with a gentle one-pole high-pass (about 20 Hz).</summary>
    public void RemoveDc()
    {
        double r = 1 - MathD.Tau * 20 / Rate, prevX = 0, prevY = 0;
        for (int i = 0; i < Length; i++)
        {
            double x = Samples[i];
            double y = x - prevX + r * prevY;
            prevX = x; prevY = y;
            Samples[i] = y;
        }
    }

    /// <summary>One-pole low-pass over the whole signal (softens edges of bright sounds).</summary>
    public void LowPass(double cutoff)
    {
        double a = 1 - MathD.Exp(-MathD.Tau * cutoff / Rate), y = 0;
        for (int i = 0; i < Length; i++) { y += a * (Samples[i] - y); Samples[i] = y; }
    }

    public double Peak()
    {
        double p = 0;
        foreach (var s in Samples) p = Math.Max(p, Math.Abs(s));
        return p;
    }

    public double Rms()
    {
        double sum = 0;
        foreach (var s in Samples) sum += s * s;
        return Math.Sqrt(sum / Length);
    }

    /// <summary>Scales so the peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public void Normalize(double peakDb)
    {
        double peak = Peak();
        if (peak <= 0) return;
        double gain = MathD.Exp(peakDb / 20 * 2.302585092994046) / peak;
        for (int i = 0; i < Length; i++) Samples[i] *= gain;
    }
}
