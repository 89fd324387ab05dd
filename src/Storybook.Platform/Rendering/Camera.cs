using System.Numerics;

namespace Storybook.Platform.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its object's forward (-z). Draws the layers of <see cref="cullingMask"/> into its viewport
/// <see cref="rect"/> (fractions of the window, origin at the top left); cameras draw in order of <see cref="depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public float depth;
    public int cullingMask = Layers.Everything;
    public Rect rect = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Every())
                if (c.enabled && c.gameObject.activeInHierarchy && c.CompareTag("MainCamera") && (best == null || c.depth < best.depth))
                    best = c;
            return best;
        }
    }

    public static Camera[] allCameras =>
        Every().Where(c => c.enabled && c.gameObject.activeInHierarchy).OrderBy(c => c.depth).ToArray();

    static Engine? listedFor;
    static int listedVersion = -1;
    static Camera[] listed = Array.Empty<Camera>();

    /// <summary>Every camera of the scene, active or not; listed again only when components come or go.</summary>
    static Camera[] Every()
    {
        var e = Engine.Current;
        if (e == null) return Array.Empty<Camera>();
        if (e != listedFor || e.ComponentsVersion != listedVersion)
        {
            listed = e.FindObjectsOfType<Camera>(includeInactive: true).ToArray();
            listedFor = e;
            listedVersion = e.ComponentsVersion;
        }
        return listed;
    }

    /// <summary>Viewport in window pixels.</summary>
    public Rect pixelRect
    {
        get { var s = Engine.Require().Screen; return new Rect(rect.x * s.width, rect.y * s.height, rect.width * s.width, rect.height * s.height); }
    }

    public float aspect { get { var p = pixelRect; return p.height <= 0 ? 1 : p.width / p.height; } }

    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateLookAt(t.position, t.position + t.forward, t.up);
        }
    }

    public Matrix4x4 projectionMatrix =>
        orthographic
            ? Matrix4x4.CreateOrthographic(orthographicSize * 2 * aspect, orthographicSize * 2, nearClipPlane, farClipPlane)
            : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspect, nearClipPlane, farClipPlane);

    /// <summary>The ray from the camera through a window point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var p = pixelRect;
        float nx = (screen.X - p.x) / p.width * 2 - 1;
        float ny = 1 - (screen.Y - p.y) / p.height * 2;
        Matrix4x4.Invert(worldToCameraMatrix * projectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>Window pixels (origin top left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        var p = pixelRect;
        float sx = p.x + (clip.X / w + 1) / 2 * p.width;
        float sy = p.y + (1 - (clip.Y / w + 1) / 2) * p.height;
        return new Vector3(sx, sy, -view.Z);
    }
}
