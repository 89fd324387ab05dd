using System.Numerics;
using Storybook.Platform.Interface;

namespace Storybook.Platform.Tweening;

/// <summary>
/// Starts and controls the running engine's tweens. Every tween reads its start value when it starts running
/// (after its delay), follows <see cref="Easing.Default"/> unless given another curve, and runs on game time
/// unless set to real time. A tween of a destroyed object ends without its completion callback.
/// </summary>
public static class Tween
{
    static TweenSystem S => Engine.Require().Tweens;

    static Vector4 V(Vector3 v) => new(v, 0);
    static Vector4 V(Vector2 v) => new(v, 0, 0);
    static Vector4 V(float x) => new(x, x, x, x);
    static Vector4 V(Storybook.Platform.Color c) => new(c.r, c.g, c.b, c.a);

    // ---- moves ----

    /// <summary>Moves the object's world position.</summary>
    public static TweenHandle Move(GameObject go, Vector3 to, float time) => S.Add(TweenKind.Position, go, time, V(to));
    public static TweenHandle MoveX(GameObject go, float x, float time) => S.Add(TweenKind.Position, go, time, V(x), 1);
    public static TweenHandle MoveY(GameObject go, float y, float time) => S.Add(TweenKind.Position, go, time, V(y), 2);
    public static TweenHandle MoveZ(GameObject go, float z, float time) => S.Add(TweenKind.Position, go, time, V(z), 4);

    /// <summary>Moves the object's position in its parent.</summary>
    public static TweenHandle MoveLocal(GameObject go, Vector3 to, float time) => S.Add(TweenKind.LocalPosition, go, time, V(to));
    public static TweenHandle MoveLocalX(GameObject go, float x, float time) => S.Add(TweenKind.LocalPosition, go, time, V(x), 1);
    public static TweenHandle MoveLocalY(GameObject go, float y, float time) => S.Add(TweenKind.LocalPosition, go, time, V(y), 2);
    public static TweenHandle MoveLocalZ(GameObject go, float z, float time) => S.Add(TweenKind.LocalPosition, go, time, V(z), 4);

    /// <summary>Moves an interface rectangle's anchored position.</summary>
    public static TweenHandle MoveAnchored(RectTransform rt, Vector2 to, float time) => S.Add(TweenKind.AnchoredPosition, rt.gameObject, time, V(to), 3);
    public static TweenHandle MoveAnchoredX(RectTransform rt, float x, float time) => S.Add(TweenKind.AnchoredPosition, rt.gameObject, time, V(x), 1);
    public static TweenHandle MoveAnchoredY(RectTransform rt, float y, float time) => S.Add(TweenKind.AnchoredPosition, rt.gameObject, time, V(y), 2);

    // ---- scale and rotation ----

    /// <summary>Grows the object from nothing on x and y to its set scale with ease-out-back: a panel or card arriving.</summary>
    public static TweenHandle PopUp(GameObject go, float time = 0.75f)
    {
        var set = go.transform.localScale;
        go.transform.localScale = new Vector3(0, 0, set.Z);
        return Scale(go, set, time).SetEase(Ease.OutBack);
    }

    /// <summary>Scales the object (its local scale).</summary>
    public static TweenHandle Scale(GameObject go, Vector3 to, float time) => S.Add(TweenKind.Scale, go, time, V(to));
    public static TweenHandle ScaleX(GameObject go, float x, float time) => S.Add(TweenKind.Scale, go, time, V(x), 1);
    public static TweenHandle ScaleY(GameObject go, float y, float time) => S.Add(TweenKind.Scale, go, time, V(y), 2);
    public static TweenHandle ScaleZ(GameObject go, float z, float time) => S.Add(TweenKind.Scale, go, time, V(z), 4);

    /// <summary>Turns the object to world Euler angles in degrees, each angle the short way round.</summary>
    public static TweenHandle Rotate(GameObject go, Vector3 eulerDegrees, float time) => S.Add(TweenKind.Rotation, go, time, V(eulerDegrees));

    /// <summary>Turns the object to Euler angles in its parent, each angle the short way round.</summary>
    public static TweenHandle RotateLocal(GameObject go, Vector3 eulerDegrees, float time) => S.Add(TweenKind.LocalRotation, go, time, V(eulerDegrees));

    /// <summary>
    /// Turns the object by <paramref name="degrees"/> (any amount, also beyond a half turn) about an axis through its
    /// pivot, from the rotation it has when the tween starts. The axis is in the object's own frame, or in the
    /// world with <paramref name="worldAxis"/>.
    /// </summary>
    public static TweenHandle RotateAround(GameObject go, Vector3 axis, float degrees, float time, bool worldAxis = false)
    {
        var t = S.Add(worldAxis ? TweenKind.TurnWorld : TweenKind.TurnLocal, go, time, new Vector4(degrees, 0, 0, 0));
        t.axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        return t;
    }

    // ---- punches: a swell that settles back to the start value ----

    /// <summary>Swells the local scale by up to about <paramref name="amount"/> per axis and springs back to it.</summary>
    public static TweenHandle PunchScale(GameObject go, Vector3 amount, float time) => S.Add(TweenKind.PunchScale, go, time, V(amount));
    public static TweenHandle PunchScale(GameObject go, float amount, float time) => PunchScale(go, new Vector3(amount), time);

    /// <summary>Shakes the local position by up to about <paramref name="amount"/> and returns.</summary>
    public static TweenHandle PunchPosition(GameObject go, Vector3 amount, float time) => S.Add(TweenKind.PunchPosition, go, time, V(amount));

    /// <summary>Rocks the local rotation by up to about <paramref name="eulerDegrees"/> and returns.</summary>
    public static TweenHandle PunchRotation(GameObject go, Vector3 eulerDegrees, float time) => S.Add(TweenKind.PunchRotation, go, time, V(eulerDegrees));

    // ---- colour and alpha ----

    /// <summary>
    /// Tweens the colour of the 3D renderers of the object and its active children. An object without renderers
    /// (a canvas label) is left unchanged.
    /// </summary>
    public static TweenHandle Color(GameObject go, Storybook.Platform.Color to, float time) => S.Add(TweenKind.Color, go, time, V(to));

    /// <summary>Tweens the alpha of the object's interface graphic or, when it has none, of its renderers and its children's.</summary>
    public static TweenHandle Alpha(GameObject go, float to, float time) => S.Add(TweenKind.Alpha, go, time, V(to));

    /// <summary>Tweens the colour of an interface graphic (an image or label).</summary>
    public static TweenHandle Color(IGraphicColor graphic, Storybook.Platform.Color to, float time) =>
        S.Add(TweenKind.GraphicColor, (graphic as Component)?.gameObject, time, V(to), graphic: graphic);

    /// <summary>Tweens the alpha of an interface graphic, keeping its colour.</summary>
    public static TweenHandle Alpha(IGraphicColor graphic, float to, float time) =>
        S.Add(TweenKind.GraphicAlpha, (graphic as Component)?.gameObject, time, V(to), graphic: graphic);

    // ---- plain values ----

    /// <summary>
    /// Tweens a number from <paramref name="from"/> to <paramref name="to"/>, calling <paramref name="onStep"/> with it
    /// each step. With an <paramref name="owner"/>, the tween ends when that object is destroyed.
    /// </summary>
    public static TweenHandle Value(GameObject? owner, float from, float to, float time, Action<float>? onStep = null) =>
        S.Add(TweenKind.Float, owner, time, V(to)).SetFrom(from).OnUpdate(onStep);

    public static TweenHandle Value(GameObject? owner, Vector2 from, Vector2 to, float time, Action<Vector2> onStep) =>
        S.Add(TweenKind.Vector2, owner, time, V(to)).SetFrom(from).OnUpdate(onStep);

    public static TweenHandle Value(GameObject? owner, Vector3 from, Vector3 to, float time, Action<Vector3> onStep) =>
        S.Add(TweenKind.Vector3, owner, time, V(to)).SetFrom(from).OnUpdate(onStep);

    public static TweenHandle Value(GameObject? owner, Storybook.Platform.Color from, Storybook.Platform.Color to, float time, Action<Storybook.Platform.Color> onStep) =>
        S.Add(TweenKind.ColorValue, owner, time, V(to)).SetFrom(from).OnUpdate(onStep);

    // ---- control ----

    /// <summary>Tweens that have not ended.</summary>
    public static int Count => S.Count;

    public static TweenHandle? Find(int id) => S.Find(id);

    public static bool IsTweening(int id) => S.IsTweening(id);
    public static bool IsTweening(GameObject go, bool includeChildren = false) => S.IsTweening(go, includeChildren);

    public static void Cancel(TweenHandle? tween, bool callOnComplete = false) => S.Cancel(tween, callOnComplete);
    public static void Cancel(int id, bool callOnComplete = false) => S.Cancel(id, callOnComplete);
    public static void Cancel(GameObject? go, bool includeChildren = false) => S.Cancel(go, includeChildren);

    /// <summary>Stops every tween of the app, wherever it runs.</summary>
    public static void CancelAll() => S.CancelAll();

    public static void Pause(int id) => S.Pause(id);
    public static void Resume(int id) => S.Resume(id);
    public static void Pause(GameObject go) => S.Pause(go);
    public static void Resume(GameObject go) => S.Resume(go);
    public static void PauseAll() => S.PauseAll();
    public static void ResumeAll() => S.ResumeAll();
}
