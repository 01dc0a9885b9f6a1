using System.Collections;

namespace Framework;

/// <summary>The mapper's typed table query: every row of T's table.</summary>
public sealed class TableQuery<T> : BaseTableQuery, IEnumerable<T> where T : class
{
    public TableQuery(SqliteDatabase? connection)
        : base(connection)
    {
    }

    public string Table => TableMapper.TableName(typeof(T));

    public List<T> ToList() => Query<T>("select * from " + TableMapper.QuoteName(Table));

    /// <summary>
    /// Each enumeration goes through ToList and queries again.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
