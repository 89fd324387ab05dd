using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Shell;

/// <summary>A waiting label: its base text followed by one, two, three dots, then none again.</summary>
public sealed class TextWithAnimatedDots : Component
{
    public string baseText = "";
    public float dotInterval = 0.25f;

    int dots;

    protected override void OnEnable()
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
        var label = GetComponent<Text>();
        if (label != null) label.text = baseText + new string('.', dots);
    }
}
