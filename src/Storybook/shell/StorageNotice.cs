using Storybook.Platform;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;

namespace Storybook.Shell;

/// <summary>
/// Tells the player's grown-up, once and plainly, when stars or settings cannot be saved or read. It lives for
/// the whole run above every scene; each kind of trouble is shown once, until its OK is pressed.
/// </summary>
public sealed class StorageNotice : Component
{
    public const string ObjectName = "StorageNotice";

    public GameObject? panel;
    public Text? message;

    /// <summary>The problem on screen now, if any.</summary>
    public StorageProblem? showing { get; private set; }

    public static string Message(StorageProblem problem) => problem switch
    {
        StorageProblem.DiskFull => "Your stars can't be saved: the disk is full",
        StorageProblem.WriteRefused => "Your stars can't be saved: the computer won't let us keep them",
        StorageProblem.Unreadable => "Your saved stars could not be read. They are kept safe for a grown-up to look at.",
        StorageProblem.TemporaryFolder => "Your stars are only kept until the program closes: the usual folder could not be used",
        _ => "Your stars can't be saved",
    };

    protected override void Update()
    {
        if (panel == null || message == null || showing != null) return;
        if (StorageTrouble.Next() is not { } problem) return;
        showing = problem;
        message.text = Message(problem);
        panel.SetActive(true);
    }

    /// <summary>The OK button: hides the notice (the next one, if any, follows).</summary>
    public void Dismiss()
    {
        showing = null;
        panel?.SetActive(false);
    }
}
