/*
 * Turns a LayoutNode tree into a tree of template game objects. Build works in three passes:
 * BuildNode creates the nodes and components depth first and queues those with settings, Apply
 * then sets the queued settings through reflection, and ApplyActive finally switches nodes off.
 * The queue lets a setting refer to a node that comes later in the layout. Convert decides whether
 * a value is a node, an asset, a list of either or plain JSON, and FindMember locates the field or
 * property to fill. WarmUp walks the same layout beforehand using the same lookups.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds a template object tree from a layout: nodes, transforms, components by type name and their
/// settings applied by reflection. Node references are applied once the whole tree exists.
/// </summary>
public static class LayoutInstantiator
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Builds the tree; assetResolver turns an asset reference into an object of the wanted type.</summary>
    public static GameObject Build(LayoutNode root, Func<AssetRef, Type, EngineObject?> assetResolver)
    {
        var pending = new List<(Component Component, LayoutComponent Source)>();
        var go = BuildNode(root, null, pending);
        foreach (var (component, source) in pending)
        {
            // Settings cannot be null here, as BuildNode queues only components that have at least
            // one.
            foreach (var setting in source.Settings!)
            {
                try
                {
                    // Node paths are resolved from go, the root of the tree, not from the
                    // component's own node.
                    Apply(component, setting.Key, setting.Value, go, assetResolver);
                }
                catch (Exception ex) when (ex is JsonException or InvalidOperationException or TargetInvocationException or ArgumentException or NotSupportedException)
                {
                    // A bad setting is logged and leaves the others to be applied. An exception
                    // thrown by a property setter arrives here wrapped in
                    // TargetInvocationException.
                    EngineLog.LogError($"layout {root.Name}: {component.GetType().Name}.{setting.Key} on '{component.Transform.GetPath()}': {ex.Message}");
                }
            }
        }
        ApplyActive(root, go);
        return go;
    }

    /// <summary>
    /// Resolves the layout's component types and reads each plain setting into its member's type, keeping
    /// nothing: the lookups and JSON readers a first build sets up are then ready. Makes no object, touches no
    /// scene, so a worker may run it ahead of the build; a setting that cannot be read is left to the build to report.
    /// </summary>
    public static void WarmUp(LayoutNode node)
    {
        foreach (var c in node.Components)
        {
            var type = ComponentTypeResolver.Resolve(c.Type);
            if (type == null || c.Settings == null)
                continue;
            foreach (var (name, value) in c.Settings)
            {
                // Node and asset references need the built tree or a resolver, so they are passed
                // over here.
                if (value.ValueKind == JsonValueKind.Null || (value.ValueKind == JsonValueKind.Object
                    && (value.TryGetProperty("$node", out _) || value.TryGetProperty("$asset", out _))))
                    continue;
                // This also skips arrays and lists of engine objects, whose elements are
                // references and not plain JSON.
                if (FindMember(type, name) is not var (memberType, _) || typeof(EngineObject).IsAssignableFrom(ElementType(memberType) ?? memberType))
                    continue;
                try
                {
                    value.Deserialize(memberType, AssetJson.Options);
                }
                catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or NotSupportedException)
                {
                }
            }
        }
        foreach (var child in node.Children)
            WarmUp(child);
    }

    private static GameObject BuildNode(LayoutNode node, Transform? parent, List<(Component, LayoutComponent)> pending)
    {
        var go = GameObject.CreateTemplate(node.Name, node.Rect != null);
        go.Layer = node.Layer;
        go.Tag = node.Tag;
        if (parent != null)
            go.Transform.SetParent(parent, false);
        // Rect wins when a node has both; its presence is also what the template was created with
        // above.
        ApplyTransform(go.Transform, node.Rect ?? node.Transform);
        foreach (var c in node.Components)
        {
            var type = ComponentTypeResolver.Resolve(c.Type);
            // A Transform type is refused like an unknown one, since the node already has its
            // transform. Only this component is skipped; the node and its children are still
            // built.
            if (type == null || typeof(Transform).IsAssignableFrom(type))
            {
                EngineLog.LogError($"layout node '{go.Transform.GetPath()}': no component type named {c.Type}");
                continue;
            }
            var component = go.AddComponent(type);
            if (c.Settings is { Count: > 0 })
                pending.Add((component, c));
        }
        foreach (var child in node.Children)
            BuildNode(child, go.Transform, pending);
        return go;
    }

    // Activity is set last so that building never runs enable calls on a half-made tree.
    private static void ApplyActive(LayoutNode node, GameObject go)
    {
        // Layout children and transform children are matched by index. This holds because
        // BuildNode parents one object per layout child in order, so code that adds or reorders
        // children during the build would switch off the wrong nodes.
        for (var i = 0; i < node.Children.Count; i++)
            ApplyActive(node.Children[i], go.Transform.GetChild(i).GameObject);
        if (!node.Active)
            go.SetActive(false);
    }

    /// <summary>
    /// Values absent from the layout leave the transform's property as it was. The rect values
    /// further down apply only to a RectTransform.
    /// </summary>
    private static void ApplyTransform(Transform t, LayoutTransform? values)
    {
        if (values == null)
            return;
        if (values.Position is { } p)
            t.LocalPosition = V3(p);
        if (values.Euler is { } e)
            t.LocalEulerAngles = V3(e);
        if (values.Scale is { } s)
            t.LocalScale = V3(s);
        if (t is not RectTransform rt)
            return;
        if (values.AnchorMin is { } amin)
            rt.AnchorMin = V2(amin);
        if (values.AnchorMax is { } amax)
            rt.AnchorMax = V2(amax);
        if (values.Pivot is { } pivot)
            rt.Pivot = V2(pivot);
        if (values.AnchoredPosition is { } ap)
            rt.AnchoredPosition = V2(ap);
        if (values.SizeDelta is { } sd)
            rt.SizeDelta = V2(sd);
    }

    private static Vector2 V2(float[] v) => new(At(v, 0), At(v, 1));

    private static Vector3 V3(float[] v) => new(At(v, 0), At(v, 1), At(v, 2));

    /// <summary>
    /// Missing numbers count as 0 and extra ones are ignored: [5] read by V3 gives (5, 0, 0). A
    /// scale therefore needs its three numbers, or the missing axes become 0.
    /// </summary>
    private static float At(float[] v, int i) => i < v.Length ? v[i] : 0f;

    private static void Apply(Component target, string name, JsonElement value, GameObject root,
        Func<AssetRef, Type, EngineObject?> assetResolver)
    {
        var (memberType, setter) = FindMember(target.GetType(), name) ??
            throw new InvalidOperationException("no such field or property");
        setter(target, Convert(value, memberType, root, assetResolver));
    }

    /// <summary>
    /// The order of the cases matters: references are objects in the JSON, so they must be
    /// recognised before the general deserializer at the end sees them. An asset that the resolver
    /// cannot find gives null, and the member is then set to null.
    /// </summary>
    private static object? Convert(JsonElement value, Type type, GameObject root, Func<AssetRef, Type, EngineObject?> assetResolver)
    {
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$node", out var nodePath))
            return ResolveNode(root, nodePath.GetString() ?? "", type);
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$asset", out var asset))
        {
            var sub = value.TryGetProperty("$sub", out var s) ? s.GetString() : null;
            return assetResolver(new AssetRef(asset.GetString() ?? "", sub), type);
        }
        var element = ElementType(type);
        if (element != null && value.ValueKind == JsonValueKind.Array && typeof(EngineObject).IsAssignableFrom(element))
        {
            // Elements go through Convert one by one, so a list may mix node and asset references.
            // An unresolved asset stays as a null item, which keeps the positions of the others.
            var items = value.EnumerateArray().Select(v => Convert(v, element, root, assetResolver)).ToList();
            if (type.IsArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++)
                    array.SetValue(items[i], i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
                list.Add(item);
            return list;
        }
        return value.Deserialize(type, AssetJson.Options);
    }

    private static object? ResolveNode(GameObject root, string path, Type type)
    {
        var t = root.Transform.Find(path) ?? throw new InvalidOperationException("no node at path '" + path + "'");
        // True for GameObject and for its base types, so a member declared as EngineObject
        // receives the game object and not a component.
        if (type.IsAssignableFrom(typeof(GameObject)))
            return t.GameObject;
        if (typeof(Component).IsAssignableFrom(type))
            return t.GameObject.GetComponent(type) ?? throw new InvalidOperationException($"node '{path}' has no {type.Name}");
        throw new InvalidOperationException("a node cannot fill a " + type.Name);
    }

    /// <summary>
    /// Recognises only arrays and List&lt;T&gt; itself; for other collection types it returns null,
    /// and Convert leaves them to the JSON deserializer.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// An exact-case match anywhere in the hierarchy beats one that ignores case, and within a pass
    /// derived types come before base types and properties before fields. With a field speed and a
    /// property Speed, "speed" fills the field while "SPEED" fills the property.
    /// </summary>
    private static (Type, Action<object, object?>)? FindMember(Type type, string name)
    {
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            // Each type is searched separately because reflection on a derived type does not
            // return the private members of its bases. The walk stops before Component, so members
            // declared there or above cannot be set from a layout.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                var prop = t.GetProperties(Members).FirstOrDefault(p => string.Equals(p.Name, name, comparison) && p.CanWrite && p.GetIndexParameters().Length == 0);
                if (prop != null)
                    return (prop.PropertyType, (o, v) => prop.SetValue(o, v));
                var field = t.GetFields(Members).FirstOrDefault(f => string.Equals(f.Name, name, comparison) && !f.IsInitOnly);
                if (field != null)
                    return (field.FieldType, (o, v) => field.SetValue(o, v));
            }
        }
        return null;
    }
}
