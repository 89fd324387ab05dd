namespace Storybook.Platform.Interface;

/// <summary>
/// Presses the button on its object when one of <see cref="keys"/> goes down while the button is shown and can be
/// pressed: the keyboard's way to a screen's main button (Enter or Space for "Start!").
/// </summary>
public sealed class KeyPress : Component
{
    public Key[] keys = [Key.Enter, Key.Space];

    protected internal override void Update()
    {
        if (GetComponent<Button>() is not { } button || !button.isActiveAndEnabled || !button.IsInteractable()) return;
        foreach (var k in keys)
            if (Input.GetKeyDown(k))
            {
                button.onClick.Invoke();
                return;
            }
    }
}
