using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The run-wide storage notice: a dialog above every scene and its fades.</summary>
public static class StorageNoticeOverlay
{
    /// <summary>Makes the notice the first time a scene asks; later asks find it.</summary>
    public static void Ensure()
    {
        if (GameObject.FindObjectOfType<StorageNotice>(includeInactive: true) != null) return;
        var canvas = Ui.Canvas(StorageNotice.ObjectName, 200, Canvas.PortraitResolution);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var notice = canvas.gameObject.AddComponent<StorageNotice>();

        // The shell's dialog: a dimmed screen with a paper panel, like the menu's question.
        var dim = SceneKit.Dimmer(canvas.transform, "NoticeCard");
        var t = dim.transform;
        SceneKit.Panel(t, "NoticeBox", default, new Vector2(900, 560));
        notice.message = SceneKit.Label(t, "NoticeText", "", 54, new Vector2(0, 95), new Vector2(760, 250), Palette.Ink, bold: true);
        SceneKit.Button(t, "NoticeOk", "OK", new Vector2(0, -150), new Vector2(320, 140), Palette.Grass, notice.Dismiss, 60);
        var card = dim;
        notice.panel = card.gameObject;
        card.gameObject.SetActive(false);
    }
}
