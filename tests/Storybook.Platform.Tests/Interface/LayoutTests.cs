/*
 * Checks how anchors, pivots, canvas scaling and layout components turn into rectangles. Each test
 * opens a HeadlessHost before it builds anything, makes a canvas and its children through Ui, and
 * reads the results back, mostly as CanvasRect, which is in canvas units from the lower left.
 * Where no size is given, the numbers rest on a portrait canvas of 1080×1920 with its centre at
 * (540, 960). Two tests also draw through InterfaceRenderer into a RecordingPainter, to check the
 * quads or to hand over the painter's text measure.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Xunit;

namespace Storybook.Platform.Tests.Interface;

public class LayoutTests
{
    /// <summary>
    /// Float rounding rules out exact equality for derived points; the tolerance is a distance, so
    /// both axes share it.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Anchors_pivot_and_size_place_a_child_in_its_parent()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // Place uses its first argument as both anchor and pivot, so this rect is centred: 540 -
        // 200 = 340 and 960 - 100 = 860.
        var parent = Ui.Rect(canvas.transform, "Parent").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = Ui.Rect(parent, "Child");
        // The anchors span the parent's full width and lower half, 400×100, and sizeDelta is added
        // to that span: 380×90. With the pivot at the upper left, anchoredPosition counts from the
        // upper left of the span, (340, 960), so the top left lands on (350, 960) and the bottom
        // on 870.
        child.anchorMin = new Vector2(0, 0); child.anchorMax = new Vector2(1, 0.5f);
        child.pivot = new Vector2(0, 1);
        child.sizeDelta = new Vector2(-20, -10);
        child.anchoredPosition = new Vector2(10, 0);

        Assert.Equal(new Rect(340, 860, 400, 200), parent.CanvasRect);
        Assert.Equal(new Rect(350, 870, 380, 90), child.CanvasRect);
        // rect is measured from the child's own pivot, here its top left, so y runs from -90 to 0.
        Assert.Equal(new Rect(0, -90, 380, 90), child.rect);

        // The local position is the pivot relative to the parent's pivot, and moving it moves the anchored position.
        Near(new Vector2(-190, 0), new Vector2(child.localPosition.X, child.localPosition.Y));
        // Moving the pivot from x -190 to 0 adds 190 to the anchored x of 10, giving 200; y rises
        // by 50 in both. The world position is the parent's pivot plus this offset.
        child.localPosition = new Vector3(0, 50, 0);
        Near(new Vector2(200, 50), child.anchoredPosition);
        Near(new Vector2(540, 1010), new Vector2(child.position.X, child.position.Y));
    }

    [Fact]
    public void World_corners_follow_the_rotation_and_scale_of_every_parent()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var parent = Ui.Rect(canvas.transform, "Parent").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        var child = Ui.Rect(parent, "Child").Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(100, 50)); // pivot on the parent's right edge
        // A quarter turn sends (x, y) to (-y, x), so the pivot offset (400, 0) becomes (0, 400)
        // and the corner offset (-200, -50) becomes (50, -200).
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);

        Span<Vector3> c = stackalloc Vector3[4];
        // The caller owns the buffer of four; index 0 is the corner that was lower left before the
        // turn.
        child.GetWorldCorners(c);
        // The child's pivot sits 200 right of the parent's pivot; scaled by 2 and turned a quarter it ends 400 above it.
        // Its lower-left corner (-100, -25 about the pivot, times 2) turns to (50, -200).
        Near(new Vector2(540 + 50, 960 + 400 - 200), new Vector2(c[0].X, c[0].Y));
        Near(new Vector2(540, 1360), new Vector2(child.position.X, child.position.Y));
    }

    /// <summary>
    /// The scale is the smaller of window width over reference width and window height over
    /// reference height. For 1080×1080 in portrait that is min(1, 1080 / 1920) = 0.5625, so the
    /// picture is 607.5 wide and each bar takes (1080 - 607.5) / 2 = 236.25.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, 1f, 0f, 0f)]
    [InlineData(540, 960, ScreenOrientation.Portrait, 0.5f, 0f, 0f)]
    [InlineData(1080, 1080, ScreenOrientation.Portrait, 0.5625f, 236.25f, 0f)]   // bars left and right
    [InlineData(1080, 2400, ScreenOrientation.Portrait, 1f, 0f, 240f)]          // bars above and below
    [InlineData(1920, 1080, ScreenOrientation.Landscape, 1f, 0f, 0f)]
    [InlineData(1280, 720, ScreenOrientation.Landscape, 0.6666667f, 0f, 0f)]
    [InlineData(2000, 1080, ScreenOrientation.Landscape, 1f, 40f, 0f)]
    public void The_canvas_fits_the_window_uniformly_and_centred(int w, int h, ScreenOrientation o, float scale, float offX, float offY)
    {
        using var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        // No frame is stepped in this test, since the headless window turns with the orientation
        // at the end of a frame and could then differ from the row's size.
        host.Engine.Screen.orientation = o;
        var canvas = Ui.Canvas();
        var reference = o == ScreenOrientation.Portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        Assert.Equal(reference, canvas.ReferenceSize);
        Assert.Equal(new Rect(0, 0, reference.X, reference.Y), canvas.rectTransform!.CanvasRect);
        Assert.Equal(scale, canvas.scaleFactor, 4);

        // Canvas origin is the lower left of the letterboxed area; window pixels count down from the top.
        Near(new Vector2(offX, offY + reference.Y * scale), canvas.CanvasToScreen(Vector2.Zero));
        Near(new Vector2(offX + reference.X * scale, offY), canvas.CanvasToScreen(reference));
        Near(new Vector2(123, 456), canvas.ScreenToCanvas(canvas.CanvasToScreen(new Vector2(123, 456))), 0.05f);

        // A panel over the whole canvas is drawn over exactly the area between the bars.
        Ui.Panel(canvas.transform, "Full", Color.Red);
        var painter = new RecordingPainter(w, h);
        InterfaceRenderer.Draw(host.Engine, painter);
        // Exactly one quad is expected, so the canvas itself must draw none. Its corner 0 is the
        // upper left in window pixels and corner 2 the one opposite.
        var q = Assert.Single(painter.Quads);
        Near(new Vector2(offX, offY), q.corners[0], 0.05f);
        Near(new Vector2(w - offX, h - offY), q.corners[2], 0.05f);
    }

    [Fact]
    public void A_canvas_follows_a_change_of_orientation_and_an_explicit_resolution_wins()
    {
        using var host = new HeadlessHost();
        var follow = Ui.Canvas("Follow");
        // The explicit 800×600 must survive the turn; in a window of 1920×1080 its scale is
        // min(2.4, 1.8) = 1.8.
        var fixedOne = Ui.Canvas("Fixed", referenceResolution: new Vector2(800, 600));
        var corner = Ui.Rect(follow.transform, "Corner").Place(new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));

        Screen.orientation = ScreenOrientation.Landscape;
        // The second step gives the canvases a whole frame at the new window size.
        host.Step(2); // the headless window turns at the end of the frame
        Assert.Equal(1920, host.Engine.Screen.width);
        Assert.Equal(new Vector2(1920, 1080), follow.ReferenceSize);
        Assert.Equal(new Rect(1910, 1070, 10, 10), corner.CanvasRect);
        Assert.Equal(new Vector2(800, 600), fixedOne.ReferenceSize);
        Assert.Equal(1.8f, fixedOne.scaleFactor, 4);
    }

    /// <summary>
    /// Against a parent of 1080×1920, fitting at 16:9 is limited by width (1080 / 1.7778 = 607.5)
    /// and at 0.25 by height (1920 × 0.25 = 480). Enveloping takes the larger size, 1920 × 1.7778 =
    /// 3413.333. The last two modes start from the rect's own 300×200 and derive one side from the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 16f / 9f, 1080, 607.5f)]
    [InlineData(AspectMode.FitInParent, 0.25f, 480, 1920)]
    [InlineData(AspectMode.EnvelopeParent, 16f / 9f, 3413.333f, 1920)]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 300, 150)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 400, 200)]
    public void The_aspect_fitter_keeps_the_ratio(AspectMode mode, float ratio, float w, float h)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        // The offset of (30, 40) is there to be removed: the two modes that follow the parent must
        // also recentre the rect.
        var rt = Ui.Rect(canvas.transform, "Preview").Place(new Vector2(0.5f, 0.5f), new Vector2(30, 40), new Vector2(300, 200));
        var fitter = rt.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = ratio;
        Assert.Equal(w, rt.rect.width, 2);
        Assert.Equal(h, rt.rect.height, 2);
        if (mode is AspectMode.FitInParent or AspectMode.EnvelopeParent)
            Near(new Vector2(540, 960), rt.CanvasRect.center, 0.05f);
    }

    [Fact]
    public void A_content_fitter_sizes_a_label_to_its_text_at_once()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var label = Ui.Label(canvas.transform, "Word", "", 40, Color.Black, TextAnchor.UpperLeft);
        // The 10×10 start matches none of the expected sizes, so a fitter that did nothing would
        // fail.
        var rt = label.rectTransform!.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(10, 10));
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = FitMode.PreferredSize;

        label.text = "LOVE"; // before any frame or drawing: measured with the stand-in font
        // Four letters of 40 × 0.5 make 80, and one line is 1.15 times the text size, 46 high.
        Assert.Equal(4 * 40 * 0.5f, rt.rect.width, 3);
        Assert.Equal(40 * 1.15f, rt.rect.height, 3);

        // Once drawn, the painter's own measure is used.
        InterfaceRenderer.Draw(host.Engine, new RecordingPainter(1080, 1920));
        // The tags must not be measured: the width is four bold letters, 96, not eleven
        // characters.
        label.text = "<b>LOVE</b>";
        Assert.Equal(4 * 40 * 0.6f, rt.rect.width, 3);
    }

    [Fact]
    public void Layout_groups_stack_list_entries_and_lay_keys_in_a_grid()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var list = Ui.Rect(canvas.transform, "List").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 800));
        var column = list.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new Padding(10);
        column.spacing = 5;
        // Stretches entries across the column, so the 100 wide clones become 500 - 2 × 10 = 480.
        column.childControlAcross = true;
        column.childAlignment = TextAnchor.UpperCenter;
        var fitter = list.gameObject.AddComponent<ContentSizeFitter>();
        // Replaces the height of 800 with what the column needs, 145 for two visible entries.
        fitter.verticalFit = FitMode.PreferredSize;

        // The template hangs on the canvas, not in the list, so that only its clones are stacked.
        var template = Ui.Rect(canvas.transform, "Entry").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 60));
        for (int i = 0; i < 3; i++) GameObject.Instantiate(template.gameObject, list);
        list.GetChild(1).gameObject.SetActive(false); // hidden entries take no room
        // The column is laid out by running a frame, while the grid further down is laid out by
        // calling Apply.
        host.Step();

        var top = list.CanvasRect.yMax;
        Assert.Equal(10 + 60 + 5 + 60 + 10, list.rect.height, 3);
        Assert.Equal(new Rect(list.CanvasRect.x + 10, top - 10 - 60, 480, 60), ((RectTransform)list.GetChild(0)).CanvasRect);
        Assert.Equal(top - 10 - 60 - 5 - 60, ((RectTransform)list.GetChild(2)).CanvasRect.y, 3);

        var keys = Ui.Rect(canvas.transform, "Keys").Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(330, 300));
        var grid = keys.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 80);
        grid.spacing = new Vector2(15, 10);
        // The buttons start at 1×1 in one spot, so size and place can only come from the grid.
        for (int i = 0; i < 5; i++) Ui.Button(keys, ((char)('A' + i)).ToString(), "", Vector2.Zero, new Vector2(1, 1));
        // Three cells and two gaps take 3 × 100 + 2 × 15 = 330, exactly the width, so an exact fit
        // must not wrap.
        grid.Apply();
        // Three fit in a row of 330: the fourth key starts the second row.
        var d = (RectTransform)keys.GetChild(3);
        Assert.Equal(new Rect(keys.CanvasRect.x, keys.CanvasRect.yMax - 80 - 10 - 80, 100, 80), d.CanvasRect);
        Assert.Equal(keys.CanvasRect.x + 2 * 115, ((RectTransform)keys.GetChild(2)).CanvasRect.x, 3);
    }
}
