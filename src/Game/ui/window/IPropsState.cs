namespace Game.UI;

/// <summary>What the component base needs from a bindable state: whether it has pending changes, and a way to mark all.</summary>
public interface IPropsState
{
    bool IsChanged();

    void SetAllPropertyChanged();
}
