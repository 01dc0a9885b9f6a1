/*
 * Pins down how each kind of bound value reaches its component, and what happens when the value
 * has the wrong type. A test builds a BindBed, pushes values through Set under the member names of
 * WidgetState, and reads the result from the widget's children or the captured error log.
 * Reactions to a bad value differ by key: some ignore it, some log an error, some throw, and
 * callers can depend on each of these. Within one test the pushes build on each other, because
 * they reach the same node.
 */
using Engine;
using Engine.UI;
using Game.Tests.UI;
using Game.UI;

namespace Game.Tests.Binding.State;

public class AdaptorTests
{
    /// <summary>
    /// Uses a new state for each push, so the given name is the only one pending and earlier values
    /// are not sent again. A null value is still marked and dispatched, which the null cases below
    /// rely on.
    /// </summary>
    private static void Set(BindBed bed, string name, object? value)
    {
        var state = new WidgetState();
        state.SetValue(name, value);
        bed.Push(state);
    }

    [Theory]
    [InlineData(2, new[] { true, true, false, false, false })]
    [InlineData(0, new[] { false, false, false, false, false })]
    [InlineData(7, new[] { true, true, true, true, true })]
    public void Show_hide_by_number_shows_exactly_the_first_n_children(int n, bool[] expected)
    {
        // The list has five children, so 7 asks for more than exist and simply shows all five.
        using var bed = new BindBed();
        Set(bed, "Shown", n);
        Assert.Equal(expected, bed.ListActivity);
    }

    [Fact]
    public void Show_hide_by_number_takes_only_a_32_bit_integer()
    {
        using var bed = new BindBed();
        // The value arrives boxed, and a boxed long cannot be unboxed as an int even when the
        // number would fit.
        Assert.Throws<InvalidCastException>(() => Set(bed, "Shown", 2L));
    }

    [Fact]
    public void A_list_of_three_props_binds_children_0_to_2_and_shows_them_and_the_node()
    {
        using var bed = new BindBed();
        // Hidden first, so the last assertion proves that binding the list switched the node on.
        bed.List.GameObject.SetActive(false);
        Set(bed, "Items", new List<ItemProps> { Item("a"), Item("b"), Item("c") });

        Assert.Equal(new[] { "a", "b", "c", "", "" }, bed.ListLabels);
        Assert.Equal(new[] { true, true, true, false, false }, bed.ListActivity);
        Assert.True(bed.List.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_list_hides_every_child_and_leaves_the_node_as_it_was()
    {
        using var bed = new BindBed();
        bed.List.GameObject.SetActive(false);
        Set(bed, "Items", new List<ItemProps>());
        // A new bool array holds only false, so this expects all five children hidden.
        Assert.Equal(new bool[5], bed.ListActivity);
        Assert.False(bed.List.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_list_item_that_is_not_props_stops_the_walk_and_keeps_the_children_as_they_were()
    {
        using var bed = new BindBed();
        // Showing four first gives a pattern that a finished walk over three items would change.
        // The walk binds "a", meets 5 and stops, so "c" is never bound and the activity stays at
        // four.
        Set(bed, "Shown", 4);
        Set(bed, "Mixed", new object[] { Item("a"), 5, Item("c") });

        Assert.Equal(new[] { "a", "", "", "", "" }, bed.ListLabels);
        Assert.Equal(new[] { true, true, true, true, false }, bed.ListActivity);
        Assert.Contains("list数据错误:System.Object[]", bed.Errors);
    }

    [Fact]
    public void More_items_than_children_is_an_error_for_the_caller()
    {
        using var bed = new BindBed();
        // Six items for five children: the surplus item throws instead of being dropped.
        var items = Enumerable.Range(0, 6).Select(i => Item("x" + i)).ToList();
        Assert.Throws<InvalidOperationException>(() => Set(bed, "Items", items));
    }

    [Fact]
    public void A_plain_number_without_a_component_binding_changes_nothing()
    {
        using var bed = new BindBed();
        // One visible child is the baseline; had the 3 been applied as a number of children to
        // show, three would be active.
        Set(bed, "Shown", 1);
        Set(bed, "Count", 3);
        Assert.Equal(new[] { true, false, false, false, false }, bed.ListActivity);
        Assert.Empty(bed.Errors);
    }

    [Fact]
    public void A_nested_props_member_binds_its_own_members_under_its_node_and_a_non_props_value_is_reported()
    {
        using var bed = new BindBed();
        Set(bed, "Inner", Item("inner"));
        Assert.Equal("inner", bed.ListLabels[0]);

        var helper = new CustomLogicAdaptor_NodeHelper();
        // Calls the adaptor directly, without a state. The error names the runtime type of the
        // value, so a null, which has no type to report, ends in an exception instead of a log
        // entry.
        helper.SetData(bed.List, "SetChildValue", 5);
        Assert.Contains("类型不是props:Int32", bed.Errors);
        Assert.Throws<ArgumentNullException>(() => helper.SetData(bed.List, "SetChildValue", null));
    }

    [Fact]
    public void Button_on_click_replaces_the_listeners_and_add_listener_only_adds()
    {
        using var bed = new BindBed();
        var button = bed.On<Button>("c2");
        var clicks = new List<string>();
        // The pushes go from replace to add to a null add. The null leaves both listeners in
        // place, so one click runs them in the order they were added.
        Set(bed, "Click", (Action)(() => clicks.Add("first")));
        Set(bed, "MoreClick", (Action)(() => clicks.Add("more")));
        Set(bed, "MoreClick", null);
        button.onClick.Invoke();
        Assert.Equal(new[] { "first", "more" }, clicks);

        // A null on the replacing key still clears the event, including the listener that came
        // from MoreClick.
        Set(bed, "Click", null);
        Assert.Equal(0, button.onClick.ListenerCount);
    }

    [Fact]
    public void Press_button_on_click_replaces_the_listeners_and_add_listener_only_adds()
    {
        using var bed = new BindBed();
        var button = bed.On<IButton>("c3");
        var clicks = new List<string>();
        // Added outside the binding to show that Press removes listeners it did not add itself:
        // "old" is missing from the expected clicks.
        button.onClick.AddListener(() => clicks.Add("old"));
        Set(bed, "Press", (Action)(() => clicks.Add("first")));
        Set(bed, "MorePress", (Action)(() => clicks.Add("more")));
        // A value that is not an Action is ignored by the adding key, so the two earlier listeners
        // remain.
        Set(bed, "MorePress", "not an action");
        button.onClick.Invoke();
        Assert.Equal(new[] { "first", "more" }, clicks);

        Set(bed, "Press", null);
        Assert.Null(button.onClick.onclick);
    }

    /// <summary>
    /// Pairs a pushed value with the fill expected afterwards. Only the float gets through; the
    /// double, the int and the null leave the starting value of 1.
    /// </summary>
    public static TheoryData<object?, float> FillValues => new()
    {
        { 0.25f, 0.25f },
        { 0.25d, 1f },
        { 0, 1f },
        { null, 1f },
    };

    [Theory]
    [MemberData(nameof(FillValues))]
    public void Image_fill_amount_takes_only_a_single_precision_float(object? value, float expected)
    {
        using var bed = new BindBed();
        var image = bed.On<Image>("c1");
        // Starts at 1 so that an ignored value can be told from one that was converted to 0 or
        // 0.25.
        image.FillAmount = 1f;
        Set(bed, "Fill", value);
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Image_sprite_colour_enabled_and_active_keys()
    {
        using var bed = new BindBed();
        var image = bed.On<Image>("c1");
        var sprite = new Sprite("s", Texture2D.WhiteTexture, new Rect(0, 0, 1, 1));
        Set(bed, "Icon", sprite);
        Assert.Same(sprite, image.Sprite);
        Assert.Null(image.OverrideSprite);
        // Sprite and colour skip a value of the wrong type without an error, while the enabled key
        // below casts and throws.
        Set(bed, "Icon", 12);
        Assert.Same(sprite, image.Sprite);

        Set(bed, "Tint", Color.red);
        Set(bed, "Tint", "red");
        Assert.Equal(Color.red, image.Color);

        Set(bed, "IconEnabled", false);
        Assert.False(image.Enabled);
        Assert.Throws<InvalidCastException>(() => Set(bed, "IconEnabled", 1));
        Set(bed, "IconActive", false);
        Assert.False(image.GameObject.ActiveSelf);

        Set(bed, "Unknown", Color.blue);
        Assert.Contains("不存在赋值字段:no such key", bed.Errors);
    }

    [Fact]
    public void Text_takes_the_invariant_text_form_and_colour_must_be_a_colour()
    {
        using var bed = new BindBed();
        // German formatting would give "1,5", so the expected "1.5" shows that the conversion does
        // not follow the current culture.
        using var culture = new CultureScope("de-DE");
        var text = bed.On<Text>("c0");
        Set(bed, "Title", 1.5);
        Assert.Equal("1.5", text.text);
        Set(bed, "TitleColor", Color.blue);
        Assert.Equal(Color.blue, text.Color);

        Assert.Throws<ArgumentNullException>(() => Set(bed, "Title", null));
        Assert.Throws<InvalidCastException>(() => Set(bed, "TitleColor", "blue"));
        // Unboxing null to a value type raises NullReferenceException, whereas the wrong type
        // above raises InvalidCastException. Unlike the image tint, the text colour is not checked
        // before the cast.
        Assert.Throws<NullReferenceException>(() => Set(bed, "TitleColor", null));
    }

    /// <summary>
    /// SetValue also marks Label as pending, so the label is written when the item is bound to a
    /// child.
    /// </summary>
    private static ItemProps Item(string label)
    {
        var item = new ItemProps();
        item.SetValue("Label", label);
        return item;
    }
}
