namespace Storybook.Content.Sounds;

/// <summary>
/// Sine and exponential built from +, −, × and ÷ only, which IEEE 754 rounds the same way everywhere; the
/// runtime's Math.Sin and Math.Exp come from the platform's maths library and may differ in the last bit,
/// which would break byte-identical output across machines.
/// </summary>
public static class MathD
{
    public const double Tau = 2 * Math.PI;
    const double Ln2 = 0.69314718055994530942;

    /// <summary>sin(2π·cycles).</summary>
    public static double SinCycles(double cycles)
    {
        double p = cycles - Math.Floor(cycles);          // [0, 1)
        // Fold to [-1/4, 1/4] of a cycle, where the series converges fast.
        double sign = 1;
        if (p >= 0.5) { p -= 0.5; sign = -1; }            // sin(x + π) = −sin x
        if (p > 0.25) p = 0.5 - p;                        // sin(π − x) = sin x
        double x = p * Tau, x2 = x * x;
        // Taylor series to x^15: error below 1e-12 on [-π/2, π/2].
        double s = x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110 * (1 - x2 / 156 * (1 - x2 / 210)))))));
        return sign * s;
    }

    public static double Sin(double radians) => SinCycles(radians / Tau);

    public static double Cos(double radians) => SinCycles(radians / Tau + 0.25);

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x < -700) return 0;
        if (x > 700) return double.PositiveInfinity;
        double k = Math.Round(x / Ln2);
        double r = x - k * Ln2;                           // |r| ≤ ln2 / 2
        double term = 1, sum = 1;
        for (int n = 1; n <= 14; n++) { term *= r / n; sum += term; }
        return Math.ScaleB(sum, (int)k);
    }

    public static double Tanh(double x)
    {
        if (x > 20) return 1;
        if (x < -20) return -1;
        double e = Exp(2 * x);
        return (e - 1) / (e + 1);
    }

    /// <summary>2^x.</summary>
    public static double Pow2(double x) => Exp(x * Ln2);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double MidiToHz(double midi) => 440.0 * Pow2((midi - 69) / 12.0);

    /// <summary>Smooth 0→1 ramp (raised cosine) for t in [0, 1].</summary>
    public static double SmoothStep(double t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return 0.5 - 0.5 * SinCycles(t * 0.5 + 0.25);
    }
}

/// <summary>A small seeded generator (SplitMix64): the same seed gives the same numbers on every run.</summary>
public sealed class Rng(ulong seed)
{
    ulong state = seed;

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2 - 1;
}
