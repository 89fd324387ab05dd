using System.Numerics;
using Storybook.Platform;
using Storybook.Platform.Cameras;
using Storybook.Platform.Data;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Storybook.Scanning;

namespace Storybook.Scenes;

/// <summary>What the scanning scenes share: the camera view with its tracker, the no-camera note and the virtual camera's desk.</summary>
public static class ScanKit
{
    /// <summary>The camera's place: a dark window showing the camera picture, its tracker manager and its pinch zoom.</summary>
    public static (RectTransform view, ImageTargetManager manager) CameraView(Transform root, GameObject host, Vector2 position, Vector2 size)
    {
        var view = CameraWindow(root, position, size);
        var raw = view.gameObject.AddComponent<RawImage>();
        raw.raycastTarget = true;
        raw.color = new Color(0.1f, 0.12f, 0.2f);
        view.gameObject.AddComponent<CameraBackgroundBehaviour>().image = raw;

        var manager = host.AddComponent<ImageTargetManager>();
        host.AddComponent<PinchZoom>().imageTargetManager = manager;
        return (view, manager);
    }

    /// <summary>The dark framed window a camera picture shows in, clipping what lies inside it.</summary>
    public static RectTransform CameraWindow(Transform root, Vector2 position, Vector2 size)
    {
        var frame = SceneKit.Card(root, "CameraFrame", position, size + new Vector2(24, 24), Palette.Ink, 28);
        var view = Ui.Rect(frame.transform, "CameraView").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        view.gameObject.AddComponent<Mask>();
        return view;
    }

    /// <summary>A page target object inside the camera view: the page's rectangle in page units, its target and its events.</summary>
    public static RectTransform PageTarget(RectTransform view, string targetName, int id, Vector2 pageSize)
    {
        var page = Ui.Rect(view, targetName).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, pageSize);
        var target = page.gameObject.AddComponent<ImageTrackableBehaviour>();
        page.gameObject.AddComponent<TrackableEventHandler>();
        target.StorageType = 0;
        target.TrackerDataFileName = BookLayout.TrackerData;
        target.TrackableName = targetName;
        target.TrackableId = id;
        return page;
    }

    /// <summary>
    /// The recognition coach: a pill near the foot of the camera picture with one short line of advice, shown
    /// after a while without a page.
    /// </summary>
    public static RecognitionCoach Coach(RectTransform view, GameObject host, ImageTargetManager manager, float width)
    {
        var pill = SceneKit.Card(view, "CoachPanel", Vector2.Zero, new Vector2(width, 110), Palette.Sun, 55).rectTransform!;
        pill.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(width, 110));
        var line = SceneKit.Label(pill, "CoachLine", "", 50, Vector2.Zero, new Vector2(width - 50, 96), Palette.Ink, bold: true);
        var coach = host.AddComponent<RecognitionCoach>();
        coach.manager = manager;
        coach.panel = pill.gameObject;
        coach.line = line;
        pill.gameObject.SetActive(false);
        return coach;
    }

    /// <summary>The note shown without a camera, with the button that brings the virtual camera.</summary>
    public static GameObject NoCameraNote(RectTransform view, ImageTargetManager manager)
    {
        var note = NoCameraNote(view, manager.UseVirtualCamera);
        manager.noCameraPanel = note;
        return note;
    }

    /// <summary>The no-camera note whose button runs <paramref name="useVirtualCamera"/>.</summary>
    public static GameObject NoCameraNote(RectTransform view, Action useVirtualCamera)
    {
        var note = Ui.Rect(view, "NoCameraPanel");
        SceneKit.Label(note, "NoCamera", "No camera was found.", 56, new Vector2(0, 120), new Vector2(900, 90), Color.White, bold: true);
        SceneKit.Label(note, "NoCameraHelp", "Use the pretend camera: pick a page and hold it up with the mouse.", 40,
            new Vector2(0, 20), new Vector2(860, 120), Palette.Sun, bold: true);
        SceneKit.Button(note, "UseVirtualCamera", "Use the pretend camera", new Vector2(0, -130), new Vector2(700, 150), Palette.Grass, useVirtualCamera, 54);
        return note.gameObject;
    }

    /// <summary>The virtual camera's page strip and hand controls, with its help line; hidden until that camera is in use.</summary>
    public static VirtualCameraDesk Desk(Transform root, GameObject host, RectTransform view, ImageTargetManager manager, Vector2 position, float width)
    {
        var (desk, panel) = Desk(root, host, view, position, width);
        desk.wheelMovesPage = false;
        desk.startsEmpty = true;
        manager.virtualDesk = desk;
        manager.virtualDeskPanel = panel;
        return desk;
    }

    /// <summary>The virtual camera's desk and its panel (hidden), for a scene without a tracker to hand them to.</summary>
    public static (VirtualCameraDesk desk, GameObject panel) Desk(Transform root, GameObject host, RectTransform view, Vector2 position, float width)
    {
        var panel = SceneKit.Card(root, "VirtualDeskPanel", position, new Vector2(width, 320), Palette.Card.WithAlpha(0.9f)).rectTransform!;
        SceneKit.Label(panel, "DeskTitle", "Pick a page:", 40, new Vector2(-width / 4, 120), new Vector2(width / 2, 60), Palette.Ink, bold: true);
        var strip = Ui.Rect(panel, "PageStrip").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(width, 150));
        SceneKit.Label(panel, "DeskHint", "Drag the page to move it, drag with the right button to tilt it. Arrow keys, Q and E work too.", 34,
            new Vector2(0, -120), new Vector2(width - 40, 90), Palette.SoftInk);
        var desk = host.AddComponent<VirtualCameraDesk>();
        SceneKit.Button(panel, "PutPageBack", "Put the page back", SceneArt.Icon("reset"), new Vector2(width / 4, 120), new Vector2(width / 2 - 40, 76),
            Palette.Ocean, desk.PutBack, 34);
        desk.preview = view;
        desk.strip = strip;
        desk.thumbnailHeight = 130;
        desk.enabled = false;
        panel.gameObject.SetActive(false);
        return (desk, panel.gameObject);
    }

    /// <summary>A virtual camera over the named pages' pictures.</summary>
    public static Func<ICameraSource> VirtualCameraOf(IEnumerable<BookPageLayout> pages) => () =>
    {
        var files = pages.Select(p => Assets.Resolve(p.image, "Page picture")).OfType<string>().ToList();
        return files.Count > 0 ? VirtualCamera.FromFiles(files) : BookCamera.CreateVirtual();
    };
}
