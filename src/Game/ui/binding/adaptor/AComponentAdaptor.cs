/*
 * Maps string keys to setters in three tables, one for each kind of target: behaviours, transforms
 * and other components. The constructor creates the tables and lets Init fill them; afterwards
 * each SetData overload looks its key up in the table that matches the declared type of its
 * target. A key with no setter is logged and its value dropped, without an exception.
 */
using Engine;
using Framework;

namespace Game.UI;

/// <summary>Sets values on one kind of target by key. Subclasses add their keys in <see cref="Init"/>.</summary>
public abstract class AComponentAdaptor
{
    protected readonly Dictionary<string, Action<Behaviour, object?>> setPropActionMap;
    protected readonly Dictionary<string, Action<Transform, object?>> setPropCustomAdaptorMap;
    protected readonly Dictionary<string, Action<Component, object?>> setPropComponentAdaptorMap;

    protected AComponentAdaptor()
    {
        setPropActionMap = new Dictionary<string, Action<Behaviour, object?>>(StringComparer.Ordinal);
        setPropCustomAdaptorMap = new Dictionary<string, Action<Transform, object?>>(StringComparer.Ordinal);
        setPropComponentAdaptorMap = new Dictionary<string, Action<Component, object?>>(StringComparer.Ordinal);
        // Virtual call from the constructor: the tables must exist first, and a subclass's Init
        // runs before that subclass's own constructor body, so it can't rely on state set there.
        Init();
    }

    /// <summary>The keys every UI behaviour has; a non-boolean value is a cast error.</summary>
    public virtual void Init()
    {
        setPropActionMap["enabled"] = (behaviour, value) => behaviour.Enabled = (bool)value!;
        setPropActionMap["active"] = (behaviour, value) => behaviour.GameObject.SetActive((bool)value!);
    }

    public void SetData(Behaviour behaviour, string key, object? value) => Run(setPropActionMap, behaviour, key, value);

    public void SetData(Transform node, string key, object? value) => Run(setPropCustomAdaptorMap, node, key, value);

    public void SetData(Component component, string key, object? value) => Run(setPropComponentAdaptorMap, component, key, value);

    private static void Run<TTarget>(Dictionary<string, Action<TTarget, object?>> map, TTarget target, string key, object? value)
    {
        if (map.TryGetValue(key, out var setter))
            setter(target, value);
        else
            ZorviDebug.LogError("不存在赋值字段:" + key);
    }
}
