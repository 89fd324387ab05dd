/*
 * Checks what the interface renderer sends to a painter, without a window. Each test builds
 * canvases and graphics under a headless host, has Draw run one pass into a recording painter, and
 * compares the recorded quads, texts and clips with positions worked out by hand. Those numbers
 * rest on a 1080 × 1920 window with y running down, and on letters half a font size wide, or 0.6
 * when bold.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Xunit;

namespace Storybook.Platform.Tests.Interface;

public class DrawingTests
{
    /// <summary>
    /// Compares by distance, since laid-out positions carry rounding errors.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tol = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Uses a new painter each time, so the result holds the calls of one pass only.
    /// </summary>
    static RecordingPainter Draw(HeadlessHost host, int w = 1080, int h = 1920)
    {
        var p = new RecordingPainter(w, h);
        InterfaceRenderer.Draw(host.Engine, p);
        return p;
    }

    /// <summary>A label in the canvas's top-left corner (window pixels equal canvas units there, y flipped).</summary>
    static Text Corner(Canvas canvas, string text, float width, float height = 400, float size = 20)
    {
        var t = Ui.Label(canvas.transform, "Label", text, size, Color.Black, TextAnchor.UpperLeft);
        // Anchors the label to the canvas's top-left corner with no offset, so expected positions
        // need no canvas offset added.
        t.rectTransform!.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(width, height));
        return t;
    }

    [Fact]
    public void Text_wraps_at_words_inside_its_rectangle_and_breaks_words_longer_than_a_line()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var label = Corner(canvas, "one two three four", 120); // 10 px a letter
        var p = Draw(host);
        // "one two" takes 70 px; adding " three" makes 130, over the 120 allowed. "three four"
        // fits with 100.
        Assert.Equal(new[] { "one two", "three four" }, p.Texts.Select(t => t.text));
        // Lines are 1.15 font sizes apart; the glyphs sit in the middle of each line.
        Near(new Vector2(0, 1.5f), p.Texts.First().position);
        // A line is 23 px high at size 20. The 3 px left over are split evenly, so text starts 1.5
        // px down, and on the second line at 23 + 1.5 = 24.5.
        Near(new Vector2(0, 24.5f), p.Texts.Last().position);
        Assert.All(p.Texts, t => Assert.Equal(20, t.size));

        label.text = "abcdefghijklmnopqrstuvwxyz"; // 260 px in a 120 px line
        // Twelve letters fill the 120 px exactly, so a line as wide as the rectangle still counts
        // as fitting. Lines is read without a draw in between and must already reflect the new
        // text.
        Assert.Equal(new[] { "abcdefghijkl", "mnopqrstuvwx", "yz" }, label.Lines);

        label.text = "first\n\nthird";
        // An empty line between two breaks is kept, so it still takes up height.
        Assert.Equal(new[] { "first", "", "third" }, label.Lines);

        // Overflow turns off wrapping at the rectangle's width.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.text = "one two three four";
        Assert.Equal(new[] { "one two three four" }, label.Lines);
    }

    [Fact]
    public void Rich_text_draws_bold_and_coloured_runs_side_by_side()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var label = Corner(canvas, "<b>Word Search</b> - Genesis 1:27", 1000);
        label.color = new Color(0, 0, 0, 0.5f);
        var p = Draw(host);
        // The second run starts where the first ends: 11 bold letters of 12 px make 132.
        Assert.Collection(p.Texts,
            t => { Assert.Equal("Word Search", t.text); Assert.True(t.bold); Assert.Equal(0, t.position.X, 3); },
            t => { Assert.Equal(" - Genesis 1:27", t.text); Assert.False(t.bold); Assert.Equal(11 * 20 * 0.6f, t.position.X, 3); });

        label.alignment = TextAnchor.MiddleCenter;
        label.text = "say <color=#FF0000>amen</color> <i>now</i> <wave>";
        p = Draw(host);
        // The italic tag is removed but starts no run of its own, so its text joins what follows.
        Assert.Equal(new[] { "say ", "amen", " now <wave>" }, p.Texts.Select(t => t.text)); // unknown tags stay as text
        // The tag sets red, green and blue, while the alpha of 0.5 still comes from the label.
        Assert.Equal(new Color(1, 0, 0, 0.5f), p.Texts.ElementAt(1).color);
        float lineWidth = "say amen now <wave>".Length * 10;
        // The 19 visible characters are 190 px wide, so the line starts at (1000 - 190) / 2 = 405;
        // tags must not count towards the width.
        Assert.Equal((1000 - lineWidth) / 2, p.Texts.First().position.X, 3);
        Assert.Equal((400 - 23) / 2f + 1.5f, p.Texts.First().position.Y, 3); // one line centred in 400

        // A word that changes style midway wraps as one word.
        label.alignment = TextAnchor.UpperLeft;
        label.rectTransform!.sizeDelta = new Vector2(100, 400);
        label.text = "in <b>God</b>'s name";
        // "in " is 30 px, bold "God" 36 and "'s" 20, together 86 of 100. Adding " name" would make
        // 136, so the break falls there and not at the change of style.
        Assert.Equal(new[] { "in God's", "name" }, label.Lines);
    }

    [Fact]
    public void Labels_that_cannot_be_seen_draw_nothing_and_overflow_can_truncate_or_shrink()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var label = Corner(canvas, "one two three four", 120, height: 30);

        label.color = new Color(0, 0, 0, 0);
        // Full transparency must leave out the calls altogether, not draw invisible ones.
        Assert.Empty(Draw(host).calls);
        label.color = Color.Black;
        label.enabled = false;
        Assert.Empty(Draw(host).calls);
        label.enabled = true;

        Assert.Equal(2, Draw(host).Texts.Count()); // overflowing downwards by default
        label.verticalOverflow = VerticalWrapMode.Truncate;
        // The first line ends at 23 px and fits the height of 30; the second would end at 46 and
        // is dropped whole.
        Assert.Equal(new[] { "one two" }, Draw(host).Texts.Select(t => t.text));

        label.verticalOverflow = VerticalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 5; label.resizeTextMaxSize = 40;
        // The largest whole size that fits 120 × 30: at 14 it needs two lines (32.2 high), at 13 one (117 wide).
        var t = Assert.Single(Draw(host).Texts);
        Assert.Equal("one two three four", t.text);
        Assert.Equal(13, t.size);
    }

    [Fact]
    public void A_label_draws_anew_when_its_text_size_style_rectangle_or_painter_change()
    {
        // One label is drawn again and again with one input changed at a time, so a layout kept
        // from an earlier draw would show up as old lines or an old size.
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var label = Corner(canvas, "one two", 120); // 10 px a letter
        Assert.Equal(new[] { "one two" }, Draw(host).Texts.Select(t => t.text));
        Assert.Equal(70, label.preferredWidth, 3); // asking for the unwrapped width keeps the drawn layout right

        label.text = "one two three";
        Assert.Equal(new[] { "one two", "three" }, Draw(host).Texts.Select(t => t.text));
        label.fontSize = 10;
        var small = Draw(host).Texts.ToList();
        // At size 10 a letter is 5 px wide, so all 13 characters take 65 px and fit one line
        // again.
        Assert.Equal(new[] { "one two three" }, small.Select(t => t.text));
        Assert.Equal(10, small[0].size);
        label.fontStyle = FontStyle.Bold; // 6 px a letter: 78 of 120
        Assert.All(Draw(host).Texts, t => Assert.True(t.bold));
        label.rectTransform!.sizeDelta = new Vector2(60, 400);
        // In bold, "one two" is 42 px and fits 60, while the whole text needs 78.
        Assert.Equal(new[] { "one two", "three" }, Draw(host).Texts.Select(t => t.text));

        // A painter that measures twice as wide wraps the same label sooner.
        var wide = new WidePainter();
        InterfaceRenderer.Draw(host.Engine, wide);
        // At size 10 this painter gives 12 px a letter: "one two" needs 84 of 60 px, while "three"
        // fits with exactly 60.
        Assert.Equal(new[] { "one", "two", "three" }, wide.texts);

        // Best fit looks again when the rectangle changes.
        label.fontStyle = FontStyle.Normal;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 5; label.resizeTextMaxSize = 40;
        label.rectTransform!.sizeDelta = new Vector2(130, 30);
        // Size 20 fills the 130 px exactly. At 21 the text needs 136.5 px and so two lines, 48.3
        // px high in a height of 30.
        Assert.Equal(new[] { 20f }, Draw(host).Texts.Select(t => t.size)); // 13 letters at 10 px a letter in one line
        label.rectTransform!.sizeDelta = new Vector2(65, 14); // one line at most: 10 px
        Assert.Equal(new[] { 10f }, Draw(host).Texts.Select(t => t.size));
    }

    /// <summary>
    /// Records only the drawn strings, and measures letters wider than the recording painter does,
    /// to show that line breaks depend on the painter in use.
    /// </summary>
    sealed class WidePainter : IPainter2D
    {
        public readonly List<string> texts = new();
        public int Width => 1080;
        public int Height => 1920;
        public void DrawQuad(ReadOnlySpan<Vector2> corners, Color color, Texture2D? texture, Rect uv) { }
        public void DrawText(string text, Vector2 position, float sizePx, Color color, bool bold, float rotationDegrees = 0) => texts.Add(text);
        /// <summary>
        /// 1.2 font sizes a letter whether bold or not: twice the bold width the other numbers use.
        /// </summary>
        public Vector2 MeasureText(string text, float sizePx, bool bold) => new(text.Length * sizePx * 1.2f, sizePx);
        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    [Fact]
    public void Trees_draw_parents_first_in_sibling_and_canvas_order_skipping_what_is_hidden()
    {
        using var host = new HeadlessHost();
        // Made second but sorted lower, so drawing by order of creation would fail.
        var front = Ui.Canvas("Front", sortingOrder: 2);
        var back = Ui.Canvas("Back", sortingOrder: -1);
        Ui.Panel(front.transform, "F", new Color(1, 0, 0));
        var parent = Ui.Panel(back.transform, "P", new Color(0, 1, 0));
        Ui.Panel(parent.transform, "C1", new Color(0, 0, 1));
        Ui.Panel(back.transform, "P2", new Color(1, 1, 0));
        var off = Ui.Panel(parent.transform, "Off", new Color(0.1f, 0.1f, 0.1f));
        var flat = Ui.Panel(back.transform, "Flat", new Color(0.2f, 0.2f, 0.2f));
        var disabled = Ui.Panel(back.transform, "Disabled", new Color(0.3f, 0.3f, 0.3f));
        off.gameObject.SetActive(false);
        // A height scale of 0 leaves no area, which must hide this panel and its child UnderFlat
        // too.
        flat.transform.localScale = new Vector3(1, 0, 1);
        disabled.enabled = false;
        Ui.Panel(flat.transform, "UnderFlat", new Color(0.4f, 0.4f, 0.4f));

        var colours = Draw(host).Quads.Select(q => q.color).ToArray();
        // The back canvas comes first: P, its child C1, then P's sibling P2. The front canvas's F
        // follows.
        Assert.Equal(new[] { new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0), new Color(1, 0, 0) }, colours);

        // P moves behind its siblings in the list and takes C1 along, so both are now drawn after
        // P2.
        parent.transform.SetAsLastSibling();
        // At -5 this canvas sorts below the other one's -1 and is drawn first.
        front.sortingOrder = -5;
        colours = Draw(host).Quads.Select(q => q.color).ToArray();
        Assert.Equal(new[] { new Color(1, 0, 0), new Color(1, 1, 0), new Color(0, 1, 0), new Color(0, 0, 1) }, colours);
    }

    [Fact]
    public void A_preview_scaled_upside_down_is_drawn_mirrored_and_a_turned_label_turns_its_text()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var tex = new Texture2D(4, 3);
        var raw = Ui.Rect(canvas.transform, "Preview").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300)).gameObject.AddComponent<RawImage>();
        raw.texture = tex;

        var q = Assert.Single(Draw(host).Quads);
        // The window's centre is (540, 960), so a 400 × 300 picture spans 340 to 740 across and
        // 810 to 1110 down.
        Near(new Vector2(340, 810), q.corners[0]); // top left
        Near(new Vector2(740, 1110), q.corners[2]); // bottom right
        Assert.Same(tex, q.texture);

        raw.transform.localScale = new Vector3(1, -1, 1);
        q = Assert.Single(Draw(host).Quads);
        // Corners are listed in the picture's own order, not the screen's. The flip therefore
        // shows in the corner positions, and the uv stays the full picture.
        Near(new Vector2(340, 1110), q.corners[0]); // the picture's top row now lies at the bottom
        Near(new Vector2(740, 810), q.corners[2]);
        Assert.Equal(new Rect(0, 0, 1, 1), q.uv);

        raw.transform.localScale = Vector3.One;
        raw.transform.localEulerAngles = new Vector3(0, 0, 90); // a quarter turn counter-clockwise
        q = Assert.Single(Draw(host).Quads);
        // Turned, the picture is 300 wide and 400 high, from 390 to 690 across and 760 to 1160
        // down. Its own top-left corner has moved to the lower left.
        Near(new Vector2(390, 1160), q.corners[0]);

        // Disabling the component hides only the picture; the object stays active, so the caption
        // below it is still drawn with the turn.
        raw.enabled = false;
        var label = Ui.Label(raw.transform, "Caption", "hi", 20, Color.Black, TextAnchor.UpperLeft);
        var t = Assert.Single(Draw(host).Texts);
        // A counter-clockwise turn is positive in the interface but negative for the painter,
        // whose y runs down.
        Assert.Equal(-90, t.rotation, 2);
        // The 1.5 px above the glyphs now counts along x.
        Near(new Vector2(390 + 1.5f, 1160), t.position); // the line's top edge now runs up the left side
    }

    [Fact]
    public void Filled_pictures_show_their_share_and_masks_clip_their_children()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var tex = new Texture2D(100, 50);
        var bar = Ui.Picture(canvas.transform, "Bar", tex, Vector2.Zero, new Vector2(400, 100), preserveAspect: false);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.25f;
        // The sprite covers the whole 100 × 50 texture, so the full picture is uv 0 to 1.
        bar.spriteRect = new Rect(0, 0, 100, 50);
        var q = Assert.Single(Draw(host).Quads);
        Near(new Vector2(340, 910), q.corners[0]);
        // A quarter of the 400 px is 100, so the right edge is at 440. The uv shrinks by the same
        // share, which crops the picture and does not squeeze it.
        Near(new Vector2(440, 1010), q.corners[2]);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), q.uv);

        bar.fillAmount = 0;
        Assert.Empty(Draw(host).Quads);
        bar.type = ImageType.Simple;
        bar.preserveAspect = true; // 2:1 picture in a 4:1 rectangle: 200 wide, centred
        q = Assert.Single(Draw(host).Quads);
        // Centred on 540, the 200 px wide picture starts at 440; its height still fills the
        // rectangle.
        Near(new Vector2(440, 910), q.corners[0]);

        bar.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        // Larger than the mask on all sides, so the child relies on the clip to be cut.
        Ui.Panel(bar.transform, "Inside", Color.Red).rectTransform!.sizeDelta = new Vector2(1000, 1000);
        var calls = Draw(host).calls;
        // Only the child's quad lies between push and pop, because the mask's own picture is
        // hidden.
        Assert.Equal(3, calls.Count);
        // The clip is the bar's full 400 × 100 rectangle, not the 200 px wide area its fitted
        // picture would cover.
        Assert.Equal(("push", new Rect(340, 910, 400, 100)), calls[0]);
        Assert.IsType<RecordingPainter.QuadCall>(calls[1]);
        Assert.Equal("pop", calls[2]);
    }
}
