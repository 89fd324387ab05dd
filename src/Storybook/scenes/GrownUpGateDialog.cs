using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>
/// The grown-ups' question over a portrait scene: what will happen, the host of a web page, the sum in words, the
/// typed answer, a number pad, and "Cancel" as the big first button. Every place that opens a web page or clears
/// stars asks through the one gate its scene builds here.
/// </summary>
public static class GrownUpGateDialog
{
    public const string ObjectName = "GrownUpGate";

    /// <summary>Builds the gate (hidden) on the canvas; the back key closes it first.</summary>
    public static GrownUpGate Build(Transform canvas, BackKey? back = null)
    {
        var dim = SceneKit.Dimmer(canvas, ObjectName);
        var t = dim.transform;
        var gate = dim.gameObject.AddComponent<GrownUpGate>();
        gate.panel = dim.gameObject;

        SceneKit.Panel(t, "Box", default, new Vector2(960, 1500));
        SceneKit.Label(t, "Title", "For grown-ups", 70, new Vector2(0, 610), new Vector2(800, 100), bold: true);
        gate.whatText = SceneKit.Label(t, "What", "", 44, new Vector2(0, 500), new Vector2(820, 130), Palette.SoftInk, bold: true);
        var hostCard = SceneKit.Card(t, "HostCard", new Vector2(0, 395), new Vector2(820, 90), Palette.Paper, 30);
        gate.hostText = SceneKit.Label(hostCard.transform, "Host", "", 46, default, new Vector2(780, 80), Palette.Ocean, bold: true);
        gate.questionText = SceneKit.Label(t, "Question", "", 42, new Vector2(0, 265), new Vector2(840, 140), Palette.Ink);
        var answerCard = SceneKit.Card(t, "AnswerCard", new Vector2(0, 145), new Vector2(300, 100), Palette.Paper, 30);
        gate.answerText = SceneKit.Label(answerCard.transform, "Answer", "?", 64, default, new Vector2(280, 96), Palette.Ink, bold: true);

        // The pad: 1 to 9, then erase, 0.
        for (int i = 0; i < 10; i++)
        {
            int digit = i == 9 ? 0 : i + 1;
            int row = i / 3, col = i == 9 ? 1 : i % 3;
            SceneKit.Button(t, "Digit" + digit, digit.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2((col - 1) * 190, 10 - row * 120), new Vector2(170, 104), Palette.Ocean, () => gate.Type(digit), 56);
        }
        SceneKit.Button(t, "EraseButton", "Erase", new Vector2(190, 10 - 3 * 120), new Vector2(170, 104), Palette.Faded, gate.Erase, 38, Palette.Ink);

        // Cancel first and biggest: it is what a child should press.
        SceneKit.Button(t, "CancelButton", "Cancel", SceneArt.Icon("close"), new Vector2(-175, -605), new Vector2(440, 140), Palette.Grass, gate.Cancel, 56);
        SceneKit.Button(t, "ConfirmButton", "Go on", new Vector2(245, -605), new Vector2(330, 120), Palette.Coral, gate.Confirm, 46);

        dim.gameObject.SetActive(false);
        back?.ClosesFirst(() => gate.isOpen, gate.Cancel);
        return gate;
    }
}
