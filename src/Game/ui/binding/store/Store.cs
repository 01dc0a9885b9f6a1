using Engine;

namespace Game.UI;

/// <summary>
/// Holds the current state of one state class, applies actions to it through its reducer sets, keeps the
/// last 20 earlier states and calls its subscribers after every change.
/// </summary>
public class Store<S> where S : class, new()
{
    public const int HistoryLength = 20;

    public S state = new();
    public readonly List<AReducers<S>> reducerList = new();
    public readonly List<Action<S>> callbackList = new();
    public readonly Queue<S> stateCacheQueue = new();

    /// <summary>Adds a reducer set unless a set of the same class is already registered.</summary>
    public void AddReducer(AReducers<S> reducers)
    {
        foreach (var r in reducerList)
        {
            if (r.GetType() == reducers.GetType())
                return;
        }
        reducerList.Add(reducers);
    }

    public void Subscribe(Action<S> callback) => callbackList.Add(callback);

    public Task Dispatch(Enum actionEnum, object? param) => Dispatch(new WavelAction(actionEnum, param));

    /// <summary>
    /// Every set gets the same old state, in order; the dispatch waits for an asynchronous reducer before the
    /// next set. A set with no reducer for the action ends the dispatch with an error.
    /// </summary>
    public async Task Dispatch(WavelAction action)
    {
        var value = action.ActionEnum;
        var param = action.Params;
        var old = GetCurrentState();
        try
        {
            foreach (var reducers in reducerList.ToArray())
            {
                if (!reducers.IsAsyncLoad(value))
                {
                    var next = await reducers.ExcuteAsync(value, param, old) ?? reducers.Excute(value, param, old);
                    // A set that produces nothing leaves the state as it is rather than emptying it.
                    if (next != null)
                        SetNewState(next);
                }
                else
                {
                    reducers.ExcuteByCallback(value, param, GetCurrentState, SetNewState);
                }
            }
        }
        catch (Exception ex)
        {
            // A button dispatches without awaiting, and a faulted task nobody awaits says nothing: log it here.
            if (ex is KeyNotFoundException)
                EngineLog.LogError(ex.Message);
            else
                EngineLog.LogException(ex);
            throw;
        }
    }

    /// <summary>A shallow copy of the state: equal members, another object.</summary>
    public S GetCurrentState() => StateCopy<S>.Of(state);

    public void SetNewState(S newState)
    {
        if (stateCacheQueue.Count >= HistoryLength)
            stateCacheQueue.Dequeue();
        stateCacheQueue.Enqueue(state);
        state = newState;
        TriggerAllCallback();
    }

    public void TriggerAllCallback()
    {
        foreach (var callback in callbackList.ToArray())
            callback(state);
    }

    public void UnDo()
    {
    }

    public void CancelUnDo()
    {
    }
}
