/*
 * Start builds the adaptor table and launches the periodic sweep, so it must run before
 * SetComponentValue can deliver anything. SetComponentValue drains the state's changed names; for
 * each one Dispatch takes the target cached under that name and hands the new value to the adaptor
 * of its bound class. TransformStateBind resolves the attribute paths and components once per
 * node, so later updates need only dictionary lookups until ClearCache removes the entries.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Framework;
using Game.UI;

namespace Game;

/// <summary>
/// Pushes the changed members of a state into the elements under a node through adaptors chosen by component
/// kind. A node is bound on first use and kept by instance id until a sweep finds all its targets gone.
/// </summary>
public class ComponentValueAdaptorManager : ManagerBase<ComponentValueAdaptorManager, ComponentAdaptorProcessAttribute>
{
    public const float ClearCachePeriod = 30f;

    /// <summary>
    /// Keyed by the component class an adaptor serves, not by the adaptor's own class.
    /// </summary>
    public readonly Dictionary<Type, AComponentAdaptor> adaptorMap = new();
    /// <summary>
    /// Outer key is the node's instance id, inner key the state member's name.
    /// </summary>
    public readonly Dictionary<int, Dictionary<string, ComponentValueCahce>> componentValueCacheMap = new();

    public override void Start()
    {
        base.Start();
        foreach (var data in GetAllClassDatas())
        {
            // Skips an adaptor whose target class did not resolve, since there is no key to store
            // it under.
            if (data.Attribute is not ComponentAdaptorProcessAttribute { Type: { } type })
                continue;
            var adaptor = CreateInstance<AComponentAdaptor>(data);
            if (adaptor != null)
                adaptorMap[type] = adaptor;
        }
        IEnumeratorTool.StartTask(IE_ClearCache(ClearCachePeriod));
    }

    public void SetComponentValue(Transform node, AStateBase state)
    {
        if (!componentValueCacheMap.TryGetValue(node.InstanceId, out var map))
        {
            // Stored only after binding succeeds, so an exception leaves nothing cached. The map
            // is built from this first state, and later states passed for the node reuse it.
            map = TransformStateBind(node, state);
            componentValueCacheMap[node.InstanceId] = map;
        }
        try
        {
            for (var name = state.GetPropertyChange(); name != null; name = state.GetPropertyChange())
                Dispatch(map, state, name);
        }
        catch
        {
            state.AbortDrain();
            throw;
        }
    }

    private void Dispatch(Dictionary<string, ComponentValueCahce> map, AStateBase state, string name)
    {
        if (!map.TryGetValue(name, out var entry))
        {
            ZorviDebug.LogError("State不存在字段:" + name);
            return;
        }
        var value = state.GetValue(name);
        var bind = entry.ValueBind;
        // Binding sets at most one target per entry. If none is alive, the value is dropped before
        // any adaptor lookup, so a destroyed element does not raise the missing-adaptor exception.
        if (entry.UIBehaviour.IsAlive())
            AdaptorFor(bind).SetData(entry.UIBehaviour!, bind.FieldName, value);
        else if (entry.Component.IsAlive())
            AdaptorFor(bind).SetData(entry.Component!, bind.FieldName, value);
        else if (entry.Node.IsAlive())
            AdaptorFor(bind).SetData(entry.Node!, bind.FieldName, value);
    }

    private AComponentAdaptor AdaptorFor(ComponentValueBind bind)
    {
        // Exact class match: a subclass of a registered component class does not pick up its
        // adaptor.
        if (bind.Type != null && adaptorMap.TryGetValue(bind.Type, out var adaptor))
            return adaptor;
        throw new InvalidOperationException("no binding adaptor for " + (bind.Type?.FullName ?? "an unresolved class"));
    }

    private static Dictionary<string, ComponentValueCahce> TransformStateBind(Transform node, AStateBase state)
    {
        var map = new Dictionary<string, ComponentValueCahce>(StringComparer.Ordinal);
        foreach (var (name, member) in state.propMap)
        {
            // Each member in propMap needs a TransformPath; First throws without one.
            var path = member.GetCustomAttributes<TransformPath>(true).First().Path;
            var child = node.Find(path);
            if (child == null)
            {
                ZorviDebug.LogError("节点不存在:" + path + "  -" + state.GetType().Name);
                // Leaves the name out of the map, so while the map is cached Dispatch logs later
                // changes to it as an unknown field.
                continue;
            }
            var entry = new ComponentValueCahce();
            var bind = member.GetCustomAttribute<ComponentValueBind>(true);
            if (bind != null)
            {
                // A class that did not resolve would bind nothing; the node stays unbound so a later call retries.
                var type = bind.Type ?? throw new InvalidOperationException(
                    "the binding of " + state.GetType().FullName + "." + name + " names no class");
                // Subclasses of Behaviour bind to the component on the child. A class named
                // TextMesh is searched for by exact type, and anything else, Behaviour itself
                // included, binds to the child's transform.
                if (type != typeof(Behaviour) && typeof(Behaviour).IsAssignableFrom(type))
                    entry.UIBehaviour = child.GameObject.GetComponent(type) as Behaviour;
                else if (type.Name == "TextMesh")
                    entry.Component = child.GameObject.Components.FirstOrDefault(c => c.GetType() == type && !c.IsDestroyed);
                else
                    entry.Node = child;
                entry.ValueBind = bind;
            }
            else
            {
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                // A member whose type derives from PropsBase gets "SetChildValue"; one declared as
                // PropsBase itself, or as a list, gets "ForeachSetChildValue".
                var key = memberType != typeof(PropsBase) && typeof(PropsBase).IsAssignableFrom(memberType)
                    ? "SetChildValue"
                    : "ForeachSetChildValue";
                entry.ValueBind = new ComponentValueBind(typeof(WavelAutoLogic), key);
                entry.Node = child;
            }
            map[name] = entry;
        }
        return map;
    }

    /// <summary>Sweeps at once, then every period, for ever.</summary>
    public IEnumerator IE_ClearCache(float period)
    {
        while (true)
        {
            ClearCache();
            yield return new WaitForSeconds(period);
        }
    }

    /// <summary>Drops bindings whose targets are all gone, and a node's map once it is empty.</summary>
    public void ClearCache()
    {
        // Keys are copied first because both loops remove entries as they go.
        foreach (var id in componentValueCacheMap.Keys.ToArray())
        {
            var map = componentValueCacheMap[id];
            foreach (var name in map.Keys.ToArray())
            {
                if (!map[name].IsAnyTargetAlive)
                    map.Remove(name);
            }
            if (map.Count == 0)
                componentValueCacheMap.Remove(id);
        }
    }

    internal void ResetForTests()
    {
        // Adaptors go too, and Start is what fills them again.
        adaptorMap.Clear();
        componentValueCacheMap.Clear();
    }
}
