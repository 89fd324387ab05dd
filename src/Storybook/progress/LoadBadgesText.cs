namespace Storybook.Progress;

/// <summary>The verses whose game was launched.</summary>
public sealed class LoadBadgesText : BadgeStore<LoadBadgesText>
{
    /// <summary>Lowered for each verse star not yet earned; the level reads it. Not saved.</summary>
    public int levelCount = 100;

    /// <summary>
    /// When above 0, the number of verse stars that share <see cref="LevelRange"/> between them: the unearned stars
    /// lower <see cref="levelCount"/> by their share (so a catalogue of any size spans every level). At 0 each
    /// unearned star lowers it by one.
    /// </summary>
    public int levelStars;

    /// <summary>The count the verse stars share: from no star earned (0) to every star earned (the top level's 90).</summary>
    public const int LevelRange = 90;

    int lowered;

    protected override string FileName => "/BadgesText.json";

    /// <summary>One more verse star of the scene is not earned.</summary>
    public void LowerLevelForUnearnedStar()
    {
        if (levelStars <= 0) { levelCount -= 1; return; }
        // the k-th star's share keeps the sum of the first k shares at floor(range * k / stars)
        int before = LevelRange * Math.Min(lowered, levelStars) / levelStars;
        lowered++;
        int after = LevelRange * Math.Min(lowered, levelStars) / levelStars;
        levelCount -= after - before;
    }
}
