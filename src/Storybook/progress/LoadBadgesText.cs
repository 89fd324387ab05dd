namespace Storybook.Progress;

/// <summary>The verses whose game was launched.</summary>
public sealed class LoadBadgesText : BadgeStore<LoadBadgesText>
{
    /// <summary>Lowered by one for each verse star not yet earned; the level reads it. Not saved.</summary>
    public int levelCount = 100;

    protected override string FileName => "/BadgesText.json";
}
