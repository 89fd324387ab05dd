namespace Storybook.Games.Jigsaw;

/// <summary>The jigsaw's random numbers: integer ranges exclude their upper end, float ranges include both.</summary>
public static class JigsawRandom
{
    static Random random = new();

    /// <summary>Makes the draws repeatable (tests).</summary>
    public static void Seed(int seed) => random = new Random(seed);

    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float in [min, max], both ends reachable.</summary>
    public static float Range(float min, float max)
    {
        // 2^24 + 1 steps, so that the upper end can come up as well as the lower one
        int step = random.Next(0, (1 << 24) + 1);
        return min + (max - min) * (step / (float)(1 << 24));
    }
}
