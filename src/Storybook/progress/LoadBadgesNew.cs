namespace Storybook.Progress;

/// <summary>A third store with its own file; nothing records into it yet.</summary>
public sealed class LoadBadgesNew : BadgeStore<LoadBadgesNew>
{
    protected override string FileName => "/BadgesNew.json";
}
