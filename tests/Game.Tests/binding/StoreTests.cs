/*
 * Checks the state store: a Store holds a current state and a history, and sets of reducers
 * derived from AReducers map an action to a function that makes the next state. Dispatch goes
 * through the sets in the order they were added, and subscribers hear of each new state. The small
 * sets below mark their results with a label or a telling number, so a test can see which reducer
 * produced a state. StoreFactory.StoreMap and EngineLog are shared by the whole process, so tests
 * that touch them clean up after themselves.
 */
using Engine;
using Game.UI;

namespace Game.Tests.Binding;

public sealed class StoreTests
{
    /// <summary>
    /// The names appear in the messages checked below, such as "not exsit the key:Slow", so
    /// renaming a value breaks those tests. None of the sets registers Missing.
    /// </summary>
    public enum Act
    {
        Add,
        Slow,
        Later,
        Missing,
    }

    public sealed class Counter
    {
        public int Value;
        public string Label = "";
    }

    private sealed class Adds : AReducers<Counter>
    {
        protected override void RegisterReducers()
        {
            // The parameter arrives as an object and is unboxed, so Add on this set needs an int;
            // null would throw. A new Counter is returned and the old one left alone, since the
            // old state goes on to live in the history.
            AddRecucer(Act.Add, (old, p) => new Counter { Value = old.Value + (int)p!, Label = "adds" });
            AddAsyncRecucer(Act.Slow, async (old, p) =>
            {
                // Yielding makes the reducer finish later, so a dispatch that did not wait for it
                // would show the old state.
                await Task.Yield();
                return p == null ? null : new Counter { Value = old.Value + (int)p, Label = "slow" };
            });
            // Slow is registered as both an asynchronous and a plain reducer. The two kinds do not
            // count as duplicates, and the plain one serves when the asynchronous one returns
            // null.
            AddRecucer(Act.Slow, (old, p) => new Counter { Value = -1, Label = "plain fallback" });
            // The callback is only queued here. It calls state() when it runs, so it works from
            // the state of that moment and not of the dispatch.
            AddCallbackReducer(Act.Later, (state, p, done) => Pending.Add(() => done(new Counter { Value = state().Value * 10 })));
        }

        /// <summary>
        /// Registration already runs while the set is being constructed. C# runs field initialisers
        /// before the base constructor, and the lambda touches the list only on a dispatch.
        /// </summary>
        public readonly List<Action> Pending = new();
    }

    private sealed class Doubles : AReducers<Counter>
    {
        protected override void RegisterReducers() =>
            AddRecucer(Act.Add, (old, p) => new Counter { Value = old.Value * 2, Label = "doubles" });
    }

    private sealed class Duplicates : AReducers<Counter>
    {
        protected override void RegisterReducers()
        {
            AddRecucer(Act.Add, (old, p) => new Counter { Label = "first" });
            AddRecucer(Act.Add, (old, p) => new Counter { Label = "second" });
        }
    }

    [Fact]
    public async Task After_25_changes_the_history_holds_the_20_states_before_the_current_one()
    {
        var store = StoreFactory.CreateStore(new Adds());
        var seen = new List<int>();
        store.Subscribe(s => seen.Add(s.Value));
        for (var i = 0; i < 25; i++)
            await store.Dispatch(Act.Add, 1);
        Assert.Equal(25, store.state.Value);
        // The states run from 0 to 25. The current 25 is not in the history, and of 0 to 24 only
        // the last twenty stay, 5 to 24, oldest first.
        Assert.Equal(Enumerable.Range(5, 20), store.stateCacheQueue.Select(s => s.Value));
        Assert.Equal(Enumerable.Range(1, 25), seen);
    }

    [Fact]
    public async Task Two_sets_each_reduce_the_same_old_state_and_the_second_wins()
    {
        var store = StoreFactory.CreateStore(new Adds());
        store.AddReducer(new Doubles());
        store.SetNewState(new Counter { Value = 3 });
        var seen = new List<string>();
        store.Subscribe(s => seen.Add(s.Label + " " + s.Value));
        await store.Dispatch(Act.Add, 4);
        // Both sets start from 3: 3 + 4 = 7 and 3 x 2 = 6. Had the second worked on the first
        // one's result, it would give 14.
        Assert.Equal(new[] { "adds 7", "doubles 6" }, seen);
        Assert.Equal(6, store.state.Value);
    }

    [Theory]
    [InlineData(5, "slow", 5)]             // the asynchronous reducer's state
    [InlineData(null, "plain fallback", -1)] // it yields nothing: the plain reducer of the same value
    public async Task An_asynchronous_reducer_is_awaited_and_falls_back_to_the_plain_one(int? param, string label, int value)
    {
        var store = StoreFactory.CreateStore(new Adds());
        // An int? without a value boxes to a null reference, which is what the reducer's null
        // check looks for.
        await store.Dispatch(new WavelAction(Act.Slow, param));
        Assert.Equal((label, value), (store.state.Label, store.state.Value));
    }

    [Fact]
    public async Task A_callback_reducer_sets_the_state_when_it_calls_back()
    {
        var adds = new Adds();
        var store = StoreFactory.CreateStore(adds);
        store.SetNewState(new Counter { Value = 2 });
        // Awaiting the dispatch does not wait for the callback, so the state is still 2
        // afterwards.
        await store.Dispatch(Act.Later, null);
        Assert.Equal(2, store.state.Value);
        // IsAsyncLoad is true for the key with a callback reducer, but not for Slow, although that
        // one has an asynchronous function.
        Assert.True(adds.IsAsyncLoad(Act.Later));
        Assert.False(adds.IsAsyncLoad(Act.Slow));
        adds.Pending.Single()();
        Assert.Equal(20, store.state.Value);
    }

    [Fact]
    public async Task A_set_without_the_action_stops_the_dispatch()
    {
        // The order matters: Doubles lacks Slow and comes first. Adds does know Slow and would
        // have turned 3 into 4.
        var store = StoreFactory.CreateStore<Counter>(new Doubles());
        store.AddReducer(new Adds());
        store.SetNewState(new Counter { Value = 3 });
        var error = await Assert.ThrowsAsync<KeyNotFoundException>(() => store.Dispatch(Act.Slow, 1));
        Assert.Equal("not exsit the key:Slow", error.Message);
        Assert.Equal(3, store.state.Value); // the set after it did not run
    }

    [Fact]
    public void A_dispatch_nobody_awaits_logs_the_missing_key()
    {
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            var store = StoreFactory.CreateStore<Counter>(new Doubles());

            // The task is dropped on purpose. The assertion follows at once, so the error has to
            // be logged before Dispatch returns.
            _ = store.Dispatch(Act.Missing, null);

            Assert.Contains("not exsit the key:Missing", log.Messages(LogLevel.Error));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public async Task A_duplicate_key_is_logged_and_the_first_reducer_kept()
    {
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        Duplicates reducers;
        try
        {
            // The sink listens only during construction, which is when the set registers its
            // reducers and reports the repeated key.
            reducers = new Duplicates();
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
        Assert.Contains("重复添加key,请检查Add", log.Messages(LogLevel.Error));
        var store = StoreFactory.CreateStore(reducers);
        await store.Dispatch(Act.Add, null);
        Assert.Equal("first", store.state.Label);
    }

    [Fact]
    public void A_set_of_a_class_already_added_is_not_added_again()
    {
        var store = StoreFactory.CreateStore(new Adds());
        // This is a different instance of Adds: sets are told apart by class, so it is dropped.
        store.AddReducer(new Adds());
        store.AddReducer(new Doubles());
        Assert.Equal(new[] { typeof(Adds), typeof(Doubles) }, store.reducerList.Select(r => r.GetType()));
    }

    [Fact]
    public void The_current_state_is_a_copy_with_equal_members()
    {
        var store = new Store<Counter>();
        store.SetNewState(new Counter { Value = 4, Label = "x" });
        var copy = store.GetCurrentState();
        Assert.NotSame(store.state, copy);
        Assert.Equal((4, "x"), (copy.Value, copy.Label));
    }

    /// <summary>
    /// Clone counts up by one, which separates it from a member-by-member copy: that would leave
    /// Copies at 0.
    /// </summary>
    public sealed class OwnCopy
    {
        public int Copies;

        public OwnCopy Clone() => new() { Copies = Copies + 1 };
    }

    [Fact]
    public void A_state_with_its_own_Clone_is_copied_by_it()
    {
        var store = new Store<OwnCopy>();
        Assert.Equal(1, store.GetCurrentState().Copies);
    }

    [Fact]
    public void The_factory_keeps_one_store_per_class_and_does_not_keep_created_ones()
    {
        // The map is static and may already hold a Counter store from elsewhere. Removing it makes
        // GetStore build a new one with no reducers.
        StoreFactory.StoreMap.Remove(typeof(Counter));
        var created = StoreFactory.CreateStore(new Adds());
        var kept = StoreFactory.GetStore<Counter>();
        Assert.Same(kept, StoreFactory.GetStore<Counter>());
        Assert.NotSame(created, kept);
        Assert.Empty(kept.reducerList);
        StoreFactory.StoreMap.Remove(typeof(Counter));
    }

    [Fact]
    public void An_action_hands_out_its_parameter_as_the_class_asked_for()
    {
        var action = new WavelAction(Act.Add);
        // A missing parameter is handed out as null, while one of the wrong class throws, as the
        // last assertion shows.
        Assert.Null(action.GetParams<string>());
        action.SetParams("seven");
        Assert.Equal("seven", action.GetParams<string>());
        Assert.Throws<InvalidCastException>(() => action.GetParams<List<int>>());
    }
}
