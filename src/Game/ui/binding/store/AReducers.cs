using Engine;

namespace Game.UI;

/// <summary>
/// A set of reducers for one state class, keyed by the hash code of the action's enumeration value. A
/// concrete set adds its reducers in <see cref="RegisterReducers"/>, which the constructor calls.
/// </summary>
public abstract class AReducers<S> where S : class
{
    public Dictionary<int, Reducer<S>> ReducersMap { get; }
    public Dictionary<int, ReducerAsync<S>> AsyncReducersMap { get; }
    public Dictionary<int, ReducerCallback<S>> CallbackReducersMap { get; }

    protected AReducers()
    {
        ReducersMap = new Dictionary<int, Reducer<S>>();
        AsyncReducersMap = new Dictionary<int, ReducerAsync<S>>();
        CallbackReducersMap = new Dictionary<int, ReducerCallback<S>>();
        RegisterReducers();
    }

    /// <summary>Adds this set's reducers; runs once, from the constructor.</summary>
    protected virtual void RegisterReducers()
    {
    }

    public void AddRecucer(Enum value, Reducer<S> reducer) => Add(ReducersMap, value, reducer);

    public void AddAsyncRecucer(Enum value, ReducerAsync<S> reducer) => Add(AsyncReducersMap, value, reducer);

    public void AddCallbackReducer(Enum value, ReducerCallback<S> reducer) => Add(CallbackReducersMap, value, reducer);

    // The first reducer added for a value stays.
    private static void Add<T>(Dictionary<int, T> map, Enum value, T reducer)
    {
        if (!map.TryAdd(value.GetHashCode(), reducer))
            EngineLog.LogError("重复添加key,请检查" + value);
    }

    /// <summary>True when the value has only a callback reducer; an error when it has none of any kind.</summary>
    public bool IsAsyncLoad(Enum value)
    {
        var key = value.GetHashCode();
        if (ReducersMap.ContainsKey(key) || AsyncReducersMap.ContainsKey(key))
            return false;
        if (CallbackReducersMap.ContainsKey(key))
            return true;
        throw new KeyNotFoundException("not exsit the key:" + value);
    }

    public S? Excute(Enum value, object? param, S oldState) =>
        ReducersMap.TryGetValue(value.GetHashCode(), out var reducer) ? reducer(oldState, param) : null;

    public async Task<S?> ExcuteAsync(Enum value, object? param, S oldState) =>
        AsyncReducersMap.TryGetValue(value.GetHashCode(), out var reducer) ? await reducer(oldState, param) : null;

    public void ExcuteByCallback(Enum value, object? param, Func<S> getState, Action<S> callback)
    {
        if (CallbackReducersMap.TryGetValue(value.GetHashCode(), out var reducer))
            reducer(getState, param, callback);
    }
}
