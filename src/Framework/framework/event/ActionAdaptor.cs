namespace Framework;

public class ActionAdaptor<T> : AActionAdaptor
{
    public ActionAdaptor(Action<T> action) => Action = action;

    public Action<T> Action { get; }

    /// <summary>A present value must be a T; an absent one is passed as none.</summary>
    public override void Invoke(object? value) => Action(value == null ? default! : (T)value);

    /// <summary>True for the same callback: the same target object and the same function.</summary>
    public override bool Equals(object? obj) => obj is Delegate other && Action.Equals(other);

    public override int GetHashCode() => Action.GetHashCode();
}
