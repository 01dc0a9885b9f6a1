/*
 * Forms one node of the scene tree, pairing a component list with a transform that holds the
 * parent and child links. Activity, child searches, scene changes and destruction all follow those
 * links, upwards for activity and downwards for the rest. Adding or removing behaviours and
 * changes of effective activity are reported to the owning scene; a template has no scene, so
 * those reports are dropped. Cloning builds a bare shell first and then appends components without
 * telling the scene.
 */
namespace Engine;

/// <summary>A scene object: name, active flag, layer, tag, one transform, behaviours and children.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform is put in first, both here and in a clone shell. Order matters, because the
    /// generic Instantiate finds the cloned component by its index.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject", bool rectTransform = false)
        : this(name, rectTransform, Scene.Active)
    {
    }

    private GameObject(string name, bool rectTransform, Scene? scene) : base(name)
    {
        Transform = rectTransform ? new RectTransform() : new Transform();
        // The transform is attached and listed before AddRoot, so the scene receives an object
        // whose transform already works.
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>An object outside every scene (an asset template); it gets no calls until cloned into a scene.</summary>
    public static GameObject CreateTemplate(string name, bool rectTransform = false) => new(name, rectTransform, null);

    /// <summary>The scene this object lives in; none for templates.</summary>
    public Scene? Scene { get; private set; }

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive object on the way up to the root is enough for false. An active child
            // of an inactive parent therefore has ActiveSelf true but is not active here.
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                    return false;
            }
            return true;
        }
    }

    public ListView<Component> Components => new(_components);

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        // Effective activity is read before and after the change, and the scene hears only of a
        // difference. Switching a child on under an inactive parent gives false both times, so no
        // call is made, though layout is still marked.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Engine.UI.LayoutChanges.Mark();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive)
            Scene?.OnHierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("not a component type: " + type.FullName, nameof(type));
        // This also refuses RectTransform, since the test covers derived types.
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponentInstance(Component component)
    {
        // Attaching comes first and the scene call last, so the behaviour already has its object
        // and is found by GetComponent when the scene takes it over.
        component.Attach(this);
        component.Name = Name;
        _components.Add(component);
        if (component is Behaviour b)
            Scene?.OnBehaviourAdded(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // The first match in list order wins, and T may be an interface. The destroyed check
            // matters because DestroyNow marks components but leaves them in the list.
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    /// <summary>Finds a component by its type's simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            // Only the exact runtime type is compared, so the name of a base class finds nothing.
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName))
                return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The search is depth-first with the object itself first. Each recursive call repeats this
        // test, so an inactive child hides its whole subtree.
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        }
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Finds an active root object by name, or an object by a "/" path from a root.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var scene = Scene.Active;
        if (scene == null)
            return null;
        var slash = nameOrPath.IndexOf('/');
        if (slash < 0)
        {
            var root = scene.FindRoot(nameOrPath);
            return root != null && root.ActiveInHierarchy ? root : null;
        }
        // For "Canvas/Panel/Button" the root looked up is "Canvas" and the transform search gets
        // "Panel/Button". Only the object found is tested, but that test includes its ancestors.
        var first = scene.FindRoot(nameOrPath[..slash]);
        var found = first?.Transform.Find(nameOrPath[(slash + 1)..]);
        return found != null && found.GameObject.ActiveInHierarchy ? found.GameObject : null;
    }

    /// <summary>Clones a subtree into the active scene (under the parent when given). The source is not changed.</summary>
    public static GameObject Instantiate(GameObject source, Transform? parent = null, bool worldPositionStays = false)
    {
        // The parent's scene takes precedence; without a parent, or under a template parent, the
        // active scene is used.
        var scene = parent?.GameObject.Scene ?? Scene.Active;
        return SceneCloner.Clone(source, parent, worldPositionStays, scene);
    }

    public static T Instantiate<T>(T source, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(source.GameObject, parent);
        // The whole object is cloned, then the counterpart is picked by position: a source third
        // in its list gives index 2 in the clone. This relies on the cloner keeping component
        // order.
        var index = source.GameObject.Components.ToList().IndexOf(source);
        return (T)clone.Components[index];
    }

    /// <summary>Keeps the object at the root across scene loads; there is one scene, so this only detaches it.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        if (obj.Transform.Parent != null)
            obj.Transform.SetParent(null);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        // Each object stores its own scene reference, so the entire subtree has to be visited.
        Scene = scene;
        foreach (var child in Transform.Children)
            child.GameObject.SetSceneRecursive(scene);
    }

    /// <summary>An empty detached shell for the cloner, which fills in the components itself.</summary>
    internal static GameObject CreateCloneShell(GameObject source, Transform transform)
    {
        var go = new GameObject(source.Name, false, null);
        // The constructor has just made a plain transform of its own, which is dropped for the one
        // supplied. The null scene keeps the shell off the root list.
        go._components.Clear();
        go.Transform = transform;
        transform.Attach(go);
        go._components.Add(transform);
        go.Layer = source.Layer;
        go.Tag = source.Tag;
        // The field is written directly, so no layout mark or scene call results.
        go._activeSelf = source._activeSelf;
        return go;
    }

    internal void AddClonedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        // Read before anything is torn down, so every behaviour is reported with the activity the
        // object had at the start.
        var wasActive = ActiveInHierarchy;
        // Children go first, so a parent's OnDestroy still sees live children's results but no stale links.
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.DestroyNow();
        // Walking a copy keeps the loop valid if the scene call changes the component list.
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b)
                Scene?.OnBehaviourRemoved(b, wasActive);
            // Set after the scene call, so the component does not yet count as destroyed while its
            // removal is handled.
            c.IsDestroyed = true;
        }
        Transform.DetachForDestroy();
        Scene?.RemoveRoot(this);
        IsDestroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        if (c is Behaviour b)
            Scene?.OnBehaviourRemoved(b, ActiveInHierarchy);
        c.IsDestroyed = true;
        // Unlike DestroyNow, this takes the component off the list, because the object lives on.
        _components.Remove(c);
    }
}
