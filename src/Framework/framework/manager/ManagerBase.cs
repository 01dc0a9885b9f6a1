/*
 * Builds a registry of annotated classes and creates objects from it. CheckType reads a type's
 * annotation and files a ClassData in one of two maps; the lookups and CreateInstance then read
 * those maps, so types must be shown first. Construction goes through Creator, which lets a
 * constructor's own exception out.
 */
using System.Globalization;

namespace Framework;

/// <summary>
/// A single manager that is shown every type of the game code and keeps the classes carrying its annotation,
/// by integer tag or by text tag.
/// </summary>
public abstract class ManagerBase<T, TAttribute> : IMgr
    where T : ManagerBase<T, TAttribute>, new()
    where TAttribute : ManagerAtrribute
{
    /// <summary>
    /// A static field of a generic class exists once per set of type arguments, so different
    /// managers do not share this slot.
    /// </summary>
    private static T? s_inst;
    private Type? _attributeType;

    protected ManagerBase()
    {
        ClassDataMap_IntKey = new Dictionary<int, ClassData>();
        ClassDataMap_StringKey = new Dictionary<string, ClassData>();
    }

    // Managers are created on the main thread only, so no lock.
    public static T Inst => s_inst ??= Creator.New<T>();

    public Dictionary<int, ClassData> ClassDataMap_IntKey { get; }

    public Dictionary<string, ClassData> ClassDataMap_StringKey { get; }

    public T2? CreateInstance<T2>(int tag, params object?[] args)
    {
        if (!ClassDataMap_IntKey.TryGetValue(tag, out var data))
        {
            // The message appears only while ZorviDebug.isLog is on; otherwise the default result
            // is the only sign of an unknown tag.
            ZorviDebug.LogError("没有找到:" + tag.ToString(CultureInfo.InvariantCulture) + " -" + typeof(T2).Name);
            return default;
        }
        return CreateInstance<T2>(data, args);
    }

    public ClassData? GetClassData(int tag) => ClassDataMap_IntKey.GetValueOrDefault(tag);

    public virtual void CheckType(Type type)
    {
        _attributeType ??= typeof(TAttribute);
        // With inherit false, a subclass of an annotated class is not registered through its base.
        var found = type.GetCustomAttributes(_attributeType, inherit: false);
        if (found.Length == 0 || found[0] is not TAttribute attribute)
            return;
        var data = new ClassData { Attribute = attribute, Type = type };
        // An annotation made with the text "shop" keeps IntTag at -1 and goes to the text map; one
        // with tag 3 goes to the integer map.
        if (attribute.IntTag != -1)
            SaveAttribute(attribute.IntTag, data);
        else if (attribute.Tag != null)
            SaveAttribute(attribute.Tag, data);
    }

    public virtual void Init()
    {
    }

    public virtual void Start()
    {
    }

    public ClassData? GetClassData(string tag) => ClassDataMap_StringKey.GetValueOrDefault(tag);

    public ClassData? GetClassData(Type type) => GetAllClassDatas().FirstOrDefault(d => d.Type == type);

    public ClassData? GetClassData<T2>() => GetClassData(typeof(T2));

    /// <summary>The integer-tagged entries if there are any, otherwise the text-tagged ones.</summary>
    public IEnumerable<ClassData> GetAllClassDatas()
    {
        // The result is a live view of the map, so adding a new tag while enumerating it makes the
        // enumeration throw.
        if (ClassDataMap_IntKey.Count > 0)
            return ClassDataMap_IntKey.Values;
        if (ClassDataMap_StringKey.Count > 0)
            return ClassDataMap_StringKey.Values;
        return Array.Empty<ClassData>();
    }

    /// <summary>
    /// A later class with the same tag replaces the earlier one silently.
    /// </summary>
    public void SaveAttribute(int tag, ClassData data) => ClassDataMap_IntKey[tag] = data;

    public void SaveAttribute(string tag, ClassData data) => ClassDataMap_StringKey[tag] = data;

    public T2? CreateInstance<T2>(ClassData data, params object?[] args)
    {
        if (data.Type == null)
            return default;
        // The arguments select the constructor; no match throws, and so does a created object that
        // is not a T2.
        return (T2)Creator.New(data.Type, args);
    }

    public T2? CreateInstance<T2>(string tag, params object?[] args)
    {
        if (!ClassDataMap_StringKey.TryGetValue(tag, out var data))
        {
            ZorviDebug.LogError("没有找到:" + tag + " -" + typeof(T2).Name);
            return default;
        }
        return CreateInstance<T2>(data, args);
    }
}
