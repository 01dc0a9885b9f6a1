/*
 * Checks when the binding cache lets go of destroyed targets. The tests bind a node, destroy some
 * or all of what it points to, advance the host's clock past the periodic sweep and inspect the
 * manager's map. Time comes only from the host's steps, so no real waiting is involved.
 */
using Engine;
using Engine.UI;

namespace Game.Tests.Binding.State;

public class CacheSweepTests
{
    /// <summary>
    /// The outer key is the node's instance id, the inner key the name of a state member.
    /// </summary>
    private static Dictionary<int, Dictionary<string, Game.UI.ComponentValueCahce>> Cache => BindBed.Manager.componentValueCacheMap;

    [Fact]
    public void An_entry_goes_only_when_all_its_targets_are_gone_on_the_sweep_every_30_seconds()
    {
        using var bed = new BindBed();
        var state = new WidgetState();
        state.SetValue("Title", "hello");
        bed.Push(state);
        var id = bed.Node.InstanceId;

        EngineObject.Destroy(bed.On<Text>("c0"));
        bed.Host.Step();
        // Together with the steps before it, this stays just short of 30 seconds; the further 1.5
        // seconds carry the clock over the sweep.
        bed.Host.StepSeconds(29);
        Assert.True(Cache[id].ContainsKey("Title"));

        bed.Host.StepSeconds(1.5);
        Assert.False(Cache[id].ContainsKey("Title"));
        // TitleColor was never pushed, but it was cached with the rest when the node was bound and
        // targets the same destroyed text.
        Assert.False(Cache[id].ContainsKey("TitleColor"));
        // Image, buttons and the list node are alive, so their entries stay.
        Assert.True(Cache[id].ContainsKey("Fill"));
        Assert.True(Cache[id].ContainsKey("Items"));
    }

    [Fact]
    public void A_destroyed_node_loses_its_map_and_a_node_is_bound_afresh_once_its_map_is_gone()
    {
        using var bed = new BindBed();
        var state = new WidgetState();
        state.SetValue("Shown", 1);
        bed.Push(state);
        var id = bed.Node.InstanceId;

        // Replace every child: the old targets die, the node itself lives on.
        var old = Enumerable.Range(0, bed.Node.ChildCount).Select(i => bed.Node.GetChild(i).GameObject).ToList();
        var fresh = BindBed.NewWidget();
        // Moving a child away shifts the others down, so taking index 0 until none remain misses
        // nothing.
        while (fresh.ChildCount > 0)
            fresh.GetChild(0).SetParent(bed.Node, false);
        foreach (var child in old)
            EngineObject.Destroy(child);
        bed.Host.Step();

        // 31 seconds is longer than one interval, so a sweep falls within it wherever the timer
        // stands.
        bed.Host.StepSeconds(31);
        Assert.False(Cache.ContainsKey(id));

        state.SetValue("Shown", 3);
        bed.Push(state);
        Assert.Equal(new[] { true, true, true, false, false }, bed.ListActivity);

        var gone = BindBed.NewWidget();
        // The state has nothing pending by now, but the push still creates a map for the second
        // node. Destroying that node must remove its map and leave the first one's alone.
        BindBed.Push(gone, state);
        EngineObject.Destroy(gone.GameObject);
        bed.Host.Step();
        bed.Host.StepSeconds(31);
        Assert.False(Cache.ContainsKey(gone.InstanceId));
        Assert.True(Cache.ContainsKey(id));
    }
}
