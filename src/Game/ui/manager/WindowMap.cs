namespace Game.UI;

/// <summary>
/// The window manager's windows by tag, in an order of its own: a new tag goes to the end, except that it
/// takes the place of the most recently removed tag while there is one; clearing forgets every place.
/// </summary>
public sealed class WindowMap
{
    private readonly Dictionary<int, IWindow> _byTag = new();
    private readonly Dictionary<int, int> _placeOf = new();
    private readonly List<int?> _places = new();
    private readonly Stack<int> _free = new();

    public int Count => _byTag.Count;

    /// <summary>The tags in order.</summary>
    public IEnumerable<int> Keys
    {
        get
        {
            foreach (var tag in _places)
            {
                if (tag is { } t)
                    yield return t;
            }
        }
    }

    /// <summary>The windows in the order of their tags.</summary>
    public IEnumerable<IWindow> Values => Keys.Select(t => _byTag[t]);

    public bool TryGetValue(int tag, out IWindow window) => _byTag.TryGetValue(tag, out window!);

    public IWindow? GetValueOrDefault(int tag) => _byTag.GetValueOrDefault(tag);

    /// <summary>Replaces the window of a known tag in its place; a new tag takes a place as described above.</summary>
    public IWindow this[int tag]
    {
        get => _byTag[tag];
        set
        {
            if (!_byTag.ContainsKey(tag))
            {
                var place = _free.Count > 0 ? _free.Pop() : _places.Count;
                if (place == _places.Count)
                    _places.Add(tag);
                else
                    _places[place] = tag;
                _placeOf[tag] = place;
            }
            _byTag[tag] = value;
        }
    }

    public bool Remove(int tag)
    {
        if (!_byTag.Remove(tag))
            return false;
        var place = _placeOf[tag];
        _placeOf.Remove(tag);
        _places[place] = null;
        _free.Push(place);
        return true;
    }

    public void Clear()
    {
        _byTag.Clear();
        _placeOf.Clear();
        _places.Clear();
        _free.Clear();
    }
}
