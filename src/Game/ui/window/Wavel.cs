using System.Globalization;
using System.Reflection;
using Engine;
using Framework;
using Game;

namespace Game.UI;

/// <summary>The UI module's facade: asset load and free, state push, and field binding by path.</summary>
public static class Wavel
{
    private const BindingFlags DeclaredInstance =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Only fields of this type (or derived) are bound.</summary>
    public static readonly Type checkType = typeof(EngineObject);

    public static T? Load<T>(string path) where T : EngineObject => ZorviResources.Load<T>(path);

    /// <summary>Returns the load group id, -1 when the asset is not in the package (the action then never runs).</summary>
    public static int AsyncLoad<T>(string path, Action<T?> action) where T : EngineObject => ZorviResources.AsyncLoad(path, action);

    public static void Destroy(GameObject? obj) => ZorviResources.Destroy(obj);

    public static void Unload(string? path)
    {
        if (!string.IsNullOrEmpty(path))
            ZorviResources.UnloadAsset(path, false);
    }

    /// <summary>Pushes the state's pending changes into the elements under the node.</summary>
    public static void SetComponentValue(Transform transform, object state)
    {
        if (state is not AStateBase bindable)
            throw new ArgumentException("not a bindable state: " + state.GetType().FullName, nameof(state));
        ComponentValueAdaptorManager.Inst.SetComponentValue(transform, bindable);
    }

    /// <summary>Fills every field marked with a path from the component's element tree.</summary>
    public static void SetTransformPath(IComponent component)
    {
        var root = component.Transform;
        if (root == null)
            return;
        foreach (var field in FieldsOf(component.GetType()))
        {
            if (!checkType.IsAssignableFrom(field.FieldType))
                continue;
            // The attribute may be given more than once; the first one names the element.
            var attribute = field.GetCustomAttributes<TransformPath>(inherit: false).FirstOrDefault();
            if (attribute == null)
                continue;
            var child = root.Find(attribute.Path);
            if (child == null)
            {
                ZorviDebug.LogError(string.Format(CultureInfo.InvariantCulture, "自动设置节点失败：{0} - {1}",
                    component.GetType().FullName, attribute.Path));
                continue;
            }
            object? value = field.FieldType.IsAssignableFrom(typeof(GameObject))
                ? child.GameObject
                : child.GameObject.GetComponent(field.FieldType);
            if (value == null)
            {
                ZorviDebug.LogError(string.Format(CultureInfo.InvariantCulture, "节点没有对应组件：type【{0}】 - {1}",
                    field.FieldType, attribute.Path));
            }
            field.SetValue(component, value);
        }
    }

    // Base classes first, each in declaration order, so a subclass's private fields and its bases' all bind.
    private static IEnumerable<FieldInfo> FieldsOf(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            chain.Push(t);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(DeclaredInstance).OrderBy(f => f.MetadataToken))
                yield return f;
        }
    }
}
