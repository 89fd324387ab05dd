using System.Numerics;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Rendering;

/// <summary>
/// Everything a frame of the 3D scene is drawn from (cameras, light, each renderer's place, mesh, materials,
/// pictures and their versions, text, line points), taken down as plain values, so a frame that would come out the
/// same as the last one drawn can be left out. Live particles always count as a change.
/// </summary>
internal sealed class SceneSignature
{
    List<int> values = new(), previousValues = new();
    List<object?> refs = new(), previousRefs = new();
    bool moving;

    public void Begin()
    {
        (values, previousValues) = (previousValues, values);
        (refs, previousRefs) = (previousRefs, refs);
        values.Clear();
        refs.Clear();
        moving = false;
    }

    public bool Changed()
    {
        if (moving || values.Count != previousValues.Count || refs.Count != previousRefs.Count) return true;
        if (!CollectionsMarshal.AsSpan(values).SequenceEqual(CollectionsMarshal.AsSpan(previousValues))) return true;
        var a = CollectionsMarshal.AsSpan(refs);
        var b = CollectionsMarshal.AsSpan(previousRefs);
        for (int i = 0; i < a.Length; i++) if (!ReferenceEquals(a[i], b[i])) return true;
        return false;
    }

    /// <summary>Forgets the frames taken down, and what they hold (pictures, meshes), so the next one counts as changed.</summary>
    public void Forget()
    {
        values.Clear(); previousValues.Clear();
        refs.Clear(); previousRefs.Clear();
    }

    void Add(int v) => values.Add(v);
    void Add(float v) => values.Add(BitConverter.SingleToInt32Bits(v));
    void Add(bool v) => values.Add(v ? 1 : 0);
    void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    void Add(Rect r) { Add(r.x); Add(r.y); Add(r.width); Add(r.height); }

    void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    void Add(Texture2D? t)
    {
        refs.Add(t);
        Add(t?.Version ?? 0);
    }

    void Add(Material m)
    {
        refs.Add(m);
        Add(m.color);
        Add(m.mainTexture);
        Add(m.lit);
        Add(m.mainTextureOffset);
        Add(m.mainTextureScale);
    }

    public void AddCamera(Camera c)
    {
        refs.Add(c);
        Add(c.pixelRect);
        Add(c.depth);
        Add((int)c.clearFlags);
        Add(c.backgroundColor);
        Add(c.cullingMask);
        Add(c.projectionMatrix);
        Add(c.worldToCameraMatrix);
    }

    public void AddLight(Light? l)
    {
        refs.Add(l);
        if (l == null) return;
        Add(l.direction);
        Add(l.color);
        Add(l.intensity);
        Add(l.ambient);
    }

    public void AddRenderer(Renderer r)
    {
        refs.Add(r);
        Add(r.gameObject.layer);
        Add(r.sortingOrder);
        Add(r.transform.localToWorldMatrix);
        foreach (var m in r.materials) Add(m);
        switch (r)
        {
            case MeshRenderer mr:
                Add((int)mr.mesh);
                break;
            case TextMesh t:
                refs.Add(t.text);
                Add(t.LineHeight); Add((int)t.anchor); Add((int)t.alignment); Add(t.lineSpacing); Add(t.bold);
                break;
            case LineRenderer l:
                foreach (var p in l.WorldPositions()) Add(p);
                Add(l.startWidth); Add(l.endWidth); Add(l.startColor); Add(l.endColor);
                break;
            case ParticleSystem ps:
                if (ps.particleCount > 0) moving = true;
                break;
        }
    }
}
