using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Interface;

namespace Storybook.Scanning;

/// <summary>
/// Hands for the virtual camera: a strip of page pictures to choose the page on the desk, and the page held
/// up to the camera with the mouse. Drag it to move it; drag with the right button to turn it (sideways) and
/// tip it (up and down); the wheel brings it nearer or farther. Keys do the same: arrows move, Q/E turn,
/// W/S and A/D tip, Page Up/Page Down nearer/farther, R (or <see cref="PutBack"/>) puts it back straight in the
/// middle. Keys move the page gently, and its centre never leaves the picture, so it cannot get lost.
/// </summary>
public sealed class VirtualCameraDesk : Component
{
    public const float TurnPerPixel = 0.4f, TiltPerPixel = 0.3f;
    public const float MovePerSecond = 120f, TurnPerSecond = 45f, TiltPerSecond = 25f, NearerPerSecond = 0.35f;
    public const float NearerPerNotch = 1.1f;

    public VirtualCamera? camera;

    /// <summary>The camera picture on screen: drags that start on it move the page.</summary>
    public RectTransform? preview;

    /// <summary>Holds the page pictures to choose from; filled when the desk is first enabled with a camera.</summary>
    public RectTransform? strip;

    /// <summary>Off where the wheel zooms the camera instead (a scene with pinch zoom).</summary>
    public bool wheelMovesPage = true;

    /// <summary>The desk starts bare: nothing is seen (and no star earned) until the child picks a page.</summary>
    public bool startsEmpty;

    /// <summary>The child picked the page that already lies on the desk (a verse list closed meanwhile opens again).</summary>
    public event Action? pickedAgain;

    public float thumbnailHeight = 170f;
    public Color selectedColor = new(1f, 0.85f, 0.2f, 1f);
    public Color thumbnailColor = new(1f, 1f, 1f, 0.85f);

    readonly List<Button> thumbnails = new();
    VirtualCamera? stripFor;
    int dragButton = -1;
    Vector2 lastPointer;

    protected override void OnEnable() => BuildStrip();

    protected override void Update()
    {
        if (camera == null) return;
        if (stripFor != camera) BuildStrip();
        var pose = camera.pose;
        pose = Drag(pose);
        pose = Keys(pose, Time.unscaledDeltaTime);
        if (wheelMovesPage && Input.pinchDelta != 0)
            pose = pose with { size = pose.size * MathF.Pow(NearerPerNotch, Input.pinchDelta / Input.PinchPixelsPerNotch) };
        camera.pose = InView(pose);
    }

    /// <summary>The page's centre kept inside the camera's picture.</summary>
    static VirtualPagePose InView(VirtualPagePose p) => p with
    {
        x = Math.Clamp(p.x, -VirtualCamera.Width / 2f, VirtualCamera.Width / 2f),
        y = Math.Clamp(p.y, -VirtualCamera.Height / 2f, VirtualCamera.Height / 2f),
    };

    VirtualPagePose Drag(VirtualPagePose pose)
    {
        var pointer = Input.mousePosition;
        for (int b = 0; b < 2 && dragButton < 0; b++)
            if (Input.GetMouseButtonDown(b) && OverPreview(pointer)) { dragButton = b; lastPointer = pointer; }
        if (dragButton < 0) return pose;
        if (!Input.GetMouseButton(dragButton)) { dragButton = -1; return pose; }
        var delta = FrameDelta(lastPointer, pointer);
        lastPointer = pointer;
        if (delta == Vector2.Zero) return pose;
        if (dragButton == 0)
        {
            // The page follows the pointer: undo the zoom so it stays under the finger.
            float mag = 1f + camera!.zoom * CameraSource.MagnificationPerStep;
            return pose with { x = pose.x + delta.X / mag, y = pose.y + delta.Y / mag };
        }
        return pose with { turn = pose.turn + delta.X * TurnPerPixel, tiltX = pose.tiltX - delta.Y * TiltPerPixel };
    }

    bool OverPreview(Vector2 pointer) =>
        preview != null && Ui.ContainsScreenPoint(preview, pointer) && (strip == null || !Ui.ContainsScreenPoint(strip, pointer));

    /// <summary>A pointer movement in camera-frame pixels (x right, y down), through the preview's turn and size.</summary>
    Vector2 FrameDelta(Vector2 from, Vector2 to)
    {
        if (preview == null || !Ui.ScreenToLocal(preview, from, out var a) || !Ui.ScreenToLocal(preview, to, out var b)) return Vector2.Zero;
        float width = preview.rect.width;
        if (width <= 0) return Vector2.Zero;
        float perUnit = VirtualCamera.Width / width;
        return new Vector2((b.X - a.X) * perUnit, -(b.Y - a.Y) * perUnit);
    }

    static VirtualPagePose Keys(VirtualPagePose p, float dt)
    {
        float Axis(Key minus, Key plus) => (Input.GetKey(plus) ? 1 : 0) - (Input.GetKey(minus) ? 1 : 0);
        if (Input.GetKeyDown(Key.R)) return VirtualPagePose.Default;
        return p with
        {
            x = p.x + Axis(Key.Left, Key.Right) * MovePerSecond * dt,
            y = p.y + Axis(Key.Up, Key.Down) * MovePerSecond * dt,
            turn = p.turn + Axis(Key.Q, Key.E) * TurnPerSecond * dt,
            tiltX = p.tiltX + Axis(Key.S, Key.W) * TiltPerSecond * dt,
            tiltY = p.tiltY + Axis(Key.A, Key.D) * TiltPerSecond * dt,
            size = p.size * MathF.Pow(1f + NearerPerSecond, Axis(Key.PageDown, Key.PageUp) * dt),
        };
    }

    /// <summary>Chooses the page on the desk and shows it straight in the middle.</summary>
    public void Pick(int index)
    {
        if (camera == null) return;
        bool again = camera.showsPage && camera.page == Math.Clamp(index, 0, camera.pageCount - 1);
        camera.page = index;
        camera.showsPage = true;
        camera.pose = VirtualPagePose.Default;
        Highlight();
        if (again) pickedAgain?.Invoke();
    }

    /// <summary>Puts the page back straight in the middle (the "Put the page back" button).</summary>
    public void PutBack()
    {
        if (camera != null) camera.pose = VirtualPagePose.Default;
    }

    void Highlight()
    {
        for (int i = 0; i < thumbnails.Count; i++)
            if (thumbnails[i].targetGraphic is Image img)
                img.color = camera != null && camera.showsPage && i == camera.page ? selectedColor : thumbnailColor;
    }

    void BuildStrip()
    {
        if (camera == null || strip == null || stripFor == camera) return;
        stripFor = camera;
        foreach (var t in thumbnails) GameObject.Destroy(t.gameObject);
        thumbnails.Clear();
        int n = camera.pageCount;
        const float gap = 14f;
        float available = Math.Max(100f, strip.rect.width - gap);
        float aspect = camera.PageSize(0).X / camera.PageSize(0).Y;
        float h = Math.Min(thumbnailHeight, (available / n - gap) / aspect);
        float w = h * aspect;
        for (int i = 0; i < n; i++)
        {
            int index = i;
            float x = (i - (n - 1) / 2f) * (w + gap);
            var button = Ui.Button(strip, $"Page {i + 1}", "", new Vector2(x, 0), new Vector2(w + 8, h + 8), () => Pick(index), thumbnailColor);
            Ui.Picture(button.transform, "Picture", camera.Thumbnail(i, (int)MathF.Ceiling(h * 2)), Vector2.Zero, new Vector2(w, h));
            thumbnails.Add(button);
        }
        if (startsEmpty)
        {
            camera.showsPage = false;
            Highlight();
        }
        else Pick(camera.page);
    }
}
