using System.Reflection;

namespace Game.UI;

/// <summary>Member maps by state class, so reflection runs once per class.</summary>
public static class StateFactory
{
    public static readonly Dictionary<Type, Dictionary<string, MemberInfo>> StateCahce = new();

    public static Dictionary<string, MemberInfo>? GetCache(Type type) => StateCahce.GetValueOrDefault(type);

    public static void AddCache(Type type, Dictionary<string, MemberInfo> map) => StateCahce[type] = map;
}
