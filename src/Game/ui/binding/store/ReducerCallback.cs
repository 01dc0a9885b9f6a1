namespace Game.UI;

/// <summary>Reads the store's state when it needs it and hands the new state to the callback, now or later.</summary>
public delegate void ReducerCallback<S>(Func<S> getState, object? param, Action<S> callback) where S : class;
