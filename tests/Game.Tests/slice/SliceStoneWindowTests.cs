/*
 * Drives the cutting table's window without looking at pixels: a test sets blades or tutorial on
 * the SliceBed, opens the window with a stone, steps the host, presses buttons or feeds in
 * replies, and then reads the window's state and the list of sent requests. Blades and the maximum
 * are set before opening. Animations and delayed steps move only as the host is stepped, while the
 * countdown also reads the bed's clock, which is advanced separately. PushedToIncision carries a
 * stone up to the sent request for the tests of refused cuts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Net;
using Game.Slice;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Slice;

/// <summary>The cutting table's window on the real package and tables: meter, cut button, replies, sale buttons, leaving.</summary>
public sealed class SliceStoneWindowTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the phone test swaps in another bed; Dispose then releases whichever
    /// one is current.
    /// </summary>
    private SliceBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Reads each bar's own switch, so the count does not depend on whether the meter around the
    /// bars is visible.
    /// </summary>
    private static int LitBars(SliceStone w) =>
        Enumerable.Range(1, SliceStone.BarCount).Count(i => w.dianliangObj!.Find("dianliang" + i)!.GameObject.ActiveSelf);

    /// <summary>
    /// A missing component counts as not shown, so a False check passes for null as well as for a
    /// hidden object.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.GameObject.ActiveInHierarchy;

    /// <summary>
    /// The rows fit 20 bars shared out in whole numbers per blade: with a maximum of 10 each blade
    /// lights 2, so 7 light 14; with 3 each lights 6, so a full meter shows 18; with 25 the share
    /// is 0 and nothing lights. The row with a maximum of 0 guards the division.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 125, 14, "7/10", "02:05", true)]
    [InlineData(3, 0, 0, 18, "3/3", null, false)]
    [InlineData(25, 0, 0, 0, "25/25", null, false)]
    [InlineData(5, 5, 300, 0, "0/5", "05:00", true)]
    [InlineData(0, 0, 0, 0, "0/0", null, false)]
    public void The_charge_meter_lights_bars_by_blades_and_shows_the_time_to_the_next(int max, int missing, int nextSpan, int lit, string count, string? timer, bool plus)
    {
        DataManager.getInst.systemValueDic["Chainsaw"] = max;
        _bed.SetBlades(full: missing == 0, missing, nextSpan);
        var w = _bed.OpenWithStone();
        _bed.Host.Step(2);

        Assert.Equal(lit, LitBars(w));
        Assert.Equal(count, w.dianliangTxt!.text);
        Assert.Equal(plus, Shown(w.btn_durable_add));
        if (timer == null)
        {
            Assert.False(Shown(w.time));
        }
        else
        {
            Assert.True(Shown(w.time));
            Assert.Equal(timer + DataManager.getInst.One<Tips>(SliceStone.TimerSuffixTip)!.Des, w.time!.text);
        }
    }

    /// <summary>
    /// Clock and host move separately: the clock decides what time is left, and 1.05 s of frames
    /// lets the once-a-second refresh run. Of 3 s, 1 is left after the first advance; the second
    /// passes the end, so the blade is back and the timer goes.
    /// </summary>
    [Fact]
    public void The_meter_follows_the_clock_every_second_while_open()
    {
        _bed.SetBlades(full: false, missing: 1, nextSpan: 3);
        var w = _bed.OpenWithStone();
        _bed.Host.Step(2);
        Assert.StartsWith("00:03", w.time!.text);
        _bed.Clock.Advance(TimeSpan.FromSeconds(2));
        _bed.Host.StepSeconds(1.05);
        Assert.StartsWith("00:01", w.time.text);
        _bed.Clock.Advance(TimeSpan.FromSeconds(2));
        _bed.Host.StepSeconds(1.05);
        Assert.False(Shown(w.time));
        Assert.Equal("5/5", w.dianliangTxt!.text);
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 5, true)]
    [InlineData(true, 5, false)]
    public void The_cut_button_sinks_the_stone_only_with_enough_blades_or_in_the_tutorial(bool tutorial, int missing, bool refused)
    {
        // Stone 101 is of type 1, whose cut costs one blade; five missing leaves none.
        _bed.Tutorial(tutorial);
        _bed.SetBlades(full: missing == 0, missing, nextSpan: 100);
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();

        var blades = DataManager.getInst.ChainsawCount();
        var cost = DataManager.getInst.One<StoneType>(w.StoneInfo!.Type)!.CostChainsawIncision;
        // Checks the row against the loaded tables, so a changed cut price shows up here and not
        // as a puzzling failure below.
        Assert.Equal(refused, !tutorial && blades < cost);
        Assert.Equal(refused, Shown(w.btn_SingleSlice));
        Assert.Equal(refused, Shown(w.Component_DurabilitySupplement));
        // A refusal leaves isWait set, while an accepted press clears it, which lets the hands
        // move the stone.
        Assert.Equal(refused, w.isWait);
        Assert.Equal(refused, !Shown(w.Cut));
        if (!refused)
        {
            Assert.Equal(w.StoneStartY, w.Stone!.LocalPosition.Y, 0.01f);
            Assert.Equal(270, w.Cut!.LocalPosition.Y, 0.01f);
        }
        // The button only lowers the stone; the incision request goes out later, when the stone is
        // pushed up to the saw.
        Assert.DoesNotContain(_bed.SentNames, n => n.StartsWith("C2S_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stone_arrives_from_the_shelf_place_doubles_its_scale_and_keeps_its_turns_in_the_mesh()
    {
        var w = _bed.OpenWithStone();
        var shelfWorld = _bed.ShelfStone!.Transform.Position;
        // Compared before any further stepping, since the stone then travels to the table's
        // centre, which it has reached after the 1.1 s below.
        Assert.Equal(shelfWorld.Y, w.Stone!.Position.Y, 1f);
        Assert.False(w.Stone.Find("Price")!.GameObject.ActiveSelf);
        Assert.False(w.Stone.Find("Button")!.GameObject.ActiveSelf);
        var mesh = w.Stone.Find("stone01/default")!;
        Assert.Equal(Quaternion.Identity, w.Stone.LocalRotation);
        Assert.Equal(Quaternion.Identity, w.Stone.Find("stone01")!.LocalRotation);
        Assert.Equal(40, w.x.Y, 0.5f);
        Assert.Equal(SliceStone.StoneInsideTag, mesh.GameObject.Tag);
        Assert.True(mesh.GameObject.GetComponent<MeshCollider>() is { Convex: true, IsTrigger: true });

        _bed.Host.StepSeconds(1.1);
        Assert.Equal(Vector3.Zero, w.Stone.LocalPosition);
        Assert.Equal(new Vector3(2), w.Stone.LocalScale);
        // Size level 1: the model node shrinks by 0.8 so that every size looks alike on the table.
        Assert.Equal(60 / 0.8f, w.Stone.Find("stone01")!.LocalScale.X, 0.01f);
        Assert.True(Shown(w.btn_SingleSlice));
    }

    [Fact]
    public void A_red_packet_tip_sums_the_thousandths_and_writes_two_decimals_under_a_comma_culture()
    {
        using var culture = new CultureScope("de-DE");
        var w = _bed.OpenWithStone();
        // 150 + 100 = 250 thousandths gives 0.25; the 999 belongs to another Id and must stay out
        // of the sum. Under de-DE a culture-bound format would write "0,25".
        _bed.IncisionReply(true, "[{\"Id\":10102,\"Count\":150},{\"Id\":1,\"Count\":999},{\"Id\":10102,\"Count\":100}]");
        var format = DataManager.getInst.One<Tips>(SliceStone.RedPacketMessageTip)!.Des!;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, "0.25"), w.SliceUpTipMessage!.text);
        Assert.Contains("0.25", w.SliceUpTipMessage.text);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_sale_buttons_come_after_the_cut_the_plain_one_later_after_a_success(bool success, bool tutorial)
    {
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        // Switched after the press, so the stone is lowered under the ordinary rules and the
        // tutorial affects just what follows the reply.
        _bed.Tutorial(tutorial);
        _bed.IncisionReply(success);
        // Slice task: one frame, the slice, one second of presentation, then the hand-over.
        _bed.Host.Step(2);
        _bed.Host.StepSeconds(1.0);
        _bed.Host.Step(2);
        Assert.Equal(SliceEnum.Sale, w.SliceEnum);
        Assert.Equal(!tutorial, Shown(w.btn_double_sell));
        Assert.Equal(tutorial, Shown(w.btn_continue_sell));
        Assert.False(Shown(w.btn_back));
        Assert.False(Shown(w.DurableBg));
        Assert.Equal(DataManager.getInst.SystemValue("StoneIncisionAddRedpacketLookAd").ToString(System.Globalization.CultureInfo.InvariantCulture),
            w.btn_double_sell!.Transform.Find("Red/Count")!.GameObject.GetComponent<Text>()!.text);
        if (tutorial)
        {
            // Longer than the 3 s delay after a success, so a plain sale button that was merely
            // late would be caught.
            _bed.Host.StepSeconds(4);
            Assert.False(Shown(w.btn_sell));
            return;
        }
        // A failed cut shows the plain sale two frames after the double one; a success 3 s later.
        _bed.Host.Step(2);
        Assert.Equal(!success, Shown(w.btn_sell));
        // 2.8 s and then 0.4 s fall on either side of the 3 s delay: the button must still be
        // hidden after the first and shown after the second.
        _bed.Host.StepSeconds(2.8);
        Assert.Equal(!success, Shown(w.btn_sell));
        _bed.Host.StepSeconds(0.4);
        Assert.True(Shown(w.btn_sell));
    }

    [Fact]
    public void A_second_sale_press_while_the_first_is_pending_sends_nothing_and_the_reply_leaves_the_table()
    {
        var w = _bed.CutToSale(success: false);
        // Drops the requests made on the way to the sale, so the counts below cover sale requests
        // alone.
        _bed.Sent.Clear();
        SliceBed.Click(w.btn_sell!);
        SliceBed.Click(w.btn_sell!);
        SliceBed.Click(w.btn_double_sell!);
        // The first press wins: the one request carries IsLookAd false from the plain button, and
        // the double-sale press during the wait is ignored.
        Assert.Single(_bed.SentNames, "C2S_StoneSaleReq");
        Assert.False(((C2S_StoneSaleReq)_bed.Sent.Single().Body!).IsLookAd);

        // A refused sale keeps the buttons and may be pressed again.
        _bed.Receive("S2C_StoneSaleRsp", "{\"Error\":501}");
        Assert.True(w.IsOpen);
        SliceBed.Click(w.btn_double_sell!);
        Assert.Equal(2, _bed.SentNames.Count(n => n == "C2S_StoneSaleReq"));
        Assert.True(((C2S_StoneSaleReq)_bed.Sent.Last().Body!).IsLookAd);

        _bed.Receive("S2C_StoneSaleRsp", "{\"Error\":0}");
        // The reply does not close the window at once; that happens within the next three frames.
        // One further step lets the destroyed stone drop out of its parent's children.
        Assert.True(w.IsOpen);
        _bed.Host.Step(3);
        Assert.False(w.IsOpen);
        Assert.Null(w.Stone);
        _bed.Host.Step();
        Assert.Equal(0, w.StoneParent!.ChildCount);
    }

    [Fact]
    public void An_incision_reply_after_back_starts_no_slice_and_the_sinking_after_back_raises_no_saw()
    {
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        SliceBed.Click(w.btn_SingleSlice!);
        _bed.Host.Step(5);
        SliceBed.Click(w.btn_back!);
        // Leaves the table five frames into the sinking, then waits past its end, so a
        // continuation that ignored the closing would have raised the saw by now.
        _bed.Host.StepSeconds(1.5);
        Assert.False(w.IsOpen);
        Assert.False(w.Cut!.GameObject.ActiveSelf);
        Assert.True(w.isWait);

        _bed.IncisionReply(true);
        _bed.Host.StepSeconds(2);
        Assert.Null(w.current);
        Assert.Equal(0, w.StoneParent!.ChildCount);
        // A late continuation that threw would show up in the error log rather than fail the test
        // by itself, so the log is searched.
        Assert.DoesNotContain(_bed.Ui.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void The_blade_advert_refills_through_the_server_and_its_reply_closes_the_panel_even_while_closed()
    {
        var w = _bed.OpenWithStone();
        SliceBed.Click(w.btn_durable_add!);
        Assert.True(Shown(w.Component_DurabilitySupplement));
        SliceBed.Click(w.btn_Durability!);
        Assert.Single(_bed.SentNames, "C2S_ChainsawLookAdReq");
        SliceBed.Click(w.btn_back!);
        _bed.Receive("S2C_ChainsawLookAdRsp", "{\"Error\":0}");
        // Looks at the panel's own switch: with the table closed, visibility in the hierarchy
        // could be false even if the reply had done nothing.
        Assert.False(w.Component_DurabilitySupplement!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_shelf_stone_the_model_and_the_chosen_stone_material_are_loaded_from_the_package()
    {
        var w = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        var names = Framework.ZorviResources.ResLoader!.GetAssets("Bundle/3d/Material/Stone", "");
        Assert.True(names.Length > 2);
        w.createStone(SliceBed.StoneId, 1, null, 2);
        // With no shelf stone given, the model is loaded over several frames, so the test steps
        // until the stone appears, up to 300 frames.
        _bed.Ui.StepUntil(() => w.Stone != null, 300);
        var renderer = w.Stone!.Find("stone01/default")!.GameObject.GetComponent<MeshRenderer>()!;
        // The last argument of createStone is an index into this name list, so 2 must give
        // names[2]; the length check above keeps that index in range.
        var expected = Framework.ZorviResources.Load<Material>(names[2])!;
        Assert.Same(expected, renderer.SharedMaterial);
        _bed.Host.Step();
        // The loaded copy served as the shelf stone and is gone; only the table's copy is left.
        Assert.DoesNotContain(Scene.Active!.Roots, r => r.Name.StartsWith("Stone1", StringComparison.Ordinal));
        Assert.True(w.Stone.IsChildOf(w.StoneParent!));
        Assert.True(w.btn_SingleSlice!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row spoils one argument and keeps the others usable: the model number, the material
    /// index, then the stone's id. The 60 frames give a load time to fail.
    /// </summary>
    [Theory]
    [InlineData(101, 99, 0)]
    [InlineData(101, 1, 999)]
    [InlineData(9999, 1, 0)]
    public void A_missing_row_model_or_material_leaves_the_table_empty(int id, int prefab, int material)
    {
        var w = (SliceStone)UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom)!;
        w.createStone(id, prefab, null, material);
        _bed.Host.Step(60);
        Assert.Null(w.Stone);
        Assert.Equal(0, w.StoneParent!.ChildCount);
        Assert.False(w.btn_SingleSlice!.GameObject.ActiveInHierarchy);
    }

    // The stone pushed up from the table to the incision, as the hands do.
    private SliceStone PushedToIncision()
    {
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        _bed.PressCut();
        // The pointer is first placed unpressed, so that the next call starts a fresh press on the
        // table and not a continued drag.
        _bed.Pointer(360, 300, false);
        _bed.Pointer(360, 300, true);
        // Rises 16 pixels a frame and stops once isWait reports the incision; the limit of 80
        // frames turns a push that never arrives into a failed assertion instead of an endless
        // loop.
        for (var i = 0; i < 80 && !w.isWait; i++)
            _bed.Pointer(360, 310 + 16 * i, true);
        Assert.True(w.isWait);
        Assert.Single(_bed.SentNames, "C2S_StoneIncisionReq");
        return w;
    }

    private static bool Sparks(SliceStone w) => w.Cut!.Find("Pan/liz_ju/KGD")!.GameObject.ActiveSelf;

    /// <summary>
    /// Both refusals must stop the sparks and the blade and show the back button; they part ways
    /// below, where a shortage of blades offers another try and the other error leaves just the way
    /// out.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_refused_cut_stops_the_sparks_and_the_blade_and_leaves_a_way_on(int error)
    {
        var w = PushedToIncision();
        // The stone rests inside the saw's box: the sparks are on and stay on without a ruling.
        _bed.Host.Step(3);
        w.SawTool_Editor!.ShowLight(true);
        Assert.True(Sparks(w));

        _bed.IncisionReply(false, error: error);
        _bed.Host.Step(3);
        Assert.False(Sparks(w));
        Assert.Null(w.JuPianSequence);
        // The tip may arrive as a log entry or as a label on screen, so both places are searched.
        Assert.Contains(DataManager.getInst.One<Tips>(error)!.Des, _bed.Ui.Infos.Concat(TipsManager.getInst.showLabels.Select(l => l.text)));
        Assert.True(Shown(w.btn_back));
        if (error == SliceStone.NotEnoughBladesError)
        {
            // Short of blades: the stone waits before the saw again, with the cut button and the supplement panel.
            Assert.True(Shown(w.Component_DurabilitySupplement));
            Assert.True(Shown(w.btn_SingleSlice));
            Assert.False(Shown(w.Cut));
            Assert.Equal(Vector3.Zero, w.Stone!.LocalPosition);
            _bed.Receive("S2C_ChainsawLookAdRsp", "{\"Error\":0}");
            _bed.PressCut();
            Assert.False(w.isWait);
            _bed.Pointer(360, 300, false);
            _bed.Pointer(360, 300, true);
            _bed.Pointer(360, 330, true);
            _bed.Pointer(360, 360, true);
            // The one request is still that of the first push. A rise of 60 pixels stays short of
            // the incision, but a saw that still had the stone marked as out would send a second
            // request on the first upward frames.
            Assert.Single(_bed.SentNames, "C2S_StoneIncisionReq");
        }
        else
        {
            Assert.False(Shown(w.Component_DurabilitySupplement));
            SliceBed.Click(w.btn_back!);
            Assert.False(w.IsOpen);
        }
    }

    [Fact]
    public void The_supplement_panel_lies_above_the_hint_and_its_backdrop_takes_the_presses()
    {
        _bed.SetBlades(full: false, missing: 2, nextSpan: 100);
        var w = _bed.OpenWithStone();
        _bed.Host.StepSeconds(1.1);
        var hint = (SmallWithDraw)UIManager.Inst.GetWindow(WinEnum.Win_SmallWithDraw)!;
        var corners = new Vector3[4];
        ((RectTransform)hint.Bg!.Transform).GetWorldCorners(corners);
        var onHint = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        SliceBed.Click(w.btn_durable_add!);
        _bed.Host.Step();

        // Asks which object would receive a press at the hint's centre; it must belong to the
        // panel, or the press would pass to the hint and open the withdraw window.
        var top = EventSystem.RaycastTop(onHint, Scene.Active)!.Value.GameObject.Transform;
        Assert.True(top.IsChildOf(w.Component_DurabilitySupplement!), top.Name);
        _bed.Pointer(onHint.X, onHint.Y, true);
        _bed.Pointer(onHint.X, onHint.Y, false);
        Assert.False(UIManager.Inst.GetWindow(WinEnum.Win_WithDraw) is IComponent { IsOpen: true });

        // Closed, it goes back into the table: the hint answers again.
        SliceBed.Click(w.btn_durability_close!);
        // While open the panel may hang elsewhere to lie above the hint; after closing it must be
        // under the table again, or it would not follow that window.
        Assert.True(w.Component_DurabilitySupplement!.IsChildOf(w.Transform!));
        _bed.Pointer(onHint.X, onHint.Y, true);
        _bed.Pointer(onHint.X, onHint.Y, false);
        Assert.True(UIManager.Inst.GetWindow(WinEnum.Win_WithDraw) is IComponent { IsOpen: true });
    }

    /// <summary>
    /// "Short" is measured against the price of a cut, not against the full meter: 0 blades cannot
    /// pay the one blade that this stone costs, while 2 and 4 of 5 can and get the refill title.
    /// </summary>
    [Theory]
    [InlineData(0, SliceStone.BladesShortTitle)]
    [InlineData(2, SliceStone.BladesRefillTitle)]
    [InlineData(4, SliceStone.BladesRefillTitle)]
    public void The_supplement_panel_says_blades_are_short_only_when_they_are(int blades, string title)
    {
        _bed.SetBlades(full: false, missing: 5 - blades, nextSpan: 100);
        var w = _bed.OpenWithStone();
        _bed.Host.Step(2);
        SliceBed.Click(w.btn_durable_add!);
        Assert.Equal(title, w.Component_DurabilitySupplement!.Find("Content/Title")!.GameObject.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Three rounds, because the hint stays open after the table is left: from the second round on,
    /// a needless request to open it would leave a warning naming it. Its higher sibling index
    /// places it above the table.
    /// </summary>
    [Fact]
    public void Stones_come_and_go_without_asking_to_open_the_open_hint_which_stays_above_the_table()
    {
        for (var i = 0; i < 3; i++)
        {
            var w = _bed.OpenWithStone();
            _bed.Host.StepSeconds(1.1);
            var hint = (SmallWithDraw)UIManager.Inst.GetWindow(WinEnum.Win_SmallWithDraw)!;
            Assert.True(hint.IsOpen);
            Assert.True(hint.AtTop);
            Assert.True(hint.Transform!.GetSiblingIndex() > w.Transform!.GetSiblingIndex());
            SliceBed.Click(w.btn_back!);
            Assert.False(hint.AtTop);
            _bed.Host.Step(2);
        }
        Assert.DoesNotContain(_bed.Ui.Warnings, m => m.Contains("Win_SmallWithDraw", StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_phone_a_refused_cut_also_silences_the_saw()
    {
        // The bed from the field initialiser is released before the phone bed is built, so the two
        // are never alive together.
        _bed.Dispose();
        _bed = new SliceBed("phone");
        var w = PushedToIncision();
        Assert.NotNull(w.SawTool);
        // Makes sure that a saw sound is playing first; otherwise the empty pool after the reply
        // would prove nothing.
        Assert.NotEmpty(AudioManager.Inst.SoundFxPool);

        _bed.IncisionReply(false, error: 4);
        // Checked before any frame is stepped: the sound must stop while the reply is handled,
        // whereas the sparks get two frames to go out.
        Assert.Empty(AudioManager.Inst.SoundFxPool);
        _bed.Host.Step(2);
        Assert.False(Sparks(w));
    }
}
