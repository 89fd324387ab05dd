namespace Storybook.Progress;

/// <summary>The book pages whose pictures came alive.</summary>
public sealed class LoadBadges : BadgeStore<LoadBadges>
{
    protected override string FileName => "/Badges.json";

    public int NumberOfBadges() => BadgeList.Badge.Count;
}
