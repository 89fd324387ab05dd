using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Tweening;

namespace Storybook.Bench;

/// <summary>Keeps a number of tweens running for the frame benchmark: a mix of moves, scales, turns and values.</summary>
static class TweenLoad
{
    public static void Start(List<GameObject> objects, int count)
    {
        float sink = 0;
        for (int i = 0; i < count; i++)
        {
            var go = objects[i % objects.Count];
            var t = (i % 4) switch
            {
                0 => Tween.MoveLocalY(go, 2f, 1.5f),
                1 => Tween.Scale(go, new Vector3(1.5f), 0.8f),
                2 => Tween.RotateAround(go, -Vector3.UnitX, 50f, 3f),
                _ => Tween.Value(go, 0f, 1f, 1f, v => sink += v),
            };
            t.SetEase((Ease)(i % 31)).SetPingPong();
        }
    }

    public static int Running() => Tween.Count;
}
