/*
 * Exercises the queue of changed member names that a state object keeps for its binding. Names go
 * in through SetPropertyChange, SetValue or SetAllPropertyChanged and come out one at a time
 * through GetPropertyChange, which returns null at the end. The tests build their own ProbeState
 * objects, so no pending name carries over, while the member map is one object shared by the
 * instances.
 */
using Game.UI;

namespace Game.Tests.Binding.State;

public class StateDrainTests
{
    /// <summary>
    /// Keeps the closing null in the result, so an expected list such as "B", "A", null also fixes
    /// where the drain stops.
    /// </summary>
    private static List<string?> Drain(AStateBase state)
    {
        var names = new List<string?>();
        string? name;
        while ((name = state.GetPropertyChange()) != null)
            names.Add(name);
        names.Add(name);
        return names;
    }

    [Theory]
    [InlineData("A,A,A")]
    [InlineData("B,A,B,Late")]
    [InlineData("not a member")]
    public void A_drain_yields_every_marking_once_in_order_then_nothing_and_empties_the_list(string marked)
    {
        var marks = marked.Split(',');
        var state = new ProbeState();
        foreach (var m in marks)
            state.SetPropertyChange(m);
        Assert.True(state.IsChanged());

        Assert.Equal(marks.Cast<string?>().Append(null), Drain(state));
        Assert.False(state.IsChanged());
        Assert.Empty(state.curProptyChangeList);
        // The read that returned null has also put the read index back to -1, and one more read
        // still gives null.
        Assert.Equal(-1, state.curGetIndex);
        Assert.Null(state.GetPropertyChange());
    }

    [Fact]
    public void Names_marked_during_a_drain_come_out_of_the_same_drain()
    {
        var state = new ProbeState();
        state.SetPropertyChange("A");
        Assert.Equal("A", state.GetPropertyChange());
        state.SetPropertyChange("B");
        state.SetPropertyChange("A");
        // "A" was handed out before it was marked again, so it comes out a second time, after "B".
        Assert.Equal(new string?[] { "B", "A", null }, Drain(state));
    }

    [Fact]
    public void Only_members_with_a_path_are_mapped_fields_before_properties()
    {
        var state = new ProbeState();
        state.SetAllPropertyChanged();
        // Late is declared first but is a property, so it follows the fields; Plain has no path
        // and is left out.
        Assert.Equal(new string?[] { "A", "B", "NoKey", "Late", null }, Drain(state));
        Assert.Same(state.propMap, new ProbeState().propMap);
    }

    [Fact]
    public void A_name_without_a_path_is_neither_written_nor_marked_nor_read()
    {
        var state = new ProbeState { Plain = 4 };
        state.SetValue("Plain", 9);
        state.SetValue("Nothing", 9);
        Assert.Equal(4, state.Plain);
        Assert.False(state.IsChanged());
        Assert.Null(state.GetValue("Plain"));

        state.SetValue("Late", 7);
        Assert.Equal(7, state.Late);
        Assert.Equal(7, state.GetValue("Late"));
        Assert.Equal(new string?[] { "Late", null }, Drain(state));
    }

    [Fact]
    public void A_copy_has_its_own_pending_list_holding_what_was_still_to_drain()
    {
        var state = new ProbeState { A = 1 };
        state.SetPropertyChange("A");
        state.SetPropertyChange("B");
        state.SetPropertyChange("Late");
        Assert.Equal("A", state.GetPropertyChange());

        var copy = (ProbeState)state.Clone();
        copy.SetValue("A", 2);

        Assert.Equal(1, state.A);
        Assert.Same(state.propMap, copy.propMap);
        // The copy was taken after "A" had been read, so both lists start at "B"; the copy's
        // SetValue then appends "A" to its own list only.
        Assert.Equal(new string?[] { "B", "Late", "A", null }, Drain(copy));
        Assert.Equal(new string?[] { "B", "Late", null }, Drain(state));
        Assert.Equal(-1, new ProbeState().Source);
    }
}
