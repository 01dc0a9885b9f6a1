using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Framework;

/// <summary>
/// Our object mapper over SQLite: rows onto row types by column name. The package build writes tables with the
/// same rules, so whatever it writes reads back unchanged.
/// </summary>
public static class TableMapper
{
    /// <summary>
    /// Reflection over a type is costly, so its mapping is kept for the life of the process; racing
    /// threads may build one twice, but all get the stored one.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TableMapping> s_mappings = new();

    /// <summary>How array, list and other composite columns are kept as text.</summary>
    public static JsonSerializerOptions JsonOptions { get; } = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>Makes an empty row of a type. The module host points this at its own factory for module row types.</summary>
    public static Func<Type, object> CreateRow { get; set; } = DefaultCreateRow;

    /// <summary>
    /// The type needs a public parameterless constructor, otherwise CreateInstance throws.
    /// </summary>
    public static object DefaultCreateRow(Type type) =>
        Activator.CreateInstance(type) ?? throw new InvalidOperationException("cannot create a row of " + type);

    public static TableMapping GetMapping(Type rowType) => s_mappings.GetOrAdd(rowType, t => new TableMapping(t));

    public static string TableName(Type rowType) => GetMapping(rowType).TableName;

    /// <summary>Identifiers come from row types, never from outside; quoting still keeps a reserved word usable.</summary>
    public static string QuoteName(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    public static void DropAndCreateTable(SqliteDatabase connection, Type rowType)
    {
        var map = GetMapping(rowType);
        var columns = map.Columns.Select(c =>
            QuoteName(c.Name) + " " + c.SqlType + (c.IsKey ? " primary key" : ""));
        connection.Execute("drop table if exists " + QuoteName(map.TableName));
        connection.Execute("create table " + QuoteName(map.TableName) + " (" + string.Join(", ", columns) + ")");
    }

    /// <summary>Inserts each row as a row of its own type, in one transaction. Returns the number of rows.</summary>
    public static int InsertRows(SqliteDatabase connection, IEnumerable<object> rows)
    {
        var commands = new Dictionary<Type, SqliteStatement>();
        try
        {
            return connection.InTransaction(() =>
            {
                var count = 0;
                foreach (var row in rows)
                {
                    var map = GetMapping(row.GetType());
                    if (!commands.TryGetValue(map.RowType, out var command))
                    {
                        command = InsertCommand(connection, map);
                        commands.Add(map.RowType, command);
                    }
                    command.Reset();
                    for (var i = 0; i < map.Columns.Count; i++)
                        command.Bind(i + 1, ToDb(map.Columns[i].GetValue(row), map.Columns[i]));
                    count += command.Run();
                }
                return count;
            });
        }
        finally
        {
            foreach (var command in commands.Values)
                command.Dispose();
        }
    }

    /// <summary>Maps every result row onto a new object of T; result columns without a member are skipped.</summary>
    public static List<T> ReadRows<T>(SqliteStatement reader) where T : class
    {
        var map = GetMapping(typeof(T));
        var columns = new TableColumn?[reader.ColumnCount];
        for (var i = 0; i < columns.Length; i++)
            columns[i] = map.FindColumn(reader.ColumnName(i));
        var rows = new List<T>();
        while (reader.Step())
        {
            var row = (T)CreateRow(typeof(T));
            for (var i = 0; i < columns.Length; i++)
            {
                var column = columns[i];
                if (column == null || reader.IsNull(i))
                    continue;
                column.SetValue(row, FromDb(reader.GetValue(i)!, column));
            }
            rows.Add(row);
        }
        return rows;
    }

    public static object ToDb(object? value, TableColumn column)
    {
        if (value == null)
            return DBNull.Value;
        switch (column.Kind)
        {
            case ColumnKind.Integer:
                // Convert.ToInt64 throws for a ulong above long.MaxValue, so the bits are
                // reinterpreted: ulong.MaxValue is stored as -1, and FromDb turns -1 back.
                return value is ulong u ? unchecked((long)u) : Convert.ToInt64(value, CultureInfo.InvariantCulture);
            case ColumnKind.Real:
                return Convert.ToDouble(value, CultureInfo.InvariantCulture);
            case ColumnKind.Decimal:
                // Text keeps the exact digits and scale, so 1.10 stays "1.10" where a double could
                // round it.
                return ((decimal)value).ToString(CultureInfo.InvariantCulture);
            case ColumnKind.Text:
                return value.ToString() ?? "";
            case ColumnKind.Blob:
                return value;
            default:
                return JsonSerializer.Serialize(value, column.MemberType, JsonOptions);
        }
    }

    public static object? FromDb(object value, TableColumn column)
    {
        // Convert.ChangeType cannot target a Nullable type, so the conversion aims at the
        // underlying one; reflection accepts the result for the nullable member.
        var type = Nullable.GetUnderlyingType(column.MemberType) ?? column.MemberType;
        switch (column.Kind)
        {
            case ColumnKind.Integer:
                // SQLite hands integers over as long, which ChangeType cannot turn into an enum.
                if (type.IsEnum)
                    return Enum.ToObject(type, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                if (type == typeof(bool))
                    return Convert.ToInt64(value, CultureInfo.InvariantCulture) != 0;
                if (type == typeof(ulong))
                    return unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture));
                // A number outside the member's range throws OverflowException rather than
                // wrapping, for example 300 into a byte.
                return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            case ColumnKind.Real:
                return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
            case ColumnKind.Decimal:
                // ToDb writes text, but a column declared numeric can yield a long or a double,
                // which the second branch takes.
                return value is string s
                    ? decimal.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : Convert.ToDecimal(value, CultureInfo.InvariantCulture);
            case ColumnKind.Text:
                var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                // An empty text becomes '\0' for a char member; a longer one gives its first
                // character.
                return type == typeof(char) ? (text.Length > 0 ? text[0] : '\0') : text;
            case ColumnKind.Blob:
                return value;
            default:
                // The declared member type is used here as in ToDb, so both directions agree on
                // the JSON shape.
                return JsonSerializer.Deserialize((string)value, column.MemberType, JsonOptions);
        }
    }

    private static SqliteStatement InsertCommand(SqliteDatabase connection, TableMapping map)
    {
        var names = map.Columns.Select(c => QuoteName(c.Name));
        var slots = map.Columns.Select((_, i) => "?" + (i + 1).ToString(CultureInfo.InvariantCulture));
        return connection.Prepare("insert into " + QuoteName(map.TableName) + " (" + string.Join(", ", names)
            + ") values (" + string.Join(", ", slots) + ")");
    }
}
