using System.Numerics;

namespace Storybook.Platform;

/// <summary>Keys the program reads. Values follow the keyboard codes the window layer reports.</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

/// <summary>
/// What the user did this frame, filled in by the backend (or the test host) at the start of every frame.
/// Pointer coordinates are window pixels with the origin at the top left, y down.
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;
    readonly bool[] held = new bool[ButtonCount], down = new bool[ButtonCount], up = new bool[ButtonCount];
    readonly HashSet<Key> keysHeld = new(), keysDown = new(), keysUp = new();

    public Vector2 pointerPosition { get; private set; }
    public Vector2 pointerDelta { get; private set; }

    /// <summary>Whether a pointer is over the window at all.</summary>
    public bool pointerPresent { get; set; } = true;

    /// <summary>Mouse wheel notches this frame (positive away from the user).</summary>
    public float wheel { get; set; }

    /// <summary>Text typed this frame, as characters.</summary>
    public string typed { get; set; } = "";

    /// <summary>Device tilt as gravity in g: (0, 0, -1) lies flat facing up.</summary>
    public Vector3 acceleration { get; set; } = new(0, 0, -1);

    /// <summary>A tilt set on screen (a pad dragged with the mouse); while set it wins over <see cref="acceleration"/>.</summary>
    public Vector3? tiltOverride { get; set; }

    /// <summary>The gamepad's left stick (x right, y away), zero without one.</summary>
    public Vector2 stick { get; set; }

    public bool backPressed => keysDown.Contains(Key.Escape);

    readonly List<Touch> touchList = new();

    /// <summary>Fingers on a touch screen this frame, in the order they came down (the mouse is not one).</summary>
    public IReadOnlyList<Touch> touches => touchList;

    /// <summary>Puts the fingers where they are now; a finger keeps its number by its place in the list.</summary>
    public void SetTouches(ReadOnlySpan<Vector2> positions)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            var delta = i < touchList.Count ? positions[i] - touchList[i].position : Vector2.Zero;
            var t = new Touch(i, positions[i], delta);
            if (i < touchList.Count) touchList[i] = t; else touchList.Add(t);
        }
        if (touchList.Count > positions.Length) touchList.RemoveRange(positions.Length, touchList.Count - positions.Length);
    }

    /// <summary>Clears the per-frame edges; held state carries over.</summary>
    public void BeginFrame()
    {
        Array.Clear(down); Array.Clear(up);
        keysDown.Clear(); keysUp.Clear();
        wheel = 0; typed = ""; pointerDelta = Vector2.Zero;
        for (int i = 0; i < touchList.Count; i++) touchList[i] = touchList[i] with { deltaPosition = Vector2.Zero };
    }

    public void SetPointer(Vector2 position)
    {
        pointerDelta += position - pointerPosition;
        pointerPosition = position;
    }

    public void SetButton(int button, bool isDown)
    {
        if ((uint)button >= ButtonCount || held[button] == isDown) return;
        held[button] = isDown;
        if (isDown) down[button] = true; else up[button] = true;
    }

    public void SetKey(Key key, bool isDown)
    {
        if (isDown) { if (keysHeld.Add(key)) keysDown.Add(key); }
        else if (keysHeld.Remove(key)) keysUp.Add(key);
    }

    public bool GetButton(int b) => (uint)b < ButtonCount && held[b];
    public bool GetButtonDown(int b) => (uint)b < ButtonCount && down[b];
    public bool GetButtonUp(int b) => (uint)b < ButtonCount && up[b];
    public bool GetKey(Key k) => keysHeld.Contains(k);
    public bool GetKeyDown(Key k) => keysDown.Contains(k);
    public bool GetKeyUp(Key k) => keysUp.Contains(k);
    public bool anyKeyDown => keysDown.Count > 0 || down.Any(d => d);
}

/// <summary>A finger on a touch screen: its number, where it is, and how far it moved since the last frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition);

/// <summary>The running engine's input. Button 0 is the primary pointer (left mouse button, touch 0).</summary>
public static class Input
{
    /// <summary>Finger spread in pixels that one wheel notch stands for.</summary>
    public const float PinchPixelsPerNotch = 20f;

    static InputState S => Engine.Require().Input;
    public static Vector2 mousePosition => S.pointerPosition;
    public static bool GetMouseButton(int button) => S.GetButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetButtonUp(button);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static string inputString => S.typed;
    public static Vector3 acceleration => S.tiltOverride ?? S.acceleration;

    /// <summary>Stick deflection below which an axis reads the keys instead.</summary>
    public const float AxisDeadZone = 0.15f;

    /// <summary>"Horizontal" (left/right, A/D) or "Vertical" (down/up, S/W) from -1 to 1; a deflected gamepad stick wins.</summary>
    public static float GetAxis(string axis)
    {
        var keys = TiltEmulator.KeyDirection(S);
        var stick = S.stick.Length() > AxisDeadZone ? S.stick : (Vector2?)null;
        return axis switch
        {
            "Horizontal" => stick?.X ?? keys.X,
            "Vertical" => stick?.Y ?? keys.Y,
            _ => 0f,
        };
    }
    public static bool backPressed => S.backPressed;
    public static bool anyKeyDown => S.anyKeyDown;

    /// <summary>Change of a two-finger spread this frame in pixels, from the wheel.</summary>
    public static float pinchDelta => S.wheel * PinchPixelsPerNotch;

    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int index) => S.touches[index];
}
