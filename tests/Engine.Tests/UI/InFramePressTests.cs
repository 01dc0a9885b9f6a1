using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Presses and releases the window reported between two frames reach the event system in order.</summary>
public sealed class InFramePressTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public int LastClickCount;
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");

        public void OnPointerClick(PointerEventData e)
        {
            Log.Add("click");
            LastClickCount = e.clickCount;
        }

        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>One frame: the reports in order (x, y, pressed), then the pointer where it ends, held or not.</summary>
    private void Frame(Vector2 end, bool held, params (float X, float Y, bool Pressed)[] reports)
    {
        foreach (var (x, y, pressed) in reports)
            Input.Report(0, pressed, new Vector2(x, y));
        Input.Feed(end, held);
        _ui.Host.Step();
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click()
    {
        var r = _ui.Box("b", _ui.Root, Vector2.Zero).GameObject.AddComponent<Recorder>();
        _ui.Pointer(360, 640, false);
        Frame(new Vector2(360, 640), false, (360, 640, true), (360, 640, false));
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, r.Log);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));

        _ui.Pointer(360, 640, false);
        Assert.Equal(5, r.Log.Count);
    }

    [Fact]
    public void A_press_on_one_box_and_a_release_on_another_within_one_frame_ends_the_press_without_a_click()
    {
        var a = _ui.Box("a", _ui.Root, new Vector2(-200, 0)).GameObject.AddComponent<Recorder>();
        var b = _ui.Box("b", _ui.Root, new Vector2(200, 0)).GameObject.AddComponent<Recorder>();
        Frame(new Vector2(560, 640), false, (160, 640, true), (560, 640, false));
        Assert.Equal(new[] { "enter", "down", "up", "exit" }, a.Log);
        Assert.Empty(b.Log);
    }

    [Fact]
    public void Two_quick_clicks_in_two_frames_are_a_double_click()
    {
        var r = _ui.Box("b", _ui.Root, Vector2.Zero).GameObject.AddComponent<Recorder>();
        // The first click and the second press in one frame, the second release in the next.
        Frame(new Vector2(360, 640), true, (360, 640, true), (360, 640, false), (360, 640, true));
        Frame(new Vector2(360, 640), false, (360, 640, false));
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit", "enter", "down", "up", "click", "exit" }, r.Log);
        Assert.Equal(2, r.LastClickCount);
    }

    [Fact]
    public void A_press_reported_at_one_place_and_held_to_another_by_the_frame_starts_a_drag()
    {
        var r = _ui.Box("b", _ui.Root, Vector2.Zero).GameObject.AddComponent<Recorder>();
        Frame(new Vector2(360, 680), true, (360, 640, true));
        Assert.Equal(new[] { "enter", "down", "begin", "drag" }, r.Log);
        Frame(new Vector2(360, 680), false);
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "up", "click", "end", "exit" }, r.Log.Take(8));
    }

    [Theory]
    // Reports (pressed flags), the state read at the frame, then: down, up, held, and the frame's events.
    [InlineData("", true, true, false, true, "P")]            // a host that only reads the state
    [InlineData("P,R", false, true, true, false, "P,R")]       // a click within the frame
    [InlineData("R", false, false, false, false, "")]          // a release of a press never seen changes nothing
    [InlineData("P", false, true, true, false, "P,R")]         // the state read wins: the release it shows comes last
    [InlineData("P,R,P", true, true, true, true, "P,R,P")]
    public void The_frame_takes_the_reports_in_order_and_settles_on_the_state_read(string reports, bool held,
        bool down, bool up, bool heldAfter, string events)
    {
        foreach (var r in reports.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Input.Report(0, r == "P", new Vector2(1, 2));
        Input.Feed(new Vector2(5, 6), held);
        Assert.Equal((down, up, heldAfter), (Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.GetMouseButton(0)));
        Assert.Equal(events, string.Join(",", Input.ButtonEvents.Select(e => e.Pressed ? "P" : "R")));

        Input.Feed(new Vector2(5, 6), held);
        Assert.Empty(Input.ButtonEvents);
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
    }
}
