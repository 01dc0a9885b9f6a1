/*
 * Forwards calls to the string-keyed bus with key.ToString() as the name and keeps no state of its
 * own. The enumeration's type is not part of that name, so members spelled alike in two
 * enumerations reach the same value and listeners. Code that uses the member's name as plain text
 * meets them too.
 */
namespace Framework;

/// <summary>The bus keyed by an enumeration member; the name used is the member's name.</summary>
public static class DataListenerExtensionEnum
{
    public static void SetData(this ADataListener listener, Enum key, object? value, bool isTriggerCallback = true) =>
        listener.SetData(key.ToString(), value, isTriggerCallback);

    public static void TriggerEvent(this ADataListener listener, Enum key, object? value = null,
        bool isTriggerCallback = true) =>
        listener.TriggerEvent(key.ToString(), value, isTriggerCallback);

    public static T? GetData<T>(this ADataListener listener, Enum key) => listener.GetData<T>(key.ToString());

    /// <summary>
    /// A lambda with an untyped parameter binds here, because T cannot be inferred from it for the
    /// generic overload.
    /// </summary>
    public static void AddListener(this ADataListener listener, Enum key, Action<object?> callback, int order = -1,
        int triggerNum = -1, bool isTriggerCacheData = false) =>
        listener.AddListener(key.ToString(), callback, order, triggerNum, isTriggerCacheData);

    public static void AddListener<T>(this ADataListener listener, Enum key, Action<T> callback, int order = -1,
        int triggerNum = -1, bool isTriggerCacheData = false) =>
        listener.AddListener(key.ToString(), callback, order, triggerNum, isTriggerCacheData);

    /// <summary>
    /// The count of 1 drops to 0 before a set calls the callback, so setting the same name inside
    /// it does not call it again.
    /// </summary>
    public static void AddListenerOnce(this ADataListener listener, Enum key, Action<object?> callback, int order = -1,
        bool isTriggerCacheData = false) =>
        listener.AddListener(key.ToString(), callback, order, 1, isTriggerCacheData);

    public static void AddListenerOnce<T>(this ADataListener listener, Enum key, Action<T> callback, int order = -1,
        bool isTriggerCacheData = false) =>
        listener.AddListener(key.ToString(), callback, order, 1, isTriggerCacheData);

    public static void ClearListener(this ADataListener listener, Enum key) => listener.ClearListener(key.ToString());

    public static void RemoveListener<T>(this ADataListener listener, Enum key, Action<T> callback) =>
        listener.RemoveListener(key.ToString(), callback);

    /// <summary>
    /// Drops the whole list, so later triggered values are cached again; removing a single callback
    /// keeps the list, even when empty.
    /// </summary>
    public static void RemoveListener(this ADataListener listener, Enum key) => listener.RemoveListener(key.ToString());
}
