using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Games.Jigsaw;

/// <summary>
/// An orthographic camera whose world units are the landscape canvas's units with the board's origin at the
/// canvas centre, whatever the window's size: a piece at (x, y) is drawn where a canvas element at (x, y) from the
/// centre would be, and pointer rays land on what is drawn under the pointer.
/// </summary>
public sealed class BoardCamera : Component
{
    public Vector2 referenceResolution = Canvas.LandscapeResolution;

    protected override void Awake() => Frame();
    protected override void Update() => Frame();

    public void Frame()
    {
        var cam = GetComponent<Camera>();
        var engine = Engine.Current;
        if (cam == null || engine == null) return;
        float w = Math.Max(1, engine.Screen.width), h = Math.Max(1, engine.Screen.height);
        var fit = CanvasFit.For(referenceResolution, w, h);
        // the window's middle in canvas units, then from the canvas centre
        var middle = (new Vector2(w / 2, h / 2) - fit.offset) / fit.scale;
        cam.orthographic = true;
        cam.orthographicSize = h / (2 * fit.scale);
        transform.position = new Vector3(middle.X - referenceResolution.X / 2, referenceResolution.Y / 2 - middle.Y, 500);
        transform.rotation = Quaternion.Identity;
        cam.nearClipPlane = 1;
        cam.farClipPlane = 1000;
    }
}
