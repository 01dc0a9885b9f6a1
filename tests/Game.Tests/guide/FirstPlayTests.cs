/*
 * Plays the shipped tutorial end to end through a LoginChainBed, in one test at a quick player's
 * pace and in another with a slow server and a slow reader. Each test resets the process-wide
 * GuideManager and its hooks, calls Begin, waits for the main screen and then hands StepUntil a
 * closure that is polled until the guide panel closes. A pass of the closure looks at what is on
 * screen and answers it: an authorisation dialog first, then a guide button, then one swipe when
 * step 32 heads the queue. Afterwards the recorded requests and the server's stored player state
 * show what the run achieved.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Net;
using Game.Tests.Login;
using Game.UI;

namespace Game.Tests.Tutorial;

/// <summary>
/// A fresh player against the real local server on 127.0.0.1 walks the shipped tutorial through the real windows:
/// each guide button pressed where it shows, the stone pushed through the saw by the mouse, frame by frame.
/// </summary>
public sealed class FirstPlayTests
{
    /// <summary>
    /// The host is stepped right after the feed, so a call is one pointer state held for one step,
    /// and a press or drag is built from a row of calls.
    /// </summary>
    private static void Pointer(LoginChainBed bed, Vector2 at, bool held)
    {
        Input.Feed(at, held);
        bed.Bed.Host.Step();
    }

    /// <summary>
    /// Released, held, released: the first step brings the pointer over the target before the
    /// button goes down there. The position is read once, so a target that moves during the three
    /// steps is not followed.
    /// </summary>
    private static void Press(LoginChainBed bed, Transform t)
    {
        var at = new Vector2(t.Position.X, t.Position.Y);
        Pointer(bed, at, false);
        Pointer(bed, at, true);
        Pointer(bed, at, false);
    }

    // What the phone host shows beside the windows on the top layer.
    private static Transform? HostScreen(string name) =>
        GameObject.Find("UIRoot/Top")?.Transform.Children.FirstOrDefault(t => t.Name.StartsWith(name, StringComparison.Ordinal) && t.IsAlive());

    /// <summary>
    /// Holds the pointer down from (360, 300) through 70 moves of 16 units, 1120 in all, to (360,
    /// 1420), then lets go. Moving a little per step gives the window a drag to follow instead of a
    /// single jump.
    /// </summary>
    private static void Swipe(LoginChainBed bed)
    {
        var at = new Vector2(360, 300);
        Pointer(bed, at, false);
        Pointer(bed, at, true);
        for (var i = 0; i < 70; i++)
        {
            at += new Vector2(0, 16);
            Pointer(bed, at, true);
        }
        Pointer(bed, at, false);
    }

    [Theory]
    [InlineData("phone")]
    [InlineData("desktop")]
    public async Task A_fresh_player_is_walked_through_every_step_to_the_finish_request(string mode)
    {
        await using var bed = await LoginChainBed.StartAsync(mode);
        // Both lambdas look up getInst when they are called, so they reach the new manager
        // although the singleton is only cleared below.
        UIHooks.GuideTriggerEvent = w => GuideManager.getInst.TriggerEvent(w);
        UIHooks.GuideInit = i => GuideManager.getInst.Init(i);
        // The singleton outlives a test. Setting its private field to null makes the next getInst
        // start from a new manager, without the queue an earlier test left behind.
        typeof(Framework.Singleton<GuideManager>).GetField("_instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
        // Recording begins before Begin so the list covers the run from its start.
        var sent = LoginChainBed.RecordSentRoutes();
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        var guides = GuideManager.getInst;
        // The ids are copied out before the tutorial runs, in table order, and serve below as the
        // expected order of the steps.
        var script = guides.AllGuides.Where(g => g.Index == 0).Select(g => g.Id).ToList();
        var swiped = false;
        bed.StepUntil(() =>
        {
            var panel = (GuidePanel)UIManager.Inst.GetWindow(WinEnum.Win_Guide)!;
            if (!panel.IsOpen)
                return true;
            // In phone mode the host asks the player to allow the withdrawal; the tutorial waits for the answer.
            if (HostScreen("AuthDialog") is { } dialog)
            {
                // The dialog is answered before anything else, and the pass ends here, so no guide
                // button beneath it is pressed on stale information.
                Press(bed, dialog.Find("box/allow")!);
                return false;
            }
            // An active button is not enough: without an onClick listener the current step has not
            // wired it yet, and a press would be lost.
            var shown = new[] { panel.btnNormal, panel.btnNormalLeft, panel.btnArrowUp }
                .FirstOrDefault(b => b != null && b.GameObject.ActiveInHierarchy && b.GameObject.GetComponent<Button>()!.onClick.ListenerCount > 0);
            if (shown != null)
            {
                // The hole sits where the guide button is.
                var hole = panel.Hole!;
                // Checked before the press, because the press may start the next step and move
                // both button and hole.
                Assert.True(Vector3.Distance(shown.Position, hole.Position) < 0.01f, "the hole under the guide button");
                Press(bed, shown);
            }
            // The field is read by name through reflection. A window that is not loaded, or a type
            // without an isWait field, gives false and so counts as not waiting.
            var table = UIManager.Inst.GetWindow(WinEnum.Win_SliceStone) as IComponent;
            var waiting = table?.GetType().GetField("isWait")?.GetValue(table) is true;
            if (!swiped && table is { IsOpen: true } && !waiting && guides.Guides.FirstOrDefault()?.Id == 32)
            {
                // Set before the swipe so later passes do not cut again while step 32 still heads
                // the queue; a second cut would break the single-request check below.
                swiped = true;
                Swipe(bed);
            }
            return false;
        }, "the end of the tutorial", 90);

        // The driver logs a line per step, so "guide id:32" becomes 32 and the list holds the
        // steps in the order they ran. Equality with the script rules out a skipped, repeated or
        // reordered step.
        var ran = bed.Bed.Ui.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("guide id:", StringComparison.Ordinal))
            .Select(m => int.Parse(m["guide id:".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(script, ran);
        Assert.Single(sent, "C2S_StoneIncisionReq");
        Assert.Contains("C2S_ExchangeProxyReq", sent);
        Assert.Equal("C2S_GuideFinishReq", sent.Last(s => s.StartsWith("C2S_GuideFinish", StringComparison.Ordinal)));
        // The panel closes before the server has necessarily answered, so the finish reply is
        // awaited before the stored state is read.
        bed.StepUntil(() => !guides.IsNeedGuide(), "the finish reply");
        // The tutorial's withdrawal was paid, authorised by the host in phone mode.
        Assert.Equal(1, bed.Server.Store.Load(DataManager.getInst.gameData!.basicData.UserID).ExchangeTimes.Values.Sum());
    }

    /// <summary>
    /// Two waits are put into one run: the server holds its replies for seven game seconds from the
    /// forced buy, and the dialog is left unanswered for five. Neither may leave the player stuck
    /// under the mask, skip the cut or lead to a second withdrawal.
    /// </summary>
    [Fact]
    public async Task A_forced_buy_answered_after_seven_seconds_and_a_dialog_read_for_five_still_end_in_a_played_tutorial()
    {
        await using var bed = await LoginChainBed.StartAsync("phone");
        UIHooks.GuideTriggerEvent = w => GuideManager.getInst.TriggerEvent(w);
        UIHooks.GuideInit = i => GuideManager.getInst.Init(i);
        typeof(Framework.Singleton<GuideManager>).GetField("_instance", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, null);
        var sent = LoginChainBed.RecordSentRoutes();
        var data = Game.Net.DataManager.getInst;
        // The real sender is kept so the wrapper can pass each request on unchanged; it only
        // watches for the buy.
        var send = data.Sender;
        float? stalledAt = null;
        data.Sender = (route, body) =>
        {
            // The server holds its replies from the forced buy on.
            if (stalledAt == null && route.EndsWith("C2S_StoneBuyReq", StringComparison.Ordinal))
            {
                // The stall is switched on before the buy is sent, so the buy's own reply is held
                // too. stalledAt stays set afterwards, which keeps a later buy from starting a
                // second stall.
                stalledAt = Time.time;
                bed.Server.Faults.Stall = true;
            }
            return send(route, body);
        };
        bed.Begin();
        bed.StepUntil(() => bed.OnMain, "the main screen");
        var guides = GuideManager.getInst;
        var swiped = false;
        float? dialogAt = null;
        var answered = 0;
        var underMask = 0f;
        bed.StepUntil(() =>
        {
            // Seven seconds of game time after the buy the held replies are released. The check on
            // Stall makes this happen once.
            if (stalledAt is { } at && bed.Server.Faults.Stall && Time.time - at >= 7f)
                bed.Server.Faults.Stall = false;
            var panel = (GuidePanel)UIManager.Inst.GetWindow(WinEnum.Win_Guide)!;
            if (!panel.IsOpen)
                return true;
            // No mask that catches every press stays up while nothing is being asked or bought.
            var waiting = HostScreen("AuthDialog") != null || HostScreen("AdScreen") != null || UIManager.Inst.GetWindow(WinEnum.Win_Main) is Game.UI.Main { BuyPending: true };
            // Adds up the time of consecutive passes under a blocking mask with no dialog, ad or
            // buy pending. One pass without that condition sets it back to zero, so separate short
            // spells do not add up.
            underMask = panel.CatchesEveryPress && !waiting ? underMask + Time.deltaTime : 0f;
            // The driver has StallSeconds to lift an idle mask; the extra second is tolerance for
            // the polling.
            Assert.True(underMask < GuideManager.StallSeconds + 1, "a dark screen with nothing to press");
            if (HostScreen("AuthDialog") is { } dialog)
            {
                // Only the first sighting sets the time, so the five seconds run from when the
                // dialog appeared.
                dialogAt ??= Time.time;
                if (Time.time - dialogAt >= 5f)
                {
                    answered++;
                    Press(bed, dialog.Find("box/allow")!);
                }
                else
                {
                    // A step without a press lets game time pass while the dialog stays up.
                    bed.Bed.Host.Step();
                }
                return false;
            }
            var shown = new[] { panel.btnNormal, panel.btnNormalLeft, panel.btnArrowUp }
                .FirstOrDefault(b => b != null && b.GameObject.ActiveInHierarchy && b.GameObject.GetComponent<Button>()!.onClick.ListenerCount > 0);
            if (shown != null)
                Press(bed, shown);
            var table = UIManager.Inst.GetWindow(WinEnum.Win_SliceStone) as IComponent;
            var cutting = table?.GetType().GetField("isWait")?.GetValue(table) is true;
            if (!swiped && table is { IsOpen: true } && !cutting && guides.Guides.FirstOrDefault()?.Id == 32)
            {
                swiped = true;
                Swipe(bed);
            }
            return false;
        }, "the end of the tutorial", 120);

        // The server pays the tutorial's withdrawal only on the host's grant: the player answers once.
        Assert.Equal(1, answered);
        Assert.Single(sent, "C2S_StoneIncisionReq");
        Assert.Contains("C2S_StoneSaleReq", sent);
        bed.StepUntil(() => !guides.IsNeedGuide(), "the finish reply");
        var user = data.gameData!.basicData.UserID;
        // The payment can reach the store later than the finish reply, so it is awaited on its own
        // before the state is loaded for the last checks.
        bed.StepUntil(() => bed.Server.Store.Load(user).ExchangeTimes.Values.Sum() == 1, "the first withdrawal paid");
        var state = bed.Server.Store.Load(user);
        Assert.True(state.TutorialDone);
        Assert.Equal(1, state.TotalStoneIncisionCount);
    }
}
