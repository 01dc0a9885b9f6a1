namespace Game.UI;

/// <summary>Stores by state class: one kept per class on demand, or a fresh one with a reducer set.</summary>
public static class StoreFactory
{
    public static readonly Dictionary<Type, object> StoreMap = new();

    /// <summary>A new store with the set added; it is not kept in <see cref="StoreMap"/>.</summary>
    public static Store<S> CreateStore<S>(AReducers<S> reducers) where S : class, new()
    {
        var store = new Store<S>();
        store.AddReducer(reducers);
        return store;
    }

    /// <summary>The kept store of the class, made (with no reducer set) the first time it is asked for.</summary>
    public static Store<S> GetStore<S>() where S : class, new()
    {
        if (StoreMap.TryGetValue(typeof(S), out var existing))
            return (Store<S>)existing;
        var store = new Store<S>();
        StoreMap[typeof(S)] = store;
        return store;
    }
}
