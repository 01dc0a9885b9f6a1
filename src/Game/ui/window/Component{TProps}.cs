using System.Reflection;
using Engine;
using Framework;

namespace Game.UI;

/// <summary>
/// A piece of UI made from a window asset (or over an existing element tree), with bindable props.
/// Overrides that want the base behaviour call it first.
/// </summary>
public abstract class Component<TProps> : IComponent where TProps : class, IPropsState, new()
{
    protected string? resPath;

    // True while this component holds a count on its asset, so Destroy frees exactly what it took.
    private bool _holdsAsset;

    /// <summary>A stand-alone component names its asset with <see cref="ComponentAttribute"/>.</summary>
    protected Component()
    {
        var attribute = GetType().GetCustomAttribute<ComponentAttribute>(inherit: false);
        if (attribute == null)
            return;
        resPath = attribute.Path;
        Props = new TProps();
        if (attribute.IsAsyncLoad)
            AsyncLoad(null);
        else
            Load();
    }

    protected Component(string path)
    {
        resPath = path;
        Props = new TProps();
    }

    /// <summary>Over an element tree that already exists: bound at once, but not counted as loaded.</summary>
    protected Component(Transform transform)
    {
        Transform = transform;
        Props = new TProps();
        Wavel.SetTransformPath(this);
    }

    public TProps? Props { get; private set; }

    public virtual Transform? Transform { get; protected set; }

    public virtual bool IsLoad { get; protected set; }

    public virtual bool IsOpen { get; protected set; }

    public virtual bool IsDestroy { get; protected set; }

    public string? ResPath => resPath;

    public virtual void Load()
    {
        if (string.IsNullOrEmpty(resPath))
            return;
        var asset = Wavel.Load<GameObject>(resPath);
        if (asset == null)
        {
            EngineLog.LogError("窗口资源不存在:" + resPath);
            return;
        }
        _holdsAsset = true;
        Attach(asset);
    }

    public virtual void AsyncLoad(Action? onLoaded)
    {
        if (string.IsNullOrEmpty(resPath))
            return;
        var path = resPath;
        var id = Wavel.AsyncLoad<GameObject>(path, asset =>
        {
            if (asset == null)
            {
                // The load ends as a failure: the completion still runs, with the component not loaded,
                // so whoever waits for it is not left waiting.
                EngineLog.LogError("窗口资源不存在:" + path);
                onLoaded?.Invoke();
                return;
            }
            if (IsDestroy)
            {
                // Destroyed while loading: give the count back and change nothing else.
                Wavel.Unload(path);
                return;
            }
            _holdsAsset = true;
            Attach(asset);
            onLoaded?.Invoke();
        });
        if (id < 0)
        {
            EngineLog.LogError("窗口资源不存在:" + path);
            onLoaded?.Invoke();
        }
    }

    private void Attach(GameObject asset)
    {
        var copy = GameObject.Instantiate(asset);
        Transform = copy.Transform;
        IsLoad = true;
        Wavel.SetTransformPath(this);
        Init();
    }

    public virtual void SetProps(object? state)
    {
        if (state is TProps props)
            SetProps(props);
        else
            ZorviDebug.LogError("类型转换失败:" + (state?.GetType().Name ?? "null"));
    }

    public void SetProps(TProps props)
    {
        if (!props.IsChanged())
            return;
        Props = props;
        // Without an element tree the changes stay pending for a later commit.
        if (Transform.IsAlive())
            Wavel.SetComponentValue(Transform!, props);
    }

    public void CommitProps(bool isAllPropertyChanged)
    {
        if (Props == null)
            return;
        if (isAllPropertyChanged)
            Props.SetAllPropertyChanged();
        if (Props.IsChanged() && Transform.IsAlive())
            Wavel.SetComponentValue(Transform!, Props);
    }

    public virtual void Init()
    {
    }

    public virtual void Open()
    {
        IsOpen = true;
        if (Transform.IsAlive())
            Transform!.GameObject.SetActive(true);
    }

    public virtual void Close()
    {
        IsOpen = false;
        if (Transform.IsAlive())
            Transform!.GameObject.SetActive(false);
    }

    public virtual void Update()
    {
    }

    public virtual void Destroy()
    {
        if (Transform != null)
            Wavel.Destroy(Transform.GameObject);
        Transform = null;
        if (_holdsAsset)
        {
            _holdsAsset = false;
            Wavel.Unload(resPath);
        }
        IsDestroy = true;
    }
}
