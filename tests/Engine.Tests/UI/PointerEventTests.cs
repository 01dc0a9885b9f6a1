/*
 * Drives the UI event system on a headless 720 by 1280 host and checks which object is hit, which
 * handlers run and in what order. Each test builds boxes under the fixture's canvas, where
 * position zero is the screen point (360, 640). HitAt asks the raycast directly, while _ui.Pointer
 * feeds one point with a held flag and steps one frame, so press, move and release are separate
 * calls whose order matters. Recorder and PressOnly write their callbacks into a Log that the
 * tests compare as a whole sequence. xUnit builds a new instance for each test, so hierarchy and
 * logs start empty.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiFixture _ui = new();

    /// <summary>
    /// The fixture changes the static screen size and input state; disposing it restores the size
    /// and resets the input for the tests that follow.
    /// </summary>
    public void Dispose() => _ui.Dispose();

    // Records the pointer events an object gets, with whether a drag receiver was named at the exit.
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Holds one word per callback in call order, so comparing the list also catches a missing,
        /// extra or repeated event.
        /// </summary>
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add(e.pointerDrag == null ? "exit" : "exit(drag)");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    // Takes presses only: no drag handler, so a drag goes to a parent if it has one.
    private sealed class PressOnly : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerExitHandler
    {
        /// <summary>
        /// There is no enter handler here, so a log starts with "down" although the pointer entered
        /// first.
        /// </summary>
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerExit(PointerEventData e) => Log.Add(e.pointerDrag == null ? "exit" : "exit(drag)");
    }

    /// <summary>
    /// Needs no fed pointer and no frame step, so it sees hierarchy changes made just before the
    /// call. Null means nothing was hit.
    /// </summary>
    private GameObject? HitAt(float x, float y) => EventSystem.RaycastTop(new Vector2(x, y), _ui.Host.Scene)?.GameObject;

    [Fact]
    public void The_last_sibling_is_hit_first_and_reordering_changes_it()
    {
        // Both boxes have the same size and place, so sibling order alone decides which one is
        // hit.
        var a = _ui.Box("a", _ui.Root, Vector2.Zero);
        var b = _ui.Box("b", _ui.Root, Vector2.Zero);
        Assert.Equal(b.GameObject, HitAt(360, 640));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(a.GameObject, HitAt(360, 640));
    }

    [Theory]
    // alpha, blocksRaycasts, who is hit
    [InlineData(1f, true, "top")]
    [InlineData(0f, true, "top")]     // an invisible group still catches presses
    [InlineData(1f, false, "bottom")] // a group that does not block lets them through
    [InlineData(0f, false, "bottom")]
    public void Fading_groups_block_by_their_switch_not_by_alpha(float alpha, bool blocks, string expected)
    {
        _ui.Box("bottom", _ui.Root, Vector2.Zero);
        // Anchors from zero to one with no size delta stretch the group over the whole root. It
        // has no graphic of its own, so the hit can come from "top" inside it or from "bottom"
        // behind it.
        var group = UiFixture.Rect("group", _ui.Root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var g = group.GameObject.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.BlocksRaycasts = blocks;
        _ui.Box("top", group, Vector2.Zero);
        Assert.Equal(expected, HitAt(360, 640)?.Name);
    }

    [Fact]
    public void Inactive_objects_and_non_targets_are_not_hit()
    {
        _ui.Box("bottom", _ui.Root, Vector2.Zero);
        // The inactive box and the label are later siblings than "bottom", so either would win the
        // hit if it were not skipped.
        var inactive = _ui.Box("inactive", _ui.Root, Vector2.Zero);
        inactive.GameObject.SetActive(false);
        var label = _ui.Box("label", _ui.Root, Vector2.Zero);
        label.RaycastTarget = false;
        Assert.Equal("bottom", HitAt(360, 640)?.Name);
        // The boxes span x 310 to 410 and y 590 to 690, so (10, 10) lies outside them and the
        // result is null.
        Assert.Null(HitAt(10, 10));
    }

    [Fact]
    public void A_higher_canvas_is_hit_before_a_lower_one_whatever_the_order_of_creation()
    {
        // This canvas is created after the fixture's own, so creation order and sorting order
        // disagree. Order -1 puts it behind the main canvas, which keeps its default order.
        var overlay = new GameObject("Overlay", rectTransform: true);
        overlay.AddComponent<Canvas>().SortingOrder = -1;
        _ui.Box("under", overlay.RectTransform!, Vector2.Zero);
        _ui.Box("main", _ui.Root, Vector2.Zero);
        Assert.Equal("main", HitAt(360, 640)?.Name);
    }

    private sealed class HoleFilter : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Rejects points up to and including 20 px from the screen centre, which cuts a round hole
        /// into the graphic on the same object.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => Vector2.Distance(screenPoint, new(360, 640)) > 20;
    }

    [Fact]
    public void A_raycast_filter_lets_presses_through_where_it_says_so()
    {
        _ui.Box("below", _ui.Root, Vector2.Zero);
        var mask = _ui.Box("mask", _ui.Root, Vector2.Zero, 400);
        mask.GameObject.AddComponent<HoleFilter>();
        Assert.Equal("below", HitAt(360, 640)?.Name);
        // 30 px from the centre is outside the hole but still inside both boxes, so the later
        // sibling "mask" takes the hit again.
        Assert.Equal("mask", HitAt(360 + 30, 640)?.Name);
    }

    private sealed class CountingFilter : Behaviour, ICanvasRaycastFilter
    {
        public int Asked { get; private set; }

        /// <summary>
        /// Accepts every point, so counting the hit tests does not change their result.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            Asked++;
            return true;
        }
    }

    [Fact]
    public void An_idle_finger_is_not_hit_tested_and_the_next_press_still_lands()
    {
        var box = _ui.Box("b", _ui.Root, Vector2.Zero);
        var filter = box.GameObject.AddComponent<CountingFilter>();
        var r = box.GameObject.AddComponent<Recorder>();
        // Five frames with no finger down must leave the count at zero, which shows that the
        // raycast did not reach the box at all.
        for (var i = 0; i < 5; i++)
            _ui.Pointer(360, 640, false);
        Assert.Equal(0, filter.Asked);

        _ui.Pointer(360, 640, true);
        // Checks for more than zero and not for an exact count, so a frame may test the box more
        // than once.
        Assert.True(filter.Asked > 0);
        Assert.Equal(box.GameObject, _ui.Events.Pointer.pointerCurrentRaycast.GameObject);
        _ui.Pointer(360, 640, false);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, r.Log);

        // A scroll is hit-tested with no finger down.
        var asked = filter.Asked;
        _ui.Pointer(360, 640, false);
        // Input is fed and stepped by hand because _ui.Pointer has no scroll argument.
        Input.Feed(new Vector2(360, 640), false, scroll: 1f);
        _ui.Host.Step();
        Assert.True(filter.Asked > asked);
    }

    [Fact]
    public void A_tap_gives_enter_down_up_click_exit_in_that_order()
    {
        var r = _ui.Box("b", _ui.Root, Vector2.Zero).GameObject.AddComponent<Recorder>();
        _ui.Pointer(360, 640, false);
        Assert.Empty(r.Log); // a finger that does not touch hovers nothing
        _ui.Pointer(360, 640, true);
        // A move of 2 px by 1 px stays below the drag threshold, so neither "begin" nor "drag" is
        // logged and the release still clicks.
        _ui.Pointer(362, 641, true);
        _ui.Pointer(362, 641, false);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, r.Log);
    }

    [Fact]
    public void Releasing_elsewhere_does_not_click_and_leaving_sends_exit_at_once()
    {
        var r = _ui.Box("b", _ui.Root, Vector2.Zero).GameObject.AddComponent<Recorder>();
        _ui.Pointer(360, 640, true);
        _ui.Pointer(361, 640, true);
        // (100, 100) is off the box and far past the drag threshold, so this one frame causes both
        // the exit and the start of the drag.
        _ui.Pointer(100, 100, true);
        _ui.Pointer(100, 100, false);
        // The move off the box exits first (the press already named its drag receiver), then the drag begins.
        Assert.Equal(new[] { "enter", "down", "exit(drag)", "begin", "drag", "up", "end" }, r.Log);
    }

    [Fact]
    public void A_drag_taken_by_a_parent_ends_the_press_and_the_exit_on_release_has_no_drag_receiver()
    {
        // The parent fills the root and has an image, so the pointer is over it wherever it goes.
        // The button is its child and lies in front.
        var scroll = UiFixture.Rect("scroll", _ui.Root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        scroll.GameObject.AddComponent<Image>();
        var dragLog = scroll.GameObject.AddComponent<Recorder>();
        var button = _ui.Box("button", scroll, Vector2.Zero).GameObject.AddComponent<PressOnly>();

        _ui.Pointer(360, 640, true);
        _ui.Pointer(360, 660, true); // 20 px: past the drag threshold, still over the button
        _ui.Pointer(360, 660, false);
        // "up" comes from the drag taking over the press, which is why no "click" follows although
        // the finger is lifted over the button.
        Assert.Equal(new[] { "down", "up", "exit" }, button.Log);
        // The parent gets "enter" because its child was entered, but no "down", since the button
        // handled the press. The plain "exit" after "end" shows that the drag receiver was already
        // cleared.
        Assert.Equal(new[] { "enter", "begin", "drag", "end", "exit" }, dragLog.Log);
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_tints_while_pressed()
    {
        var image = _ui.Box("btn", _ui.Root, Vector2.Zero);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        _ui.Pointer(360, 640, true);
        // The tint must be in place after the single frame of the press, with no further steps for
        // a fade.
        Assert.Equal(button.Colors.PressedColor, image.TintColor);
        _ui.Pointer(360, 640, false);
        Assert.Equal(1, clicks);
        Assert.Equal(Color.white, image.TintColor);

        // The group sits on the button's own object. Switching it off must block the click, so the
        // count stays at 1, and must show the disabled tint without any change to the button
        // itself.
        var group = image.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _ui.Pointer(360, 640, true);
        _ui.Pointer(360, 640, false);
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.DisabledColor, image.TintColor);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_the_frame_goes_on()
    {
        var sink = new MemoryLogSink();
        // The sink is registered globally, so the finally block has to remove it even when an
        // assertion fails.
        EngineLog.AddSink(sink);
        try
        {
            var button = _ui.Box("btn", _ui.Root, Vector2.Zero).GameObject.AddComponent<Button>();
            button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
            // An offset of 200 centres this box at (560, 640), from x 510 to 610, clear of the
            // button that ends at 410.
            var other = _ui.Box("other", _ui.Root, new(200, 0)).GameObject.AddComponent<Recorder>();
            _ui.Pointer(360, 640, true);
            // The listener throws inside this frame. If the exception left the step, the test
            // would stop here and the press on the other box would not be tried.
            _ui.Pointer(360, 640, false);
            _ui.Pointer(560, 640, true);
            Assert.Contains("down", other.Log);
            Assert.Contains(sink.Lines, e => e.Message.Contains("boom"));
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Hovering_mouse_mode_enters_and_exits_without_pressing()
    {
        // With finger mode off, a pointer that is not held still hovers, so two frames without a
        // press give an enter and an exit.
        _ui.Events.PointerIsFinger = false;
        var r = _ui.Box("b", _ui.Root, Vector2.Zero).GameObject.AddComponent<Recorder>();
        _ui.Pointer(360, 640, false);
        _ui.Pointer(10, 10, false);
        Assert.Equal(new[] { "enter", "exit" }, r.Log);
    }

    [Fact]
    public void Scroll_view_drags_its_content_vertically_within_bounds_and_clips_it()
    {
        // The viewport is 400 px square around the centre: x 160 to 560, y 440 to 840.
        var view = UiFixture.Rect("Viewport", _ui.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        // Anchored to the viewport's top edge with its pivot there, the content takes the
        // viewport's width and hangs 1000 down from y 840. Raising AnchoredPosition.Y therefore
        // reveals lower parts.
        var content = UiFixture.Rect("Content", view, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1000));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // The item's top is 600 below the content's top, so it spans y 240 down to 140 with its
        // centre at 190, under the viewport's lower edge at 440.
        var item = UiFixture.Rect("item", content, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -600), new(100, 100));
        item.GameObject.AddComponent<Image>();

        // The item (600 below the content top) is outside the 400-high viewport: clipped for drawing and presses.
        Assert.Null(HitAt(360, 190));
        var batches = new List<CanvasBatch>();
        _ui.Canvas.CollectBatches(batches, 720, 1280);
        // Four vertices are the one quad of the viewport's image; the clipped item must add none.
        Assert.Equal(4, batches.Sum(b => b.Vertices.Count));

        _ui.Pointer(360, 640, true);
        _ui.Pointer(360, 790, true);
        _ui.Pointer(360, 940, true);
        _ui.Pointer(360, 940, false);
        // The finger rose from 640 to 940 and the content followed by the full 300, with no
        // distance lost to the drag threshold.
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        // The content's top is now at 840 + 300 = 1140, so the item's centre is at 1140 - 650 =
        // 490, inside the viewport. That is the 640 + 200 - 350 passed here.
        Assert.Equal("item", HitAt(360, 640 + 200 - 350)?.Name);

        _ui.Pointer(360, 640, true);
        // Another 600 px would take the content to 900, so this drag runs into the limit. It also
        // ends above the viewport and must still be followed.
        _ui.Pointer(360, 1240, true);
        _ui.Pointer(360, 1240, false);
        Assert.Equal(600f, content.AnchoredPosition.Y, 3); // content height 1000 minus view 400
        // Zero stands for the bottom end of the content.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Columns are content type, typed text, character limit, stored text and displayed text. A
    /// backspace removes the character before it, so "ab\bc1-" becomes "ac1-". Integer input drops
    /// letters and accepts a minus only in front, so "-1a2-3" becomes "-123". A limit of 4 cuts
    /// "secret" to "secr", while 0 means no limit.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "ab\bc1-", 0, "ac1-", "ac1-")]
    [InlineData(InputContentType.IntegerNumber, "-1a2-3", 0, "-123", "-123")]
    [InlineData(InputContentType.Password, "secret", 4, "secr", "****")]
    [InlineData(InputContentType.Standard, "中文输入", 0, "中文输入", "中文输入")]
    public void Input_field_takes_typed_text_by_its_content_type_and_limit(InputContentType type, string typed, int limit, string expected, string shown)
    {
        var box = _ui.Box("field", _ui.Root, Vector2.Zero, 200);
        var label = UiFixture.Rect("Text", box.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .GameObject.AddComponent<Text>();
        // Label and placeholder cover the field, so both are taken out of hit testing and the
        // press lands on the box's image.
        label.RaycastTarget = false;
        var placeholder = UiFixture.Rect("Placeholder", box.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .GameObject.AddComponent<Text>();
        placeholder.RaycastTarget = false;
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        field.ContentType = type;
        field.CharacterLimit = limit;
        var changes = new List<string>();
        var ended = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ended.Add);

        // Fed before the field has focus, so none of it may show up in the text expected later.
        TextInput.Feed("ignored while not focused");
        _ui.Pointer(360, 640, true);
        _ui.Pointer(360, 640, false);
        Assert.True(field.IsFocused);
        // Focus alone does not hide the placeholder; it goes once the field holds text.
        Assert.True(placeholder.Enabled);
        TextInput.Feed(typed);
        _ui.Host.Step();
        Assert.Equal(expected, field.text);
        Assert.Equal(shown, label.text);
        Assert.False(placeholder.Enabled);
        // Looks at the last change only, so the number of notifications for one batch of typed
        // text stays open.
        Assert.Equal(expected, changes[^1]);

        // A press elsewhere ends the edit.
        _ui.Pointer(10, 10, true);
        _ui.Pointer(10, 10, false);
        Assert.False(field.IsFocused);
        // The edit ends exactly once, and it reports the stored text, not the masked one: "secr"
        // and not "****".
        Assert.Equal(new[] { expected }, ended);
    }
}
