namespace Framework;

/// <summary>Wraps a listener's callback so listeners of any value type share one list.</summary>
public abstract class AActionAdaptor
{
    public virtual void Invoke(object? value)
    {
    }

    public virtual void TriggerEvent()
    {
    }

    public override bool Equals(object? obj) => false;

    public override int GetHashCode() => base.GetHashCode();
}
