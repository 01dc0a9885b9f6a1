/*
 * Offers two transition choices; None is zero, hence the default value.
 */
namespace Engine.UI;

public enum SelectableTransition
{
    None,
    ColorTint,
}
