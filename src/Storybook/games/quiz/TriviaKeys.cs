using Storybook.Platform;
using Storybook.Platform.Interface;

namespace Storybook.Games.Quiz;

/// <summary>
/// Answers from the keyboard as the buttons do: 1 to 4 press the multiple-choice buttons in order, T and F (or 1
/// and 2) the true-or-false ones. A key does only what a tap could: a button still hidden, growing in or locked
/// is not pressed. Enter and Space press what a child would tap next: start, play on, got it, play again.
/// </summary>
public sealed class TriviaKeys : Component
{
    public TriviaGameManager? manager;
    /// <summary>The buttons Enter and Space press, the first one shown and pressable.</summary>
    public Button[] next = [];

    static readonly Key[] Numbers = [Key.D1, Key.D2, Key.D3, Key.D4];

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space))
        {
            var b = next.FirstOrDefault(x => x != null && x.gameObject.activeInHierarchy && x.IsInteractable());
            if (b != null) { KeyPress.Press(b); return; }
        }
        var m = manager;
        if (m?.CurrentQuestion is not { } q || m.questionAnswered || m.paused) return;
        var boxes = q.IsTrueOrFalse ? m.TFAnswerBox : m.MCAnswerBox;
        for (int i = 0; i < Numbers.Length && i < boxes.Length; i++)
            if (Input.GetKeyDown(Numbers[i])) { Press(boxes[i]); return; }
        if (!q.IsTrueOrFalse) return;
        for (int i = 0; i < m.TFAnswerTextBox.Length && i < boxes.Length; i++)
        {
            var label = m.TFAnswerTextBox[i].text;
            if ((label == "True" && Input.GetKeyDown(Key.T)) || (label == "False" && Input.GetKeyDown(Key.F)))
            {
                Press(boxes[i]);
                return;
            }
        }
    }

    static void Press(GameObject box)
    {
        var button = box.GetComponent<Button>();
        if (button == null || !box.activeInHierarchy || !button.IsInteractable() || box.transform.localScale.X < 0.5f) return;
        if (box.GetComponent<CanvasGroup>() is { alpha: < 0.2f }) return;
        button.onClick.Invoke();
    }
}
