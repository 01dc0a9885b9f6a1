namespace Game.UI;

/// <summary>The base of plain states.</summary>
public class StateBase : AStateBase
{
}
