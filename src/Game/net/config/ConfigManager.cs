/*
 * Looks up table rows by the hash code of a key, using indexes built from this class's own static
 * fields. LazyInit runs LoadAssets, which reports missing assets, and then ConstructHashDict,
 * which fills _type2HashArray from the fields marked with HashKey. The Get methods only read that
 * dictionary, so they return null for any type that has not been indexed.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine;
using Framework;

namespace Game.Data;

/// <summary>
/// Indexes of JSON tables by key field. No built-in code calls it, and it declares no annotated fields yet, so
/// loading and indexing find nothing to do; it is kept for code loaded at run time.
/// </summary>
public static class ConfigManager
{
    /// <summary>
    /// Outer key is the row type, inner key the name of the indexed field.
    /// </summary>
    public static readonly Dictionary<Type, Dictionary<string, HashArray>> _type2HashArray = new();
    public static bool _hasInit;

    private const BindingFlags Fields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    public static void LazyInit(bool force = false)
    {
        if (_hasInit && !force)
            return;
        // Set before the work, so a nested call during loading returns at once instead of starting
        // over.
        _hasInit = true;
        LoadAssets();
        ZorviDebug.Log("ConfigManager Init Succeed");
        ConstructHashDict();
    }

    public static void LoadAssets()
    {
        foreach (var field in typeof(ConfigManager).GetFields(Fields))
        {
            var asset = field.GetCustomAttribute<JsonAssetAttribute>();
            if (asset?.Path == null)
                continue;
            // A missing table is logged and the loop goes on, so one bad path does not stop the
            // others from being checked.
            if (ZorviResources.Load<TextAsset>(asset.Path) == null)
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "配置文件不存在: {0}", asset.Path));
        }
    }

    public static void ConstructHashDict()
    {
        foreach (var field in typeof(ConfigManager).GetFields(Fields))
        {
            var keys = field.GetCustomAttributes<HashKeyAttribute>().ToArray();
            if (keys.Length == 0 || field.GetValue(null) is not IList list)
                continue;
            // The row type comes from the declared field type: Row for both Row[] and List<Row>,
            // and object when there is no type argument.
            var elementType = field.FieldType.IsArray
                ? field.FieldType.GetElementType()!
                : field.FieldType.GetGenericArguments().FirstOrDefault() ?? typeof(object);
            // The first field for a row type wins, and a forced second run keeps the indexes
            // already built.
            if (_type2HashArray.ContainsKey(elementType))
                continue;
            var byKey = new Dictionary<string, HashArray>();
            foreach (var key in keys)
                byKey[key.FieldName] = new HashArray(list, elementType, key.FieldName);
            _type2HashArray[elementType] = byKey;
        }
    }

    /// <summary>
    /// The hash code of an int is the number itself, so id 7 looks up 7.
    /// </summary>
    public static T? Get<T>(int id, string fieldName = "") where T : class => GetByHashCode<T>(id.GetHashCode(), fieldName);

    /// <summary>
    /// .NET text hash codes differ from one process to the next, so they must not be stored or
    /// sent.
    /// </summary>
    public static T? Get<T>(string name, string fieldName = "") where T : class => GetByHashCode<T>(name.GetHashCode(), fieldName);

    public static T? GetByHashCode<T>(int hashCode, string fieldName = "") where T : class
    {
        if (!_type2HashArray.TryGetValue(typeof(T), out var byKey) || byKey.Count == 0)
            return null;
        HashArray? array;
        // Without a field name the first index is used, which is enough for types with one key;
        // with several keys, name the field.
        if (string.IsNullOrEmpty(fieldName))
            array = byKey.Values.First();
        else if (!byKey.TryGetValue(fieldName, out array))
            return null;
        return array.Get<T>(hashCode);
    }
}
