/*
 * Describes one member of a row type to the mapper, reaching it through reflection. The
 * constructor derives a ColumnKind from the member's type, and that kind picks the SQL type here
 * and the value conversion in TableMapper. GetValue and SetValue move raw member values without
 * converting them.
 */
using System.Reflection;

namespace Framework;

/// <summary>One column of a row type: a public field or a public read-write property.</summary>
public sealed class TableColumn
{
    private readonly MemberInfo _member;

    internal TableColumn(MemberInfo member)
    {
        _member = member;
        MemberType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        Kind = KindOf(MemberType);
    }

    public string Name => _member.Name;

    public Type MemberType { get; }

    public ColumnKind Kind { get; }

    /// <summary>
    /// The match is case-sensitive, and enums and bools count as Integer too. SQLite makes an
    /// "integer primary key" the rowid, so a repeated Id fails the insert.
    /// </summary>
    public bool IsKey => Name == "Id" && Kind == ColumnKind.Integer;

    public string SqlType => Kind switch
    {
        ColumnKind.Integer => "integer",
        ColumnKind.Real => "real",
        ColumnKind.Blob => "blob",
        _ => "text",
    };

    public object? GetValue(object row) =>
        _member is PropertyInfo p ? p.GetValue(row) : ((FieldInfo)_member).GetValue(row);

    public void SetValue(object row, object? value)
    {
        if (_member is PropertyInfo p)
            p.SetValue(row, value);
        else
            ((FieldInfo)_member).SetValue(row, value);
    }

    internal static ColumnKind KindOf(Type type)
    {
        // An int? is classed as int; whatever matches no case below, such as int[] or a list,
        // becomes Json and is stored as text.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t.IsEnum || t == typeof(bool) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(short)
            || t == typeof(ushort) || t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong))
            return ColumnKind.Integer;
        if (t == typeof(float) || t == typeof(double))
            return ColumnKind.Real;
        if (t == typeof(decimal))
            return ColumnKind.Decimal;
        if (t == typeof(string) || t == typeof(char))
            return ColumnKind.Text;
        if (t == typeof(byte[]))
            return ColumnKind.Blob;
        return ColumnKind.Json;
    }
}
