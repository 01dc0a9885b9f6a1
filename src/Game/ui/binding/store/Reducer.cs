namespace Game.UI;

/// <summary>Makes the new state from the old one and the action's parameter.</summary>
public delegate S Reducer<S>(S oldState, object? param) where S : class;
