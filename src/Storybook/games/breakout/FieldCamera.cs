using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// Keeps the camera above the field's centre, looking down with z up the screen, high enough that
/// <see cref="fieldWidth"/> and <see cref="fieldHeight"/> fit the window. It sets only the height and the turn, so the
/// screen shake can move it sideways.
/// </summary>
public sealed class FieldCamera : Component
{
    public float fieldWidth = 50f, fieldHeight = 50f;
    /// <summary>Share of the window's height the field may take (the rest is for the interface above and below it).</summary>
    public float heightShare = 0.58f;

    protected override void Awake() => Frame();
    protected override void Update() => Frame();

    public void Frame()
    {
        var cam = GetComponent<Camera>();
        var e = Engine.Current;
        if (cam == null || e == null) return;
        float aspect = Math.Max(0.1f, e.Screen.width / (float)Math.Max(1, e.Screen.height));
        float tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float forHeight = fieldHeight / heightShare / 2 / tan;
        float forWidth = fieldWidth / aspect / 2 / tan;
        float y = Math.Max(forHeight, forWidth);
        var p = transform.position;
        transform.position = new Vector3(p.X, y, p.Z);
        transform.rotation = LookDown;
        cam.nearClipPlane = Math.Max(0.1f, y - 10);
        cam.farClipPlane = y + 10;
    }

    /// <summary>Looking down −y with z up the screen.</summary>
    static readonly Quaternion LookDown = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
}
