/*
 * Drives the real client against a local server in the same process, through buying a stone,
 * cutting it and selling it. A test starts a LoginChainBed, gets past login and the first gift,
 * buys a stone, opens the table and then feeds pointer frames or clicks, using StepUntil to wait
 * for the client state that a reply changes. Faults.Cut fixes the cut's outcome when the bed
 * starts, and the server's store is edited directly where a case needs it. The recorded routes
 * show how many requests went out, and reading balances from both sides shows that they agree.
 */
extern alias LocalServer;
using System.Numerics;
using Engine;
using Game.Host;
using Game.Net;
using Game.Slice;
using Game.Tests.Login;
using Engine.UI;
using Framework;
using Game.UI;
using LocalServer::Server.Node;
using LocalServer::Server.Rules;

namespace Game.Tests.Slice;

/// <summary>
/// One stone's road on the real client against the real local server on 127.0.0.1: login, buy, the drag through
/// the saw with the mouse fed frame by frame, the one incision request, the halves, the sale; balances checked
/// against the server's own store after each step.
/// </summary>
public sealed class TablePlayTests
{
    /// <summary>
    /// The drags meant to cut the stone start here; the advert test also drags from this same point
    /// while the advert covers it.
    /// </summary>
    private static readonly Vector2 Finger = new(360, 300);

    private static void Pointer(LoginChainBed bed, Vector2 at, bool held)
    {
        // Feeding input has no effect until the host steps, so one call is exactly one frame of
        // pointer state.
        Input.Feed(at, held);
        bed.Bed.Host.Step();
    }

    /// <summary>
    /// Looks the player up by the client's own user id, so gameData must already be filled by the
    /// login. The pair has the same order as ClientBalances, which lets a test compare both sides
    /// with one Assert.Equal.
    /// </summary>
    private static (long Coins, long Red) ServerBalances(LoginChainBed bed)
    {
        var state = bed.Server.Store.Load(DataManager.getInst.gameData!.basicData.UserID);
        return (state.Count(GameRules.CoinItem), state.Count(SliceStone.RedPacketRewardId));
    }

    private static (long Coins, long Red) ClientBalances() =>
        (DataManager.getInst.GameCoin(), DataManager.getInst.StoneWithDrawMg());

    // The shelf is random; the first gift pays for its cheapest stone.
    private static int CheapestOnShelf()
    {
        // The result is a zero-based position in the shelf list, not a stone id, because the buy
        // request takes a StoneIndex. A stone missing from the table counts as int.MaxValue and so
        // loses to any priced one; on a tie the first wins. Prices 300, 120, 120 give 1. An empty
        // shelf makes Min throw.
        var shelf = ReplyMapper.ReadCurStones(DataManager.getInst.gameData!.tavixGameData!.CurStones);
        var prices = shelf.Select(s => DataManager.getInst.One<Game.Data.Stone>(s.Id)?.Price ?? int.MaxValue).ToList();
        return prices.IndexOf(prices.Min());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_bought_stone_dragged_through_the_saw_is_cut_once_and_sold(bool success)
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Desktop, s => s.Faults.Cut = success ? CutOutcome.Success : CutOutcome.Failure);
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        var data = DataManager.getInst;
        // Recording starts after the main screen is up, so login traffic stays out of the counts
        // below.
        var sent = LoginChainBed.RecordSentRoutes();
        Assert.Equal(ServerBalances(bed), ClientBalances());
        // A new player's coins come with the first gift.
        data.SendMsgToGameServer("C2S_ReceiveInitPropReq", null);
        // The gift reply is asynchronous; buying before the coins arrive would leave nothing to
        // pay with.
        bed.StepUntil(() => data.GameCoin() > 0, "the first gift");
        Assert.Equal(ServerBalances(bed), ClientBalances());

        if (!success)
        {
            // The tutorial's stone, the first one cut, always succeeds; a forced failure needs it cut before.
            data.SendMsgToGameServer("C2S_GuideFinishReq", null);
            bed.StepUntil(() => !GuideManager.getInst.IsNeedGuide(), "the tutorial's end");
            bed.Server.Store.Update(data.gameData!.basicData.UserID, state =>
            {
                // One earlier cut on the server's record is enough for the forced failure to apply
                // to the stone bought next.
                state.TotalStoneIncisionCount = 1;
                return (0, true);
            });
        }

        // Taken after the gift and before the buy, so the difference checked below is the stone's
        // price alone.
        var coinsBefore = ClientBalances().Coins;
        data.SendMsgToGameServer("C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = CheapestOnShelf() });
        // A positive CurStoneBuyId is the sign that the buy reply has been applied; the id is then
        // used to look up the price and to build the table.
        bed.StepUntil(() => data.gameData!.tavixGameData!.CurStoneBuyId > 0, "the buy");
        var stoneId = data.gameData!.tavixGameData!.CurStoneBuyId;
        var price = data.One<Game.Data.Stone>(stoneId)!.Price;
        Assert.Equal(coinsBefore - price, ClientBalances().Coins);
        Assert.Equal(ServerBalances(bed), ClientBalances());

        // As the main window does after the buy reply.
        var window = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        window.StoneInfo = data.One<Game.Data.Stone>(stoneId);
        window.createStone(stoneId, SliceBed.PrefabIndex, SliceBed.BuildShelfStone(), 0);
        bed.StepUntil(() => window.btn_SingleSlice!.GameObject.ActiveInHierarchy, "the cut button");
        bed.Bed.Host.Step(70);
        SliceBed.Click(window.btn_SingleSlice!);
        // isWait is true while the table takes no drag. It clears once the stone is under the saw
        // and is set again when the cut begins, which is what ends the drag loop below.
        bed.StepUntil(() => !window.isWait, "the stone under the saw");

        // A drag upward: the first frame switches to pushing, the next ones raise the stone through the saw.
        Pointer(bed, Finger, false);
        // The pointer first rests unheld at the start point, so the held frame that follows is a
        // fresh press with no jump from an earlier position.
        Pointer(bed, Finger, true);
        var at = Finger;
        // The pointer rises 16 pixels a frame until the table stops taking input. The limit of 60
        // frames, 960 pixels from y 300 to 1260, keeps a stone that never reaches the incision
        // from looping for ever; the missing request then fails the check below.
        for (var i = 0; i < 60 && !window.isWait; i++)
        {
            at += new Vector2(0, 16);
            Pointer(bed, at, true);
        }
        // The finger stays down and keeps moving for another 160 pixels after the incision, which
        // must not send a second request.
        for (var i = 0; i < 10; i++)
        {
            at += new Vector2(0, 16);
            Pointer(bed, at, true);
        }
        Pointer(bed, at, false);
        // Passes when exactly one recorded route equals this name; other routes in the list don't
        // matter.
        Assert.Single(sent, "C2S_StoneIncisionReq");

        bed.StepUntil(() => window.SliceEnum == SliceEnum.Sale, "the presentation");
        Assert.Equal(success, data.StoneIsIncisionSuccess());
        Assert.Equal("left", window.current!.Name);
        // The second material slot holds the cut face. After a success it is the material named by
        // the stone's type; after a failure it is the one called "left".
        var faceName = window.current.GetComponent<MeshRenderer>()!.SharedMaterials[1]!.Name;
        Assert.Equal(success ? data.One<Game.Data.StoneType>(window.StoneInfo!.Type)!.Material : "left", faceName);
        Assert.Equal(ServerBalances(bed), ClientBalances());

        // Either of two sale buttons may be offered, so the wait accepts both and the next line
        // picks the one that is showing.
        bed.StepUntil(() => window.btn_sell!.GameObject.ActiveInHierarchy || window.btn_continue_sell!.GameObject.ActiveInHierarchy, "a sale button", 30);
        var sell = window.btn_sell!.GameObject.ActiveInHierarchy ? window.btn_sell : window.btn_continue_sell!;
        var beforeSale = ClientBalances();
        SliceBed.Click(sell);
        // The second click repeats the sale at once; the count below requires that the pair sends
        // one request.
        SliceBed.Click(sell);
        bed.StepUntil(() => !window.IsOpen, "leaving the table");
        Assert.Single(sent, "C2S_StoneSaleReq");
        Assert.True(ClientBalances().Coins > beforeSale.Coins, "the sale paid coins");
        Assert.Equal(ServerBalances(bed), ClientBalances());
        // Checked again at the end, so neither the presentation nor the sale may have sent another
        // incision.
        Assert.Single(sent, "C2S_StoneIncisionReq");
    }

    [Fact]
    public async Task Without_blades_the_cut_asks_for_the_blade_advert_and_goes_ahead_after_the_refill()
    {
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Desktop, s => s.Faults.Cut = CutOutcome.Failure);
        var sent = PastTheTutorial(bed);
        var data = DataManager.getInst;

        // Every blade spent on the server; the buy reply brings that to the client.
        var server = bed.Server;
        server.Store.Update(data.gameData!.basicData.UserID, state =>
        {
            // ChainsawFullTime is the moment when the meter is full again, so putting it a whole
            // refill ahead means no blade is left. With 5 blades of 60 seconds it would lie 300
            // seconds after now. The cast makes the multiplication run in 64 bits.
            state.ChainsawFullTime = server.Clock.Now + (long)server.Rules.MaxBlades * server.Rules.BladeSeconds;
            return (0, true);
        });
        data.SendMsgToGameServer("C2S_StoneBuyReq", new C2S_StoneBuyReq { StoneIndex = CheapestOnShelf() });
        bed.StepUntil(() => data.gameData!.tavixGameData!.CurStoneBuyId > 0, "the buy");
        Assert.Equal(0, data.ChainsawCount());

        var stoneId = data.gameData!.tavixGameData!.CurStoneBuyId;
        var window = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        window.StoneInfo = data.One<Game.Data.Stone>(stoneId);
        window.createStone(stoneId, SliceBed.PrefabIndex, SliceBed.BuildShelfStone(), 0);
        bed.StepUntil(() => window.btn_SingleSlice!.GameObject.ActiveInHierarchy, "the cut button");
        // The meter's text is waited for as well as the button, so the click below is made with
        // the empty meter already on screen.
        bed.StepUntil(() => window.dianliangTxt!.text.StartsWith("0/", StringComparison.Ordinal), "the empty meter");
        SliceBed.Click(window.btn_SingleSlice!);
        Assert.True(window.Component_DurabilitySupplement!.GameObject.ActiveInHierarchy);
        Assert.True(window.btn_SingleSlice!.GameObject.ActiveInHierarchy);
        // Still waiting means the press did not send the stone to the saw; it opened the
        // supplement panel and left the cut button in place.
        Assert.True(window.isWait);
        Assert.DoesNotContain("C2S_StoneIncisionReq", sent);

        // The advert (answered at once off the phone) refills the blades on the server.
        SliceBed.Click(window.btn_Durability!);
        // The panel's closing is the sign that the refill reply has been handled, so the blade
        // counts are read after it.
        bed.StepUntil(() => !window.Component_DurabilitySupplement.GameObject.ActiveInHierarchy, "the refill");
        Assert.Single(sent, "C2S_ChainsawLookAdReq");
        Assert.Equal(server.Rules.MaxBlades, data.ChainsawCount());
        var state = server.Store.Load(data.gameData.basicData.UserID);
        // A full time that is not in the future means a full meter, the reverse of the state set
        // up above.
        Assert.True(state.ChainsawFullTime <= server.Clock.Now);

        // The same button is pressed a second time; with blades in hand it brings the stone under
        // the saw instead of opening the panel.
        SliceBed.Click(window.btn_SingleSlice!);
        bed.StepUntil(() => !window.isWait, "the stone under the saw");
        Assert.False(window.Component_DurabilitySupplement.GameObject.ActiveInHierarchy);
    }

    private static Vector2 Centre(Transform t)
    {
        // Corners 0 and 2 are diagonal opposites, so their average is the middle: (100, 200) and
        // (300, 260) give (200, 230). The result is fed as a pointer position unchanged, because
        // the canvas's world units are screen pixels.
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    // A press, a drag of 20 frames by the step, a release.
    private static void Drag(LoginChainBed bed, Vector2 from, Vector2 step)
    {
        // The unheld frame makes the next one a new press at the start point. A step of (0, 16)
        // then travels 320 pixels up in 20 frames, and the release happens where the last move
        // ended.
        Pointer(bed, from, false);
        Pointer(bed, from, true);
        var at = from;
        for (var i = 0; i < 20; i++)
        {
            at += step;
            Pointer(bed, at, true);
        }
        Pointer(bed, at, false);
    }

    /// <summary>Logs in and takes the gift and the tutorial's end, so the player is on the main screen with coins.</summary>
    private static List<string> PastTheTutorial(LoginChainBed bed)
    {
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        var data = DataManager.getInst;
        // The recorder goes on adding to this list after it is returned, so callers check later
        // requests in it too. It already holds the gift and tutorial routes.
        var sent = LoginChainBed.RecordSentRoutes();
        data.SendMsgToGameServer("C2S_ReceiveInitPropReq", null);
        bed.StepUntil(() => data.GameCoin() > 0, "the first gift");
        data.SendMsgToGameServer("C2S_GuideFinishReq", null);
        bed.StepUntil(() => !GuideManager.getInst.IsNeedGuide(), "the tutorial's end");
        return sent;
    }

    private static void Press(LoginChainBed bed, Vector2 at)
    {
        // Three frames at one point, up, down and up, so that nothing in between can read as a
        // drag.
        Pointer(bed, at, false);
        Pointer(bed, at, true);
        Pointer(bed, at, false);
    }

    [Fact]
    public async Task Drags_on_the_withdraw_list_the_supplement_panel_and_under_the_advert_leave_the_stone_and_a_drag_on_the_table_cuts_it()
    {
        // The phone host is needed here because its advert opens a screen that stays until it is
        // closed, which the test drags on.
        await using var bed = await LoginChainBed.StartAsync(HostPlatform.Phone, s => s.Faults.Cut = CutOutcome.Success);
        var sent = PastTheTutorial(bed);
        var data = DataManager.getInst;
        UIManager.Inst.CloseWindow(WinEnum.Win_RedPacket);

        // The player's own buy on the shelf; the main window hands the stone to the table.
        var main = (Game.UI.Main)UIManager.Inst.GetWindow(WinEnum.Win_Main)!;
        bed.StepUntil(() => main.ShelfStones.Count == 6, "the shelf");
        // The position found in the server's shelf list also indexes ShelfStones, so both must
        // keep the same order. Waiting for six stones first keeps the index in range.
        Press(bed, Centre(main.ShelfStones[CheapestOnShelf()].Transform.Find("Button")!));
        bed.StepUntil(() => UIManager.Inst.GetWindow(WinEnum.Win_SliceStone) is SliceStone { IsOpen: true, btn_SingleSlice.GameObject.ActiveInHierarchy: true }, "the table with its cut button");
        var window = (SliceStone)UIManager.Inst.GetWindow(WinEnum.Win_SliceStone)!;
        bed.Bed.Host.Step(70);
        Press(bed, Centre(window.btn_SingleSlice!.Transform));
        bed.StepUntil(() => !window.isWait, "the stone under the saw");
        // The baseline is read once the stone has arrived and before any foreign drag, since its
        // own travel to the saw would otherwise count as movement.
        var place = window.Stone!.LocalPosition;
        var turn = window.x;
        // Compares with the baseline exactly, so even a single frame of input leaking through to
        // the table fails. It is called after each covering layer has been dragged on.
        void Unmoved(string what)
        {
            Assert.DoesNotContain("C2S_StoneIncisionReq", sent);
            Assert.Equal(place, window.Stone!.LocalPosition);
            Assert.Equal(turn, window.x);
            Assert.Equal(SliceEnum.Center, window.SliceEnum);
            Assert.False(window.isWait, what);
        }

        // The hint above the saw opens the withdraw window over the table; its tier list is scrolled upward.
        var hint = (SmallWithDraw)UIManager.Inst.GetWindow(WinEnum.Win_SmallWithDraw)!;
        Press(bed, Centre(hint.Bg!.Transform));
        var withdraw = (AWindow)UIManager.Inst.GetWindow(WinEnum.Win_WithDraw)!;
        Assert.True(withdraw.IsOpen);
        var list = withdraw.Transform!.Find("bg/scrollBg/Scroll View/Viewport")!;
        // One drag goes straight up, as a push would, and the next mostly sideways, 240 pixels
        // across and 40 up, as a turn would. A layer must hold back both.
        Drag(bed, Centre(list) - new Vector2(180, 100), new Vector2(0, 16));
        Drag(bed, Centre(list) - new Vector2(180, 0), new Vector2(12, 2));
        Unmoved("the withdraw list");
        UIManager.Inst.CloseWindow(WinEnum.Win_WithDraw);

        // The supplement panel, as the "+" opens it: its box and its backdrop.
        window.ShowSupplement(true);
        var panel = window.Component_DurabilitySupplement!;
        Drag(bed, Centre(panel.Find("Content/Title")!), new Vector2(0, 16));
        Drag(bed, new Vector2(360, 120), new Vector2(0, 16));
        Drag(bed, new Vector2(100, 500), new Vector2(12, 1));
        Unmoved("the supplement panel");
        Press(bed, Centre(window.btn_durability_close!.Transform));
        Assert.False(panel.GameObject.ActiveInHierarchy);

        // The advert's full-window screen.
        AdManager.getInst.showAd("stoneSculpture", (_, _, _) => { });
        bed.StepUntil(() => PhoneHost.AdScreen != null, "the advert screen");
        // Starts at the same point as Finger and with the same step as the final drag, so it is
        // the advert's screen that keeps the stone still.
        Drag(bed, new Vector2(360, 300), new Vector2(0, 16));
        Drag(bed, new Vector2(360, 300), new Vector2(12, 1));
        Unmoved("the advert screen");
        Press(bed, Centre(PhoneHost.AdScreen!.Transform.Find("close")!));
        // The last drag must wait until the advert's screen is gone, or it would land on that
        // screen again.
        bed.StepUntil(() => PhoneHost.AdScreen == null, "the advert's end");

        // Now a drag on the table itself pushes the stone through the saw: one incision, the cut is shown.
        Pointer(bed, Finger, false);
        Pointer(bed, Finger, true);
        var at = Finger;
        for (var i = 0; i < 60 && !window.isWait; i++)
        {
            at += new Vector2(0, 16);
            Pointer(bed, at, true);
        }
        Pointer(bed, at, false);
        // Unmoved found no incision request before this drag, so the single one here belongs to
        // it.
        Assert.Single(sent, "C2S_StoneIncisionReq");
        bed.StepUntil(() => window.SliceEnum == SliceEnum.Sale, "the presentation");
    }
}
