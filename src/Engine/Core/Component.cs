namespace Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    protected Component() : base("")
    {
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public bool IsAttached => _gameObject != null;

    public new string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set
        {
            if (_gameObject != null)
                _gameObject.Name = value;
            base.Name = value;
        }
    }

    public string Tag => GameObject.Tag;

    internal void Attach(GameObject owner) => _gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.AssignNewInstanceId();
        copy._gameObject = null;
        return copy;
    }

    /// <summary>
    /// Called on the copy after a subtree clone; the copy starts as a memberwise copy of the source,
    /// with references into the cloned subtree already remapped. Override to deep-copy owned state.
    /// </summary>
    protected internal virtual void OnCloned(Component source)
    {
    }
}
