using Engine.UI;
using Game.UI;

namespace Game.Tests.Binding.State;

/// <summary>One list item: a label under its child node.</summary>
public sealed class ItemProps : PropsBase
{
    [TransformPath("label"), ComponentValueBind(typeof(Text), "text")]
    public string? Label;
}
