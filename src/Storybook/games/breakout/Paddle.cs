using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Physics;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// The paddle: while <see cref="usePaddle"/> is set it follows the pointer across the field (held, or just moved),
/// the left and right keys (or A and D) and a gamepad stick. It never goes past <see cref="Limit"/>.
/// </summary>
public sealed class Paddle : Component
{
    public const float Limit = 19.25f;

    public bool usePaddle;

    /// <summary>Field units per second the keys and a full stick move it.</summary>
    public float keySpeed = 40f;

    // The keys also tilt the virtual device; its tilt is only read as a stick once that has levelled out.
    const float TiltSettle = 0.6f;
    const float StickDeadZone = 0.15f;
    float sinceKeys = TiltSettle;

    public void setUsePaddle(bool value) => usePaddle = value;

    protected override void Update()
    {
        var pos = transform.position;
        float x = pos.X;
        // a paused game (time stopped) leaves the paddle where it is
        if (usePaddle && Time.timeScale > 0)
        {
            if ((Input.GetMouseButton(0) || EngineInput.pointerDelta != Vector2.Zero) && Camera.main is { } cam)
            {
                var ray = cam.ScreenPointToRay(Input.mousePosition);
                if (PlaneCast.Through(Vector3.UnitY, pos).Raycast(ray, out float enter)) x = ray.GetPoint(enter).X;
            }
            float keys = (Input.GetKey(Key.Right) || Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.Left) || Input.GetKey(Key.A) ? 1 : 0);
            sinceKeys = keys != 0 ? 0 : sinceKeys + Time.unscaledDeltaTime;
            // a stick tilts the virtual device directly; sin 45° is a full stick
            float stick = sinceKeys >= TiltSettle ? Input.acceleration.X / MathF.Sin(MathF.PI / 4) : 0;
            if (MathF.Abs(stick) < StickDeadZone) stick = 0;
            float steer = keys != 0 ? keys : Math.Clamp(stick, -1, 1);
            // the keys steer across the screen: the camera's right may be the world's −x
            float screenRight = Camera.main is { } view && view.transform.right.X < 0 ? -1 : 1;
            if (steer != 0) x += steer * screenRight * keySpeed * Time.unscaledDeltaTime;
        }
        if (MathF.Abs(x) > Limit) x = Math.Clamp(x, -Limit, Limit);
        if (x != pos.X) transform.position = new Vector3(x, pos.Y, pos.Z);
    }

    static InputState EngineInput => Engine.Require().Input;
}
