using System.Reflection;
using System.Text.Json;

namespace Framework;

/// <summary>A bus that can take its values from an object's public fields and show them as JSON.</summary>
public class DataListener_Json : ADataListener
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    public void SetMap(object source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Reflection gives no promise of declaration order; the metadata order is it.
        var fields = source.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken);
        foreach (var field in fields)
            SetData(field.Name, field.GetValue(source), true);
    }

    public string Tojson() => JsonSerializer.Serialize(dataMap, s_json);
}
