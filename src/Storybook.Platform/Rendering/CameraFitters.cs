using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Platform.Rendering;

/// <summary>
/// Keeps a perspective camera framed so that a width of the world (a game board) covers a fixed width of the
/// canvas around a canvas point, whatever the window's size. The board therefore sits exactly in the gap the
/// interface leaves for it, and pointer rays from this camera land on what is drawn under the pointer.
/// </summary>
public sealed class CanvasAreaCamera : Component
{
    public Vector2 canvasCentre = new(540, 1170);
    public float canvasWidth = 1020;
    public float worldWidth = 11.2f;
    public Vector3 worldCentre = new(0, 0, -1.38f);

    /// <summary>The canvas's reference size; null follows the screen orientation as canvases do.</summary>
    public Vector2? referenceResolution;

    protected internal override void Awake() => Frame();
    protected internal override void OnEnable() => Frame();
    protected internal override void Update() => Frame();

    public void Frame()
    {
        if (!CameraFit.Of(this, referenceResolution, out var cam, out float w, out float h, out var fit)) return;
        float worldPerPixel = worldWidth / Math.Max(1e-3f, canvasWidth * fit.scale);
        var centrePx = fit.ToScreen(canvasCentre);
        float distance = worldPerPixel * h / (2 * MathF.Tan(cam.fieldOfView * MathF.PI / 360f));
        cam.orthographic = false;
        transform.position = new Vector3(
            worldCentre.X - (centrePx.X - w / 2) * worldPerPixel,
            worldCentre.Y + (centrePx.Y - h / 2) * worldPerPixel,
            worldCentre.Z + distance);
        transform.rotation = Quaternion.Identity;
        cam.nearClipPlane = Math.Max(0.05f, distance * 0.25f);
        cam.farClipPlane = distance * 4;
    }
}

/// <summary>
/// An orthographic camera whose world units are canvas units: things on its layer placed at an interface
/// object's position (the bursts at a word-bank entry or the end screen) appear on that object.
/// </summary>
public sealed class CanvasCamera : Component
{
    /// <summary>The canvas's reference size; null follows the screen orientation as canvases do.</summary>
    public Vector2? referenceResolution;

    protected internal override void Awake() => Frame();
    protected internal override void Update() => Frame();

    public void Frame()
    {
        if (!CameraFit.Of(this, referenceResolution, out var cam, out float w, out float h, out var fit)) return;
        var centre = fit.ToCanvas(new Vector2(w / 2, h / 2));
        cam.orthographic = true;
        cam.orthographicSize = h / (2 * fit.scale);
        transform.position = new Vector3(centre.X, centre.Y, 500);
        transform.rotation = Quaternion.Identity;
        cam.nearClipPlane = 1;
        cam.farClipPlane = 1000;
    }
}

/// <summary>What both fitters start from: the camera beside them, the window's size and the canvas's fit in it.</summary>
static class CameraFit
{
    public static bool Of(Component c, Vector2? reference, out Camera cam, out float w, out float h, out CanvasFit fit)
    {
        cam = c.GetComponent<Camera>()!;
        var engine = Engine.Current;
        w = Math.Max(1, engine?.Screen.width ?? 1);
        h = Math.Max(1, engine?.Screen.height ?? 1);
        fit = CanvasFit.For(Canvas.ReferenceFor(reference), w, h);
        return cam != null && engine != null;
    }
}
