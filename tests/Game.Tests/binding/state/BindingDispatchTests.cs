/*
 * Covers the path from a state's list of pending names to the adaptor calls. A push first binds
 * the node, caching its entries, then drains the pending names, and ProbeAdaptor.Seen records each
 * dispatch as a node name with its value. The tests fix the order of dispatch, what is logged and
 * what stays pending when an adaptor is missing.
 */
using Game.UI;

namespace Game.Tests.Binding.State;

public class BindingDispatchTests
{
    [Fact]
    public void A_state_with_nothing_pending_binds_the_node_logs_missing_paths_and_dispatches_nothing()
    {
        using var bed = new BindBed();
        // Binding is separate from dispatch: with no name pending, the push still resolves the
        // paths, logs the missing one and stores the node's map.
        BindBed.Push(bed.Node, new FailingState());

        Assert.Empty(ProbeAdaptor.Seen);
        Assert.Equal(new[] { "节点不存在:nowhere/at all  -FailingState" }, bed.Errors);
        Assert.True(BindBed.Manager.componentValueCacheMap.ContainsKey(bed.Node.InstanceId));
    }

    [Fact]
    public void A_name_marked_three_times_is_dispatched_three_times_with_the_current_value()
    {
        using var bed = new BindBed();
        var state = new ProbeState();
        state.SetValue("A", 1);
        state.SetValue("A", 2);
        // A plain assignment changes the value without marking it. The three marks come from the
        // two SetValue calls and SetPropertyChange, and the value is read at dispatch, so each of
        // them delivers 3.
        state.A = 3;
        state.SetPropertyChange("A");

        bed.Push(state);

        Assert.Equal(new[] { ("c0", (object?)3), ("c0", 3), ("c0", 3) }, ProbeAdaptor.Seen);
        Assert.False(state.IsChanged());
    }

    [Fact]
    public void Names_marked_by_a_setter_during_the_drain_are_dispatched_by_the_same_call()
    {
        using var bed = new BindBed();
        var state = new ProbeState();
        // The callback runs inside the push, while the names are being drained. Reacting only to
        // c0 keeps the dispatch of B from marking B again without end.
        ProbeAdaptor.OnSet = node =>
        {
            if (node == "c0")
                state.SetValue("B", "from c0");
        };
        state.SetValue("A", 5);

        bed.Push(state);

        Assert.Equal(new[] { ("c0", (object?)5), ("c1", "from c0") }, ProbeAdaptor.Seen);
        Assert.False(state.IsChanged());
    }

    [Fact]
    public void Marking_everything_dispatches_each_bound_member_once_in_map_order_and_logs_what_cannot_be_set()
    {
        using var bed = new BindBed();
        var state = new ProbeState { A = 1, B = "b", Late = 3 };
        state.SetPropertyChange("Plain");
        // This first push has only Plain pending, which is logged and sets nothing; the dispatches
        // checked below come from the second push.
        bed.Push(state);
        state.SetAllPropertyChanged();
        bed.Push(state);

        Assert.Equal(new[] { ("c0", (object?)1), ("c1", "b"), ("c3", 3) }, ProbeAdaptor.Seen);
        Assert.Equal(new[] { "State不存在字段:Plain", "不存在赋值字段:missing key" }, bed.Errors);
    }

    [Fact]
    public void A_node_keeps_the_entries_of_the_first_state_class_it_was_bound_with()
    {
        using var bed = new BindBed();
        // Nothing is pending here; the push only fixes the node's entries to those of ProbeState.
        // The other class then gets its A through to c0 because the name matches, while Z has no
        // entry and is logged.
        bed.Push(new ProbeState());
        var other = new OtherProbeState { A = 8, Z = 9 };
        other.SetAllPropertyChanged();

        bed.Push(other);

        Assert.Equal(new[] { ("c0", (object?)8) }, ProbeAdaptor.Seen);
        Assert.Equal(new[] { "State不存在字段:Z" }, bed.Errors);
    }

    [Fact]
    public void A_kind_without_adaptor_stops_the_drain_and_the_rest_is_dispatched_from_the_start_next_time()
    {
        using var bed = new BindBed();
        var state = new FailingState { First = 1, Broken = 2, Last = 3 };
        state.SetAllPropertyChanged();

        var error = Assert.Throws<InvalidOperationException>(() => bed.Push(state));
        Assert.Contains(typeof(UnservedKind).FullName!, error.Message);
        Assert.Equal(new[] { ("c0", (object?)1) }, ProbeAdaptor.Seen);
        // The failed drain does not leave its position behind.
        Assert.Equal(-1, state.curGetIndex);
        // First and Broken have both left the list, so the name that threw is not retried and the
        // next push can go on with Last.
        Assert.Equal(new[] { "Last", "Lost" }, state.curProptyChangeList);
        Assert.True(state.IsChanged());

        bed.Push(state);
        // Seen still holds the record from the failed push, so only the c2 entry is new.
        Assert.Equal(new[] { ("c0", (object?)1), ("c2", 3) }, ProbeAdaptor.Seen);
        Assert.Contains("State不存在字段:Lost", bed.Errors);

        // Marking everything after a failure starts from the first member again.
        ProbeAdaptor.Seen.Clear();
        state.SetPropertyChange("Broken");
        Assert.Throws<InvalidOperationException>(() => bed.Push(state));
        state.SetAllPropertyChanged();
        Assert.Throws<InvalidOperationException>(() => bed.Push(state));
        // First is dispatched again and Broken throws again, so Last is not reached and c2 is
        // absent.
        Assert.Equal(new[] { ("c0", (object?)1) }, ProbeAdaptor.Seen);
    }

    [Fact]
    public void Something_that_is_not_a_bindable_state_is_refused()
    {
        using var bed = new BindBed();
        Assert.Throws<ArgumentException>(() => Wavel.SetComponentValue(bed.Node, "a string"));
    }
}
