namespace Storybook.Content.Sounds;

/// <summary>
/// A small room: four damped comb filters in parallel, then two all-pass filters. Gives bells and tunes a soft
/// space around them without smearing the rhythm.
/// </summary>
public static class Reverb
{
    static readonly double[] CombMs = [29.7, 37.1, 41.1, 43.7];
    static readonly double[] AllPassMs = [5.0, 1.7];

    /// <summary>Adds the room to a one-shot sound; the signal grows by <paramref name="tail"/> seconds.</summary>
    public static void Apply(Signal s, double mix, double feedback = 0.78, double damp = 0.35, double tail = 0.6)
    {
        s.SetLength(s.Seconds + tail);
        var wet = Process(s.Samples, s.Rate, feedback, damp, 1);
        for (int i = 0; i < s.Length; i++) s.Samples[i] = s.Samples[i] * (1 - mix * 0.5) + wet[i] * mix;
    }

    /// <summary>Adds the room to a loop as if it had been playing forever: the tail of the end lands at the start.</summary>
    public static void ApplyLooped(Signal s, double mix, double feedback = 0.78, double damp = 0.35)
    {
        // Two rounds through the loop: the second starts with the filters in the state the end leaves them.
        var wet = Process(s.Samples, s.Rate, feedback, damp, 2);
        int n = s.Length;
        for (int i = 0; i < n; i++) s.Samples[i] = s.Samples[i] * (1 - mix * 0.5) + wet[n + i] * mix;
    }

    static double[] Process(double[] input, int rate, double feedback, double damp, int rounds)
    {
        int n = input.Length;
        var output = new double[n * rounds];
        foreach (var ms in CombMs)
        {
            var line = new double[Math.Max(1, (int)(ms / 1000 * rate))];
            int pos = 0;
            double filtered = 0;
            for (int i = 0; i < output.Length; i++)
            {
                double y = line[pos];
                filtered = y * (1 - damp) + filtered * damp;
                line[pos] = input[i % n] + filtered * feedback;
                pos = pos + 1 == line.Length ? 0 : pos + 1;
                output[i] += y * 0.25;
            }
        }
        foreach (var ms in AllPassMs)
        {
            var line = new double[Math.Max(1, (int)(ms / 1000 * rate))];
            int pos = 0;
            for (int i = 0; i < output.Length; i++)
            {
                double delayed = line[pos];
                double x = output[i];
                line[pos] = x + delayed * 0.5;
                output[i] = delayed - x * 0.5;
                pos = pos + 1 == line.Length ? 0 : pos + 1;
            }
        }
        return output;
    }
}
