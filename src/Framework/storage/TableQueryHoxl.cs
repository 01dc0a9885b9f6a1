using System.Globalization;

namespace Framework;

/// <summary>
/// The select builder all game code queries with. One builder per query. Values are written into the text,
/// so every text value is quoted with its quotes doubled: no table text or caller value can change the command.
/// </summary>
public sealed class TableQueryHoxl : BaseTableQuery
{
    public TableQueryHoxl(SqliteDatabase? connection)
        : base(connection)
    {
    }

    /// <summary>The condition so far; every term starts with a blank.</summary>
    public string where { get; private set; } = "";

    /// <summary>A complete command set by <see cref="Exec"/>, used only when there is no condition.</summary>
    public string? sql { get; private set; }

    /// <summary>Appends a condition as written; it is not formatted, so braces in it stay as they are.</summary>
    public TableQueryHoxl Where(string condition)
    {
        where += " " + condition;
        return this;
    }

    /// <summary>Appends a condition with "{0}" replaced by the value (a text quoted, none as nothing).</summary>
    public TableQueryHoxl Where(string condition, object? value)
    {
        where += " " + condition.Replace("{0}", Literal(value), StringComparison.Ordinal);
        return this;
    }

    public TableQueryHoxl And(string? property = null)
    {
        where += " and";
        return this;
    }

    public TableQueryHoxl Or(string? property = null)
    {
        where += " or";
        return this;
    }

    /// <summary>Replaces the condition by one "field operation value" term per value, joined by "and".</summary>
    public TableQueryHoxl WhereAnd(string field, string operation, params object?[]? values) =>
        Terms(field, operation, values, " and ");

    /// <summary>Replaces the condition by one "field operation value" term per value, joined by "or".</summary>
    public TableQueryHoxl WhereOr(string field, string operation, params object?[]? values) =>
        Terms(field, operation, values, " or ");

    public TableQueryHoxl Exec(string commandText)
    {
        sql = commandText;
        return this;
    }

    /// <summary>All rows of T's table for the condition, in the order SQLite returns them.</summary>
    public List<T> FromAll<T>(string selection) where T : class =>
        Query<T>(CommandText(TableMapper.TableName(typeof(T)), selection));

    /// <summary>The first row that <see cref="FromAll{T}"/> gives, or none.</summary>
    public T? From<T>(string selection) where T : class => FromAll<T>(selection).FirstOrDefault();

    internal string CommandText(string table, string selection)
    {
        if (where.Length == 0)
            return sql ?? "select " + selection + " from " + table;
        return "select " + selection + " from " + table + " " + "where " + where;
    }

    /// <summary>
    /// A value as SQL: numbers in the invariant culture, flags as SQLite's true and false, enums as their number
    /// (that is how the mapper stores them), none as nothing, anything else as a quoted text.
    /// </summary>
    internal static string Literal(object? value)
    {
        switch (value)
        {
            case null:
                return "";
            case bool b:
                return b ? "True" : "False";
            case Enum e:
                return Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            case sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal:
                return ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture);
            default:
                var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                return "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";
        }
    }

    private TableQueryHoxl Terms(string field, string operation, object?[]? values, string joiner)
    {
        var text = "";
        foreach (var value in values ?? Array.Empty<object?>())
            text += (text.Length == 0 ? " " : joiner) + field + " " + operation + " " + Literal(value);
        where = text;
        return this;
    }
}
