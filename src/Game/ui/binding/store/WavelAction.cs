namespace Game.UI;

/// <summary>What happens (an enumeration value) and the one parameter that goes with it.</summary>
public sealed class WavelAction
{
    public WavelAction(Enum actionEnum, object? param = null)
    {
        ActionEnum = actionEnum;
        Params = param;
    }

    public Enum ActionEnum { get; set; }

    public object? Params { get; private set; }

    public void SetParams(object? param) => Params = param;

    /// <summary>The parameter as the given class; none when there is none; an error when it is of another class.</summary>
    public T? GetParams<T>() where T : class => Params == null ? null : (T)Params;
}
