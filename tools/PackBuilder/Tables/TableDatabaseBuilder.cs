using System.Text.Json;
using System.Text.Json.Serialization;
using Framework;

namespace PackBuilder.Tables;

/// <summary>
/// Builds "Local.db" from one JSON file per table (an array of rows named after a registered row type), with the
/// game's own row mapper, so the game reads back exactly what was written.
/// </summary>
public sealed class TableDatabaseBuilder
{
    private readonly Dictionary<string, Type> _rowTypes = new(StringComparer.Ordinal);

    // Content is written by hand: a misspelt column must stop the build, not vanish.
    private static readonly JsonSerializerOptions s_contentOptions = new(TableMapper.JsonOptions)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public IReadOnlyCollection<Type> RowTypes => _rowTypes.Values;

    public TableDatabaseBuilder Register<T>() where T : class, new() => Register(typeof(T));

    public TableDatabaseBuilder Register(Type rowType)
    {
        var name = TableMapper.TableName(rowType);
        if (_rowTypes.TryGetValue(name, out var known) && known != rowType)
            throw new ArgumentException("two row types for table " + name + ": " + known + " and " + rowType);
        _rowTypes[name] = rowType;
        return this;
    }

    /// <summary>
    /// Writes the database at <paramref name="databasePath"/> (replaced as a whole) and returns the row count of
    /// each table. Every registered table exists afterwards, empty when it has no file.
    /// </summary>
    public IReadOnlyDictionary<string, int> Build(string tablesFolder, string databasePath)
    {
        if (!Directory.Exists(tablesFolder))
            throw new DirectoryNotFoundException("no table folder: " + tablesFolder);
        var files = Directory.GetFiles(tablesFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        foreach (var file in files)
        {
            var table = Path.GetFileNameWithoutExtension(file);
            if (!_rowTypes.ContainsKey(table))
                throw new InvalidDataException("no row type is registered for the table file " + file);
        }

        var full = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.Delete(temp);
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using (var connection = SqliteLoder.Open(temp, DatabaseMode.ReadWriteCreate))
            {
                var db = new SQLiteService(connection);
                foreach (var (table, rowType) in _rowTypes.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    db.CreateDB(rowType);
                    var file = Path.Combine(tablesFolder, table + ".json");
                    counts[table] = File.Exists(file) ? db.InsertTable(ReadRows(file, rowType)) : 0;
                }
            }
            File.Move(temp, full, true);
        }
        finally
        {
            File.Delete(temp);
        }
        return counts;
    }

    private static List<object> ReadRows(string file, Type rowType)
    {
        try
        {
            var listType = typeof(List<>).MakeGenericType(rowType);
            var rows = (System.Collections.IEnumerable?)JsonSerializer.Deserialize(File.ReadAllText(file), listType, s_contentOptions);
            var list = rows?.Cast<object?>().ToList() ?? throw new InvalidDataException("the table file holds no row array");
            if (list.Contains(null))
                throw new InvalidDataException("the table file holds an empty row");
            return list!;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            throw new InvalidDataException(file + ": " + e.Message, e);
        }
    }
}
