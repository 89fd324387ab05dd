using System.Collections;
using Storybook.Platform;
using Storybook.Platform.Tweening;

namespace Storybook.Games.Marble;

/// <summary>Bobs a gem up and down for ever, after a random delay so neighbours are out of step.</summary>
public sealed class gemsFloat : Component
{
    public const float Height = 0.5f, Seconds = 2f, MaxDelay = 1.5f;

    protected override void Start() => StartCoroutine(floatGems(System.Random.Shared.NextSingle() * MaxDelay));

    IEnumerator floatGems(float delay)
    {
        yield return Wait.Seconds(delay);
        Tween.MoveLocalY(gameObject, Height, Seconds).SetEase(Ease.InOutCubic).SetPingPong();
    }
}
