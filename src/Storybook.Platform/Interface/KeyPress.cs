namespace Storybook.Platform.Interface;

/// <summary>
/// Presses the button on its object when one of <see cref="keys"/> goes down while the button is shown and can be
/// pressed: the keyboard's way to a screen's main button (Enter or Space for "Start!").
/// </summary>
public sealed class KeyPress : Component
{
    public Key[] keys = [Key.Enter, Key.Space];

    // One key press presses one button: a game's own key handler and this one may both see the same press.
    [ThreadStatic] static Engine? pressEngine;
    [ThreadStatic] static long pressFrame;

    protected internal override void Update()
    {
        if (GetComponent<Button>() is not { } button) return;
        // A control chosen with the arrows is what Enter presses.
        if (KeyNavigation.Focused is { } chosen && chosen != button) return;
        foreach (var k in keys)
            if (Input.GetKeyDown(k))
            {
                Press(button);
                return;
            }
    }

    /// <summary>
    /// Presses <paramref name="button"/> as a tap would, when it is shown and can be pressed and no other button was
    /// pressed by a key this frame. Returns whether it was pressed.
    /// </summary>
    public static bool Press(Button? button)
    {
        if (button == null || button.IsDestroyed || !button.isActiveAndEnabled || !button.IsInteractable() || !Claim()) return false;
        button.onClick.Invoke();
        return true;
    }

    /// <summary>Takes this frame's key press for an action that is not a button; false when one was already taken.</summary>
    public static bool Claim()
    {
        var engine = Engine.Require();
        if (ReferenceEquals(pressEngine, engine) && pressFrame == engine.Time.frameCount) return false;
        pressEngine = engine;
        pressFrame = engine.Time.frameCount;
        return true;
    }
}
