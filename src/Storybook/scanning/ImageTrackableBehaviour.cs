using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Tracking;

namespace Storybook.Scanning;

/// <summary>
/// A page target of the tracker, one per page object: where its data file is, which trackable it is, and where the
/// page was seen. A tracked page lays its object (an interface object inside the camera view) onto the camera
/// picture, so children drawn on the page stand where the printed page is, in its own plane and perspective.
/// </summary>
public sealed class ImageTrackableBehaviour : Component
{
    /// <summary>0: <see cref="TrackerDataFileName"/> lies in the read-only data folder; 1: it is an absolute path.</summary>
    public int StorageType;
    public string TrackerDataFileName = "";
    public int TrackableId = -1;
    public string TrackableName = "";

    /// <summary>Size of the camera frame the poses refer to, and whether it came mirrored (the manager keeps it current).</summary>
    public Vector2 frameSize = new(640, 480);
    public bool mirrored;

    /// <summary>The pose of the last success: page metres to camera space (row vectors, camera looking along −z).</summary>
    public Matrix4x4 pose { get; private set; } = Matrix4x4.Identity;

    public TrackableEventHandler? eventHandler;

    protected override void Awake() => eventHandler ??= GetComponent<TrackableEventHandler>();

    public void OnTrackSuccess(int id, string trackableName, Matrix4x4 trackedPose)
    {
        TrackableId = id;
        pose = trackedPose;
        PlaceOnCameraView();
        eventHandler?.OnTrackingChanged(true);
    }

    public void OnTrackFail() => eventHandler?.OnTrackingChanged(false);

    /// <summary>
    /// The page's own frame (canvas units of its rectangle, pivot at the centre, y up the page, z out of it) taken
    /// through the pose and the tracker's nominal camera onto the camera view that is this object's parent.
    /// </summary>
    void PlaceOnCameraView()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform view) return;
        float pageUnits = rt.rect.width;
        var size = view.rect;
        if (pageUnits <= 0 || size.width <= 0 || frameSize.X <= 0) return;
        float pageMetres = PageWidthMetres;
        rt.drawMatrix = PageToView(pose, pageMetres / pageUnits, frameSize, mirrored, new Vector2(size.width, size.height));
    }

    /// <summary>Printed width of the page; the book's pages are A4.</summary>
    public float PageWidthMetres = 0.21f;

    /// <summary>Page units → metres → camera → frame pixels → view units (origin at the view's centre, y up), with perspective.</summary>
    public static Matrix4x4 PageToView(Matrix4x4 pose, float metresPerUnit, Vector2 frame, bool mirrored, Vector2 view)
    {
        float f = (float)ImageTracker.NominalFocal((int)frame.X), cx = frame.X / 2, cy = frame.Y / 2;
        // camera point (x, y, z) → homogeneous pixels (u·w, v·w, w) with w = −z
        var k = new Matrix4x4(
            f, 0, 0, 0,
            0, -f, 0, 0,
            -cx, -cy, 0, -1,
            0, 0, 0, 0);
        if (mirrored) // u → width − u, that is U → width·W − U
            k *= new Matrix4x4(
                -1, 0, 0, 0,
                0, 1, 0, 0,
                0, 0, 1, 0,
                frame.X, 0, 0, 1);
        // pixels → view units: x = (u / W − ½)·VW, y = (½ − v / H)·VH
        var toView = new Matrix4x4(
            view.X / frame.X, 0, 0, 0,
            0, -view.Y / frame.Y, 0, 0,
            0, 0, 1, 0,
            -view.X / 2, view.Y / 2, 0, 1);
        return Matrix4x4.CreateScale(metresPerUnit) * pose * k * toView;
    }
}
