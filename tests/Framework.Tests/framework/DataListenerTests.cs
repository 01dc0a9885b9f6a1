/*
 * Pins down the behaviour of the listener bus through a ProbeService, which also exposes its cache
 * and listener counts. A value set under a name is stored, then delivered to that name's listeners
 * in order, or cached when the name has no listener list. Much of the detail rests on the
 * difference between no list (ListenerCount is null, values are cached) and an empty list (count
 * 0, values are not cached). Callbacks write to _calls, and LogCapture collects the error lines
 * that the bus logs instead of throwing. Later tests cover enum and type keys, the JSON bus and
 * the adaptor base class.
 */
using Engine;

namespace Framework.Tests;

public sealed class DataListenerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly ProbeService _bus = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _log.Dispose();

    public enum Key
    {
        Coins,
        Level,
    }

    public sealed class Payload
    {
        public int Amount;
    }

    public sealed class Fields
    {
        public int gold = 5;
        public string name = "石头";
        public bool vip;
        public static int Shared = 1;
        private int _hidden = 2;
        public int Property { get; set; } = 3;

        public int Hidden => _hidden;
    }

    /// <summary>
    /// Returns a new delegate on each call, so a test that later removes a listener must keep the
    /// delegate in a variable: a second Record with the same label would not compare equal. A null
    /// value is written as "none".
    /// </summary>
    private Action<object?> Record(string label) => v => _calls.Add(label + "=" + (v ?? "none"));

    /// <summary>
    /// Lower orders run first and ties keep the order of adding. With 5, -1, 5, 0 for a to d, b
    /// (-1) comes first, then d (0), then a and c, which share 5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, -1, 5, 0 }, "b,d,a,c")]
    [InlineData(new[] { -1, -1, -1 }, "a,b,c")]
    [InlineData(new[] { 3, 1, 2 }, "b,c,a")]
    [InlineData(new[] { 0, 0, -5, 0 }, "c,a,b,d")]
    public void Listeners_are_called_by_order_and_equal_orders_keep_their_adding_order(int[] orders, string expected)
    {
        for (var i = 0; i < orders.Length; i++)
        {
            // Declared inside the loop so that each callback captures its own label.
            var label = ((char)('a' + i)).ToString();
            _bus.AddListener<int>("n", _ => _calls.Add(label), orders[i]);
        }

        _bus.SetData("n", 1);

        Assert.Equal(expected, string.Join(",", _calls));
    }

    /// <summary>
    /// A positive triggerNum is the number of deliveries before the listener is removed, and a
    /// negative one means no limit. Zero gives no calls at all, yet the listener still leaves the
    /// list once values are sent: 0 with two values ends at 0 calls and 0 listeners.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2, 0)]
    [InlineData(1, 3, 1, 0)]
    [InlineData(0, 2, 0, 0)]
    [InlineData(-1, 3, 3, 1)]
    [InlineData(-7, 2, 2, 1)]
    public void Trigger_counts_limit_the_calls_and_spent_listeners_leave(int triggerNum, int values, int expectedCalls,
        int listenersLeft)
    {
        var calls = 0;
        _bus.AddListener<int>("n", _ => calls++, triggerNum: triggerNum);

        for (var i = 0; i < values; i++)
            _bus.SetData("n", i);

        Assert.Equal(expectedCalls, calls);
        Assert.Equal(listenersLeft, _bus.ListenerCount("n"));
    }

    [Fact]
    public void A_spent_listener_is_gone_after_the_pass_in_which_it_reached_zero()
    {
        _bus.AddListener<int>("n", _ => { }, triggerNum: 2);
        _bus.SetData("n", 1);
        Assert.Equal(1, _bus.ListenerCount("n"));

        _bus.SetData("n", 2);
        Assert.Equal(0, _bus.ListenerCount("n"));
    }

    /// <summary>
    /// Spending the last listener leaves an empty list behind, and that list still counts as
    /// present, so value 2 is lost. ClearListener drops the list itself, after which ListenerCount
    /// is null and value 3 goes to the cache.
    /// </summary>
    [Fact]
    public void After_the_last_listener_is_spent_values_are_neither_delivered_nor_cached_until_cleared()
    {
        _bus.AddListener("n", Record("once"), triggerNum: 1);
        _bus.SetData("n", 1);
        _bus.SetData("n", 2);
        Assert.Equal(new[] { "once=1" }, _calls);
        Assert.Empty(_bus.Cached("n"));

        _bus.ClearListener("n");
        _bus.SetData("n", 3);
        Assert.Equal(new object?[] { 3 }, _bus.Cached("n"));
        Assert.Null(_bus.ListenerCount("n"));
    }

    /// <summary>
    /// A pass works on the listeners present when it began. During value 1 the first callback adds
    /// late and removes doomed, yet doomed still gets 1 and late does not; value 2 then reaches
    /// first and late.
    /// </summary>
    [Fact]
    public void A_listener_added_during_a_pass_waits_for_the_next_value_and_a_removed_one_still_gets_this_one()
    {
        var late = Record("late");
        var doomed = Record("doomed");
        var first = true;
        _bus.AddListener<object?>("n", v =>
        {
            _calls.Add("first=" + v);
            // The change is made once; without this guard value 2 would add late a second time.
            if (!first)
                return;
            first = false;
            _bus.AddListener("n", late, 10);
            _bus.RemoveListener("n", doomed);
        }, 0);
        _bus.AddListener("n", doomed, 5);

        _bus.SetData("n", 1);
        _bus.SetData("n", 2);

        Assert.Equal(new[] { "first=1", "doomed=1", "first=2", "late=2" }, _calls);
    }

    /// <summary>
    /// With 25 values sent and room for 20, values 1 to 5 fall out and 6 to 25 are replayed, oldest
    /// first. The replay empties the cache, so the second listener has nothing to catch up on and
    /// starts with 26.
    /// </summary>
    [Fact]
    public void The_cache_keeps_the_last_twenty_values_and_replays_them_once()
    {
        for (var i = 1; i <= 25; i++)
            _bus.SetData("n", i);

        var replayed = new List<int>();
        _bus.AddListener<int>("n", replayed.Add, isTriggerCacheData: true);
        Assert.Equal(Enumerable.Range(6, 20), replayed);
        Assert.Empty(_bus.Cached("n"));

        var second = new List<int>();
        _bus.AddListener<int>("n", second.Add, isTriggerCacheData: true);
        Assert.Empty(second);

        _bus.SetData("n", 26);
        Assert.Equal(26, replayed[^1]);
        Assert.Equal(new[] { 26 }, second);
    }

    /// <summary>
    /// Replayed values are not charged to triggerNum: the listener gets 1, 2 and 3 from the cache,
    /// then spends its single trigger on 4 and misses 5.
    /// </summary>
    [Fact]
    public void Replay_does_not_use_up_the_trigger_count()
    {
        _bus.SetData("n", 1);
        _bus.SetData("n", 2);
        _bus.SetData("n", 3);

        _bus.AddListener("n", Record("l"), triggerNum: 1, isTriggerCacheData: true);
        _bus.SetData("n", 4);
        _bus.SetData("n", 5);

        Assert.Equal(new[] { "l=1", "l=2", "l=3", "l=4" }, _calls);
    }

    /// <summary>
    /// Value 1 stays in the cache because this listener did not ask for replay, and value 2 is
    /// delivered without being cached since a list now exists.
    /// </summary>
    [Fact]
    public void Without_replay_the_cache_stays_and_a_listener_gets_only_new_values()
    {
        _bus.SetData("n", 1);
        _bus.AddListener("n", Record("l"));
        _bus.SetData("n", 2);

        Assert.Equal(new[] { "l=2" }, _calls);
        Assert.Equal(new object?[] { 1 }, _bus.Cached("n"));
    }

    [Fact]
    public void Without_triggering_the_value_is_stored_but_neither_cached_nor_delivered()
    {
        _bus.SetData("quiet", 1, isTriggerCallback: false);
        Assert.Equal(1, _bus.GetData<int>("quiet"));
        Assert.Empty(_bus.Cached("quiet"));

        _bus.AddListener("loud", Record("l"));
        _bus.TriggerEvent("loud", 7, isTriggerCallback: false);
        Assert.Empty(_calls);
        Assert.Equal(7, _bus.GetData<int>("loud"));
    }

    /// <summary>
    /// Reading is not free of side effects: GetData adds the missing name to the store with the
    /// default of the requested type, so ContainsKey turns true and the name shows up in
    /// GetDataNames.
    /// </summary>
    [Fact]
    public void GetData_of_a_name_never_set_gives_none_and_records_the_name()
    {
        Assert.False(_bus.ContainsKey("missing"));

        Assert.Null(_bus.GetData<string>("missing"));
        Assert.Equal(0, _bus.GetData<int>("missing too"));

        Assert.True(_bus.ContainsKey("missing"));
        Assert.Equal(new[] { "missing", "missing too" }, _bus.GetDataNames());
    }

    [Fact]
    public void GetData_of_another_type_fails()
    {
        _bus.SetData("n", 1);
        Assert.Throws<InvalidCastException>(() => _bus.GetData<string>("n"));
    }

    /// <summary>
    /// Removal takes the earliest match and stops there, so a callback added twice needs two
    /// removals.
    /// </summary>
    [Fact]
    public void RemoveListener_of_a_callback_added_twice_removes_only_the_first()
    {
        var callback = Record("twice");
        _bus.AddListener("n", callback);
        _bus.AddListener("n", callback);

        _bus.RemoveListener("n", callback);
        _bus.SetData("n", 1);

        Assert.Equal(new[] { "twice=1" }, _calls);
        Assert.Equal(1, _bus.ListenerCount("n"));
    }

    /// <summary>
    /// Each a.Add or b.Add makes a new delegate, so matching relies on delegate equality, which
    /// compares method and target. Both lists share the Add method, and the target alone tells them
    /// apart. Removing from "other", which has no listeners, must do nothing.
    /// </summary>
    [Fact]
    public void RemoveListener_by_callback_knows_the_target_object()
    {
        var a = new List<string>();
        var b = new List<string>();
        _bus.AddListener<string>("n", a.Add);
        _bus.AddListener<string>("n", b.Add);

        _bus.RemoveListener<string>("n", b.Add);
        _bus.RemoveListener<string>("other", b.Add);
        _bus.SetData("n", "x");

        Assert.Equal(new[] { "x" }, a);
        Assert.Empty(b);
    }

    /// <summary>
    /// Removing by name drops the whole list rather than emptying it, which is why value 1 is
    /// cached here, unlike after a listener has been spent.
    /// </summary>
    [Fact]
    public void RemoveListener_of_a_name_drops_the_list_so_values_are_cached_again()
    {
        _bus.AddListener("n", Record("l"));
        _bus.RemoveListener("n");
        _bus.SetData("n", 1);

        Assert.Empty(_calls);
        Assert.Equal(new object?[] { 1 }, _bus.Cached("n"));
    }

    /// <summary>
    /// The stored value fixes the type for its name, and no numeric conversion is tried: a long is
    /// refused where an int is held. A refused value changes nothing, so the old value stays and no
    /// listener is called.
    /// </summary>
    [Theory]
    [InlineData(1, "x", "设置失败,类型不匹配:n  curType:Int32  setType:String")]
    [InlineData(1, 2L, "设置失败,类型不匹配:n  curType:Int32  setType:Int64")]
    [InlineData("x", 1.5f, "设置失败,类型不匹配:n  curType:String  setType:Single")]
    public void A_value_of_another_type_is_refused_with_the_error_line(object held, object set, string line)
    {
        _bus.SetData("n", held);
        // Added after the first value and without replay, so _calls can hold nothing but a wrongly
        // delivered second value.
        _bus.AddListener("n", Record("l"));

        _bus.SetData("n", set);

        Assert.Equal(new[] { line }, _log.Errors);
        Assert.Equal(held, _bus.GetData<object>("n"));
        Assert.Empty(_calls);
    }

    [Fact]
    public void The_type_guard_writes_even_with_framework_logging_off()
    {
        // The switch is static; disposing _log puts it back for later tests.
        ZorviDebug.isLog = false;
        _bus.SetData("n", 1);
        _bus.SetData("n", "x");

        Assert.Single(_log.Errors);
    }

    /// <summary>
    /// The type guard needs a value on both sides. Null may replace 1, and as null has no type the
    /// string may then replace null, so a name can change its type by passing through null.
    /// </summary>
    [Fact]
    public void An_absent_value_passes_the_type_guard_either_way()
    {
        _bus.AddListener("n", Record("l"));
        _bus.SetData("n", 1);
        _bus.SetData("n", null);
        _bus.SetData("n", "x");

        Assert.Empty(_log.Errors);
        Assert.Equal(new[] { "l=1", "l=none", "l=x" }, _calls);
    }

    /// <summary>
    /// Each listener's exception is caught and logged on its own. The string listener fails on the
    /// cast of 1 before its body runs, so it adds nothing to _calls.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        _bus.AddListener<int>("n", _ => throw new InvalidOperationException("bad listener"), order: 0, triggerNum: 1);
        _bus.AddListener<string>("n", s => _calls.Add("wrong type " + s), order: 1);
        _bus.AddListener("n", Record("after"), order: 2);

        _bus.SetData("n", 1);

        Assert.Equal(new[] { "after=1" }, _calls);
        var errors = _log.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("\"n\"", errors[0], StringComparison.Ordinal);
        Assert.Contains("bad listener", errors[0], StringComparison.Ordinal);
        Assert.Contains("InvalidCastException", errors[1], StringComparison.Ordinal);
        // Of three listeners two remain: the first used up its single trigger although it threw.
        Assert.Equal(2, _bus.ListenerCount("n"));
    }

    /// <summary>
    /// Value 1 throws and is logged, value 2 is still replayed, and the cache is emptied even
    /// though one delivery failed.
    /// </summary>
    [Fact]
    public void A_throwing_replay_does_not_stop_the_rest_of_the_replay()
    {
        _bus.SetData("n", 1);
        _bus.SetData("n", 2);

        _bus.AddListener<int>("n", v =>
        {
            if (v == 1)
                throw new InvalidOperationException("first");
            _calls.Add("got " + v);
        }, isTriggerCacheData: true);

        Assert.Equal(new[] { "got 2" }, _calls);
        Assert.Single(_log.Errors);
        Assert.Empty(_bus.Cached("n"));
    }

    /// <summary>
    /// Key.Coins and the string "Coins" address the same entry, because the key is the member name
    /// without its enum type. Two enums with a member of the same name would therefore share data
    /// and listeners. All four listeners have the default order, so they run as added, and the two
    /// once listeners are gone by value 20.
    /// </summary>
    [Fact]
    public void Enum_keys_use_the_member_name()
    {
        _bus.AddListener(Key.Coins, Record("any"));
        _bus.AddListener<int>(Key.Coins, v => _calls.Add("typed=" + v));
        _bus.AddListenerOnce(Key.Coins, Record("once"));
        _bus.AddListenerOnce<int>(Key.Coins, v => _calls.Add("typed once=" + v));

        _bus.SetData(Key.Coins, 10);
        _bus.TriggerEvent(Key.Coins, 20);

        Assert.Equal(new[] { "any=10", "typed=10", "once=10", "typed once=10", "any=20", "typed=20" }, _calls);
        Assert.Equal(20, _bus.GetData<int>("Coins"));
        Assert.Equal(20, _bus.GetData<int>(Key.Coins));
    }

    [Fact]
    public void Enum_keys_remove_and_clear_listeners()
    {
        var callback = Record("l");
        _bus.AddListener(Key.Level, callback);
        _bus.AddListener(Key.Level, callback);
        _bus.RemoveListener(Key.Level, callback);
        _bus.SetData(Key.Level, 1);
        Assert.Equal(new[] { "l=1" }, _calls);

        _bus.ClearListener(Key.Level);
        _bus.SetData(Key.Level, 2);
        Assert.Equal(new object?[] { 2 }, _bus.Cached("Level"));

        _bus.AddListener(Key.Level, callback);
        _bus.RemoveListener(Key.Level);
        Assert.Null(_bus.ListenerCount("Level"));
    }

    /// <summary>
    /// Without an explicit key the payload's type serves as one, through its full name; for this
    /// nested class that is "Framework.Tests.DataListenerTests+Payload".
    /// </summary>
    [Fact]
    public void Type_keys_use_the_full_name_of_the_type()
    {
        var got = new List<int>();
        Action<Payload> callback = p => got.Add(p.Amount);
        _bus.AddListener(callback);

        _bus.TriggerEvent(new Payload { Amount = 3 });
        Assert.Equal(new[] { 3 }, got);
        Assert.Equal(3, _bus.GetData<Payload>(typeof(Payload).FullName!)!.Amount);

        _bus.RemoveListener(callback);
        _bus.TriggerEvent(new Payload { Amount = 4 });
        Assert.Equal(new[] { 3 }, got);
    }

    [Fact]
    public void The_json_bus_takes_public_fields_in_declaration_order()
    {
        var bus = new DataListener_Json();
        var seen = new List<string>();
        bus.AddListener<object?>("gold", v => seen.Add("gold=" + v));
        bus.SetMap(new Fields());

        Assert.Equal(new[] { "gold", "name", "vip" }, bus.GetDataNames());
        Assert.Equal(new[] { "gold=5" }, seen);
        Assert.Equal("{\"gold\":5,\"name\":\"\\u77F3\\u5934\",\"vip\":false}", bus.Tojson());
    }

    /// <summary>
    /// The base Invoke and TriggerEvent are empty, and its Equals returns false even for the same
    /// object, so a subclass that doesn't override Equals can't be matched for removal. The typed
    /// adaptor rejects a wrong type but accepts null, even for int, and still calls back.
    /// </summary>
    [Fact]
    public void The_base_adaptor_does_nothing_and_equals_nothing()
    {
        var adaptor = new ActionAdaptor<int>(_ => _calls.Add("x"));
        AActionAdaptor plain = new PlainAdaptor();

        plain.Invoke(1);
        plain.TriggerEvent();
        Assert.False(plain.Equals(plain));
        Assert.Throws<InvalidCastException>(() => adaptor.Invoke("not an int"));
        adaptor.Invoke(null);
        Assert.Equal(new[] { "x" }, _calls);
    }

    private sealed class PlainAdaptor : AActionAdaptor
    {
    }
}
