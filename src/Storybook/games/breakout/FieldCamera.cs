using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Games.BreakoutGame;

/// <summary>
/// Draws the field into its place on the canvas, whatever the window's size: the camera's viewport covers
/// <see cref="canvasArea"/> (canvas units from the bottom left) and the camera stands above the field's centre,
/// looking down with z up the screen, high enough to show <see cref="fieldSize"/> (x by z) in it. It sets only the
/// height, the turn and the viewport, so the screen shake can move it sideways.
/// </summary>
public sealed class FieldCamera : Component
{
    public Rect canvasArea = new(20, 420, 1040, 1040);
    public Vector2 fieldSize = new(49, 49);
    public Vector2 referenceResolution = Canvas.PortraitResolution;

    /// <summary>Looking down −y with z up the screen.</summary>
    public static readonly Quaternion LookDown = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

    protected override void Awake() => Frame();
    protected override void Update() => Frame();

    public void Frame()
    {
        var cam = GetComponent<Camera>();
        var e = Engine.Current;
        if (cam == null || e == null) return;
        float sw = Math.Max(1, e.Screen.width), sh = Math.Max(1, e.Screen.height);
        var fit = CanvasFit.For(referenceResolution, sw, sh);
        var topLeft = fit.ToScreen(new Vector2(canvasArea.x, canvasArea.y + canvasArea.height));
        var size = new Vector2(canvasArea.width, canvasArea.height) * fit.scale;
        cam.rect = new Rect(topLeft.X / sw, topLeft.Y / sh, size.X / sw, size.Y / sh);
        float aspect = size.X / Math.Max(1, size.Y);
        float tan = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float y = Math.Max(fieldSize.Y, fieldSize.X / aspect) / 2 / tan + 1f;
        var p = transform.position;
        transform.position = new Vector3(p.X, y, p.Z);
        transform.rotation = LookDown;
        cam.nearClipPlane = Math.Max(0.1f, y - 12);
        cam.farClipPlane = y + 12;
    }
}
