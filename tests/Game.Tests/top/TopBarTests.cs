/*
 * Checks the top bar window by opening it on a logged-in MainBed and then feeding server replies
 * or invoking its buttons' click handlers directly. Most tests begin with OpenTop, which fixes the
 * balances and returns the bar, and then step the host so that windows and animations advance.
 * What the bar did is read from its counters FlyInsStarted and Refreshes, from which objects are
 * active, and from the toasts the bed collects. The music and effects switches outlive a test, so
 * the test that flips them puts them back.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Net;
using Game.Tests.Main;
using Game.UI;

namespace Game.Tests.Top;

/// <summary>The top bar: balances, the reward watch over every reply, fly-ins, the guard while cutting, settings.</summary>
public sealed class TopBarTests : IDisposable
{
    private readonly MainBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private Game.UI.Top OpenTop()
    {
        // These two amounts are the source of the texts expected in the opening test, so changing
        // them means changing those texts.
        _bed.LoggedIn(coins: 123456, redPacket: 25000);
        UIManager.Inst.ShowWindow(WinEnum.Win_Top, true, UILayer.Center);
        _bed.Host.Step();
        return _bed.Top!;
    }

    [Fact]
    public void Opening_shows_the_balances_the_name_and_the_head_picture_with_the_id_hidden()
    {
        var top = OpenTop();
        _bed.Host.Step(10);

        // 123456 is shown in units of ten thousand and cut, not rounded, to two decimals: 12.3456
        // becomes 12.34, where rounding would give 12.35. The red packet balance is also divided
        // by ten thousand, so 25000 reads 2.5.
        Assert.Equal("12.34万", top.MoneyTxt!.text);
        Assert.Equal("2.5元", top.HbTxt!.text);
        Assert.Equal("玩家", top.NameTxt!.text);
        // The id's text is filled in even while its object is inactive; the withdraw presses
        // merely reveal it.
        Assert.Equal("880042", top.UserId!.text);
        Assert.False(top.UserId.GameObject.ActiveSelf);
        Assert.False(top.SetObj!.ActiveSelf);
        Assert.Equal("timg", top.Transform!.Find("Bg/headmask/avertor")!.GameObject.GetComponent<Engine.UI.Image>()!.ActiveSprite!.Texture.Name);
        Assert.Equal(10, top.Transform.Find("Bg/hbPic/tixianBtn/TiXian/12/Plane002")!.GameObject.GetComponent<MeshRenderer>()!.SortingOrder);
    }

    /// <summary>
    /// The two numbers are the expected fly-ins and refreshes. A reply needs Error 0 and a Rewards
    /// list to count at all. If it grants coins (id 1) or red packets (id 10101), one fly-in starts
    /// and there is no immediate refresh, even when other items come along. Otherwise the bar just
    /// refreshes: for another item, for a negative count, or for 500 and -500 coins, which cancel
    /// out.
    /// </summary>
    [Theory]
    [InlineData("{\"Error\":0,\"Rewards\":[{\"Id\":10102,\"Count\":30}]}", 0, 1)]
    [InlineData("{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":500},{\"Id\":1,\"Count\":-500}]}", 0, 1)]
    [InlineData("{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":-2000}]}", 0, 1)]
    [InlineData("{\"Error\":0}", 0, 0)]
    [InlineData("{\"Error\":5,\"Rewards\":[{\"Id\":1,\"Count\":500}]}", 0, 0)]
    [InlineData("{\"Rewards\":[{\"Id\":1,\"Count\":500}]}", 0, 0)]
    // Bodies of the wrong shape are refused before any window sees them.
    [InlineData("{\"Error\":\"soon\",\"Rewards\":[{\"Id\":1,\"Count\":500}]}", 0, 0)]
    [InlineData("{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":500}]}", 1, 0)]
    [InlineData("{\"Error\":0,\"Rewards\":[{\"Id\":10101,\"Count\":100},{\"Id\":10102,\"Count\":9}]}", 1, 0)]
    [InlineData("{\"Error\":0,\"Rewards\":\"none\"}", 0, 0)]
    public void The_reward_watch_starts_a_fly_in_only_for_coins_or_red_packets_granted(string rspData, int flyIns, int refreshes)
    {
        var top = OpenTop();
        // Opening the bar may already have moved the counters, so the checks use the difference
        // from here.
        var (fly, refresh) = (top.FlyInsStarted, top.Refreshes);

        _bed.Receive("S2C_StoneSaleRsp", rspData);
        _bed.Host.Step();

        Assert.Equal(flyIns, top.FlyInsStarted - fly);
        Assert.Equal(refreshes, top.Refreshes - refresh);
    }

    [Fact]
    public void A_reply_without_data_changes_nothing_and_the_watch_runs_while_the_bar_is_closed()
    {
        var top = OpenTop();
        var refresh = top.Refreshes;
        // A null body must be ignored without a refresh, unlike a well-formed reply whose rewards
        // bring no coins.
        _bed.Receive("S2C_StoneSaleRsp", null);
        Assert.Equal(refresh, top.Refreshes);

        UIManager.Inst.CloseWindow(WinEnum.Win_Top);
        _bed.Receive("S2C_StoneSaleRsp", "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":500}]}");
        _bed.Host.Step();
        // This is the total since the bar was created, so it also shows that neither the opening
        // nor the empty reply started a fly-in. The closed bar's object is still there to be read.
        Assert.Equal(1, top.FlyInsStarted);
    }

    [Fact]
    public void Coins_and_red_packets_fly_from_the_centre_to_their_balances_then_burst_and_the_layer_hides()
    {
        var top = OpenTop();
        _bed.Receive("S2C_StoneSaleRsp", "{\"Error\":0,\"Rewards\":[{\"Id\":1,\"Count\":7000},{\"Id\":10101,\"Count\":3000}]}");
        _bed.Host.Step();
        var layer = top.SellRewardLayer!.Transform;
        Assert.True(top.SellRewardLayer.ActiveSelf);
        Assert.True(top.RewardMoneyIcon!.GameObject.ActiveSelf && top.RewardRedIcon!.GameObject.ActiveSelf);
        Assert.True(top.RewardMoneyIcon.Transform.LocalPosition.Length() < 50, "the coins start at the centre");

        // By 1.05 seconds the flight has ended and the bursts are showing; the later wait of 0.55
        // brings the total to 1.6, when both bursts and the layer must be hidden. A change to the
        // animation's timing has to keep to these two moments.
        _bed.Host.StepSeconds(1.05);
        // The icons' positions are local to the reward layer, so the balances' world positions are
        // converted into that space before distances are measured. The red packets aim 155 units
        // to the left of their picture's origin.
        var coinTarget = layer.InverseTransformPoint(top.Transform!.Find("Bg/moneyPic")!.Position);
        var redTarget = layer.InverseTransformPoint(top.Transform.Find("Bg/hbPic")!.Position) + new Vector3(-155, 0, 0);
        Assert.True(Vector3.Distance(coinTarget, top.RewardMoneyIcon.Transform.LocalPosition) < 1, "coins reach their balance");
        Assert.True(Vector3.Distance(redTarget, top.RewardRedIcon.Transform.LocalPosition) < 1, "red packets reach theirs");
        Assert.True(top.RewardMoneyBurst!.ActiveSelf && top.RewardRedBurst!.ActiveSelf);

        _bed.Host.StepSeconds(0.55);
        Assert.False(top.SellRewardLayer.ActiveSelf);
        Assert.False(top.RewardMoneyBurst.ActiveSelf || top.RewardRedBurst.ActiveSelf);
    }

    [Fact]
    public void Ten_presses_of_withdraw_show_the_player_id_and_the_eleventh_hides_it()
    {
        var top = OpenTop();
        var shown = new List<bool>();
        for (var i = 0; i < 11; i++)
        {
            top.TixianBtn!.onClick.Invoke();
            shown.Add(top.UserId!.GameObject.ActiveSelf);
        }

        // Presses one to nine leave the id hidden, the tenth shows it and the eleventh hides it
        // again.
        Assert.Equal(Enumerable.Repeat(false, 9).Append(true).Append(false), shown);
        Assert.Contains("点击提现", _bed.Ui.Infos);
    }

    [Fact]
    public void While_a_stone_is_on_the_table_withdraw_and_coins_show_the_busy_toast_and_open_nothing()
    {
        var top = OpenTop();
        // A probe window is registered under the withdraw id, so the last step can see it open
        // without building the real one.
        _bed.Register<StandInTable>(WinEnum.Win_WithDraw, "Windows/Probe/Probe");
        UIManager.Inst.ShowWindow(WinEnum.Win_SliceStone, true, UILayer.Bottom);
        // The expected text is looked up through the bar's own tip id, so rewording the tip in the
        // table doesn't break the test.
        var busy = DataManager.getInst.One<Tips>(Game.UI.Top.BusyCuttingTip)!.Des!;

        top.TixianBtn!.onClick.Invoke();
        top.MoneyBtn!.onClick.Invoke();

        // Both presses are refused with the same text, shown once while it is up.
        Assert.Single(_bed.Toasts, t => t == busy);
        // Null means the window was never created, which is stronger than finding it closed.
        Assert.Null(UIManager.Inst.GetWindow(WinEnum.Win_WithDraw));

        UIManager.Inst.CloseWindow(WinEnum.Win_SliceStone);
        // The same press now gets through, so it was the open table that held it back.
        top.TixianBtn.onClick.Invoke();
        Assert.True(((IComponent)UIManager.Inst.GetWindow(WinEnum.Win_WithDraw)!).IsOpen);
    }

    [Fact]
    public void The_head_opens_the_settings_whose_switches_mute_and_unmute_music_and_effects()
    {
        var top = OpenTop();
        var music = top.MusicDi!.Transform;
        Assert.True(AudioManager.Inst.IsMusicOn);
        // The switch has two pictures, kaibg for on and guanbg for off, and exactly one of them
        // may be active. Both are checked, because a handler that forgot to hide the old one would
        // leave the two overlapping.
        Assert.True(music.Find("kaibg")!.GameObject.ActiveSelf && !music.Find("guanbg")!.GameObject.ActiveSelf);

        top.HeadButton!.onClick.Invoke();
        Assert.True(top.SetObj!.ActiveSelf);

        top.MusicDi.onClick.Invoke();
        Assert.False(AudioManager.Inst.IsMusicOn);
        Assert.True(music.Find("guanbg")!.GameObject.ActiveSelf && !music.Find("kaibg")!.GameObject.ActiveSelf);
        // The second press checks the way back and also leaves the music on for later tests.
        top.MusicDi.onClick.Invoke();
        Assert.True(AudioManager.Inst.IsMusicOn);

        top.EffectDi!.onClick.Invoke();
        Assert.False(AudioManager.Inst.IsSoundOn);
        Assert.True(top.EffectDi.Transform.Find("guanbg")!.GameObject.ActiveSelf);
        // The switch is kept in the preferences: turn the effects on again for whatever runs next.
        top.EffectDi.onClick.Invoke();
        Assert.True(AudioManager.Inst.IsSoundOn);

        top.BtnClose!.onClick.Invoke();
        Assert.False(top.SetObj.ActiveSelf);
    }
}
