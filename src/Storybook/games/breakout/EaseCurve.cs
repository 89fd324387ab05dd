namespace Storybook.Games.BreakoutGame;

/// <summary>A curve over time 0 to 1 from <see cref="start"/> to <see cref="end"/>, cubic with flat ends.</summary>
public readonly record struct EaseCurve(float start, float end)
{
    public static EaseCurve EaseInOut(float start, float end) => new(start, end);

    /// <summary>The value at time <paramref name="s"/> (held at the ends outside 0 to 1).</summary>
    public float Evaluate(float s)
    {
        s = Math.Clamp(s, 0f, 1f);
        float v = start + (end - start) * (3 * s * s - 2 * s * s * s);
        // rounding must not carry it past its ends (a time scale of 1.0000001)
        return Math.Clamp(v, Math.Min(start, end), Math.Max(start, end));
    }
}
