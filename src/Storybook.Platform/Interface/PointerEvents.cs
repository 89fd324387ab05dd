using System.Numerics;
using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }

/// <summary>What lies under the pointer: an interface graphic, or a 3D collider seen by a camera.</summary>
public readonly record struct RaycastResult(GameObject gameObject, Vector2 screenPosition)
{
    /// <summary>The canvas of an interface hit.</summary>
    public Canvas? canvas { get; init; }

    /// <summary>The camera whose ray found a 3D hit.</summary>
    public Camera? camera { get; init; }

    /// <summary>The hit point in world space (3D hits) or in canvas units (interface hits).</summary>
    public Vector3 worldPosition { get; init; }

    public Vector3 worldNormal { get; init; }

    /// <summary>Distance along the camera ray (3D hits).</summary>
    public float distance { get; init; }

    public bool is3D => camera != null;
    public bool isValid => gameObject != null;
}

/// <summary>
/// One pointer button's state as its events see it. Positions are window pixels, origin top left.
/// Button 0 is the primary (left, touch), 1 the right, 2 the middle one.
/// </summary>
public sealed class PointerEventData
{
    public const int Left = 0, Right = 1, Middle = 2;

    public PointerEventData(int button) { this.button = button; }

    /// <summary>The button that caused the event.</summary>
    public int button { get; }

    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Clicks in quick succession on the same object (1 for a single click).</summary>
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }

    /// <summary>The object that took the press (its handler of pointer down, or of click when nothing took the down).</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The object that was hit when the button went down, whether it handles anything or not.</summary>
    public GameObject? rawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events of this press.</summary>
    public GameObject? pointerDrag { get; internal set; }

    /// <summary>The object the pointer is over.</summary>
    public GameObject? pointerEnter { get; internal set; }

    public RaycastResult pointerCurrentRaycast { get; internal set; }
    public RaycastResult pointerPressRaycast { get; internal set; }

    public bool dragging { get; internal set; }

    /// <summary>A release over the pressed object still counts as a click.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>A pointer-down handler may clear this to start dragging at the first movement.</summary>
    public bool useDragThreshold { get; set; } = true;

    /// <summary>The world point of a 3D hit under the pointer.</summary>
    public Vector3 worldPosition => pointerCurrentRaycast.worldPosition;

    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;

    public override string ToString() =>
        $"button {button} at {position} (press {pressPosition}, {pointerPress?.name ?? "none"}, drag {dragging})";
}
