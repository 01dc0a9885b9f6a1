/*
 * Checks the toast queue behind TipsManager and the CommonTool helpers that raise toasts, format
 * amounts or touch scene objects. A toast raised by Tips.Show goes to the front of showLabels,
 * slides up, stays, fades, and then its container moves to pool for reuse. The tests step the
 * headless host's clock, so the times are simulated seconds. CommonTool.ShowErrorTips ends in the
 * same queue, which is why its texts are read from showLabels too.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.UI;

public sealed class TipsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one runs in its own
    /// bed and Dispose resets the statics afterwards.
    /// </summary>
    private readonly UiTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Looked up on each use because the bed sets the singleton's _instance to null; a manager kept
    /// from an earlier test would be stale.
    /// </summary>
    private static TipsManager Tips => TipsManager.getInst;

    /// <summary>
    /// The container moves and fades as a whole, so position and opacity are read from the label's
    /// parent.
    /// </summary>
    private static float Y(Text label) => label.Transform.Parent!.LocalPosition.Y;

    private static float Alpha(Text label) => label.Transform.Parent!.GameObject.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void One_short_toast_shows_at_80_slides_to_160_stays_two_seconds_and_retires_a_quarter_second_later()
    {
        Tips.Show("你好");
        var label = Tips.showLabels[0];
        Assert.Equal(80, Y(label));
        Assert.Equal("你好", label.text);
        Assert.True(((IComponent)UiTestBed.UI.GetWindow(WinEnum.Win_Tips)!).IsOpen);

        _bed.Host.StepSeconds(0.12);
        Assert.Equal(160, Y(label), 0.01);
        Assert.Equal(1f, Alpha(label));

        // The checks from here fall about 1.12 s, 2.12 s and 2.27 s after Show: opaque, partly
        // faded, retired.
        _bed.Host.StepSeconds(1.0);
        Assert.Equal(1f, Alpha(label));
        _bed.Host.StepSeconds(1.0);
        Assert.InRange(Alpha(label), 0.01f, 0.99f);
        Assert.Single(Tips.showLabels);

        _bed.Host.StepSeconds(0.15);
        Assert.Empty(Tips.showLabels);
        Assert.Single(Tips.pool);
        Assert.False(label.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Four_quick_toasts_stack_at_160_240_320_and_the_oldest_moves_to_400_and_fades_in_a_quarter_second()
    {
        foreach (var text in new[] { "一", "二", "三", "四" })
            Tips.Show(text);
        // A copy, newest first: the live list drops the oldest toast when it retires, yet
        // labels[3] is still needed below.
        var labels = Tips.showLabels.ToList();

        _bed.Host.StepSeconds(0.15);

        Assert.Equal(new[] { "四", "三", "二", "一" }, labels.Select(l => l.text));
        Assert.Equal(new float[] { 160, 240, 320, 400 }, labels.Select(l => MathF.Round(Y(l))));
        // Only 0.3 s have passed, far less than the two-second stay, so the oldest toast leaves
        // because a fourth pushed it out.
        _bed.Host.StepSeconds(0.15);
        Assert.Equal(3, Tips.showLabels.Count);
        Assert.DoesNotContain(labels[3], Tips.showLabels);
        Assert.Equal(1f, Alpha(labels[1]));
    }

    [Fact]
    public void Each_toast_retires_once_and_reused_containers_start_opaque()
    {
        // All six start within 0.25 s, before any container is back in the pool, so six are made.
        // The distinct count catches a container returned twice.
        for (var i = 0; i < 6; i++)
        {
            Tips.Show("第" + i.ToString(CultureInfo.InvariantCulture) + "条");
            _bed.Host.StepSeconds(0.05);
        }
        _bed.Host.StepSeconds(3);
        Assert.Empty(Tips.showLabels);
        Assert.Equal(6, Tips.pool.Count);
        Assert.Equal(6, Tips.pool.Distinct().Count());

        // This toast takes a container from the pool (6 to 5) that has already faded out, so its
        // opacity must be set back to 1.
        Tips.Show("再来");
        var reused = Tips.showLabels[0];
        Assert.Equal(1f, Alpha(reused));
        Assert.Equal(5, Tips.pool.Count);
        _bed.Host.StepSeconds(3);
        Assert.Equal(6, Tips.pool.Count);
    }

    [Fact]
    public void A_backslash_n_in_the_text_makes_two_lines_and_the_tips_window_is_raised_on_every_toast()
    {
        // The literal holds a backslash and an n, two characters, which must become one real line
        // break.
        Tips.Show("第一行\\n第二行");
        UiTestBed.UI.ShowWindow((WinEnum)ProbeWindow.Tag, true, UILayer.Top);
        Tips.Show("again");

        Assert.Equal("第一行\n第二行", Tips.showLabels[1].text);
        var root = ((IComponent)UiTestBed.UI.GetWindow(WinEnum.Win_Tips)!).Transform!;
        Assert.Equal(root.Parent!.ChildCount - 1, root.GetSiblingIndex());
    }

    [Fact]
    public void Error_tips_show_nothing_for_0_a_fallback_for_a_missing_row_and_open_the_coin_gift_window_for_2()
    {
        // Code 0 has to be tried first: the null check works only while no toast has created the
        // tips window.
        CommonTool.ShowErrorTips(0);
        Assert.Null(UiTestBed.UI.GetWindow(WinEnum.Win_Tips));

        CommonTool.ShowErrorTips(9999);
        Assert.Equal("find cfg tips:9999 not exist", Tips.showLabels[0].text);

        CommonTool.ShowErrorTips(2);
        Assert.Equal("金币不足，看视频领取金币", Tips.showLabels[0].text);
        var coin = (IComponent)UiTestBed.UI.GetWindow(WinEnum.Win_FreeCoin)!;
        Assert.True(coin.IsOpen);
        Assert.Same(UiTestBed.UI.Top, coin.Transform!.Parent);
    }

    [Theory]
    [InlineData(9999L, "9999")]
    [InlineData(-5L, "-5")]
    [InlineData(10000L, "1.00万")]
    [InlineData(10500L, "1.05万")]
    [InlineData(12345L, "1.23万")]
    [InlineData(123456789L, "12345.67万")]
    public void Coin_amounts_use_the_invariant_culture_and_cut_below_a_hundredth(long n, string expected)
    {
        // German writes a decimal comma, so culture-bound formatting would fail here. 123456789 /
        // 10000 is 12345.6789 and is cut to 12345.67, where rounding would give 12345.68.
        using var culture = new CultureScope("de-DE");
        Assert.Equal(expected, CommonTool.showMoney(n));
    }

    [Theory]
    [InlineData(5L, "0元")]
    [InlineData(10000L, "1元")]
    [InlineData(12300L, "1.23元")]
    [InlineData(10500L, "1.05元")]
    [InlineData(125L, "0.01元")]
    [InlineData(12345678L, "1234.57元")]
    [InlineData(-5L, "0元")]
    [InlineData(-49L, "0元")]
    [InlineData(-12300L, "-1.23元")]
    public void Red_packet_amounts_round_to_two_decimals_with_no_trailing_zeros(long n, string expected)
    {
        // Unlike showMoney this rounds: 12345678 / 10000 is 1234.5678 and gives 1234.57. -49 is
        // -0.0049, which rounds to zero and must not keep its minus sign.
        using var culture = new CultureScope("fr-FR");
        Assert.Equal(expected, CommonTool.showHb(n));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Toasts_show_again_after_the_tips_window_was_unloaded(bool all)
    {
        Tips.Show("一");
        _bed.Host.StepSeconds(0.05);
        if (all)
            UiTestBed.UI.UnLoadALLWindows();
        else
            UiTestBed.UI.UnLoadWindow(WinEnum.Win_Tips);
        _bed.Host.StepSeconds(0.05);

        // The first toast was still up when its window went, so the list must now hold just the
        // two new labels, both under the reopened window.
        Tips.Show("二");
        CommonTool.ShowErrorTips(9999);
        _bed.Host.StepSeconds(0.12);

        var window = (IComponent)UiTestBed.UI.GetWindow(WinEnum.Win_Tips)!;
        Assert.True(window.IsOpen);
        Assert.Equal(new[] { "find cfg tips:9999 not exist", "二" }, Tips.showLabels.Select(l => l.text));
        Assert.All(Tips.showLabels, l => Assert.True(l.Transform.IsChildOf(window.Transform!) && !l.IsDestroyed));
        Assert.Equal(160, Y(Tips.showLabels[0]), 0.01);
    }

    [Fact]
    public void SetImg_takes_a_sprite_or_a_whole_texture_and_then_shows_the_item()
    {
        var image = new GameObject("img", rectTransform: true).AddComponent<Image>();
        var item = new GameObject("item");
        item.SetActive(false);
        var texture = new Texture2D(4, 2);

        CommonTool.SetImg(image, texture, item.Transform);

        Assert.Equal(new Rect(0, 0, 4, 2), image.OverrideSprite!.Rect);
        Assert.True(item.ActiveSelf);
        // A TextAsset is neither sprite nor texture, so the earlier image must stay; the null item
        // must be accepted.
        CommonTool.SetImg(image, new TextAsset("t", "x"), null);
        Assert.Same(texture, image.OverrideSprite.Texture);
    }

    [Fact]
    public void ClearStone_destroys_every_child()
    {
        var shelf = new GameObject("shelf");
        for (var i = 0; i < 3; i++)
            new GameObject("stone").Transform.SetParent(shelf.Transform);

        CommonTool.clearStone(shelf);
        // The children are counted only after a further frame, which leaves room for deferred
        // destruction.
        _bed.Host.Step();

        Assert.Equal(0, shelf.Transform.ChildCount);
        Assert.Equal(60, CommonTool.getStatusBarHeight());
    }
    // Text and how long it stays up before it fades: time to read it, two seconds at least, five at most.
    [Theory]
    [InlineData("你好", 2.0)]
    [InlineData("再登录1天即可提现", 2.8)]
    [InlineData("提现成功，请留意到账通知", 3.4)]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十", 5.0)]
    public void A_toast_stays_long_enough_to_read(string text, double seconds)
    {
        // The rows fit 1 s plus 0.2 s per character, held between 2 and 5: 9 characters give 2.8
        // and 12 give 3.4, while 2 would give 1.4 and 30 would give 7.
        Tips.Show(text);
        var label = Tips.showLabels[0];
        _bed.Host.StepSeconds(seconds - 0.05);
        Assert.Equal(1f, Alpha(label));
        _bed.Host.StepSeconds(0.15);
        Assert.True(Alpha(label) < 1f, "fading");
    }

    [Fact]
    public void One_text_raised_by_several_windows_at_once_is_one_toast_and_may_show_again_once_it_fades()
    {
        CommonTool.ShowErrorTips(3);
        var text = Tips.showLabels[0].text;
        Tips.Show(text);
        CommonTool.ShowErrorTips(3);
        Tips.Show("别的");
        Assert.Equal(new[] { "别的", text }, Tips.showLabels.Select(l => l.text));

        // Three seconds outlast this toast, so the same text is no longer a duplicate and must be
        // queued again.
        _bed.Host.StepSeconds(3);
        Tips.Show(text);
        Assert.Equal(text, Tips.showLabels[0].text);
    }
}
