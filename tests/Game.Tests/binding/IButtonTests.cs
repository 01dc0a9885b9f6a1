using System.Numerics;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.Binding;

public sealed class IButtonTests : IDisposable
{
    private readonly BindingUi _ui = new();

    public void Dispose() => _ui.Dispose();

    // Takes drags for the pointer, as a scroll view around a button does.
    private sealed class DragTaker : Behaviour, IBeginDragHandler, IDragHandler
    {
        public void OnBeginDrag(PointerEventData e) { }
        public void OnDrag(PointerEventData e) { }
    }

    /// <summary>A 100-unit button in the middle of a 720 x 1280 screen: x 310..410, y 590..690.</summary>
    private (IButton Button, Image Image, List<string> Clicks) MakeButton(Transform? parent = null, float size = 100)
    {
        var rt = _ui.Box("button", parent ?? _ui.Root, Vector2.Zero, size);
        var image = rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<IButton>();
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("click"));
        return (button, image, clicks);
    }

    /// <summary>Plays a path: "d x" press at x, "m x" move held to x, "u x" release at x, "h x" hover at x (y is 640).</summary>
    private void Play(string path)
    {
        foreach (var step in path.Split(',', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            var x = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            _ui.Pointer(x, 640, held: parts[0] is "d" or "m");
        }
    }

    [Theory]
    // The mouse acts as one finger: it enters on press and exits on release.
    [InlineData("d 360, u 360", 1)]                       // a tap
    [InlineData("d 360, m 375, u 375", 1)]                // released exactly 15 px from the press
    [InlineData("d 360, m 375.01, u 375.01", 0)]          // 15.01 px: no click
    [InlineData("d 360, m 390, u 390", 0)]                // a slide inside the button
    [InlineData("d 360, m 390, m 360, u 360", 1)]         // only where the press ends counts
    [InlineData("d 360, m 500, u 500", 0)]                // slides off and lifts outside
    [InlineData("d 360, m 500, m 360, u 360", 1)]         // slides off and back: the lift decides
    [InlineData("u 360, d 360, u 360, u 360", 1)]         // one press, one click
    [InlineData("d 360, m 500, u 500, d 500, m 365, u 365", 0)] // slid off and lifted: a later press elsewhere is not this button's
    [InlineData("d 360, m 500, u 500, d 360, u 360", 1)]  // and a new press on it clicks as usual
    public void A_finger_clicks_when_it_lifts_within_15_pixels_of_the_press(string path, int expected)
    {
        var (_, _, clicks) = MakeButton();
        Play(path);
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void The_image_is_tinted_from_press_to_release()
    {
        var (button, image, _) = MakeButton();
        Play("d 360, m 362");
        Assert.Equal(button.OnClickColor, image.Color);
        Assert.Equal(new Vector2(360, 640), button.startPos);
        Play("u 362");
        Assert.Equal(button.normalColor, image.Color);
    }

    [Theory]
    // A 20-unit button (x 350..370), pressed at 365 and slid 10 px off its right edge.
    [InlineData(true, 0)]  // a drag receiver holds the pointer at the exit: no click, however short the slide
    [InlineData(false, 1)] // nobody takes the drag: the exit within 15 px clicks, and the press is spent
    public void An_exit_while_a_drag_receiver_is_set_does_not_click(bool dragParent, int expected)
    {
        var parent = _ui.Box("scroll", _ui.Root, Vector2.Zero, 400);
        if (dragParent)
            parent.GameObject.AddComponent<DragTaker>();
        var (button, image, clicks) = MakeButton(parent, size: 20);
        Play("d 365, m 375, m 376, u 376");
        Assert.Equal(expected, clicks.Count);
        Assert.Equal(button.normalColor, image.Color);
    }

    [Theory]
    // A hovering mouse: it enters and exits as it moves, pressed or not.
    [InlineData("h 360, h 500", 0)]                       // passes over the button without a press
    [InlineData("h 360, d 360, u 360", 1)]                // clicks on release over the button
    [InlineData("h 360, d 360, u 360, h 500", 1)]         // and leaving afterwards adds nothing
    [InlineData("h 360, d 360, m 390, u 390, h 500", 0)]  // released 30 px from the press
    [InlineData("h 360, d 360, m 500, u 500", 0)]         // dragged off while held
    public void A_hovering_mouse_clicks_on_release_over_the_button_and_never_on_a_bare_hover(string path, int expected)
    {
        _ui.Events.PointerIsFinger = false;
        var (_, _, clicks) = MakeButton();
        Play(path);
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void Listeners_run_in_the_order_added_and_a_removed_set_only_restores_the_colour()
    {
        var (button, image, clicks) = MakeButton();
        button.onClick.AddListener(() => clicks.Add("second"));
        OnClickDelegete twice = () => clicks.Add("twice");
        button.onClick.AddListener(twice);
        button.onClick.AddListener(twice);
        Play("d 360, u 360");
        Assert.Equal(new[] { "click", "second", "twice", "twice" }, clicks);

        button.onClick.RemoveAllListeners();
        Play("d 360, u 360");
        Assert.Equal(4, clicks.Count);
        Assert.Equal(button.normalColor, image.Color);
    }

    [Fact]
    public void A_listener_that_throws_ends_the_click()
    {
        var (button, _, clicks) = MakeButton();
        button.onClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.onClick.AddListener(() => clicks.Add("after"));
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            Play("d 360, u 360");
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
        Assert.Equal(new[] { "click" }, clicks);
        Assert.True(log.Contains("listener fault"));
    }

    [Fact]
    public void A_button_without_an_image_still_clicks()
    {
        var rt = _ui.Box("label", _ui.Root, Vector2.Zero);
        rt.GameObject.AddComponent<Text>();
        var button = rt.GameObject.AddComponent<IButton>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Play("d 360, u 360");
        Assert.Null(button.img);
        Assert.Equal(1, clicks);
    }
}
