namespace Engine;

/// <summary>Pairs in the order they were found, so contact calls come in the same order every run.</summary>
internal sealed class ContactPairs<T> where T : class
{
    private readonly HashSet<(T, T)> _set = new();
    private readonly List<(T, T)> _list = new();

    public int Count => _list.Count;

    public IReadOnlyList<(T, T)> Items => _list;

    public bool Contains((T, T) pair) => _set.Contains(pair);

    public void Add((T, T) pair)
    {
        if (_set.Add(pair))
            _list.Add(pair);
    }

    public void Clear()
    {
        _set.Clear();
        _list.Clear();
    }
}
