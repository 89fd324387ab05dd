using System.Numerics;

namespace Storybook.Platform.Interface;

public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

/// <summary>
/// Keeps its rectangle at a width-to-height ratio: by changing the height, the width, or by the largest
/// rectangle that fits inside (or covers) the parent, centred. Applied when changed and after every frame's updates.
/// </summary>
public sealed class AspectRatioFitter : Component
{
    AspectMode mode = AspectMode.None;
    float ratio = 1f;

    public AspectMode aspectMode { get => mode; set { mode = value; Apply(); } }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio { get => ratio; set { ratio = value; Apply(); } }

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();

    public void Apply()
    {
        if (mode == AspectMode.None || rectTransform is not { } rt || !(ratio > 0) || float.IsInfinity(ratio)) return;
        switch (mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(false, rt.Size.X / ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(true, rt.Size.Y * ratio);
                break;
            default:
                var p = rt.ParentRect.size;
                if (p.X <= 0 || p.Y <= 0) return;
                bool parentWider = p.X / p.Y > ratio;
                bool byHeight = mode == AspectMode.FitInParent ? parentWider : !parentWider;
                var size = byHeight ? new Vector2(p.Y * ratio, p.Y) : new Vector2(p.X, p.X / ratio);
                rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = size - p;
                break;
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rectangle to what the object's content wants: a layout group's children, a label's text, a picture's pixels.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();

    internal void SetLayoutDirty() { if (enabled) Apply(); }

    public void Apply()
    {
        if (rectTransform is not { } rt) return;
        var group = GetComponent<LayoutGroup>();
        var g = GetComponent<Graphic>();
        if (group == null && g == null) return;
        if (horizontalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(true, group?.preferredSize.X ?? (g is Text t ? t.preferredWidth : g!.preferredSize.X));
        if (verticalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(false, group?.preferredSize.Y ?? (g is Text t2 ? t2.preferredHeight : g!.preferredSize.Y));
        group?.Apply();
    }
}
