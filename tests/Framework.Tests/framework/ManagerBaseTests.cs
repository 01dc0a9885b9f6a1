/*
 * Checks how an attribute-driven class registry fills its integer-key and text-key maps, answers
 * lookups and builds instances. A test makes a fresh manager, hands nested fixture classes to
 * CheckType one at a time, then reads the maps, the lookup methods or CreateInstance. The fixture
 * classes vary by annotation and constructor, so each one stands for a registration or
 * construction case. Error lines written by failed lookups land in a log capture that lives as
 * long as the test instance.
 */
namespace Framework.Tests;

public sealed class ManagerBaseTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [AttributeUsage(AttributeTargets.Class)]
    public sealed class WidgetAttribute : ManagerAtrribute
    {
        public WidgetAttribute(int tag) : base(tag)
        {
        }

        public WidgetAttribute(string tag) : base(tag)
        {
        }
    }

    public sealed class WidgetManager : ManagerBase<WidgetManager, WidgetAttribute>
    {
    }

    /// <summary>A manager over the base annotation, as the audio manager is.</summary>
    public sealed class PlainManager : ManagerBase<PlainManager, ManagerAtrribute>
    {
    }

    /// <summary>
    /// Made records which constructor ran, so a test can tell them apart: the parameterless one
    /// leaves "none", while ("box", 4) leaves "box:4".
    /// </summary>
    public class Widget
    {
        public Widget()
        {
            Made = "none";
        }

        public Widget(string name, int size)
        {
            Made = name + ":" + size;
        }

        public string Made { get; }
    }

    /// <summary>
    /// Tag 8 registers normally; the failure appears only when an instance is built.
    /// </summary>
    [Widget(8)]
    public sealed class Refuses : Widget
    {
        public Refuses() => throw new InvalidOperationException("no");
    }

    /// <summary>
    /// SevenA and SevenB share tag 7 on purpose, to show that the class registered last takes the
    /// key.
    /// </summary>
    [Widget(7)] public sealed class SevenA : Widget { }
    [Widget(7)] public sealed class SevenB : Widget { }
    [Widget(3)] public sealed class Three : Widget { }
    [Widget("button")] public sealed class Button : Widget { }
    /// <summary>
    /// An empty text is still a key: this class lands in the text map under "", unlike NoTag, whose
    /// -1 puts it in neither map.
    /// </summary>
    [Widget("")] public sealed class EmptyText : Widget { }
    [Widget(-1)] public sealed class NoTag : Widget { }
    /// <summary>
    /// With both tags set the integer one decides the map, so the class is listed under 5 and has
    /// no text entry.
    /// </summary>
    [Widget("ignored", IntTag = 5)] public sealed class BothTags : Widget { }
    [Widget(9)] public class AnnotatedBase : Widget { }
    /// <summary>
    /// Carries no annotation of its own. It must not register under 9, which would happen if the
    /// lookup followed inheritance.
    /// </summary>
    public sealed class InheritsAnnotation : AnnotatedBase { }
    /// <summary>
    /// Annotated with the base attribute, so WidgetManager passes over it while PlainManager
    /// accepts it under 11.
    /// </summary>
    [ManagerAtrribute(11)] public sealed class OtherKind : Widget { }
    public sealed class NotAnnotated : Widget { }

    [Theory]
    [InlineData(new[] { typeof(SevenA), typeof(SevenB) }, "7=SevenB", "")]
    [InlineData(new[] { typeof(SevenB), typeof(SevenA) }, "7=SevenA", "")]
    [InlineData(new[] { typeof(Button) }, "", "button=Button")]
    [InlineData(new[] { typeof(EmptyText) }, "", "=EmptyText")]
    [InlineData(new[] { typeof(NoTag) }, "", "")]
    [InlineData(new[] { typeof(BothTags) }, "5=BothTags", "")]
    [InlineData(new[] { typeof(InheritsAnnotation) }, "", "")]
    [InlineData(new[] { typeof(OtherKind), typeof(NotAnnotated) }, "", "")]
    [InlineData(new[] { typeof(Three), typeof(Button), typeof(SevenA) }, "3=Three,7=SevenA", "button=Button")]
    public void CheckType_registers_by_the_class_own_annotation(Type[] shown, string intEntries, string textEntries)
    {
        var manager = new WidgetManager();
        foreach (var type in shown)
            manager.CheckType(type);

        // Entries are flattened to "key=TypeName" in the map's own order. Showing SevenA and then
        // SevenB gives the single entry "7=SevenB".
        Assert.Equal(intEntries, string.Join(",", manager.ClassDataMap_IntKey.Select(e => e.Key + "=" + e.Value.Type!.Name)));
        Assert.Equal(textEntries, string.Join(",", manager.ClassDataMap_StringKey.Select(e => e.Key + "=" + e.Value.Type!.Name)));
    }

    [Fact]
    public void A_manager_over_the_base_annotation_also_takes_derived_annotations()
    {
        var manager = new PlainManager();
        manager.CheckType(typeof(OtherKind));
        manager.CheckType(typeof(Three));

        // The expected keys are in registration order, not sorted: 11 was shown before 3.
        Assert.Equal(new[] { 11, 3 }, manager.ClassDataMap_IntKey.Keys);
    }

    [Fact]
    public void The_entry_keeps_the_annotation_instance_found_on_the_class()
    {
        var manager = new WidgetManager();
        manager.CheckType(typeof(BothTags));

        var data = manager.GetClassData(5)!;
        Assert.IsType<WidgetAttribute>(data.Attribute);
        // The text tag played no part in the key, yet it can still be read from the stored
        // annotation.
        Assert.Equal("ignored", data.Attribute!.Tag);
    }

    [Theory]
    [InlineData(new[] { typeof(Three), typeof(SevenA) }, "Three,SevenA")]
    [InlineData(new[] { typeof(Button), typeof(EmptyText) }, "Button,EmptyText")]
    [InlineData(new[] { typeof(Button), typeof(Three) }, "Three")]
    [InlineData(new Type[0], "")]
    public void GetAllClassDatas_lists_integer_entries_else_text_entries(Type[] shown, string expected)
    {
        var manager = new WidgetManager();
        foreach (var type in shown)
            manager.CheckType(type);

        // The two maps are not merged: one integer entry is enough to hide the text entries, so
        // Button with Three lists just "Three".
        Assert.Equal(expected, string.Join(",", manager.GetAllClassDatas().Select(d => d.Type!.Name)));
    }

    [Fact]
    public void GetClassData_by_type_only_sees_what_GetAllClassDatas_lists()
    {
        var manager = new WidgetManager();
        manager.CheckType(typeof(Button));
        // With no integer entry yet, the listing falls back to text entries, so the lookup by type
        // finds Button.
        Assert.Same(manager.GetClassData("button"), manager.GetClassData<Button>());

        // Registering Three switches the listing to integer entries. Button then disappears from
        // lookups by type but can still be found by its key.
        manager.CheckType(typeof(Three));
        Assert.Equal(typeof(Three), manager.GetClassData(typeof(Three))!.Type);
        Assert.Null(manager.GetClassData<Button>());
        Assert.NotNull(manager.GetClassData("button"));
        Assert.Null(manager.GetClassData(4));
        Assert.Null(manager.GetClassData("nope"));
    }

    [Fact]
    public void CreateInstance_uses_the_constructor_matching_the_arguments()
    {
        var manager = new WidgetManager();
        manager.CheckType(typeof(Three));
        manager.CheckType(typeof(Button));
        // Widget has no annotation, so it is stored by hand under 20. It is the fixture that has a
        // (string, int) constructor to match against.
        manager.SaveAttribute(20, new ClassData { Type = typeof(Widget) });

        Assert.IsType<Three>(manager.CreateInstance<Widget>(3));
        Assert.Equal("none", manager.CreateInstance<Widget>(20)!.Made);
        // The first argument selects the entry and the rest go to the constructor, hence "box:4".
        Assert.Equal("box:4", manager.CreateInstance<Widget>(20, "box", 4)!.Made);
        Assert.IsType<Button>(manager.CreateInstance<Widget>("button"));
        // An entry without a Type gives null instead of throwing.
        Assert.Null(manager.CreateInstance<Widget>(new ClassData()));
    }

    [Fact]
    public void CreateInstance_of_a_class_that_is_not_the_asked_type_fails()
    {
        var manager = new WidgetManager();
        manager.CheckType(typeof(Three));

        // Three is found under 3 but is no string. The mismatch surfaces as a cast exception, not
        // as null.
        Assert.Throws<InvalidCastException>(() => manager.CreateInstance<string>(3));
    }

    [Fact]
    public void A_constructor_exception_reaches_the_caller_unwrapped()
    {
        var manager = new WidgetManager();
        manager.CheckType(typeof(Refuses));

        // Reflection normally wraps constructor failures in TargetInvocationException.
        // Assert.Throws accepts only the exact type, so a wrapped exception would fail here.
        Assert.Equal("no", Assert.Throws<InvalidOperationException>(() => manager.CreateInstance<Widget>(8)).Message);
    }

    [Theory]
    [InlineData(true, 42, null, "没有找到:42 -Widget")]
    [InlineData(true, -5, null, "没有找到:-5 -Widget")]
    [InlineData(true, 0, "nope", "没有找到:nope -Widget")]
    [InlineData(false, 42, null, null)]
    [InlineData(false, 0, "nope", null)]
    public void CreateInstance_of_an_unknown_tag_logs_through_the_framework_logger(bool logging, int intTag,
        string? textTag, string? expected)
    {
        // The switch is static and outlives a test, so each row sets it before the lookup.
        ZorviDebug.isLog = logging;
        var manager = new WidgetManager();
        manager.CheckType(typeof(Three));

        // A null textTag selects the integer overload; in the text rows the 0 is just filler.
        var made = textTag == null ? manager.CreateInstance<Widget>(intTag) : manager.CreateInstance<Widget>(textTag);

        Assert.Null(made);
        // The result is null whether logging is on or off; the switch affects only the error line.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, _log.Errors);
    }

    [Fact]
    public void Inst_is_one_object_for_the_run()
    {
        var first = WidgetManager.Inst;

        Assert.Same(first, WidgetManager.Inst);
        // Constructing a manager directly stays possible and does not replace the shared one.
        Assert.NotSame(first, new WidgetManager());
        Assert.IsAssignableFrom<IMgr>(first);
    }
}
