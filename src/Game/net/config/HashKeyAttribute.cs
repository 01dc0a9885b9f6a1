namespace Game.Data;

/// <summary>Names the key field of a list field's element type; a field may carry several.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class HashKeyAttribute : Attribute
{
    public HashKeyAttribute(string fieldName) => FieldName = fieldName;

    public string FieldName;
}
