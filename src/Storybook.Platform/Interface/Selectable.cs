using Storybook.Platform.Rendering;

namespace Storybook.Platform.Interface;

public enum Transition { None, ColorTint, SpriteSwap }
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>The tints of a control's graphic in each of its states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;

    /// <summary>Real seconds a change of state takes to fade in.</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

/// <summary>
/// A control the pointer can press (button, slider). It shows its state on <see cref="targetGraphic"/>: a tint
/// or another picture for normal, highlighted (pointer over it), pressed and disabled (not interactable).
/// Only the primary button presses it.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool interactable_ = true;
    SelectionState shown = SelectionState.Normal;
    bool shownOnce;
    protected bool isPointerInside, isPointerDown;

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.Default;

    /// <summary>The graphic that shows the state; the graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;

    public Texture2D? highlightedSprite, pressedSprite, disabledSprite;

    public bool interactable
    {
        get => interactable_;
        set { if (interactable_ == value) return; interactable_ = value; Refresh(false); }
    }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable_ && CanvasGroup.AllowsInteraction(gameObject);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (isPointerInside || isPointerDown) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }
    protected internal override void OnEnable() => Refresh(true);

    protected internal override void OnDisable()
    {
        isPointerDown = isPointerInside = false;
        Show(SelectionState.Normal, true);
    }

    /// <summary>Follows changes that no event reports (a canvas group turning off interaction).</summary>
    protected internal override void Update() => Refresh(false);

    protected void Refresh(bool instant)
    {
        if (!isActiveAndEnabled) return;
        var s = currentSelectionState;
        if (s != shown || !shownOnce) Show(s, instant);
    }

    void Show(SelectionState s, bool instant)
    {
        shown = s; shownOnce = true;
        var g = targetGraphic;
        if (g == null) return;
        switch (transition)
        {
            case Transition.ColorTint:
                var c = colors.For(s);
                float m = colors.colorMultiplier;
                g.CrossFadeColor(new Color(Math.Min(1, c.r * m), Math.Min(1, c.g * m), Math.Min(1, c.b * m), Math.Min(1, c.a * m)),
                    instant ? 0 : colors.fadeDuration);
                break;
            case Transition.SpriteSwap when g is Image img:
                img.overrideSprite = s switch
                {
                    SelectionState.Highlighted => highlightedSprite,
                    SelectionState.Pressed => pressedSprite,
                    SelectionState.Disabled => disabledSprite,
                    _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerEventData.Left) return;
        isPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.button != PointerEventData.Left) return;
        isPointerDown = false;
        Refresh(false);
    }

    public virtual void OnPointerEnter(PointerEventData e) { isPointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData e) { isPointerInside = false; Refresh(false); }

    protected internal override void OnCloned(CloneMap map)
    {
        isPointerDown = isPointerInside = false;
        shownOnce = false;
    }
}

/// <summary>A control that runs <see cref="onClick"/> when the primary button is pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.button != PointerEventData.Left || !isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        onClick = onClick.CloneFor(map);
    }
}
