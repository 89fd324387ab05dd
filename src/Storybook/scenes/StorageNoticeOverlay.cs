using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Interface;
using Storybook.Shell;

namespace Storybook.Scenes;

/// <summary>The run-wide storage notice: a card at the top of the window, above every scene and its fades.</summary>
public static class StorageNoticeOverlay
{
    /// <summary>Makes the notice the first time a scene asks; later asks find it.</summary>
    public static void Ensure()
    {
        if (GameObject.FindObjectOfType<StorageNotice>(includeInactive: true) != null) return;
        var canvas = Ui.Canvas(StorageNotice.ObjectName, 200, Canvas.PortraitResolution);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var notice = canvas.gameObject.AddComponent<StorageNotice>();

        var size = new Vector2(1000, 330);
        var card = SceneKit.Card(canvas.transform, "NoticeCard", default, size, Palette.Card, 44);
        card.rectTransform!.Place(new Vector2(0.5f, 1), new Vector2(0, -size.Y / 2 - 30), size);
        card.raycastTarget = true;
        var edge = SceneKit.Card(card.transform, "NoticeEdge", new Vector2(0, size.Y / 2 - 14), new Vector2(size.X - 40, 14), Palette.Coral, 7);
        edge.raycastTarget = false;
        notice.message = SceneKit.Label(card.transform, "NoticeText", "", 46, new Vector2(0, 55), new Vector2(size.X - 80, 170), Palette.Ink, bold: true);
        SceneKit.Button(card.transform, "NoticeOk", "OK", new Vector2(0, -95), new Vector2(260, 110), Palette.Grass, notice.Dismiss, 52);
        notice.panel = card.gameObject;
        card.gameObject.SetActive(false);
    }
}
