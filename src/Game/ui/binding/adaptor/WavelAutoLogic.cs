namespace Game.UI;

/// <summary>
/// The component kind of members without a component binding: a nested props object ("SetChildValue") or a
/// list of them, one per child ("ForeachSetChildValue").
/// </summary>
public sealed class WavelAutoLogic
{
}
