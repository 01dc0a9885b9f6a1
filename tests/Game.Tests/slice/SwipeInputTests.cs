using System.Numerics;
using Engine;
using Game.Slice;

namespace Game.Tests.Slice;

/// <summary>The table's hands through the real input layer: the mouse is the finger, fed one frame at a time.</summary>
public sealed class SwipeInputTests : IDisposable
{
    private SliceBed _bed = new();

    public void Dispose()
    {
        _bed.Dispose();
        Application.Platform = RuntimePlatform.LinuxPlayer;
    }

    // A pointer away from every button: the table's middle, low on the screen.
    private static readonly Vector2 Start = new(360, 300);

    private SliceStone Turning()
    {
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        Assert.False(w.isWait);
        _bed.Pointer(Start.X, Start.Y, false);
        _bed.Pointer(Start.X, Start.Y, true);
        return w;
    }

    private static Transform Mesh(SliceStone w) => w.StoneParent!.GetChild(0).GetChild(0).GetChild(0);

    [Theory]
    [InlineData(3f, 3.04f, false)]
    [InlineData(3f, 3.06f, true)]
    [InlineData(3f, -3.06f, true)]
    [InlineData(0f, 0.05f, false)]
    [InlineData(-2f, 0.5f, false)]
    public void A_drag_counts_as_vertical_only_when_clearly_more_vertical_than_horizontal(float ax, float ay, bool vertical) =>
        Assert.Equal(vertical, SliceStone.IsVerticalDrag(ax, ay));

    [Theory]
    [InlineData(30f, 30.4f, false)]
    [InlineData(30f, 30.6f, true)]
    [InlineData(-40f, 4f, false)]
    public void One_drag_frame_turns_the_stone_or_switches_to_pushing_without_turning(float dx, float dy, bool push)
    {
        var w = Turning();
        var before = w.x.Y;
        var rotation = Mesh(w).Rotation;
        _bed.Pointer(Start.X + dx, Start.Y + dy, true);

        // The mouse axes are a tenth of the pixels moved; each unit turns the stone by 12.5 degrees.
        Assert.Equal(before - dx * 0.1f * 12.5f, w.x.Y, 0.01f);
        Assert.Equal(push ? SliceEnum.Up : SliceEnum.Center, w.SliceEnum);
        if (push)
            Assert.Equal(rotation, Mesh(w).Rotation);
        else
            Assert.True(Quaternion.Dot(MathUtil.FromEulerDegrees(w.x), Mesh(w).Rotation) is > 0.9999f or < -0.9999f);
    }

    [Fact]
    public void On_a_phone_a_drag_turns_by_the_pixels_times_the_screen_factor()
    {
        _bed.Dispose();
        _bed = new SliceBed("phone", 1080, 1920);
        Application.Platform = RuntimePlatform.Android;
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        _bed.Pointer(540, 600, false);
        _bed.Pointer(540, 600, true);
        var before = w.x.Y;
        _bed.Pointer(550, 600, true);
        Assert.Equal(before - 33.333f, w.x.Y, 0.01f);
    }

    [Fact]
    public void Upward_drags_raise_the_stone_by_the_pointer_rise_downward_ones_leave_it_and_one_incision_is_sent()
    {
        var w = Turning();
        _bed.Pointer(Start.X, Start.Y + 10, true);
        Assert.Equal(SliceEnum.Up, w.SliceEnum);
        var y0 = w.Stone!.LocalPosition.Y;
        Assert.Equal(w.StoneStartY, y0, 0.01f);

        var trace = new List<float>();
        var at = Start.Y + 10;
        foreach (var dy in new[] { 20f, 20f, -30f, 10f, 15f })
        {
            at += dy;
            _bed.Pointer(Start.X, at, true);
            trace.Add(w.Stone.LocalPosition.Y - y0);
        }
        // The push starts from the press, so the first frame also takes the 10 of the switching frame.
        // Down 30: nothing. Up 10 but still below the start: only the start moves. Up 15: the stone follows.
        Assert.Equal(new[] { 30f, 50f, 50f, 50f, 65f }, trace.Select(v => MathF.Round(v, 2)));
        Assert.DoesNotContain("C2S_StoneIncisionReq", _bed.SentNames);

        // With the saw arm at 270 the incision comes in the first frame above 170, and puts the stone at 150.
        var sawY = w.Cut!.LocalPosition.Y;
        while (w.Stone.LocalPosition.Y <= sawY - 100 && !w.isWait)
        {
            var before = w.Stone.LocalPosition.Y;
            at += 24;
            _bed.Pointer(Start.X, at, true);
            if (w.isWait)
                Assert.True(before + 24 > sawY - 100 || SawOut(w));
        }
        Assert.True(w.isWait);
        Assert.Equal(150, w.Stone.LocalPosition.Y, 0.01f);
        Assert.Single(_bed.SentNames, "C2S_StoneIncisionReq");
        for (var i = 0; i < 10; i++)
        {
            at += 25;
            _bed.Pointer(Start.X, at, true);
        }
        _bed.Pointer(Start.X, at, false);
        Assert.Single(_bed.SentNames, "C2S_StoneIncisionReq");
        Assert.Equal(150, w.Stone.LocalPosition.Y, 0.01f);
    }

    private static bool SawOut(SliceStone w) => w.Cut!.GameObject.GetComponentInChildren<SawTool_Editor>(true)!.isOutStone;

    [Fact]
    public void A_saw_that_reported_the_stone_out_before_the_push_makes_the_incision_at_the_first_upward_frame()
    {
        var w = Turning();
        w.Cut!.GameObject.GetComponentInChildren<SawTool_Editor>(true)!.isOutStone = true;
        _bed.Pointer(Start.X, Start.Y + 10, true);
        Assert.Equal(SliceEnum.Up, w.SliceEnum);
        Assert.DoesNotContain("C2S_StoneIncisionReq", _bed.SentNames);
        _bed.Pointer(Start.X, Start.Y + 20, true);
        Assert.Single(_bed.SentNames, "C2S_StoneIncisionReq");
        Assert.Equal(150, w.Stone!.LocalPosition.Y, 0.01f);
        Assert.Contains(_bed.Ui.Infos, l => l.Contains("SliceEnum.Up:2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_that_begins_on_a_button_drags_nothing()
    {
        var w = Turning();
        _bed.Pointer(Start.X, Start.Y, false);
        // The back button, top left: press there and slide upward and off it.
        var back = new Vector2(70, 1280 - 70);
        _bed.Pointer(back.X, back.Y, false);
        _bed.Pointer(back.X, back.Y, true);
        var turn = w.x;
        for (var i = 1; i <= 5; i++)
            _bed.Pointer(back.X + 3 * i, back.Y - 40 * i, true);
        Assert.Equal(SliceEnum.Center, w.SliceEnum);
        Assert.Equal(turn, w.x);
        _bed.Pointer(back.X + 15, back.Y - 200, false);
        Assert.True(w.IsOpen);

        // The next press on the table drags again.
        _bed.Pointer(Start.X, Start.Y, true);
        _bed.Pointer(Start.X, Start.Y + 30, true);
        Assert.Equal(SliceEnum.Up, w.SliceEnum);
    }

    [Fact]
    public void A_sideways_drag_that_begins_on_the_withdraw_hint_turns_nothing_and_opens_nothing()
    {
        var w = Turning();
        _bed.Pointer(Start.X, Start.Y, false);
        var hint = (Game.UI.SmallWithDraw)Game.UI.UIManager.Inst.GetWindow(Game.UI.WinEnum.Win_SmallWithDraw)!;
        var corners = new Vector3[4];
        ((RectTransform)hint.Bg!.Transform).GetWorldCorners(corners);
        var on = new Vector2((corners[0].X + corners[2].X) / 2 - 100, (corners[0].Y + corners[2].Y) / 2);
        var turn = w.x;

        // To and fro across the hint, released where it began.
        _bed.Pointer(on.X, on.Y, true);
        foreach (var dx in new[] { 20, 40, 60, 40, 20, 0 })
            _bed.Pointer(on.X + dx, on.Y, true);
        _bed.Pointer(on.X, on.Y, false);
        Assert.Equal(turn, w.x);
        Assert.False(Game.UI.UIManager.Inst.GetWindow(Game.UI.WinEnum.Win_WithDraw) is Game.UI.IComponent { IsOpen: true });

        // A plain press still opens the withdraw window.
        _bed.Pointer(on.X, on.Y, true);
        _bed.Pointer(on.X, on.Y, false);
        Assert.True(Game.UI.UIManager.Inst.GetWindow(Game.UI.WinEnum.Win_WithDraw) is Game.UI.IComponent { IsOpen: true });
    }
}
