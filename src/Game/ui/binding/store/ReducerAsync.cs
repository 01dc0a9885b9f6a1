namespace Game.UI;

/// <summary>Makes the new state later; a result of none falls back to the plain reducer of the same action.</summary>
public delegate Task<S?> ReducerAsync<S>(S oldState, object? param) where S : class;
