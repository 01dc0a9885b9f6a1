/*
 * Tests the small data helpers: the interval type, the lottery draw over a list of intervals, the
 * row index HashArray and ConfigManager. The HashArray test reads its warnings and errors from a
 * log sink that the constructor adds and Dispose removes. That sink has to come off again because
 * EngineLog is static and outlives the test.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Net;

public sealed class ConfigUtilitiesTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public ConfigUtilitiesTests() => EngineLog.AddSink(_log);

    public void Dispose() => EngineLog.RemoveSink(_log);

    /// <summary>
    /// 0 is outside and 10 is inside, so neighbouring intervals can share a border without both
    /// claiming the same number.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(0.5, true)]
    [InlineData(10, true)]
    [InlineData(10.01, false)]
    public void An_interval_is_open_below_and_closed_above(double element, bool inside)
    {
        Assert.Equal(inside, new ContinuousList(0, 10).isContainKey(element));
    }

    [Fact]
    public void A_reversed_interval_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => new ContinuousList(5, 1));
        Assert.Equal("区间不合理，minElement不能大于maxElement！", e.Message);
    }

    [Fact]
    public void The_lottery_finds_the_interval_of_its_draw_or_says_the_intervals_are_wrong()
    {
        var tool = new LuckDrawTool { Random = new Random(3) };
        Assert.Equal(10000, LuckDrawTool.maxElement);
        Assert.Equal("概率集合设置不合理！", Assert.Throws<InvalidOperationException>(() => tool.randomColunmIndex(0)).Message);
        // The lower end is open, so starting at -1 lets a draw of 0 belong to the first interval.
        // A draw of exactly 5000 also falls there, not in the second.
        tool.lotteryList.Add(new ContinuousList(-1, 5000));
        tool.lotteryList.Add(new ContinuousList(5000, 10000));
        // The seed makes the 200 draws repeatable. The result is the position in lotteryList, so
        // seeing both 0 and 1 shows that both halves are reached.
        var picks = Enumerable.Range(0, 200).Select(_ => tool.randomColunmIndex(0)).ToList();
        Assert.Contains(0, picks);
        Assert.Contains(1, picks);
    }

    private sealed class Row
    {
        public int Id;
        public string? Name;
    }

    [Fact]
    public void An_index_keeps_the_later_row_on_a_collision_and_skips_rows_without_a_key()
    {
        // Rows one and three share Id 1, and the second row has no Name. The first case is a
        // warning and the later row wins; the second is an error and the row is left out, while
        // the others stay findable.
        var rows = new List<Row> { new() { Id = 1, Name = "a" }, new() { Id = 2 }, new() { Id = 1, Name = "c" } };
        var byId = new HashArray(rows, typeof(Row), "Id");
        Assert.Equal("c", byId.Get<Row>(1)!.Name);
        Assert.Null(byId.Get<Row>(3));
        Assert.Contains(_log.Messages(LogLevel.Warning), l => l.StartsWith("HashArray: hashcode collide!", StringComparison.Ordinal));

        var byName = new HashArray(rows, typeof(Row), "Name");
        Assert.Same(rows[0], byName.Get<Row>((object)"a"));
        Assert.Contains(_log.Messages(LogLevel.Error), l => l.StartsWith("表格", StringComparison.Ordinal) && l.EndsWith("中，存在id为空的数据", StringComparison.Ordinal));
    }

    [Fact]
    public void The_config_manager_has_nothing_to_load_and_answers_none()
    {
        ConfigManager.LazyInit(true);
        Assert.True(ConfigManager._hasInit);
        Assert.Empty(ConfigManager._type2HashArray);
        Assert.Null(ConfigManager.Get<Row>(1));
        Assert.Null(ConfigManager.Get<Row>("a", "Name"));
    }
}
