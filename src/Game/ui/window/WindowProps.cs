namespace Game.UI;

/// <summary>The props of a window that binds no state: it never has anything to push.</summary>
public class WindowProps : IPropsState
{
    public bool IsChanged() => false;

    public void SetAllPropertyChanged()
    {
    }
}
