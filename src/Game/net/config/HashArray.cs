/*
 * Finds a row of a list by the hash code of its key instead of scanning. The constructor reads the
 * named field, or failing that a property of that name, from each row by reflection and records
 * the row's position. Both Get overloads go through that map. Positions are taken once, so
 * reordering or shortening the list afterwards would leave the map pointing at other rows.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine;

namespace Game.Data;

/// <summary>An index over a list of rows by the hash code of one key field; a later row with the same code wins.</summary>
public class HashArray
{
    public readonly Dictionary<int, int> _hashCode2Index = new();
    public readonly IList _datas;

    public HashArray(IList datas, Type elementType, string fieldName)
    {
        _datas = datas;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        var field = elementType.GetField(fieldName, flags);
        var property = field == null ? elementType.GetProperty(fieldName, flags) : null;
        for (var i = 0; i < datas.Count; i++)
        {
            var row = datas[i];
            var key = row == null ? null : field != null ? field.GetValue(row) : property?.GetValue(row);
            if (key == null)
            {
                EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "表格{0}中，存在id为空的数据", elementType));
                continue;
            }
            var code = key.GetHashCode();
            if (_hashCode2Index.ContainsKey(code))
                EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "HashArray: hashcode collide!{0}.{1}:{2}", elementType, fieldName, key));
            _hashCode2Index[code] = i;
        }
    }

    /// <summary>
    /// Gives null for an unknown code and also when the row found is not a T.
    /// </summary>
    public T? Get<T>(int hashCode) where T : class =>
        _hashCode2Index.TryGetValue(hashCode, out var index) ? _datas[index] as T : null;

    public T? Get<T>(object value) where T : class => Get<T>(value.GetHashCode());
}
