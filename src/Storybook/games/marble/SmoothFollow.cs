using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Tweening;

namespace Storybook.Games.Marble;

/// <summary>
/// The camera behind (+z) and above the ball, its height smoothed; after an obstacle it glides back to the start for
/// two seconds and then follows again.
/// </summary>
public sealed class SmoothFollow : Component
{
    public Transform? target;
    public float distance = 3;
    public float height = 8;
    public float heightDamping = 2;
    public bool followTarget = true;

    public const float GlideSeconds = 2;

    protected override void LateUpdate()
    {
        if (target == null || !followTarget) return;
        var t = target.position;
        float wanted = t.Y + height;
        float y = MathUtil.Lerp(transform.position.Y, wanted, heightDamping * Time.deltaTime);
        // straight behind the ball, whatever way it rolls; behind is +z here, forward being -z
        transform.position = new Vector3(t.X, y, t.Z + distance);
        transform.LookAt(t);
    }

    public void MoveToPosition(Vector3 position)
    {
        followTarget = false;
        Tween.Cancel(gameObject);
        Tween.Move(gameObject, new Vector3(position.X, transform.position.Y, position.Z), GlideSeconds)
            .SetEase(Ease.OutExpo)
            .OnComplete(enableCameraFollow);
    }

    public void enableCameraFollow() => followTarget = true;
}
