namespace Game.UI;

/// <summary>The pending changed member names of a state, drained one by one.</summary>
public interface IPropertyChange
{
    void SetPropertyChange(string name);

    void SetAllPropertyChanged();

    string? GetPropertyChange();
}
