using Engine;

namespace Framework;

/// <summary>
/// A named-value bus: the last value per name, and per name a list of listeners ordered by their order value.
/// A name that has no listener list keeps its last values in a small cache a later listener can replay.
/// </summary>
public abstract class ADataListener
{
    protected readonly Dictionary<string, object?> dataMap = new();
    protected readonly Dictionary<string, List<ListenerCallbackData>> callbackMap = new();
    protected readonly Dictionary<string, List<object?>> valueCacheMap = new();
    protected int maxCacheValueCount = 20;

    public virtual void SetData(string name, object? value, bool isTriggerCallback = true)
    {
        // A held value of another run-time type blocks the set. An absent value on either side passes:
        // an absent value carries no type to compare.
        if (value != null && dataMap.TryGetValue(name, out var current) && current != null
            && current.GetType() != value.GetType())
        {
            EngineLog.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "设置失败,类型不匹配:{0}  curType:{1}  setType:{2}", name, current.GetType().Name, value.GetType().Name));
            return;
        }

        dataMap[name] = value;
        if (!isTriggerCallback)
            return;

        if (callbackMap.TryGetValue(name, out var listeners))
        {
            // The pass runs over a copy: listeners added meanwhile wait for the next value,
            // listeners removed meanwhile still get this one.
            foreach (var entry in listeners.ToArray())
            {
                if (entry.TriggerNum == 0)
                    continue;
                if (entry.TriggerNum > 0)
                    entry.TriggerNum--;
                Call(name, entry.ActionAdaptor, value);
            }
            for (var i = listeners.Count - 1; i >= 0; i--)
            {
                if (listeners[i].TriggerNum == 0)
                    listeners.RemoveAt(i);
            }
            return;
        }

        if (!valueCacheMap.TryGetValue(name, out var cache))
        {
            cache = new List<object?>();
            valueCacheMap[name] = cache;
        }
        if (cache.Count >= maxCacheValueCount)
            cache.RemoveAt(0);
        cache.Add(value);
    }

    public virtual void TriggerEvent(string name, object? value = null, bool isTriggerCallback = true) =>
        SetData(name, value, isTriggerCallback);

    /// <summary>The held value as a T; a name never set is recorded with no value and gives none.</summary>
    public virtual T? GetData<T>(string name)
    {
        if (dataMap.TryGetValue(name, out var value) && value != null)
            return (T)value;
        dataMap[name] = null;
        return default;
    }

    public virtual void AddListener<T>(string name, Action<T> callback, int order = -1, int triggerNum = -1,
        bool isTriggerCacheData = false)
    {
        var adaptor = new ActionAdaptor<T>(callback);
        var entry = new ListenerCallbackData(order, triggerNum, adaptor);
        if (!callbackMap.TryGetValue(name, out var listeners))
        {
            listeners = new List<ListenerCallbackData>();
            callbackMap[name] = listeners;
        }

        var index = listeners.FindIndex(l => l.Order > order);
        if (index < 0)
            listeners.Add(entry);
        else
            listeners.Insert(index, entry);

        if (isTriggerCacheData && valueCacheMap.TryGetValue(name, out var cache))
        {
            var cached = cache.ToArray();
            cache.Clear();
            foreach (var value in cached)
                Call(name, adaptor, value);
        }
    }

    public virtual void ClearListener(string name) => callbackMap.Remove(name);

    /// <summary>Removes the first registration of the callback.</summary>
    public virtual void RemoveListener<T>(string name, Action<T> callback)
    {
        if (!callbackMap.TryGetValue(name, out var listeners))
            return;
        var index = listeners.FindIndex(l => l.ActionAdaptor.Equals(callback));
        if (index >= 0)
            listeners.RemoveAt(index);
    }

    public virtual void RemoveListener(string name) => callbackMap.Remove(name);

    public List<string> GetDataNames() => dataMap.Keys.ToList();

    public bool ContainsKey(string name) => dataMap.ContainsKey(name);

    // One listener that throws must not keep the value from the others.
    private static void Call(string name, AActionAdaptor adaptor, object? value)
    {
        try
        {
            adaptor.Invoke(value);
        }
        catch (Exception ex)
        {
            EngineLog.LogError("listener of \"" + name + "\" failed: " + ex.GetType().Name + ": " + ex.Message
                + "\n" + ex.StackTrace);
        }
    }
}
