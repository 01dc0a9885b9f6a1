/*
 * Declares bindable members that pair a child node, c0 to c4, with a component kind and a key, so
 * that values can be pushed through the different adaptors. Several members share a node: c1 alone
 * takes five working Image keys and one unknown key.
 */
using Engine;
using Engine.UI;
using Game.UI;

namespace Game.Tests.Binding.State;

/// <summary>Every built-in adaptor on the widget node of <see cref="BindBed"/>.</summary>
public sealed class WidgetState : StateBase
{
    [TransformPath("c0"), ComponentValueBind(typeof(Text), "text")]
    public object? Title;

    [TransformPath("c0"), ComponentValueBind(typeof(Text), "color")]
    public object? TitleColor;

    [TransformPath("c1"), ComponentValueBind(typeof(Image), "overrideSprite")]
    public object? Icon;

    [TransformPath("c1"), ComponentValueBind(typeof(Image), "fillAmount")]
    public object? Fill;

    [TransformPath("c1"), ComponentValueBind(typeof(Image), "color")]
    public object? Tint;

    [TransformPath("c1"), ComponentValueBind(typeof(Image), "enabled")]
    public object? IconEnabled;

    [TransformPath("c1"), ComponentValueBind(typeof(Image), "active")]
    public object? IconActive;

    [TransformPath("c2"), ComponentValueBind(typeof(Button), "onClick")]
    public object? Click;

    [TransformPath("c2"), ComponentValueBind(typeof(Button), "AddListener")]
    public object? MoreClick;

    [TransformPath("c3"), ComponentValueBind(typeof(IButton), "onClick")]
    public object? Press;

    [TransformPath("c3"), ComponentValueBind(typeof(IButton), "AddListener")]
    public object? MorePress;

    [TransformPath("c4"), ComponentValueBind(typeof(TransformChild), "ShowHideChildByNumber")]
    public object? Shown;

    /// <summary>
    /// Has a path but names no component kind or key, so only the member itself can tell how its
    /// value is applied. The members below without ComponentValueBind are in the same position.
    /// </summary>
    [TransformPath("c4")]
    public List<ItemProps>? Items;

    [TransformPath("c4")]
    public object[]? Mixed;

    [TransformPath("c4/i0")]
    public ItemProps? Inner;

    [TransformPath("c4")]
    public int Count;

    /// <summary>
    /// Node and kind are the same as for the Image members above; just the key is unknown.
    /// </summary>
    [TransformPath("c1"), ComponentValueBind(typeof(Image), "no such key")]
    public Color Unknown;
}
