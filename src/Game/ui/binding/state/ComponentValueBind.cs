using Framework;

namespace Game.UI;

/// <summary>Names the component kind that receives a member's value and the key of the property it sets.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ComponentValueBind : Attribute
{
    public ComponentValueBind(Type type, string fieldName)
    {
        FieldName = fieldName;
        Type = ModuleTypes.Resolve(type);
        if (Type == null)
            ZorviDebug.LogError("isnull:" + type.FullName);
    }

    /// <summary>None when a module type reference resolved nowhere.</summary>
    public Type? Type { get; }

    public string FieldName { get; }
}
