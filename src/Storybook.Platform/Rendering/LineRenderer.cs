using System.Numerics;

namespace Storybook.Platform.Rendering;

/// <summary>
/// A strip through two or more points, drawn facing the camera. Its width and colour run from the start values
/// to the end values along its length; the colour is multiplied by the material's colour.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = { Vector3.Zero, Vector3.UnitZ };

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;

    /// <summary>Points are world positions; false takes them in the object's own space.</summary>
    public bool useWorldSpace = true;

    public LineRenderer() { material.lit = false; }

    public int positionCount
    {
        get => points.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n == points.Length) return;
            var np = new Vector3[n];
            Array.Copy(points, np, Math.Min(n, points.Length));
            points = np;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Length) { Log.Warning($"Line \"{name}\": point {index} is outside its {points.Length} points."); return; }
        points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)points.Length ? points[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions) => points = positions.ToArray();

    public Vector3[] GetPositions() => (Vector3[])points.Clone();

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        if (useWorldSpace) return GetPositions();
        var m = transform.localToWorldMatrix;
        return points.Select(p => Vector3.Transform(p, m)).ToArray();
    }

    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * t;

    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t) * material.color;

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        points = (Vector3[])points.Clone();
    }
}
