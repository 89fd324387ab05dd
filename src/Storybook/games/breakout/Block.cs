using System.Collections;
using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// A block with a word on it. When a ball's contact with it ends it wobbles ("Woggle"), then vanishes or, with
/// <see cref="FallDown"/>, flies off the field with the ball's push. Either way it then counts as destroyed.
/// </summary>
public sealed class Block : Component, ICollisionHandler
{
    public const string WobbleClip = "Woggle";
    /// <summary>Beyond this distance from the field's centre on any axis a flying block is gone.</summary>
    public const float FieldEdge = 22f;
    /// <summary>A flying block is never slower than this, so it always leaves the field within a few seconds.</summary>
    public const float MinimumFlySpeed = 10f;

    public bool FallDown;
    public bool BlockIsDestroyed;
    public Vector3 velocity;

    public Random random = new();

    bool hit;
    Renderer? own;

    protected override void Start() => own = GetComponent<Renderer>();

    public void OnCollisionEnter(Collision collision) { }

    public void OnCollisionExit(Collision collision)
    {
        if (hit || collision.gameObject.GetComponentInParent<Ball>() == null && collision.rigidbody?.GetComponent<Ball>() == null) return;
        hit = true;
        StartCoroutine(Hit(collision.relativeVelocity));
    }

    IEnumerator Hit(Vector3 relativeVelocity)
    {
        if (GetComponent<Collider>() is { } c) c.enabled = false;
        var anim = GetComponent<Animation>();
        float wait = 0;
        if (anim != null)
        {
            anim.Play();
            wait = anim.GetClipLength(WobbleClip);
        }
        if (wait > 0) yield return Wait.Seconds(wait);
        if (FallDown)
        {
            var v = relativeVelocity * (1f + (float)random.NextDouble()) + new Vector3(0, 0, -30f);
            v.Y = 0;
            // a push that cancels the drop would leave the block hanging in the field forever
            float speed = v.Length();
            if (speed < MinimumFlySpeed) v = (speed > 1e-3f ? v / speed : -Vector3.UnitZ) * MinimumFlySpeed;
            velocity = v;
        }
        else
        {
            // the word goes with its block
            foreach (var r in GetComponentsInChildren<Renderer>()) r.enabled = false;
        }
    }

    protected override void Update()
    {
        if (BlockIsDestroyed) return;
        if (own != null && !own.isVisible)
        {
            BlockIsDestroyed = true;
            return;
        }
        if (!FallDown || velocity == Vector3.Zero) return;
        var p = transform.position + velocity * Time.deltaTime;
        transform.position = p;
        if (MathF.Abs(p.X) > FieldEdge || MathF.Abs(p.Y) > FieldEdge || MathF.Abs(p.Z) > FieldEdge)
        {
            BlockIsDestroyed = true;
            GameObject.Destroy(gameObject);
        }
    }
}
