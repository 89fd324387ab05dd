using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;

namespace Storybook.Shell;

/// <summary>A waiting label: its base text followed by one, two, three dots, then none again.</summary>
public sealed class TextWithAnimatedDots : Component
{
    public string baseText = "";
    public float dotInterval = 0.25f;

    int dots;
    bool begun;

    // Begun from Start, so that fields set after the component was added count; again on each re-enable.
    protected override void Start() { begun = true; Begin(); }

    protected override void OnEnable() { if (begun) Begin(); }

    void Begin()
    {
        // Nothing to animate without a base text: the label keeps what the scene gave it.
        if (string.IsNullOrEmpty(baseText) || dotInterval <= 0) return;
        dots = 0;
        Show();
        InvokeRepeating(nameof(AddDot), dotInterval, dotInterval);
    }

    protected override void OnDisable() => CancelInvoke(nameof(AddDot));

    void AddDot()
    {
        dots = (dots + 1) % 4;
        Show();
    }

    void Show()
    {
        Ui.SetText(gameObject, baseText + new string('.', dots));
    }
}
