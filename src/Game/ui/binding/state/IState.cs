namespace Game.UI;

/// <summary>A state whose bound members can be read by name.</summary>
public interface IState
{
    int Source { get; }

    object? GetValue(string name);
}
