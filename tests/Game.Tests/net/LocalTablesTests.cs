/*
 * Checks the content tables for the rows and relations that game code depends on, so that an edit
 * which drops a row or makes two tables disagree fails here. xUnit builds the class anew for each
 * test case, so each case opens its own DataBed and Dispose closes it. The tests read through the
 * bed's Data, with One for a row by id, All for a set of rows and SystemValue for a numeric
 * setting, then compare the rows with fixed expectations or with each other.
 */
using Framework;
using Game.Data;
using Game.Net;

namespace Game.Tests.Net;

/// <summary>The rows every part of the game reads, in the "Local.db" built from content/tables.</summary>
public sealed class LocalTablesTests : IDisposable
{
    private readonly DataBed _bed = new();

    public void Dispose() => _bed.Dispose();

    // Texts the windows, the login chain, the adverts and the server's error replies show.
    public static TheoryData<int> TipIds() =>
    [
        2, 510, 524, 531, 543, 544, 547, 548, 553, 555, 573, 582, 583, 584, 585, 586, 587, 588, 589, 590, 591, 592, 100120,
        ErrorIds.BadRequest, ErrorIds.NotEnoughBlades, ErrorIds.NoStoneToCut, ErrorIds.StoneOnTable, ErrorIds.NoSuchShelfStone,
        ErrorIds.AdLimitReached, ErrorIds.InitPropTaken, ErrorIds.BladesFull, ErrorIds.WithdrawNotReady, ErrorIds.NeedWechatAuth,
        ErrorIds.NeedAlipayAuth, ErrorIds.BalanceTooLow, ErrorIds.ProductLimitReached, ErrorIds.NotSeated,
    ];

    [Theory]
    [MemberData(nameof(TipIds))]
    public void Every_named_tip_has_a_chinese_text(int id)
    {
        // A missing row becomes null here instead of throwing, so the assertion below can name the
        // id.
        var text = _bed.Data.One<Tips>(id)?.Des;
        Assert.False(string.IsNullOrEmpty(text), $"Tips {id} is missing");
        // The range is the CJK Unified Ideographs block. One such character is enough, so mixed
        // text passes while text of only Latin letters or digits fails.
        Assert.Contains(text, c => c >= 0x4E00 && c <= 0x9FFF);
    }

    [Theory]
    [InlineData(582, 1)]
    [InlineData(583, 2)]
    [InlineData(584, 1)]
    [InlineData(586, 1)]
    [InlineData(587, 2)]
    [InlineData(588, 1)]
    [InlineData(589, 1)]
    [InlineData(590, 1)]
    [InlineData(591, 1)]
    public void Format_tips_hold_their_placeholders(int id, int placeholders)
    {
        var text = _bed.Data.One<Tips>(id)!.Des!;
        // Placeholders count from zero: for tip 583 with 2, the text must hold {0} and {1} and
        // must not hold {2}. A text that gains or loses a placeholder needs its count changed in
        // the cases above.
        for (var i = 0; i < placeholders; i++)
            Assert.Contains("{" + i + "}", text);
        Assert.DoesNotContain("{" + placeholders + "}", text);
    }

    [Fact]
    public void The_settings_items_sounds_and_stones_the_game_reads_are_there()
    {
        var settings = _bed.Data.All<SystemControl>("*").Select(r => r.Key).ToList();
        // Superset takes the required keys first, so further settings in the table are allowed.
        Assert.Superset(new HashSet<string?> { "Chainsaw", "ChainsawCD", "StoneIncisionAddRedpacketLookAd", "StoneWithDrawMaxMg" }, settings.ToHashSet());
        Assert.True(_bed.Data.SystemValue("Chainsaw") > 0);
        Assert.True(_bed.Data.SystemValue("ChainsawCD") > 0);
        Assert.True(_bed.Data.SystemValue("StoneWithDrawMaxMg") >= 1000);

        var coins = _bed.Data.One<Item>(1)!;
        Assert.True(coins.InitCount > 0 && coins.LookAdCount > 0);
        Assert.NotNull(_bed.Data.One<Item>(10101));
        Assert.NotNull(_bed.Data.One<Item>(10102));

        // Both the ids and the order in which the query returns them are pinned.
        Assert.Equal([1, 2, 3, 4, 5], _bed.Data.All<MusicTips>("*").Select(r => r.Id));

        var stones = _bed.Data.All<Stone>("*");
        // Holds two rules at once: each size level from 1 to 3 has at least one stone, and no
        // stone has another level.
        Assert.Equal([1, 2, 3], stones.Select(s => s.SizeLevel).Distinct().Order());
        // ToDictionary throws on a duplicate key, so this also requires the kind ids to be unique.
        var types = _bed.Data.All<StoneType>("*").ToDictionary(t => t.Id);
        Assert.All(stones, s =>
        {
            Assert.True(s.Price > 0);
            Assert.True(types.ContainsKey(s.Type), $"stone {s.Id} has no kind");
        });
        Assert.All(types.Values, t =>
        {
            Assert.False(string.IsNullOrEmpty(t.Material));
            Assert.NotEmpty(t.WenLiImage!);
            // Both ends are inclusive. Lowering the Chainsaw setting below the dearest kind's cost
            // fails here.
            Assert.InRange(t.CostChainsawIncision, 1, _bed.Data.SystemValue("Chainsaw"));
        });
    }

    [Fact]
    public void Withdraw_tiers_exchange_products_cut_brackets_and_gifts_agree_with_each_other()
    {
        var products = _bed.Data.All<exchangecfg>("*").ToDictionary(p => p.Id);
        var tiers = _bed.Data.All<WithDraw>("*");
        Assert.NotEmpty(tiers);
        Assert.All(tiers, t => Assert.True(products.ContainsKey(t.ProductID), $"tier {t.Id} names no product"));
        Assert.All(products.Values, p =>
        {
            // The price is stored as text. Parsing with the invariant culture makes "0.3" mean
            // three tenths whatever the machine's locale, and null, unreadable, zero or negative
            // prices fail.
            Assert.True(decimal.TryParse(p.yuan, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture, out var yuan) && yuan > 0);
            Assert.NotNull(p.dailyLimit);
        });

        var brackets = _bed.Data.All<StoneIncision>("*");
        Assert.All(brackets, b =>
        {
            Assert.InRange(b.IncisionSuccRate, 0, 100);
            Assert.Equal(3, b.SizeLevelReward!.Length);
        });
        // The same limit lives in two tables, so raising the highest bracket means raising the
        // setting with it.
        Assert.Equal(brackets.Max(b => b.CurStoneWithDrawMg), _bed.Data.SystemValue("StoneWithDrawMaxMg"));

        Assert.Equal(1, _bed.Data.One<giftlist>(1)!.gift![0][0]);
        // Looks at the last row in the order returned, so a guide step placed after EndGuide
        // breaks this.
        Assert.Equal("EndGuide", _bed.Data.All<Guide>("*")[^1].Type);
    }
}
