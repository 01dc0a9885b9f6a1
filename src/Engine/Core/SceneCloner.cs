/*
 * Duplicates a GameObject subtree in passes that share one map from each source object to its
 * copy. CopyTree clones transforms and components and fills the map, Remap then redirects fields
 * of the copied components through it, and OnCloned runs on each copied component. Only after that
 * does Clone rebuild the hierarchy from the source's child lists and place the new root in its
 * scene and under its parent. Each pass relies on the one before it being complete for the whole
 * subtree, so they cannot be merged into one walk.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a subtree: every component is copied member by member, then references that point into the
/// source subtree are moved to their copies. Lists and arrays of scene objects get lists of their own.
/// </summary>
internal static class SceneCloner
{
    /// <summary>
    /// One entry per runtime type, kept for the life of the process; FieldsOf reads and writes it
    /// only under its lock.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fieldCache = new();

    public static GameObject Clone(GameObject source, Transform? parent, bool worldPositionStays, Scene? scene)
    {
        // Keys are compared by identity, so two distinct objects can never share an entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(source, map);
        foreach (var pair in map)
        {
            // Transforms are left out because OnCloned drops their links and the last pass
            // rebuilds them.
            if (pair.Value is Component c && c is not Transform)
                Remap(c, map);
        }
        foreach (var pair in map)
        {
            if (pair.Value is Component c)
                c.OnCloned((Component)pair.Key);
        }

        // Links are rebuilt after OnCloned, which resets the copied ones.
        foreach (var pair in map)
        {
            if (pair.Key is GameObject src)
            {
                var dst = (GameObject)pair.Value;
                foreach (var child in src.Transform.Children)
                {
                    // CopyTree skips destroyed children, so they have no map entry and the indexer
                    // would throw on them.
                    if (!child.IsDestroyed)
                        dst.Transform.AddChildRaw(((GameObject)map[child.GameObject]).Transform);
                }
            }
        }

        root.SetSceneRecursive(scene);
        if (parent != null)
        {
            // Place the copy under the parent keeping its local values, as a template's layout expects.
            var local = (root.Transform.LocalPosition, root.Transform.LocalRotation, root.Transform.LocalScale);
            // SetParent takes a parentless transform off its scene's root list, so the copy is
            // registered as a root first.
            scene?.AddRoot(root);
            // The copy has no parent yet, so its world pose is just its local one. With
            // worldPositionStays, a plain source at local (1,0,0) under a parent at (5,0,0) yields
            // a copy at world (1,0,0), not (6,0,0).
            root.Transform.SetParent(parent, worldPositionStays);
            // A rectangle keeps its anchored position by itself; its local position follows the new parent.
            if (!worldPositionStays && root.Transform is RectTransform)
                (root.Transform.LocalRotation, root.Transform.LocalScale) = (local.LocalRotation, local.LocalScale);
            else if (!worldPositionStays)
                (root.Transform.LocalPosition, root.Transform.LocalRotation, root.Transform.LocalScale) = local;
        }
        else
        {
            scene?.AddRoot(root);
        }
        scene?.AdoptSubtree(root);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var transform = (Transform)src.Transform.CloneRaw();
        var dst = GameObject.CreateCloneShell(src, transform);
        map[src] = dst;
        map[src.Transform] = transform;
        foreach (var c in src.Components)
        {
            // The transform is mapped above. A destroyed component gets no entry, so copied fields
            // that refer to it keep pointing at the source's.
            if (c is Transform || c.IsDestroyed)
                continue;
            var copy = c.CloneRaw();
            dst.AddClonedComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.Children)
        {
            if (!child.IsDestroyed)
                CopyTree(child.GameObject, map);
        }
        return dst;
    }

    /// <summary>
    /// Looks only at the fields themselves and at elements of arrays and lists. A reference missing
    /// from the map, such as one to an object outside the subtree, is kept as it is.
    /// </summary>
    private static void Remap(Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(target.GetType()))
        {
            var value = field.GetValue(target);
            switch (value)
            {
                case null:
                    break;
                case EngineObject obj:
                    if (map.TryGetValue(obj, out var mapped))
                        field.SetValue(target, mapped);
                    break;
                case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
                    // Copied even when no element is mapped, since the field still holds the
                    // source's array.
                    var newArray = (Array)array.Clone();
                    for (var i = 0; i < newArray.Length; i++)
                    {
                        if (newArray.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m))
                            newArray.SetValue(m, i);
                    }
                    field.SetValue(target, newArray);
                    break;
                case IList list when IsEngineObjectList(list.GetType()):
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list)
                        newList.Add(item is EngineObject e2 && map.TryGetValue(e2, out var m2) ? m2 : item);
                    field.SetValue(target, newList);
                    break;
            }
        }
    }

    /// <summary>
    /// Accepts List&lt;T&gt; itself, not classes derived from it. List&lt;Transform&gt; passes;
    /// List&lt;int&gt; does not, and Remap leaves that field untouched.
    /// </summary>
    private static bool IsEngineObjectList(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) &&
        typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fieldCache)
        {
            if (s_fieldCache.TryGetValue(type, out var cached))
                return cached;
            var fields = new List<FieldInfo>();
            // Reflection on a derived type omits private fields of its bases, so each level is
            // read separately; DeclaredOnly keeps inherited fields from appearing twice. Fields
            // declared in Component, Behaviour or above them are not remapped.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                            BindingFlags.DeclaredOnly));
            }
            var result = fields.ToArray();
            s_fieldCache[type] = result;
            return result;
        }
    }
}
