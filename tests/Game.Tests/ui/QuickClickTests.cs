using System.Numerics;
using Engine;
using Game.Tests.Main;
using Game.UI;
using Game.Net;
using Game.Slice;
using Game.Tests.Slice;

namespace Game.Tests.UI;

/// <summary>
/// A click whose press and release the window reports within one frame (a quick click, a touchpad's tap,
/// xdotool's click) presses the game's buttons like a slow one.
/// </summary>
public sealed class QuickClickTests
{
    private static Vector2 CentreOf(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private static void ClickWithinOneFrame(HeadlessHost host, Vector2 at)
    {
        Input.Feed(at, false);
        host.Step();
        Input.Report(0, true, at);
        Input.Report(0, false, at);
        Input.Feed(at, false);
        host.Step();
    }

    [Fact]
    public void The_cut_button_takes_a_click_within_one_frame()
    {
        using var bed = new SliceBed();
        var window = bed.OpenWithStone();
        bed.Host.StepSeconds(1.1);
        Assert.True(window.btn_SingleSlice!.GameObject.ActiveInHierarchy);

        ClickWithinOneFrame(bed.Host, CentreOf(window.btn_SingleSlice.Transform));

        Assert.False(window.btn_SingleSlice.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shelf_stone_takes_a_click_within_one_frame()
    {
        using var bed = new MainBed();
        bed.LoggedIn();
        var main = bed.MainWithShelf((101, 1), (102, 2), (103, 3));
        // The withdraw hints lie over the shelf's lower part; the stone alone takes the pointer here.
        UIManager.Inst.CloseWindow(WinEnum.Win_SmallWithDraw);
        UIManager.Inst.CloseWindow(WinEnum.Win_LargeAmount);
        bed.Host.Step();

        ClickWithinOneFrame(bed.Host, CentreOf(main.ShelfStones[1].Transform.Find("Button")!));

        Assert.Equal(1, Assert.Single(bed.SentOf<C2S_StoneBuyReq>()).StoneIndex);
    }
}
