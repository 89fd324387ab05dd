/*
 * Checks how pointer input finds its target and becomes handler calls, on interface graphics and
 * on colliders. Each test builds a small scene in its own HeadlessHost, moves or presses the
 * pointer through the host, and reads an EventLog or the state of a control. PointerDown,
 * PointerMove and PointerUp are followed by a step so that each is handled in a frame of its own;
 * merging them would change which events are seen. Points on a canvas pass through S, because the
 * host takes window pixels.
 */
using System.Numerics;
using Storybook.Platform.Hosting;
using Storybook.Platform.Interface;
using Storybook.Platform.Rendering;
using Xunit;
using static Storybook.Platform.Tests.Interface.Px;

namespace Storybook.Platform.Tests.Interface;

public class PointerTests
{
    /// <summary>Two 200-unit squares: A centred at (500, 1000) and, drawn after it, B at (650, 1000).</summary>
    static (EventLog a, EventLog b) TwoSquares()
    {
        var canvas = Ui.Canvas();
        EventLog Square(string name, Vector2 centre)
        {
            var img = Ui.Panel(canvas.transform, name, Color.Red);
            var rt = img.rectTransform!;
            // With both anchors on the canvas's lower left corner, anchoredPosition is simply the
            // canvas point of the square's centre.
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = centre;
            rt.sizeDelta = new Vector2(200, 200);
            // The log sits on the same object as the image, so it hears the events of whatever
            // hits that image.
            return img.gameObject.AddComponent<EventLog>();
        }
        // Tuple elements are evaluated left to right, so A is created first and B becomes the
        // later sibling, drawn on top. Swapping them would reverse the overlap tests.
        return (Square("A", new Vector2(500, 1000)), Square("B", new Vector2(650, 1000)));
    }

    [Fact]
    public void The_later_sibling_takes_the_hit_where_two_overlap_unless_turned_or_flattened_away()
    {
        using var host = new HeadlessHost();
        var (a, b) = TwoSquares(); // A covers x 400..600, B 550..750, both y 900..1100
        var events = host.Engine.Events;

        // x 575 lies in both squares, 450 only in A, and 800 in neither, which gives an invalid
        // result rather than an exception.
        Assert.Equal("B", events.Raycast(S(575, 1000)).gameObject.name);
        Assert.Equal("A", events.Raycast(S(450, 1000)).gameObject.name);
        Assert.False(events.Raycast(S(800, 1000)).isValid);

        // Turned 45° about its centre, B's diamond no longer reaches its old corner, which A still covers.
        b.transform.localEulerAngles = new Vector3(0, 0, 45);
        // Turned, B covers points whose x and y distances from its centre add up to at most 100 ×
        // √2, about 141. (560, 905) is 90 and 95 away, 185 in all, so it misses B.
        Assert.Equal("A", events.Raycast(S(560, 905)).gameObject.name);
        // 130 to the right of the centre is beyond the half width of 100 but within the tip at
        // 141.
        Assert.Equal("B", events.Raycast(S(780, 1000)).gameObject.name); // the diamond's tip reaches past the square

        b.transform.localEulerAngles = Vector3.Zero;
        b.transform.localScale = new Vector3(0, 0, 1); // hidden by scale: no hits
        Assert.Equal("A", events.Raycast(S(575, 1000)).gameObject.name);

        // Each way of hiding B is undone before the next is tried, so every miss has a single
        // cause.
        b.transform.localScale = Vector3.One;
        b.GetComponent<Image>()!.raycastTarget = false;
        Assert.Equal("A", events.Raycast(S(575, 1000)).gameObject.name);
        b.GetComponent<Image>()!.raycastTarget = true;
        // The group stops hits without touching the image's own raycastTarget, and the ray goes on
        // to A.
        b.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Assert.Equal("A", events.Raycast(S(575, 1000)).gameObject.name);
    }

    [Fact]
    public void A_higher_sorting_order_is_on_top_and_events_bubble_to_the_nearest_handler()
    {
        using var host = new HeadlessHost();
        // Top is made before Bottom, so only its higher sorting order can put it in front.
        var top = Ui.Canvas("Top", sortingOrder: 5);
        var bottom = Ui.Canvas("Bottom", sortingOrder: 0);
        var under = Ui.Panel(bottom.transform, "Under", Color.Red).gameObject.AddComponent<EventLog>();
        var holder = Ui.Rect(top.transform, "Holder");
        // The holder has a handler but no graphic; the label is what gets hit, and its events
        // climb to this log.
        var log = holder.gameObject.AddComponent<EventLog>();
        var label = Ui.Label(holder, "Label", "hi", 40, Color.Black, raycastTarget: true); // no handler of its own

        host.Click(S(540, 960));
        Assert.Equal("down:0 up:0 click:0", log.Presses);
        // The raycast in the event names the object that was hit, not the one whose handler runs.
        Assert.Same(label.gameObject, log.last!.pointerCurrentRaycast.gameObject);
        Assert.Empty(under.events);

        // Disabling the canvas component alone, with its object still active, is enough to let the
        // pointer through to the canvas below.
        top.enabled = false;
        host.Click(S(540, 960));
        Assert.Equal("down:0 up:0 click:0", under.Presses);
    }

    [Fact]
    public void A_button_clicks_on_release_over_itself_only_while_interactable()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        int clicks = 0;
        // Centred on the canvas, the button covers x 390..690 and y 900..1020, so (540, 960) is on
        // it and (100, 100) is not. The counter runs through the whole test and must stay at 1
        // after the first click.
        var button = Ui.Button(canvas.transform, "Play", "Play", Vector2.Zero, new Vector2(300, 120), () => clicks++);
        var elsewhere = S(100, 100);

        host.Click(S(540, 960));
        Assert.Equal(1, clicks);

        // Pressed on the button but released off it: no click.
        host.PointerDown(S(540, 960)); host.Step();
        host.PointerUp(elsewhere); host.Step();
        Assert.Equal(1, clicks);

        // The reverse, released on the button after a press that began elsewhere, does not count
        // either.
        host.PointerDown(elsewhere); host.Step();
        host.PointerUp(S(540, 960)); host.Step();
        Assert.Equal(1, clicks);

        host.Click(S(540, 960), button: 1); // right button
        Assert.Equal(1, clicks);

        button.interactable = false;
        host.Click(S(540, 960));
        Assert.Equal(1, clicks);

        // Restored before enabled is switched off, so that each of the two flags is shown to block
        // the click by itself.
        button.interactable = true;
        button.enabled = false;
        host.Click(S(540, 960));
        Assert.Equal(1, clicks);

        button.enabled = true;
        // The group goes on the canvas, the button's parent, which shows that an ancestor can
        // switch the button off. It is never undone, so this case has to come last.
        button.transform.parent!.gameObject.AddComponent<CanvasGroup>().interactable = false;
        host.Click(S(540, 960));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_button_tints_its_graphic_for_each_state()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas.transform, "Play", "", Vector2.Zero, new Vector2(300, 120));
        var g = button.targetGraphic!;
        var colors = button.colors;
        // The fade has to last longer than one frame and less than these 0.2 seconds, or the check
        // one step after the press or the settled ones would fail.
        void Settle() => host.StepSeconds(0.2f); // past the fade

        Settle();
        Assert.Equal(colors.normalColor, g.tintColor);
        host.PointerMove(S(540, 960)); Settle();
        Assert.Equal(colors.highlightedColor, g.tintColor);
        host.PointerDown(S(540, 960)); host.Step();
        Assert.NotEqual(colors.pressedColor, g.tintColor); // fading, not there yet
        Settle();
        Assert.Equal(colors.pressedColor, g.tintColor);
        // The pointer is still over the button after the release, so the tint goes back to
        // highlighted, not to normal.
        host.PointerUp(S(540, 960)); Settle();
        Assert.Equal(colors.highlightedColor, g.tintColor);
        host.PointerMove(S(10, 10)); Settle();
        Assert.Equal(colors.normalColor, g.tintColor);
        button.interactable = false; Settle();
        Assert.Equal(colors.disabledColor, g.tintColor);

        // The tint multiplies the graphic's own colour when drawn.
        g.color = new Color(1, 0, 0, 1);
        var painter = new RecordingPainter(1080, 1920);
        InterfaceRenderer.Draw(host.Engine, painter);
        Assert.Equal(new Color(1, 0, 0, 1) * colors.disabledColor, Assert.Single(painter.Quads).color);
    }

    /// <summary>
    /// Each row runs the same gesture with another button number, which must show up in every press
    /// and drag event.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_drag_begins_past_the_threshold_and_goes_to_the_object_that_took_the_press(int button)
    {
        using var host = new HeadlessHost();
        var (a, b) = TwoSquares();

        host.PointerDown(S(450, 1000), button); host.Step();
        // This move is 4 pixels from the press and the next is 20, so the threshold has to lie
        // between the two.
        host.PointerMove(S(454, 1000)); host.Step(); // under the threshold: no drag yet
        Assert.Equal($"down:{button}", a.Presses);

        host.PointerMove(S(470, 1000)); host.Step();
        // The move that crosses the threshold yields both the begin and the first drag.
        Assert.Equal($"down:{button} begin:{button} drag:{button}", a.Presses);
        Assert.True(a.last!.dragging);
        Assert.Equal(S(450, 1000), a.last.pressPosition);
        // delta counts from the previous pointer position, 470 - 454 = 16, not from the press at
        // 450.
        Assert.Equal(new Vector2(16, 0), a.last.delta);

        host.PointerMove(S(900, 1200)); host.Step(); // far off both squares: the drag stays with A
        Assert.Equal(S(900, 1200), a.last.position);
        host.PointerUp(S(900, 1200), button); host.Step();
        // Released away from A, the press ends with up and then end, with no click between them.
        Assert.Equal($"down:{button} begin:{button} drag:{button} up:{button} end:{button}", a.Presses);
        Assert.DoesNotContain(b.events, e => !e.StartsWith("enter") && !e.StartsWith("exit"));

        // Released back over itself, the dragged object gets its click too, before the end of the drag.
        a.events.Clear();
        // (420, 950) is about 58 pixels from the press, enough to drag, yet still within A, which
        // covers x 400..600 and y 900..1100.
        host.Drag(S(450, 1000), S(420, 950), steps: 3, button: button);
        Assert.Equal($"down:{button} begin:{button} drag:{button} up:{button} click:{button} end:{button}", a.Presses);
    }

    [Fact]
    public void Hovering_enters_and_exits_objects_and_the_buttons_are_tracked_apart()
    {
        using var host = new HeadlessHost();
        var (a, b) = TwoSquares();
        // One frame for each position: 450 is over A, 700 only over B, and 900 over neither.
        // Without the steps between them a hover could be passed over.
        host.PointerMove(S(450, 1000)); host.Step();
        host.PointerMove(S(700, 1000)); host.Step();
        host.PointerMove(S(900, 1000)); host.Step();
        Assert.Equal(new[] { "enter:0", "exit:0" }, a.events);
        Assert.Equal(new[] { "enter:0", "exit:0" }, b.events);

        // Right pressed on A, left pressed and released on B while right is held: each button keeps its own press.
        a.events.Clear(); b.events.Clear();
        host.PointerDown(S(450, 1000), 1); host.Step();
        // Pressing left at 700 also moves the pointer 250 pixels from the right button's press,
        // which is what starts the drag on A.
        host.PointerDown(S(700, 1000), 0); host.Step();
        host.PointerUp(S(700, 1000), 0); host.Step();
        // The right button comes up over B, but its up and end go to A, where it was pressed; B
        // hears nothing of it.
        host.PointerUp(S(700, 1000), 1); host.Step();
        // The held right button moved off A, so it dragged A; released over B, A gets no click.
        Assert.Equal("down:1 begin:1 drag:1 up:1 end:1", a.Presses);
        Assert.Equal("down:0 up:0 click:0", b.Presses);
    }

    [Fact]
    public void Hover_follows_what_moves_or_comes_and_goes_under_a_still_pointer()
    {
        using var host = new HeadlessHost();
        var (a, b) = TwoSquares();
        host.PointerMove(S(450, 1000)); host.Step();
        Assert.Equal(new[] { "enter:0" }, a.events);

        // B slides over the pointer, which stays where it was.
        ((RectTransform)b.transform).anchoredPosition = new Vector2(500, 1000);
        // No pointer call is made here: the frame itself must test again what lies under the
        // pointer. At (500, 1000) B covers x 400..600, so it now hides A at 450.
        host.Step();
        Assert.Equal(new[] { "enter:0", "exit:0" }, a.events);
        Assert.Equal(new[] { "enter:0" }, b.events);
        b.gameObject.SetActive(false); host.Step();
        Assert.Equal(new[] { "enter:0", "exit:0", "enter:0" }, a.events);

        // A canvas made later on top takes the pointer; switched off or destroyed, it hands it back.
        var top = Ui.Canvas("Top", sortingOrder: 1);
        var cover = Ui.Panel(top.transform, "Cover", Color.Black).gameObject.AddComponent<EventLog>();
        host.Step();
        Assert.Equal(new[] { "enter:0" }, cover.events);
        Assert.Equal("exit:0", a.events[^1]);
        top.gameObject.SetActive(false); host.Step();
        Assert.Equal("enter:0", a.events[^1]);
        top.gameObject.SetActive(true); host.Step();
        // Two enters in a row: the cover was switched off while hovered and got no exit for it.
        Assert.Equal(new[] { "enter:0", "enter:0" }, cover.events);
        // Two frames, so that a hover test runs after the canvas is gone even if the removal waits
        // for the end of the first.
        GameObject.Destroy(top.gameObject); host.Step(); host.Step();
        // A is covered three times, once by B and twice by the cover, and gets the pointer back
        // each time: four enters and three exits.
        Assert.Equal(new[] { "enter:0", "exit:0", "enter:0", "exit:0", "enter:0", "exit:0", "enter:0" }, a.events);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var slider = Ui.Slider(canvas.transform, "Volume", Vector2.Zero, new Vector2(600, 40), 0, 10); // track x 240..840
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        // The drag ends at 240 + 420 = 660, which is 0.7 along the track and 7 in the range 0..10.
        // Values passed on the way are reported too, so only the last one is compared.
        host.Drag(S(240, 960), S(240 + 0.7f * 600, 960), steps: 5);
        Assert.Equal(7, slider.value);
        Assert.Equal(7, seen[^1]);
        // The fill is sized by its anchor, which holds the value as a fraction of the range, 7 /
        // 10.
        Assert.Equal(new Vector2(0.7f, 1), slider.fillRect!.anchorMax);

        host.Click(S(240 + 0.2f * 600, 960)); // a press on the track jumps there
        Assert.Equal(2, slider.value);

        slider.interactable = false;
        // Were the slider to react, this drag would end near 9.3, (800 - 240) / 600 × 10.
        host.Drag(S(300, 960), S(800, 960));
        Assert.Equal(2, slider.value);

        // A value set from code is taken even though the slider is not interactable; 50 is cut to
        // the maximum of 10, and the listener's last value remains 2.
        slider.SetValueWithoutNotify(50); // clamped, and no call
        Assert.Equal(10, slider.value);
        Assert.Equal(2, seen[^1]);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button(canvas.transform, "B", "", Vector2.Zero, new Vector2(300, 300));
        // The throwing listener is added first, so the count can only rise if the call goes on
        // past it.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => clicks++);
        // Cleared so that an error logged earlier cannot satisfy the check below.
        Log.Clear();
        host.Click(S(540, 960));
        Assert.Equal(1, clicks);
        Assert.True(Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void A_cloned_button_calls_into_its_own_copy()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var template = Ui.Button(canvas.transform, "Entry", "", new Vector2(0, 300), new Vector2(300, 100));
        var label = Ui.Label(template.transform, "Caption", "", 30, Color.Black);
        // The label is handed over as an argument instead of being captured by the lambda, which
        // lets the clone substitute its own caption. A lambda using label directly would write to
        // the template.
        template.onClick.AddListener(label, l => l.text = "picked");

        var copy = GameObject.Instantiate(template.gameObject, canvas.transform);
        // Moves the copy to canvas y 660, well away from the template at 1260, so the click can
        // only land on the copy.
        copy.rectTransform!.anchoredPosition = new Vector2(0, -300);
        host.Click(S(540, 960 - 300));
        Assert.Equal("picked", copy.transform.Find("Caption")!.GetComponent<Text>()!.text);
        Assert.Equal("", label.text);
    }

    [Fact]
    public void A_collider_under_the_pointer_gets_the_events_when_no_interface_covers_it()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        // From z 10 the camera looks towards the unit cube at the origin and meets its near face,
        // hence the expected world z of 0.5.
        camGo.transform.position = new Vector3(0, 0, 10);
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var log = cube.AddComponent<EventLog>();
        host.Step();

        host.Click(new Vector2(540, 960));
        Assert.Equal("down:0 up:0 click:0", log.Presses);
        Assert.True(log.last!.pointerCurrentRaycast.is3D);
        Assert.Equal(0.5f, log.last.worldPosition.Z, 2);

        var canvas = Ui.Canvas();
        Ui.Panel(canvas.transform, "Cover", Color.Clear); // transparent, still in the way
        // Forgets the first click but not the hover, so the exit caused by the cover is the only
        // event left to see.
        log.events.Clear();
        host.Click(new Vector2(540, 960));
        Assert.Equal(new[] { "exit:0" }, log.events); // the cover takes the pointer off the cube, and the click
        Assert.True(host.Engine.Events.IsPointerOverInterface());
    }

    /// <summary>A piece dragged over the table: it follows the pointer on its own plane, as a jigsaw piece does.</summary>
    sealed class Piece : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> events = new();
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        /// <summary>
        /// Follows the pointer by casting a ray through it and putting the piece where that ray
        /// crosses the piece's current z.
        /// </summary>
        public void OnDrag(PointerEventData e)
        {
            // Uses the camera that took the press, so the ray stays valid when the pointer has
            // left the piece.
            var ray = e.pointerPressRaycast.camera!.ScreenPointToRay(e.position);
            // Solves origin.Z + t × direction.Z = the piece's z. From z 10 to a piece at 0, t is
            // -10 / direction.Z, positive since the ray points down z. The ray must not run
            // parallel to the plane, as direction.Z would then be 0.
            float t = (transform.position.Z - ray.origin.Z) / ray.direction.Z;
            transform.position = ray.origin + ray.direction * t;
            // Runs of drags are written once. Reading the last entry relies on OnBeginDrag having
            // added one before.
            if (events[^1] != "drag") events.Add("drag");
        }
        public void OnEndDrag(PointerEventData e) => events.Add("end");
    }

    [Fact]
    public void A_collider_can_be_dragged_and_follows_the_pointer_on_its_plane()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0, 0, 10);
        var piece = GameObject.CreatePrimitive(PrimitiveType.Cube).AddComponent<Piece>();
        host.Step();
        var cam = camGo.GetComponent<Camera>()!;
        // The camera projects the wanted world point to pixels, so the test needs no numbers for
        // the field of view. The drag should bring the piece back to that same point.
        var target = cam.WorldToScreenPoint(new Vector3(2, -1, 0));
        host.Drag(new Vector2(540, 960), new Vector2(target.X, target.Y), steps: 8);
        Assert.Equal(["begin", "drag", "end"], piece.events);
        Assert.Equal(2, piece.transform.position.X, 1);
        Assert.Equal(-1, piece.transform.position.Y, 1);
    }
}
