using System.Reflection;

namespace Framework;

/// <summary>The table of a row type: named after the type's simple name, one column per public member.</summary>
public sealed class TableMapping
{
    private readonly Dictionary<string, TableColumn> _byName;
    private readonly Dictionary<string, TableColumn> _byNameIgnoreCase;

    internal TableMapping(Type rowType)
    {
        RowType = rowType;
        TableName = rowType.Name;
        Columns = MembersInOrder(rowType).Select(m => new TableColumn(m)).ToArray();
        _byName = Columns.ToDictionary(c => c.Name, StringComparer.Ordinal);
        _byNameIgnoreCase = new Dictionary<string, TableColumn>(StringComparer.OrdinalIgnoreCase);
        foreach (var c in Columns)
            _byNameIgnoreCase.TryAdd(c.Name, c);
    }

    public Type RowType { get; }

    public string TableName { get; }

    public IReadOnlyList<TableColumn> Columns { get; }

    /// <summary>The member for a result column: the exact name first, then the name in any case, as SQLite's names are.</summary>
    public TableColumn? FindColumn(string name) =>
        _byName.TryGetValue(name, out var c) ? c : _byNameIgnoreCase.GetValueOrDefault(name);

    // Base classes first, then properties and fields each in declaration order, so a table's columns follow the row type as written.
    private static IEnumerable<MemberInfo> MembersInOrder(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            chain.Insert(0, t);
        const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var properties = t.GetProperties(own)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetGetMethod() != null && p.GetSetMethod() != null)
                .OrderBy(p => p.MetadataToken)
                .Cast<MemberInfo>();
            var fields = t.GetFields(own).Where(f => !f.IsInitOnly && !f.IsLiteral)
                .OrderBy(f => f.MetadataToken)
                .Cast<MemberInfo>();
            foreach (var m in properties.Concat(fields))
                yield return m;
        }
    }
}
