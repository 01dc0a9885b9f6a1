namespace Framework;

/// <summary>The bus keyed by a value type: the name used is the type's full name.</summary>
public static class DataListenerExtensionT
{
    public static void AddListener<T>(this ADataListener listener, Action<T> callback, int order = -1,
        int triggerNum = -1, bool isTriggerCacheData = false) =>
        listener.AddListener(NameOf<T>(), callback, order, triggerNum, isTriggerCacheData);

    public static void TriggerEvent<T>(this ADataListener listener, T value) =>
        listener.TriggerEvent(NameOf<T>(), value, true);

    public static void RemoveListener<T>(this ADataListener listener, Action<T> callback) =>
        listener.RemoveListener(NameOf<T>(), callback);

    private static string NameOf<T>() => typeof(T).FullName ?? typeof(T).Name;
}
