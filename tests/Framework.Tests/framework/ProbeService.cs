namespace Framework.Tests;

/// <summary>A bus that lets tests look at its listener lists and value caches.</summary>
public sealed class ProbeService : ADataListener
{
    public int? ListenerCount(string name) => callbackMap.TryGetValue(name, out var list) ? list.Count : null;

    public object?[] Cached(string name) => valueCacheMap.TryGetValue(name, out var cache) ? cache.ToArray() : Array.Empty<object?>();
}
